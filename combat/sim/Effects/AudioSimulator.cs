/*
 * Keeps a fixed pool of positional sound cues in the combat data. AddEffect claims a slot through
 * TakeSlot, which gives up the oldest cue when none is free, and stamps it with the next id. Step
 * ages the cues until their timers free the slots.
 */
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>Positional sound cues; every handed-out slot gets a new id that the renderer plays once.</summary>
public class AudioSimulator : EffectPoolModule
{
    private readonly struct Timing : ITimingOf<CDAudioEffect>
    {
        public CDTiming Of(CDAudioEffect slot) => slot.Timing;
    }

    public const int MaxEffectCount = 50;
    public const float EffectLifetime = 0.5f;

    public override void Step()
    {
        base.Step();
        EffectPool.UpdateTimings<CDAudioEffect, Timing>(Data.Audio.Effects, Data.Time.DeltaTime);
    }

    public CDAudioEffect AddEffect(Vec3 position, CDAudioEffectType type)
    {
        var root = Data.Audio;
        var effect = TakeSlot<CDAudioEffect, Timing>(root.Effects, ResetSlot);
        effect.Timing.Active = true;
        // The counter lives in the root and Clear does not set it back, so a reused slot still
        // gets a different id from its last one.
        root.LastEffectId += 1;
        effect.EffectId = root.LastEffectId;
        effect.Type = type;
        effect.Timing.MaxAge = EffectLifetime;
        SimVec.Write(effect.Position, position);
        return effect;
    }

    public override void Clear()
    {
        var root = Data.Audio;
        ResetPool(root, root.Effects, MaxEffectCount, ResetSlot);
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
