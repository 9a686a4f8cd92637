/*
 * Checks the lookup of talent values, level limits and display texts against literal tables. The
 * Tables list feeds ValuesByLevel, where the length of each value list is also the talent's
 * expected maximum level, 10 or 20. The other tests look at the raw rule tables, at numbers that
 * are not talents, at the formatted texts, and at the accessors that take a TalentState and look
 * up the level themselves. Levels count from 1, so level n is found at index n - 1.
 */
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Rules;

namespace QM.Rules.Tests.Talents;

public class TalentResolverTests
{
    /// <summary>
    /// Hitpoints and BoosterHeal both expect these values. The step from one level to the next
    /// starts at 175 and grows by 15: 320, 495, 685, 890, up to a last step of 445.
    /// </summary>
    private static readonly int[] HitpointValues =
        [320, 495, 685, 890, 1110, 1345, 1595, 1860, 2140, 2435, 2745, 3070, 3410, 3765, 4135, 4520, 4920, 5335, 5765, 6210];

    // The talents' values at levels 1 to 20 (the short tables end at level 10).
    private static readonly (Talent Talent, int[] Values)[] Tables =
    [
        (Talent.Hitpoints, HitpointValues),
        (Talent.Dps, [50, 75, 105, 140, 180, 225, 275, 330, 390, 455, 525, 600, 680, 765, 855, 950, 1050, 1155, 1265, 1380]),
        (Talent.FinisherHeal, [32, 48, 72, 104, 144, 192, 248, 312, 384, 464, 552, 648, 752, 864, 984, 1112, 1248, 1392, 1544, 1704]),
        (Talent.StationaryDmg, [125, 200, 285, 380, 485, 600, 725, 860, 1005, 1160, 1325, 1500, 1685, 1880, 2085, 2300, 2525, 2760, 3005, 3260]),
        (Talent.MeleeDmg, [100, 140, 190, 250, 320, 400, 490, 590, 700, 820, 950, 1090, 1240, 1400, 1570, 1750, 1940, 2140, 2350, 2570]),
        (Talent.AttackRate, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]),
        (Talent.BoosterHeal, HitpointValues),
        (Talent.Reload, [2, 4, 6, 8, 10, 12, 14, 16, 18, 20]),
        (Talent.Patrol, [4, 5, 6, 8, 10, 12, 14, 17, 20, 23]),
        (Talent.Equipment, [3, 6, 9, 12, 15, 18, 21, 24, 27, 30]),
    ];

    public static IEnumerable<object[]> TableRows() => Tables.Select(t => new object[] { t.Talent, t.Values });

    [Theory]
    [MemberData(nameof(TableRows))]
    public void ValuesByLevel(Talent talent, int[] values)
    {
        for (int level = 1; level <= values.Length; level++)
            Assert.Equal(values[level - 1], TalentResolver.Value(talent, level));
        // No level is lost or added at the ends: the maximum is the number of values, and level 0
        // or below is worth 0 rather than the first value.
        Assert.Equal(values.Length, TalentResolver.MaxLevel(talent));
        Assert.Equal(0, TalentResolver.Value(talent, 0));
        Assert.Equal(0, TalentResolver.Value(talent, -3));
        // past the last level the last value holds, for the short tables too
        foreach (int level in new[] { values.Length + 1, 20, 21, 1000 })
            Assert.Equal(values[^1], TalentResolver.Value(talent, level));
        // The answer has to flip exactly at the last level, so for Reload level 9 is not the
        // maximum and level 10 is.
        Assert.False(TalentResolver.IsMaxLevel(talent, values.Length - 1));
        Assert.True(TalentResolver.IsMaxLevel(talent, values.Length));
    }

    /// <summary>
    /// The short tables still have 20 entries, with zeros from index 10 on. The array length
    /// therefore does not tell the maximum level, and a plain index at level 11 would read 0 where
    /// ValuesByLevel expects the level 10 value.
    /// </summary>
    [Fact]
    public void ShortTablesKeepTheirZerosAsGiven()
    {
        foreach (var values in new[] { TableTalentAttackRate.Values, TableTalentReload.Values, TableTalentPatrol.Values, TableTalentEquipment.Values })
        {
            Assert.Equal(20, values.Length);
            Assert.All(values[10..], v => Assert.Equal(0, v));
        }
        Assert.Equal(20, TableTalentDPS.Values.Length);
    }

    /// <summary>
    /// These numbers match none of the talents. Level 5 would be worth something for a real talent,
    /// so the 0 comes from the unknown talent and not from the level. Nothing may throw, and Name
    /// falls back to a general word.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-1)]
    public void UnknownTalents(int talent)
    {
        Assert.Equal(0, TalentResolver.Value((Talent)talent, 5));
        Assert.Equal(0, TalentResolver.MaxLevel((Talent)talent));
        Assert.Equal("Talent", TalentResolver.Name((Talent)talent));
        Assert.Equal("", TalentResolver.Description((Talent)talent));
        Assert.Equal("", TalentResolver.ValueString((Talent)talent, 5));
    }

    /// <summary>
    /// The sign and unit depend on the talent: "+" before plain amounts, "+" and "%" for
    /// AttackRate, Reload and Equipment, and "/min" without a sign for Patrol, whose level 4 value
    /// is 8. The shown names need not resemble the enum names: MeleeDmg appears as "Dodge" and
    /// StationaryDmg as "Fortified".
    /// </summary>
    [Theory]
    [InlineData(Talent.Hitpoints, "Health", "Player hit points", 1, "+320")]
    [InlineData(Talent.Hitpoints, "Health", "Player hit points", 0, "+0")]
    [InlineData(Talent.Dps, "Bullet Damage", "Weapon attack damage", 20, "+1380")]
    [InlineData(Talent.FinisherHeal, "Finisher Heal", "Finisher health bonus", 2, "+48")]
    [InlineData(Talent.StationaryDmg, "Fortified", "Damage taken reduced when not moving", 1, "+125")]
    [InlineData(Talent.MeleeDmg, "Dodge", "Melee damage from enemies reduced", 1, "+100")]
    [InlineData(Talent.AttackRate, "Fire Rate", "Weapon fire rate", 10, "+10%")]
    [InlineData(Talent.BoosterHeal, "Booster Heal", "Booster pickup health bonus", 3, "+685")]
    [InlineData(Talent.Reload, "Faster Reload", "Weapon reload speed", 3, "+6%")]
    [InlineData(Talent.Patrol, "Sentinel", "Increase Sentinel rewards", 4, "8/min")]
    [InlineData(Talent.Equipment, "Equipment Boost", "Increases equipment base stat", 10, "+30%")]
    public void Texts(Talent talent, string name, string description, int level, string valueString)
    {
        Assert.Equal(name, TalentResolver.Name(talent));
        Assert.Equal(description, TalentResolver.Description(talent));
        Assert.Equal(valueString, TalentResolver.ValueString(talent, level));
    }

    /// <summary>
    /// Each talent gets a level of its own, and the expected values all differ, so an accessor that
    /// reads the wrong talent's entry fails. FinisherHeal at level 4, for instance, must give the
    /// fourth value of its table, 104.
    /// </summary>
    [Fact]
    public void AccessorsReadThePlayersLevels()
    {
        var state = new TalentState();
        state.Levels.Add((int)Talent.Hitpoints, 2);
        state.Levels.Add((int)Talent.Dps, 3);
        state.Levels.Add((int)Talent.FinisherHeal, 4);
        state.Levels.Add((int)Talent.StationaryDmg, 5);
        state.Levels.Add((int)Talent.MeleeDmg, 6);
        state.Levels.Add((int)Talent.AttackRate, 7);
        state.Levels.Add((int)Talent.BoosterHeal, 8);
        state.Levels.Add((int)Talent.Reload, 9);
        Assert.Equal(495, TalentResolver.Hitpoints(state));
        Assert.Equal(105, TalentResolver.Damage(state));
        Assert.Equal(104, TalentResolver.FinisherHeal(state));
        Assert.Equal(485, TalentResolver.StationaryDmg(state));
        Assert.Equal(400, TalentResolver.MeleeDmg(state));
        Assert.Equal(7, TalentResolver.AttackRate(state));
        Assert.Equal(1860, TalentResolver.BoosterHeal(state));
        Assert.Equal(18, TalentResolver.Reload(state));
        // no entry for the equipment talent: no equipment bonus
        Assert.Equal(0, TalentResolver.Equipment(state));
        // Level 12 is above this talent's maximum of 10, so the accessor must hold at the last
        // value, 30, just as Value does.
        state.Levels.Add((int)Talent.Equipment, 12);
        Assert.Equal(30, TalentResolver.Equipment(state));
    }
}
