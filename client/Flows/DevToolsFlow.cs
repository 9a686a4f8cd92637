/*
 * Drives the running game through its developer tools in one pass: the gold cheat, the Hide UI
 * switch and the player reset, each checked on screen and again in what the server or the disk
 * holds. Run closes what one part opened before the next begins, since the diagnostics popup and
 * the second developer dialog are both raised from the bare menu. WaitForDialog supplies the typed
 * dialog, Widget finds a child by path or ends the flow, and StoredDiagnostics decodes the diag
 * file anew on each call.
 */
using QM.Data.Credentials;
using QM.Data.Diag;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The developer screens: a cheat from the settings' developer dialog, a diagnostics switch kept on the device, the reset that asks first.</summary>
static class DevToolsFlow
{
    const string SettingsPath = "MainMenu/Pages/PageRoot/CombatMenuPage/Settings";

    [MetaFlow("devtools", Account = "menu", DevMode = true)]
    static void Run(FlowSession s)
    {
        var sync = FlowSession.Sync;
        s.WaitFor(() => sync.ConfigView.DevModeEnabled, "the server's configuration has developer mode on");
        var menu = s.Driver.Find("MainMenu") ?? throw new FlowFailure("no main menu");
        s.Expect(menu.GetComponentsInChildren<DeepLinkController>().Count == 1 && menu.GetComponentsInChildren<CheckAdConsent>().Count == 1
                && menu.GetComponentsInChildren<WriteErrorCheck>().Count == 1 && menu.GetComponentsInChildren<ApplyDiagnosticUI>().Count == 2,
            "the main menu holds the link handler, the consent and write-error checks and the Hide UI switch for its pages and top bar");

        // a cheat: the grant arrives with the server's push
        s.Click(SettingsPath, "tap Settings");
        var settings = WaitForDialog<SettingsDialog>(s, "the settings");
        s.Click(Widget(settings, "Column/DevRow/Developer"), "tap Developer");
        var dev = WaitForDialog<DevDialog>(s, "the developer dialog");
        // the first opening of the run tells that the tools are still being built
        s.WaitFor(() => FlowSession.CurrentPopup == QMPopupManager.WorkInProgressKey, "the work-in-progress notice shows");
        s.Click(Widget(PopupManager.Maybe!.current!.Popup!, "Box/Ok"), "tap OK");
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the notice is gone");
        // Taken before the tap as the baseline: with 250 gold here, the wait below needs at least
        // 1250.
        long gold = sync.MetaStateView.Gold;
        // a cheat is dropped while a request is in flight
        s.WaitFor(() => SyncController.ReadyForDispatch, "the request slot is free");
        s.Click(Widget(dev, "Gold"), "tap + Gold");
        // The first half shows that the client's view rose, the second that the server's store
        // holds the same figure, so a gain known only to the client does not pass.
        s.WaitFor(() => sync.MetaStateView.Gold >= gold + 1000 && s.StoredState().Currencies.Currency["gold"] == sync.MetaStateView.Gold,
            "the server's push brings the 1000 gold of the cheat (" + gold + " before)");

        // "Hide UI": the menu's pages go, the switch is kept in "diag", and comes back off
        s.Click(Widget(dev, "Close"), "close the developer dialog");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog == null && MainMenuCanvases.IsShown, "the menu is back");
        QMPopupManager.QueueDiagnosticPopup();
        s.WaitFor(() => FlowSession.CurrentPopup == DiagnosticsPopup.AssetKey, "the diagnostics popup shows");
        var popup = (DiagnosticsPopup)PopupManager.Maybe!.current!.Popup!;
        var hide = Widget(popup, "Box/Switches/Hide UI");
        // The flow depends on the switch starting off: its two taps then turn it on and off again,
        // which leaves the stored value off.
        s.Expect(hide.GetComponent<UIButton>()!.actionText == "Hide UI Off", "the switch reads \"Hide UI Off\"");
        s.Click(hide, "tap Hide UI");
        // A missing PageRoot yields null, which does not equal false, so the wait ends only on an
        // object that exists and is inactive.
        s.WaitFor(() => s.Driver.Find("MainMenu/Pages/PageRoot")?.ActiveSelf == false, "the menu's pages are hidden");
        s.Expect(hide.GetComponent<UIButton>()!.actionText == "Hide UI On" && StoredDiagnostics(s).Ui?.HideUi == true,
            "the switch reads \"Hide UI On\" and the diag file keeps it for the next start");
        s.Click(hide, "tap Hide UI again");
        s.WaitFor(() => s.Driver.Find("MainMenu/Pages/PageRoot")?.ActiveSelf == true && StoredDiagnostics(s).Ui?.HideUi == false, "the pages are back, stored off");
        s.Click(Widget(popup, "Box/Close"), "close the diagnostics");
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the popup is gone");

        // the reset asks first, naming the player; only the yes registers a new player
        string old = s.PlayerId;
        // Opened directly and not through the settings, so the settings dialog awaited at the end
        // is not one left over from here.
        DevDialog.Show();
        dev = WaitForDialog<DevDialog>(s, "the developer dialog again");
        s.Click(Widget(dev, "ResetUser"), "tap Reset player");
        s.WaitFor(() => dev.resetConfirm!.ActiveInHierarchy && dev.resetConfirmText!.Text.Contains(old, StringComparison.Ordinal), "the question names player " + old);
        s.Click(Widget(dev, "ResetConfirm/Box/No"), "tap Keep");
        // Gives a wrongly started reset time to show itself; without the pause the check below
        // could pass before anything had changed.
        s.Idle(0.3);
        s.Expect(!dev.resetConfirm!.ActiveInHierarchy && SyncCredentials.Get.Current?.PlayerId == old, "keeping changes nothing");
        s.Click(Widget(dev, "ResetUser"), "tap Reset player again");
        s.Click(Widget(dev, "ResetConfirm/Box/Yes"), "tap Reset");
        // The pattern turns down a missing login and an empty id, and id != old turns down the
        // player from before the reset, so only a fresh registration ends the wait.
        s.WaitFor(() => SyncCredentials.Get.Current?.PlayerId is { Length: > 0 } id && id != old && SyncController.ReadyForDispatch,
            "the game registers a new player");
        var side = new EncryptedStore<Credentials>(Path.Combine(s.DataDirectory, "client"), SyncCredentials.ResetFileName, StoreLabels.Credentials);
        // The status is tested first, so kept is used only after a successful load. The old player
        // may sit under any environment, hence the search over the values.
        s.Expect(side.Read(out var kept) == StoreReadStatus.Loaded && kept!.Environments.Values.Any(c => c.PlayerId == old),
            "the old login is kept in " + SyncCredentials.ResetFileName);
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is SettingsDialog, "the settings open after the reset");
    }

    static T WaitForDialog<T>(FlowSession s, string what) where T : ModalDialog
    {
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is T, what + " shows");
        return (T)ModalDialogManager.Maybe!.CurrentDialog!;
    }

    /// <summary>A widget under a screen's root, by its path there.</summary>
    public static RectTransform Widget(Component owner, string path) =>
        owner.Transform.Find(path)?.GetComponent<RectTransform>() ?? throw new FlowFailure("no widget " + path + " under " + owner.SceneObject.Name);

    /// <summary>
    /// A missing file gives empty settings whose Ui is null, so HideUi then equals neither true nor
    /// false, and both of Run's checks need a file that was really written.
    /// </summary>
    static DiagnosticSettings StoredDiagnostics(FlowSession s)
    {
        var file = Path.Combine(s.DataDirectory, "client", QM.Runtime.Native.Diagnostics.FileName);
        return File.Exists(file) ? DiagnosticSettings.Parser.ParseFrom(File.ReadAllBytes(file)) : new DiagnosticSettings();
    }
}
