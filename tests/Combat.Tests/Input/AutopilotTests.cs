/*
 * Plays a built stage under the autopilot and checks on each frame with a living target that
 * steering is null exactly when the sight-limited enemy search succeeds.
 */
using QM.Data.CombatData;

namespace Quillmarsh.Tests.Input;

[Collection(ProcessState.Collection)]
public sealed class AutopilotTests
{
    [Fact]
    public void The_autopilot_stands_exactly_while_the_soldiers_own_search_sees_an_enemy()
    {
        using var w = new CombatWorld();
        var chapter = StageTestChapters.All.Single(c => c.Label == "CH1-1").Build();
        StageTesterPopup.Start(chapter, 1, DevKit.Veteran());
        Assert.True(w.Host.StepUntil(() => w.Combat?.sm != null, 10));
        var combat = w.Combat!;
        var pilot = combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
        combat.SceneObject.AddComponent<CombatDialogPilot>();
        int seen = 0, hidden = 0;
        // The loop ends when the combat finishes or after 60 * 60 = 3600 steps, so a stalled fight
        // cannot hang the test.
        for (int frame = 0; frame < 60 * 60 && !combat.IsFinished; frame++)
        {
            w.Host.Step(1, 0.02);
            var enemies = combat.enemyController;
            var player = combat.playerController;
            if (combat.currentStateId != CDMissionStateID.MainCombat || enemies == null || player?.playerInstance == null)
                continue;
            bool inSight = enemies.TryGetNearestTargetableEnemy(player.Position, out _, true);
            bool any = enemies.TryGetNearestTargetableEnemy(player.Position, out _, false);
            // With no targetable enemy even when sight is ignored, there is nothing to walk
            // towards, so the frame proves neither case.
            if (!any)
                continue;
            if (inSight) seen++; else hidden++;
            // in sight it stands; otherwise it walks towards the nearest
            Assert.Equal(inSight, pilot.Steer(combat) == null);
        }
        // Without both counts, a run that met only one case, or skipped all its frames, would
        // still pass.
        Assert.True(seen > 0, "no enemy was ever in sight");
        Assert.True(hidden > 0, "no enemy was ever hidden");
    }
}
