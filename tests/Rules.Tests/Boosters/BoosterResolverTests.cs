/*
 * Pins the value BoosterResolver gives for one pick of a booster, and checks that its named
 * constants agree with that lookup. A change of balance therefore has to be made in the constant,
 * the lookup and this table together.
 */
using QM.Data;
using QM.Rules;

namespace QM.Rules.Tests.Boosters;

public class BoosterResolverTests
{
    /// <summary>
    /// Undefined numbers such as 7 and 400 give 0 and do not throw. SpreadReduction and Incendiary
    /// also give 0 although they are named members, so a zero here does not mean the booster is
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData(Booster.Heal, 0.4f)]
    [InlineData(Booster.AttackDamage, 0.3f)]
    [InlineData(Booster.SecondBullet, 0.5f)]
    [InlineData(Booster.SpreadReduction, 0f)]
    [InlineData(Booster.Evade, 0.25f)]
    [InlineData(Booster.Pierce, 0.7f)]
    [InlineData((Booster)7, 0f)]
    [InlineData(Booster.AttackSpeed, 0.25f)]
    [InlineData(Booster.MaxHealth, 0.2f)]
    [InlineData(Booster.Shield, 0.5f)]
    [InlineData(Booster.Incendiary, 0f)]
    [InlineData(Booster.Lifesteal, 0.015f)]
    [InlineData(Booster.Headshot, 1.0f)]
    [InlineData(Booster.Explosive, 0.2f)]
    [InlineData(Booster.Ricochet, 0.7f)]
    [InlineData(Booster.Invalid, 0f)]
    [InlineData((Booster)400, 0f)]
    public void Value_of_one_pick(Booster booster, float expected)
    {
        // exact: the single-precision value nearest to the decimal constant
        Assert.Equal(expected, BoosterResolver.BoosterValue(booster));
    }

    [Fact]
    public void Named_constants_match_the_per_pick_values()
    {
        Assert.Equal(BoosterResolver.HealFraction, BoosterResolver.BoosterValue(Booster.Heal));
        Assert.Equal(BoosterResolver.ShieldFraction, BoosterResolver.BoosterValue(Booster.Shield));
        Assert.Equal(BoosterResolver.PierceDamagePerBounce, BoosterResolver.BoosterValue(Booster.Pierce));
        Assert.Equal(BoosterResolver.RicochetDamagePerBounce, BoosterResolver.BoosterValue(Booster.Ricochet));
        // The radius is not a per-pick value, so it is held against a literal and not against
        // BoosterValue.
        Assert.Equal(3.0f, BoosterResolver.ExplosiveRadius);
    }
}
