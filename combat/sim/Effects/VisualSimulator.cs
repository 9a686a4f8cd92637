/*
 * Keeps a pool of timed visual marks and a clock of the seconds since damage was last dealt, both
 * held in Data.Visual. Clear resets the two, AddEffect takes a slot and fills it, and Step ages
 * the slots and the clock.
 */
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>Footprints and impact marks; a full pool replaces its oldest mark.</summary>
public class VisualSimulator : EffectPoolModule
{
    private readonly struct Timing : ITimingOf<CDVisualEffect>
    {
        public CDTiming Of(CDVisualEffect slot) => slot.Timing;
    }

    public const int MaxEffectCount = 200;
    /// <summary>
    /// Clear starts the clock here and Step adds to it, so it stays this high until a hit sets it
    /// to 0.
    /// </summary>
    public const float NoDamageYet = 9999f;

    public override void Step()
    {
        base.Step();
        float dt = Data.Time.DeltaTime;
        var root = Data.Visual;
        root.TimeSinceLastDamage += dt;
        EffectPool.UpdateTimings<CDVisualEffect, Timing>(root.Effects, dt);
    }

    public CDVisualEffect AddEffect(Vec3 position, CDVisualEffectType type, float duration)
    {
        var effect = TakeSlot<CDVisualEffect, Timing>(Data.Visual.Effects, ResetSlot);
        effect.Timing.Active = true;
        SimVec.Write(effect.Pose.Position, position);
        effect.Type = type;
        effect.Timing.MaxAge = duration;
        // Drawn from the RNG module the whole simulation shares, so adding or dropping a call can
        // shift later random results.
        effect.Seed = RNG.RandomU32();
        return effect;
    }

    public void TrackDamageEvent() => Data.Visual.TimeSinceLastDamage = 0f;

    public override void Clear()
    {
        var root = Data.Visual;
        root.TimeSinceLastDamage = NoDamageYet;
        ResetPool(root, root.Effects, MaxEffectCount, ResetSlot);
    }

    private static void ResetSlot(CDVisualEffect effect)
    {
        effect.Type = CDVisualEffectType.Invalid;
        effect.Pose.Clear();
        effect.Timing.Reset();
        effect.Seed = 0;
        SimVec.Write(effect.Scale, 1f, 1f, 1f);
    }
}
