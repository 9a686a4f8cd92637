/*
 * Checks that Level reads a talent's stored level by its enum number and gives 0 for a missing
 * entry or a null state.
 */
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Rules;

namespace QM.Rules.Tests.Economy;

public class TalentLevelTests
{
    [Fact]
    public void Level_is_the_stored_level_or_zero()
    {
        var state = new TalentState();
        state.Levels[(int)Talent.Dps] = 4;

        Assert.Equal(4, state.Level(Talent.Dps));
        Assert.Equal(0, state.Level(Talent.Hitpoints));
        Assert.Equal(0, ((TalentState?)null).Level(Talent.Dps));
    }
}
