/*
 * Plays the vats chapter from a prepared dev record until the combat finishes, with the autopilot
 * fighting and CombatDialogPilot answering dialogs, then checks the lifecycle's final record.
 */
using QM.Data.Combat;

namespace Quillmarsh.Tests.Lifecycle;

[Trait(TestCategory.Name, TestCategory.EndToEnd)]
[Collection(ProcessState.Collection)]
public sealed class VatsChapterTests
{
    [Fact]
    public void The_vats_chapter_is_fought_to_its_end_by_the_autopilot_answering_the_dialogs_with_clicks()
    {
        using var world = new CombatWorld();
        var record = CombatWorld.DevRecord(DevChapters.Vats(), 2);
        DevKit.Apply(record, DevKit.Veteran(), 400);
        // Counted after the kit is applied, so only picks made during the combat raise it.
        int basePicks = record.Player.BoosterPicks.Count;
        var combat = world.Start(record, autopilot: true);
        combat.SceneObject.AddComponent<CombatDialogPilot>();
        // Gives up after 18,000 frames, which is 300 seconds at 60 frames a second.
        Assert.True(world.Host.StepUntil(() => combat.IsFinished, 60 * 300));
        var state = CombatLifecycle.Require!.CombatState!;
        Assert.Contains(state.Metadata.Result, new[] { CombatResult.Victory, CombatResult.Defeat });
        // the crate of the booster room was opened through the choice dialog
        Assert.Equal(basePicks + 1, state.Player.BoosterPicks.Count);
        Assert.True(state.Stats.EnemiesKilled >= 2);
    }
}
