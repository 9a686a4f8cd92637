/*
 * Keeps a fixed pool of blood and gib effects. AddEffect fills the first free slot, Step runs the
 * timers, and an expired timer frees its slot for a later effect. AddEffect does not go through
 * TakeSlot, so it neither sizes an empty pool nor replaces a running effect; until Clear has sized
 * the pool it returns null.
 */
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>Blood and gibs; a full pool refuses new effects.</summary>
public class GoreSimulator : EffectPoolModule
{
    private readonly struct Timing : ITimingOf<CDGoreEffect>
    {
        public CDTiming Of(CDGoreEffect slot) => slot.Timing;
    }

    public const int MaxEffectCount = 200;
    public const float EffectLifetime = 0.5f;

    public override void Step()
    {
        base.Step();
        EffectPool.UpdateTimings<CDGoreEffect, Timing>(Data.Gore.Effects, Data.Time.DeltaTime);
    }

    /// <summary>A gore effect, or null (and no draw) when every slot is taken.</summary>
    public CDGoreEffect? AddEffect(CDGoreType type, Vec3 location, Vec3 direction, float delay)
    {
        var effects = Data.Gore.Effects;
        int index = EffectPool.FirstFree<CDGoreEffect, Timing>(effects);
        if (index < 0)
            return null;
        var effect = effects[index];
        effect.Timing.Active = true;
        effect.Timing.SetDelay(delay);
        // Age starts only after the delay has run out, so a delay of 0.2 s keeps the slot taken
        // for about 0.7 s.
        effect.Timing.MaxAge = EffectLifetime;
        SimVec.Write(effect.Direction, direction);
        effect.Type = type;
        SimVec.Write(effect.Location, location);
        effect.Seed = RNG.RandomU32();
        return effect;
    }

    public override void Clear()
    {
        var root = Data.Gore;
        ResetPool(root, root.Effects, MaxEffectCount, ResetSlot);
    }

    /// <summary>
    /// Expiry resets just the timer; the other fields keep their old values until AddEffect
    /// overwrites them.
    /// </summary>
    private static void ResetSlot(CDGoreEffect effect)
    {
        effect.Timing.Reset();
        SimVec.Write(effect.Location, 0f, 0f, 0f);
        SimVec.Write(effect.Direction, 0f, 0f, 0f);
        effect.Type = CDGoreType.Invalid;
        effect.Seed = 0;
    }
}

public static class CDGoreExtensions
{
    /// <summary>
    /// Stops at the first active timer, so an effect still waiting out its delay counts too.
    /// </summary>
    public static bool HasEffects(this CDGoreRoot root)
    {
        var effects = root.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            if (effects[i].Timing.Active)
                return true;
        }
        return false;
    }
}
