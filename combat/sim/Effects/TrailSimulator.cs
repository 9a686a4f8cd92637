using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// Ribbon trails: a pool of rings of points. A trail is in use while its id is above 0 and frees
/// itself once all its points have faded; ids are never reused within one simulation state.
/// </summary>
public class TrailSimulator : EffectPoolModule
{
    public const int MaxTrailCount = 50;
    public const int MaxTrailLength = 15;

    // Where a trail id was last seen, by the id's low bits. Only a hint: a lookup checks the slot
    // still holds that id and otherwise searches, so restored or reset states need no upkeep.
    private const int SlotHintMask = 127;
    private readonly int[] slotHints = new int[SlotHintMask + 1];

    public override void Step()
    {
        base.Step();
        float dt = Data.Time.DeltaTime;
        var trails = Data.Trails.Trails;
        for (int n = 0; n < trails.Count; n++)
        {
            var trail = trails[n];
            if (trail.TrailId <= 0)
                continue;
            bool anyLeft = false;
            var times = trail.Times;
            int length = trail.Length;
            // walks the ring from its oldest point, wrapping once instead of dividing per point
            int index = trail.Offset % MaxTrailLength;
            for (int i = 0; i < length; i++, index = index == MaxTrailLength - 1 ? 0 : index + 1)
            {
                float t = times[index];
                if (t > 0f)
                {
                    anyLeft = true;
                    times[index] = t - dt;
                }
                else
                {
                    times[index] = 0f;
                }
            }
            if (!anyLeft)
                ResetTrail(trail);
        }
    }

    /// <summary>The trail with that id, or null (also for ids of 0 or less and faded trails).</summary>
    public CDTrailEffect? Get(int trailId)
    {
        if (trailId <= 0)
            return null;
        var trails = Data.Trails.Trails;
        int hint = slotHints[trailId & SlotHintMask];
        if (hint < trails.Count && trails[hint].TrailId == trailId)
            return trails[hint];
        for (int i = 0; i < trails.Count; i++)
        {
            if (trails[i].TrailId == trailId)
            {
                slotHints[trailId & SlotHintMask] = i;
                return trails[i];
            }
        }
        return null;
    }

    /// <summary>A new trail with the given look, or null when every trail is in use.</summary>
    public CDTrailEffect? AddTrail(CDTrailEffectConfig config)
    {
        var root = Data.Trails;
        var trails = root.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.TrailId > 0)
                continue;
            trail.Config.MergeFrom(config);
            trail.Seed = RNG.RandomU32();
            root.LastTrailId += 1;
            trail.TrailId = root.LastTrailId;
            slotHints[trail.TrailId & SlotHintMask] = i;
            return trail;
        }
        return null;
    }

    /// <summary>Appends a point; a full ring drops its oldest point first.</summary>
    public void AddPoint(CDTrailEffect trail, Vec3 p)
    {
        if (trail.Length >= MaxTrailLength)
        {
            trail.Offset = (trail.Offset + 1) % MaxTrailLength;
            trail.Length = MaxTrailLength - 1;
        }
        int index = (trail.Length + trail.Offset) % MaxTrailLength;
        SimVec.Write(trail.Points[index], p);
        trail.Times[index] = trail.Config.Duration;
        trail.Length += 1;
    }

    /// <summary>Moves the newest point and gives it its full lifetime again.</summary>
    public void UpdatePoint(CDTrailEffect trail, Vec3 p)
    {
        if (trail.Length <= 0)
            return;
        int index = (trail.Length + trail.Offset - 1) % MaxTrailLength;
        SimVec.Write(trail.Points[index], p);
        trail.Times[index] = trail.Config.Duration;
    }

    public void ResetTrail(CDTrailEffect trail)
    {
        trail.Config ??= new CDTrailEffectConfig();
        trail.Config.Reset();
        trail.Offset = 0;
        trail.Length = 0;
        InitializeArray(trail.Points, MaxTrailLength);
        InitializeArray(trail.Times, MaxTrailLength);
        for (int i = 0; i < MaxTrailLength; i++)
        {
            trail.Points[i] ??= new CDVec3();
            SimVec.Write(trail.Points[i], 0f, 0f, 0f);
            trail.Times[i] = 0f;
        }
        trail.Seed = 0;
        trail.TrailId = 0;
    }

    public void ClearTrails()
    {
        var root = Data.Trails;
        ResetPool(root, root.Trails, MaxTrailCount, ResetTrail);
    }

    public override void Clear() => ClearTrails();
}

public static class CDTrailEffectExtensions
{
    /// <summary>Point i of the ring, 0 the oldest; null outside the points in use.</summary>
    public static CDVec3? Point(this CDTrailEffect trail, int i)
    {
        if (i < 0 || i >= trail.Length)
            return null;
        return trail.Points[(i + trail.Offset) % TrailSimulator.MaxTrailLength];
    }

    /// <summary>Remaining lifetime of point i; 0 outside the points in use.</summary>
    public static float Lifetime(this CDTrailEffect trail, int i)
    {
        if (i < 0 || i >= trail.Length)
            return 0f;
        return trail.Times[(i + trail.Offset) % TrailSimulator.MaxTrailLength];
    }
}

public static class CDTrailEmitterExtensions
{
    /// <summary>
    /// Feeds the emitter's trail with its current position: the head point follows, and a new point
    /// is placed when forced, when the emitter moved the emit distance, or after the emit interval.
    /// </summary>
    public static void AddPoint(this CDTrailEmitter emitter, Vec3 p, bool force, CombatContext context)
    {
        var config = emitter.Config;
        if (config == null || config.Type == CDTrailEffectType.Invalid)
            return;
        var trails = context.Simulator.Trails;
        var trail = trails.Get(emitter.TrailId);
        if (trail == null)
        {
            trail = trails.AddTrail(config);
            if (trail == null)
                return;
            emitter.TrailId = trail.TrailId;
        }
        emitter.StartPosition ??= new CDVec3();
        emitter.PrevPosition ??= new CDVec3();
        if (!emitter.HasStart)
        {
            trails.AddPoint(trail, p);
            trails.AddPoint(trail, p);
            SimVec.Write(emitter.StartPosition, p);
            emitter.HasStart = true;
        }
        trails.UpdatePoint(trail, p);

        double simTime = context.Data.Time.SimTime;
        bool emit = force;
        if (emitter.HasStart && config.EmitDistance > 0f)
        {
            var d = SimVec.Of(emitter.StartPosition) - p;
            float sqr = d.X * d.X + d.Y * d.Y + d.Z * d.Z;
            if (sqr >= config.EmitDistance * config.EmitDistance)
                emit = true;
        }
        if (config.EmitInterval > 0f && simTime - emitter.StartTime >= config.EmitInterval)
            emit = true;
        if (!emit)
            return;
        trails.AddPoint(trail, p);
        SimVec.Write(emitter.PrevPosition, SimVec.Of(emitter.StartPosition));
        SimVec.Write(emitter.StartPosition, p);
        emitter.StartTime = simTime;
    }

    public static void Reset(this CDTrailEmitter emitter)
    {
        emitter.HasStart = false;
        emitter.StartPosition ??= new CDVec3();
        emitter.PrevPosition ??= new CDVec3();
        SimVec.Write(emitter.StartPosition, 0f, 0f, 0f);
        SimVec.Write(emitter.PrevPosition, 0f, 0f, 0f);
        emitter.StartTime = 0;
        emitter.TrailId = 0;
        emitter.Config ??= new CDTrailEffectConfig();
        emitter.Config.Reset();
    }

    public static void Reset(this CDTrailEffectConfig config)
    {
        config.Type = CDTrailEffectType.Invalid;
        config.Width = 0f;
        config.Duration = 0f;
        config.EmitInterval = 0f;
        config.EmitDistance = 0f;
    }

    public static void Set(this CDTrailEffectConfig dst, CDTrailEffectConfig src)
    {
        dst.Type = src.Type;
        dst.Width = src.Width;
        dst.Duration = src.Duration;
        dst.EmitInterval = src.EmitInterval;
        dst.EmitDistance = src.EmitDistance;
    }
}
