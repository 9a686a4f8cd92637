/*
 * Takes the rift from its first level to a started combat, with a refusal in between. Run waits
 * for the server's level, compares the dialog and the enemies in the set with it, then taps Fight
 * twice: once with too little energy and once after a refill. The same dialog instance is used
 * throughout, so the refusal has to leave it open. The first tap must record an event and queue
 * the refill popup without starting a combat; the second must lead to the combat scene.
 */
using System.Text.Json.Nodes;
using QM.Data.Actions;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>The rift: the first level asked for and shown with its enemies, refused short of energy, then fought as a "rift" combat.</summary>
static class RiftFlow
{
    const string RiftPath = "MainMenu/Pages/PageRoot/CombatMenuPage/Features/Rift";

    [MetaFlow("rift", Account = "rift", AllowedMisses = new[] { QMPopupManager.BuyEnergyKey })]
    static void Run(FlowSession s)
    {
        var sync = FlowSession.Sync;
        s.Expect(sync.MetaStateView.RiftProgress == 0 && RiftDialog.NextLevel == 1, "no rift level won yet: level 1 is next");
        s.Click(RiftPath, "tap Rift");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is RiftDialog { riftConfig: not null }, "the server's level arrives");
        var dialog = (RiftDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        s.Expect(dialog.riftConfig!.RiftLevel == 1 && dialog.levelLabel!.Text == "LEVEL 1" && dialog.difficultyLabel!.Text.StartsWith("DIFFICULTY ", StringComparison.Ordinal),
            "level 1 is shown with its difficulty");
        s.Expect(SetController.Maybe?.CurrentName == RiftSet.AssetKey && dialog.fightButton!.ActiveSelf && !dialog.leaderboardButton!.ActiveSelf,
            "the rift's set is behind the dialog, Fight shows and the leaderboard (no game service) does not");
        var set = dialog.riftSet!;
        // Counts the roots that hold an enemy, not the enemies themselves, and compares with the
        // number of regulars the level yields for that many roots. Equality makes both an empty
        // place and an extra enemy fail.
        s.WaitFor(() => set.bossRoot!.SceneObject.GetComponentInChildren<EnemyInstance>() != null
                && set.enemyRoots.Count(r => r.SceneObject.GetComponentInChildren<EnemyInstance>() != null) == RiftSet.Regulars(dialog.riftConfig.ChapterConfig, set.enemyRoots.Length).Count,
            "the boss and the level's other enemies stand in the set");

        // short of the entry's energy: asked to refill, the dialog stays and nothing starts
        s.Click(dialog.fightButton!.GetComponent<RectTransform>()!, "tap FIGHT with 2 energy");
        // the event is in the queue from the tap's frame until the server acknowledges it
        s.Expect(sync.ActionQueue.Archive.Actions.Any(a => a.AnalyticsEvent?.EventCase == ActAnalyticsEvent.EventOneofCase.NoEnergyEvent), "the no-energy event is recorded");
        // A combat that does not start gives nothing to wait for, so a short pause lets a wrongly
        // started one appear before the check.
        s.Idle(0.3);
        s.Expect(s.PopupsQueued.Contains(QMPopupManager.BuyEnergyKey) && ModalDialogManager.Maybe?.CurrentDialog == dialog && CombatLifecycle.Maybe?.HasCombat != true,
            "the energy refill is asked for and the dialog stays");
        // The refill popup has to go before the second tap; the wait below also requires that no
        // popup is current.
        PopupManager.Maybe!.current!.Popup!.Hide();

        s.Set(new JsonObject { ["energy"] = 20 });
        // Waits on the client's own view of the energy, not the server's store, since the second
        // tap must come after the refill has arrived in the game.
        s.WaitFor(() => sync.MetaStateView.Energy >= 20 && FlowSession.CurrentPopup == null, "the server's refill reaches the game");
        s.Click(dialog.fightButton!.GetComponent<RectTransform>()!, "tap FIGHT");
        // The combat scene may still be pending or already loaded when this is polled, so either
        // one counts. The campaign id tells this combat from another kind.
        s.WaitFor(() => CombatLifecycle.Maybe?.HasCombat == true && CombatLifecycle.Maybe.CombatState!.Config.CampaignId == RiftDialog.Campaign
                && (FlowSession.NextScene == CombatLifecycle.CombatSceneName || s.SceneLoaded(CombatLifecycle.CombatSceneName)),
            "a \"rift\" combat starts");
    }
}
