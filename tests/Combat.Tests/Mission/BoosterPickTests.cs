/*
 * Checks that choosing a booster from a crate in the stage data records the first offered choice,
 * marks the crate as picked up and starts the soldier's pickup effect, and that a second choice
 * from the same crate adds nothing.
 */
using QM.Data;
using QM.Data.CombatData;

namespace Quillmarsh.Tests.Mission;

[Collection(ProcessState.Collection)]
public sealed class BoosterPickTests
{
    [Fact]
    public void A_chosen_booster_is_booked_once_and_sparkles_on_the_soldier()
    {
        using var rig = new SoldierRig();
        var crate = new CDBoosterCrate { Id = 3, Position = new CDVec2 { X = 0f, Y = 1f } };
        crate.ExplicitBoosters.Add(Booster.Heal);
        crate.ExplicitBoosters.Add(Booster.Shield);
        crate.ExplicitBoosters.Add(Booster.MaxHealth);
        rig.Context.Data.Stage.StageData.BoosterCrates.Add(crate);
        var choices = rig.Context.Views.Booster.NextBoosterChoices(3);
        Assert.NotEmpty(choices);
        var sparkle = rig.Soldier.boosterPickup!;
        Assert.False(sparkle.IsPlaying);

        // The first argument indexes the offered choices and the second is the crate's Id.
        rig.Controller.ChooseBooster(0, 3);
        Assert.Equal(choices[0], Assert.Single(rig.Record.BoosterPicks));
        Assert.True(rig.Record.BoostersPickedUp[3]);
        Assert.True(sparkle.IsPlaying);

        // the same crate twice is refused
        rig.Controller.ChooseBooster(1, 3);
        Assert.Single(rig.Record.BoosterPicks);
    }
}
