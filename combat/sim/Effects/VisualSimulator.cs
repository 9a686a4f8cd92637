using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>Footprints and impact marks; a full pool replaces its oldest mark.</summary>
public class VisualSimulator : CombatSimModule
{
    public const int MaxEffectCount = 200;
    public const float NoDamageYet = 9999f;

    public override void OnEnterState(CDMissionStateID state)
    {
        if (state == CDMissionStateID.LoadStage || state == CDMissionStateID.UnloadStage)
            Clear();
    }

    public override void OnReset()
    {
        base.OnReset();
        Clear();
    }

    public override void Step()
    {
        base.Step();
        float dt = Data.Time.DeltaTime;
        var root = Data.Visual;
        root.TimeSinceLastDamage += dt;
        foreach (var effect in root.Effects)
            effect.Timing.Update(dt);
    }

    public CDVisualEffect AddEffect(Vec3 position, CDVisualEffectType type, float duration)
    {
        var effects = Data.Visual.Effects;
        if (effects.Count == 0)
            Clear();
        int index = EffectPool.FirstFree(effects, static e => e.Timing);
        if (index < 0)
        {
            index = EffectPool.Oldest(effects, static e => e.Timing);
            ResetSlot(effects[index]);
        }
        var effect = effects[index];
        effect.Timing.Active = true;
        SimVec.Write(effect.Pose.Position, position);
        effect.Type = type;
        effect.Timing.MaxAge = duration;
        effect.Seed = RNG.RandomU32();
        return effect;
    }

    public void TrackDamageEvent() => Data.Visual.TimeSinceLastDamage = 0f;

    public void Clear()
    {
        var root = Data.Visual;
        root.TimeSinceLastDamage = NoDamageYet;
        InitializeArray(root.Effects, MaxEffectCount);
        ObjectNormalizer.EnsureNoNullPointers(root);
        foreach (var effect in root.Effects)
            ResetSlot(effect);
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
