using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>Ground hazards that hurt the player while it stands inside them.</summary>
public class AreaEffectsSimulator : EffectPoolModule
{
    private readonly struct Timing : ITimingOf<CDAreaEffect>
    {
        public CDTiming Of(CDAreaEffect slot) => slot.Timing;
    }

    public const int MaxEffectCount = 200;

    public override void Step()
    {
        base.Step();
        float dt = Data.Time.DeltaTime;
        var effects = Data.AreaEffects.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            effect.Timing.Update(dt);
            if (!effect.Timing.Active || effect.Timing.Delay > 0f)
                continue;
            // read for every hazard: the client's hit handling may have moved the player since the last one
            var player = SimVec.Of(Data.Player.Local.Pose.Position);
            var location = SimVec.Of(effect.Location);
            if (location.Distance(player) > effect.Radius)
                continue;
            Context.Delegate?.PlayerTakeDamage(effect.Damage, (player - location).normalized, CDDamageMask.Melee);
        }
    }

    /// <summary>
    /// A live hazard; when every slot is taken the oldest is replaced. The caller sets damage, radius
    /// and, for a delayed hazard, the delay and its alert.
    /// </summary>
    public CDAreaEffect AddEffect(Vec2 position, CDAreaEffectType type, float duration)
    {
        var effect = TakeSlot<CDAreaEffect, Timing>(Data.AreaEffects.Effects, ResetSlot);
        effect.Timing.Active = true;
        SimVec.Write(effect.Location, position);
        effect.Type = type;
        effect.Timing.MaxAge = duration;
        effect.Seed = RNG.RandomU32();
        return effect;
    }

    public override void Clear()
    {
        var root = Data.AreaEffects;
        ResetPool(root, root.Effects, MaxEffectCount, ResetSlot);
    }

    private static void ResetSlot(CDAreaEffect effect)
    {
        effect.Type = CDAreaEffectType.Invalid;
        SimVec.Write(effect.Location, 0f, 0f);
        effect.Timing.Reset();
        effect.Seed = 0;
        effect.Damage = 0;
        effect.Radius = 1f;
    }
}
