using QM.Data.CombatData;
using QM.Data.Enemy;

namespace QM.Rules;

/// <summary>Damage of a damage record against an enemy class or the player.</summary>
public static class CDDamageStatsExt
{
    /// <summary>
    /// base plus one bonus of each pair chosen by the class (melee or ranged, boss or minion, air or
    /// ground), times the factor, truncated; every hit does at least 1. The sum and the conversion
    /// saturate, and a NaN factor counts as no damage (so 1).
    /// </summary>
    public static uint DamageForEnemy(this CDDamageStats stats, EnemyClassMask mask, float factor)
    {
        ArgumentNullException.ThrowIfNull(stats);
        int bits = (int)mask;
        uint sum = stats.Base;
        sum = SafeConvert.SaturatingAdd(sum, (bits & (int)EnemyClassMask.Melee) != 0 ? stats.BonusMelee : stats.BonusRanged);
        sum = SafeConvert.SaturatingAdd(sum, (bits & (int)EnemyClassMask.Boss) != 0 ? stats.BonusBoss : stats.BonusMinion);
        sum = SafeConvert.SaturatingAdd(sum, (bits & (int)EnemyClassMask.Flying) != 0 ? stats.BonusAir : stats.BonusGround);
        return AtLeastOne((float)sum * factor);
    }

    /// <summary>base times the factor, truncated, at least 1; the bonuses are not used.</summary>
    public static uint DamageForPlayer(this CDDamageStats stats, float factor)
    {
        ArgumentNullException.ThrowIfNull(stats);
        return AtLeastOne((float)stats.Base * factor);
    }

    /// <summary>Sets the six class bonuses to <paramref name="from"/>'s, leaving the base as it is.</summary>
    public static void CopyBonusesFrom(this CDDamageStats stats, CDDamageStats from)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(from);
        stats.BonusAir = from.BonusAir;
        stats.BonusGround = from.BonusGround;
        stats.BonusMelee = from.BonusMelee;
        stats.BonusRanged = from.BonusRanged;
        stats.BonusBoss = from.BonusBoss;
        stats.BonusMinion = from.BonusMinion;
    }

    public static void Clear(this CDDamageStats stats)
    {
        stats.Base = 0;
        stats.BonusGround = 0;
        stats.BonusAir = 0;
        stats.BonusMelee = 0;
        stats.BonusRanged = 0;
        stats.BonusBoss = 0;
        stats.BonusMinion = 0;
    }

    private static uint AtLeastOne(float damage)
    {
        uint value = SafeConvert.TruncateToUInt(damage);
        return value == 0 ? 1u : value;
    }
}

public static class CDEnemyExt
{
    /// <summary>An enemy can be attacked while it is alive and targetable.</summary>
    public static bool CanBeAttacked(this CDEnemy? enemy) =>
        enemy?.Health != null && enemy.Health.IsTargetable && enemy.Health.IsAlive;
}
