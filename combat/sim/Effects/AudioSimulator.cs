using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>Positional sound cues; every handed-out slot gets a new id that the renderer plays once.</summary>
public class AudioSimulator : CombatSimModule
{
    public const int MaxEffectCount = 50;
    public const float EffectLifetime = 0.5f;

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
        foreach (var effect in Data.Audio.Effects)
            effect.Timing.Update(dt);
    }

    public CDAudioEffect AddEffect(Vec3 position, CDAudioEffectType type)
    {
        var root = Data.Audio;
        var effects = root.Effects;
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
        root.LastEffectId += 1;
        effect.EffectId = root.LastEffectId;
        effect.Type = type;
        effect.Timing.MaxAge = EffectLifetime;
        SimVec.Write(effect.Position, position);
        return effect;
    }

    public void Clear()
    {
        var root = Data.Audio;
        InitializeArray(root.Effects, MaxEffectCount);
        ObjectNormalizer.EnsureNoNullPointers(root);
        foreach (var effect in root.Effects)
            ResetSlot(effect);
    }

    private static void ResetSlot(CDAudioEffect effect)
    {
        effect.Type = CDAudioEffectType.Invalid;
        SimVec.Write(effect.Position, 0f, 0f, 0f);
        effect.Timing.Reset();
        effect.Volume = 1f;
        effect.Delay = 0f;
    }
}
