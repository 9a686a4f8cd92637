/*
 * Follows the popup that asks the server for a combat, from queueing to the scene change, a
 * refusal or the timeout. Queue puts the popup up, Shown tells whether it is still current, and
 * Sent whether its request went out. Faults are armed before the popup is queued, so that they are
 * in place when its request leaves. Waits are counted in steps, sixty to a second, and the
 * client's network limits run on the same stepped clock.
 */
using QM.Client;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Server.Control;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests;

/// <summary>The combat loading popup against a local server over loopback, with the server's faults.</summary>
[Collection(ProcessState.Collection)]
[Trait(TestCategory.Name, TestCategory.EndToEnd)]
public sealed class LoadCombatTests : ScreenFixture
{
    const string ConnectionError = "Can't perform action right now.\nPlease make sure you are connected to the internet.";
    /// <summary>
    /// The number of the request's oneof case; given as text in a fault's When, it ties the fault
    /// to the combat request.
    /// </summary>
    const int RequestCombatCase = (int)Message.MessageOneofCase.ClRequestCombat;

    /// <summary>
    /// Null also when a popup of another type is current, so it speaks only for the combat popup.
    /// </summary>
    static LoadCombatPopup? Shown => PopupManager.Maybe?.current?.Popup as LoadCombatPopup;

    /// <summary>
    /// Read from the server's store, so it shows what was really charged and not what the client
    /// displays.
    /// </summary>
    long ServerEnergy => Server!.Host.Store.InTransaction(tx => tx.LoadPlayer(PlayerId)!.State.Energy.Amount);

    LoadCombatPopup Queue(string chapter = "lab")
    {
        QMPopupManager.QueueLoadCombat("main", chapter);
        Step();
        return Assert.IsType<LoadCombatPopup>(Shown);
    }

    [Fact]
    public async Task Two_taps_in_one_frame_load_one_combat_and_pay_its_entry_once()
    {
        await OnlineAsync();
        QMPreferences.SetCampaignAndChapter("main", "lab");
        var page = Page();
        long energy = ServerEnergy;
        int misses = Engine.Assets.MissCount;
        var at = Driver.ScreenCenter("Boot/Pages/CombatMenuPage/Play")!.Value;
        // Both clicks are queued before the one Step, so they fall into the same frame.
        Driver.QueueClick(at);
        Driver.QueueClick(at);
        Step();
        Assert.Equal(1, Popups.Count(k => k == QMPopupManager.LoadCombatKey));
        RunUntil(() => NextScene == CombatLifecycle.CombatSceneName, what: "the combat scene");
        Assert.True(CombatLifecycle.Maybe!.HasCombat);
        Assert.Equal("lab", CombatLifecycle.Maybe.CombatState!.Config.ChapterConfig.ChapterId);
        Assert.Null(Shown);

        Synced();
        page.StartCombat();
        Step(30);
        // One entry costs 5. A second charge, from the double tap or from the later StartCombat,
        // would leave the energy 10 lower.
        Assert.Equal(energy - 5, ServerEnergy);
        Assert.Equal(misses, Engine.Assets.MissCount);
        Assert.Equal(1, Popups.Count(k => k == QMPopupManager.LoadCombatKey));
    }

    [Theory]
    [InlineData("lab", true, "Not enough energy.")]
    [InlineData("nowhere", false, ConnectionError)]
    public async Task A_refusal_shows_its_toast_and_starts_nothing(string chapter, bool drainEnergy, string toast)
    {
        await OnlineAsync();
        if (drainEnergy) Command(new() { ["cmd"] = "set", ["player"] = PlayerId, ["energy"] = 0 });
        var popup = Queue(chapter);
        RunUntil(() => Shown == null, what: "the answer");
        // Shown is null by now, so the kept reference is what tells that the request went out and
        // was refused by the server.
        Assert.True(popup.Sent);
        Step();
        Assert.Equal(toast, Toast());
        Assert.Null(NextScene);
        Assert.False(CombatLifecycle.Maybe!.HasCombat);
    }

    [Fact]
    public async Task Offline_the_popup_gives_up_after_fifteen_seconds_with_nothing_sent()
    {
        await OnlineAsync();
        var connection = SyncController.Connection!;
        // Set before disconnecting, since a dropped connection would otherwise be opened again.
        connection.SetShouldConnect(false);
        connection.Disconnect();
        Step(5);
        var popup = Queue();
        // 840 steps are fourteen seconds, still inside the limit; the 65 further steps bring the
        // total to 905, just past the 900 of fifteen seconds.
        Step(60 * 14);
        Assert.Same(popup, Shown);
        Assert.Null(Toast());
        Step(60 * 1 + 5);
        Assert.Null(Shown);
        // the popup gave up: no request went out, not even one the dispatcher would refuse
        Assert.False(popup.Sent);
        Assert.Equal(ConnectionError, Toast());
        Assert.Null(NextScene);
    }

    [Fact]
    public async Task An_action_not_yet_acknowledged_holds_the_request()
    {
        await OnlineAsync();
        Control.Arm(new Fault { Kind = FaultKind.WithholdAck });
        SyncAnalytics.TrackNoEnergy();
        RunUntil(() => !SyncController.SyncQueueEmpty, what: "the queued action");
        var popup = Queue();
        // Checked after each step for three seconds, so that a request sent too early is caught
        // even if the queue empties soon after.
        for (int i = 0; i < 60 * 3; i++)
        {
            Step();
            if (popup.Sent) Assert.True(SyncController.SyncQueueEmpty, "the request went out before the queue was uploaded");
        }
        Assert.False(popup.Sent && !SyncController.SyncQueueEmpty);
        // 1200 steps outlast the fifteen-second limit, so the popup may end by an answer or by
        // giving up.
        RunUntil(() => Shown == null, 60 * 20, "the popup to end");
    }

    [Fact]
    public async Task A_reply_that_outlives_its_popup_starts_nothing_but_a_failure_still_shows_its_toast()
    {
        await OnlineAsync();
        var popup = Queue();
        RunUntil(() => popup.Sent, what: "the request");
        // Destroyed only once the request is out, so that the reply finds no popup.
        EngineObject.Destroy(popup.SceneObject);
        RunUntil(() => SyncController.ReadyForDispatch, what: "the reply");
        Step(2);
        Assert.Null(NextScene);
        Assert.False(CombatLifecycle.Maybe!.HasCombat);

        // With the reply withheld the second request can only time out, which takes fifteen
        // seconds; the wait below allows twenty.
        Control.Arm(new Fault { Kind = FaultKind.WithholdReply, When = RequestCombatCase.ToString(System.Globalization.CultureInfo.InvariantCulture), Apply = false });
        popup = Queue();
        RunUntil(() => popup.Sent, what: "the second request");
        EngineObject.Destroy(popup.SceneObject);
        RunUntil(() => Toast() != null, 60 * 20, "the timeout");
        Assert.Equal(ConnectionError, Toast());
        Assert.Null(NextScene);
    }

    [Fact]
    public async Task The_back_button_neither_closes_the_popup_nor_reaches_the_screen_behind()
    {
        await OnlineAsync();
        // Holding the reply back keeps the popup open while the back button is tried.
        Control.Arm(new Fault { Kind = FaultKind.WithholdReply, When = RequestCombatCase.ToString(System.Globalization.CultureInfo.InvariantCulture), Apply = false });
        QM.Client.SettingsDialog.Show();
        Step(2);
        var popup = Queue();
        // True means the press was consumed, even though nothing closes; the settings dialog
        // behind must still be there afterwards.
        Assert.True(OverlayBackButton.Handle());
        Step();
        Assert.Same(popup, Shown);
        Assert.Equal(QM.Client.SettingsDialog.AssetKey, DialogKeys().Single());
    }
}
