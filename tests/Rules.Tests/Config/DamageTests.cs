/*
 * Checks the damage arithmetic of CDDamageStats and the test for whether an enemy can be attacked.
 * Damage is a sum of base and bonuses, times a factor, cut to a whole number and held between 1
 * and the largest uint. Against an enemy the class mask chooses the bonuses; against a player the
 * base stands alone.
 */
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Rules;

namespace QM.Rules.Tests.Config;

public class DamageTests
{
    /// <summary>
    /// The nonzero values differ, so a wrongly chosen bonus changes the result. Minion and ground
    /// are 0 and add nothing to the sums below.
    /// </summary>
    private static CDDamageStats Stats() => new()
    {
        Base = 10, BonusMelee = 5, BonusRanged = 1, BonusBoss = 20, BonusMinion = 0, BonusAir = 3, BonusGround = 0,
    };

    /// <summary>
    /// The mask takes one side of each pair: melee or ranged, boss or minion, air or ground. Mask 0
    /// means ranged, minion and ground, so 10 + 1 + 0 + 0 = 11, and 11 x 1.5 = 16.5 becomes 16. NaN
    /// and negative factors end at the minimum of 1, and oversized products at uint.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(7, 1.5f, 57u)]            // flying melee boss: (10 + 5 + 20 + 3) x 1.5
    [InlineData(0, 1.5f, 16u)]            // ground ranged minion: 16.5 truncated
    [InlineData(4, 1f, 15u)]              // ground melee minion
    [InlineData(3, 2f, 68u)]              // flying ranged boss: (10 + 1 + 20 + 3) x 2
    [InlineData(0, 0f, 1u)]               // at least 1
    [InlineData(0, -3f, 1u)]
    [InlineData(0, float.NaN, 1u)]
    [InlineData(0, float.PositiveInfinity, uint.MaxValue)]
    [InlineData(0, 1e30f, uint.MaxValue)]
    public void DamageForEnemy_picks_one_bonus_of_each_pair(int mask, float factor, uint expected)
    {
        Assert.Equal(expected, Stats().DamageForEnemy((EnemyClassMask)mask, factor));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(1000f)]
    public void Nothing_to_deal_still_deals_one(float factor)
    {
        // With all stats at zero the product is 0 whatever the factor, so the result comes from
        // the minimum alone.
        Assert.Equal(1u, new CDDamageStats().DamageForEnemy((EnemyClassMask)7, factor));
        Assert.Equal(1u, new CDDamageStats().DamageForPlayer(factor));
    }

    [Fact]
    public void Bonus_sum_saturates_instead_of_wrapping()
    {
        // In plain uint arithmetic 4294967294 + 10 + 10 would wrap round to 18, turning a huge hit
        // into a tiny one.
        var stats = new CDDamageStats { Base = uint.MaxValue - 1, BonusRanged = 10, BonusMinion = 10 };
        Assert.Equal(uint.MaxValue, stats.DamageForEnemy(EnemyClassMask.Default, 1f));
    }

    [Theory]
    [InlineData(1.5f, 15u)]
    [InlineData(0.05f, 1u)]
    [InlineData(float.NaN, 1u)]
    public void DamageForPlayer_uses_base_alone(float factor, uint expected)
    {
        Assert.Equal(expected, Stats().DamageForPlayer(factor));
    }

    [Fact]
    public void Clear_zeroes_every_field()
    {
        var stats = Stats();
        // Stats leaves these two at zero; setting them makes every field nonzero, so Clear has
        // something to reset in each.
        stats.BonusGround = 4;
        stats.BonusMinion = 6;
        stats.Clear();
        Assert.Equal(new CDDamageStats(), stats);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Only_living_targetable_enemies_can_be_attacked(bool alive, bool targetable, bool expected)
    {
        var enemy = new CDEnemy { Health = new CDEnemyHealth { IsAlive = alive, IsTargetable = targetable } };
        Assert.Equal(expected, enemy.CanBeAttacked());
    }

    [Fact]
    public void A_missing_enemy_cannot_be_attacked()
    {
        Assert.False(((CDEnemy?)null).CanBeAttacked());
        // An enemy without a health record counts as not attackable.
        Assert.False(new CDEnemy().CanBeAttacked());
    }
}
