using System.Text.Json.Nodes;
using QM.Data.Actions;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>Starting a combat short of energy: refused at home when the prediction knows it, by the server when only it does.</summary>
static class CombatNoEnergyFlow
{
    [MetaFlow("combat-no-energy", Account = "low-energy")]
    static void Run(FlowSession s)
    {
        // short in the prediction: the no-energy event and the energy refill, nothing sent
        var sync = FlowSession.Sync;
        long before = s.StoredState().Energy.Amount;
        s.Expect(!sync.MetaStateView.CanStartCombat(MainMenu.MainCampaign), "the prediction cannot pay the entry with " + sync.MetaStateView.Energy + " energy");
        s.Click(CombatStartFlow.PlayPath, "tap PLAY short of energy");
        // the event is in the queue from the tap's frame until the server acknowledges it, a round trip later
        s.Expect(sync.ActionQueue.Archive.Actions.Any(a => a.AnalyticsEvent?.EventCase == ActAnalyticsEvent.EventOneofCase.NoEnergyEvent),
            "the no-energy event is recorded");
        s.Idle(0.3);
        s.Expect(s.PopupsQueued.Contains(QMPopupManager.BuyEnergyKey) && !s.PopupsQueued.Contains(QMPopupManager.LoadCombatKey),
            "the energy refill is asked for, no load popup (asked for: " + string.Join(", ", s.PopupsQueued) + ")");
        s.Expect(CombatLifecycle.Maybe?.HasCombat != true && s.StoredState().Energy.Amount == before, "nothing is started or spent");
        // the refill is not what this flow is about: the player closes it (the back key, as anywhere)
        var refill = s.Engine.FindObjectOfType<BuyEnergyPopup>();
        s.Expect(refill != null && refill.HandleBackButton(), "the energy refill closes on the back key");
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the energy refill is gone");

        // short only on the server: the energy is taken while the game is offline, the start goes out on reconnecting
        s.Set(new JsonObject { ["energy"] = 20 });
        s.WaitFor(() => sync.MetaStateView.CanStartCombat(MainMenu.MainCampaign) && SyncController.ReadyForDispatchAndSynced, "the server's refill reaches the game");
        var connection = SyncController.Connection!;
        connection.SetShouldConnect(false);
        connection.Disconnect();
        s.WaitFor(() => !SyncController.ReadyForDispatch, "the game goes offline");
        s.Set(new JsonObject { ["energy"] = 0 });
        s.Click(CombatStartFlow.PlayPath, "tap PLAY offline with energy in the prediction");
        s.WaitFor(() => FlowSession.CurrentPopup == QMPopupManager.LoadCombatKey, "the load popup waits for the connection");
        connection.SetShouldConnect(true);
        s.WaitForText("Not enough energy.");
        s.Expect(CombatLifecycle.Maybe?.HasCombat != true && s.StoredState().Energy.Amount == 0, "the server started nothing and spent nothing");
    }
}
