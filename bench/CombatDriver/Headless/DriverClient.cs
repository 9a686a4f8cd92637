using QM.Combat;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Bench.CombatDriver;

/// <summary>
/// The combat client's damage rule: refused while invulnerable or on cooldown for the mask, reduced
/// by the player's numbers, taken from the shield first, with the one-time death ward.
/// </summary>
public sealed class DriverClient : ICombatEngineDelegate
{
    private readonly CombatContext context;

    public DriverClient(CombatContext context)
    {
        this.context = context;
    }

    /// <summary>When set, hits are offered and refused: the benchmark's player never dies.</summary>
    public bool Invulnerable;

    public long HitsTaken;

    public uint PlayerTakeDamage(uint damage, Vec2 direction, CDDamageMask mask)
    {
        var sim = context.Simulator;
        var player = context.Data.Player.Local;
        if (Invulnerable || player.IsInvulnerable() || player.IsOnCooldown(mask))
            return 0;
        var view = context.Views.Player;
        var baseStats = context.State.Config.BaseStats;
        float reduced = damage - view.DamageReductionMod * damage - baseStats.DamageReductionPt;
        uint dealt = reduced >= 1f ? (uint)reduced : 1u;

        var state = context.State.Player;
        uint healthBefore = view.MaxHealth > state.DamageReceived ? view.MaxHealth - state.DamageReceived : 0u;
        uint fromShield = Math.Min(state.Shield, dealt);
        state.Shield -= fromShield;
        uint rest = dealt - fromShield;
        if (rest >= healthBefore && !state.DeathWardUsed && healthBefore > 0)
        {
            state.DeathWardUsed = true;
            uint left = (uint)sim.RNG.RandomMinMax(1, (int)Math.Min(healthBefore, 50u));
            rest = healthBefore - Math.Min(left, healthBefore);
        }
        state.DamageReceived += rest;
        context.State.Stats.DamageDealtToPlayer += dealt;
        sim.Player.TakeDamage(player, direction, dealt, mask);
        sim.Player.AddCooldown(mask);
        HitsTaken++;
        return dealt;
    }

    public bool PlayerDead()
    {
        var view = context.Views.Player;
        return context.State.Player.DamageReceived >= view.MaxHealth;
    }
}
