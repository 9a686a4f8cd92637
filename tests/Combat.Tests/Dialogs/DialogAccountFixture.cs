using QM.Data.Common;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh.Tests.Lifecycle;

namespace Quillmarsh.Tests.Dialogs;

/// <summary>
/// The combat's dialogs over the account: logged in to the local server with the simulated ad SDK,
/// the dialog queue and the toast on the headless host. Popups are recorded instead of shown.
/// </summary>
public abstract class DialogAccountFixture : AccountFixture, IDisposable
{
    protected readonly List<(string Key, BasePopupContext? Context)> Popups = new();
    Label toastText = null!;

    protected static SyncAdController Ads => SyncController.AdController!;

    protected static DesktopAdSdk Sdk => (DesktopAdSdk)((MediationAdProvider)AdLifecycle.Maybe!.CurrentProvider!).Sdk!;

    protected string Toasted => toastText.Text;

    protected static long Balance(StonkType type) => Sync.MetaStateView.Currency(StonkExt.CurrencyNameForStonk(type));

    protected CombatController? Combat => Host.Engine.FindObjectOfType<CombatController>();

    /// <summary>Logged in and synced, with the dialogs' templates (or the whole combat's), their queue and a toast.</summary>
    protected void Ready(bool withCombat = false)
    {
        if (withCombat)
        {
            CombatScene.Register(Host.Engine);
            SharedSounds.Register(Host.Engine.Assets);
        }
        else
            CombatDialogTemplates.Register(Host.Engine.Assets);
        _ = AssetController.Require!;
        RunUntil(() => AssetController.IsReady, what: "the asset controller");
        var canvas = UiFactory.Canvas("Dialog canvas", 100);
        new SceneObject("Dialog services").AddComponent<ModalDialogManager>(m => m.dialogRoot = canvas.Transform);
        // the dialog queue clears its root: the toast lives beside it
        var root = UiFactory.Stretched("Toast", UiFactory.Canvas("Toast canvas", 110).Transform);
        toastText = UiFactory.Label(UiFactory.Rect("Container", root.Transform, new System.Numerics.Vector2(400, 60)), "", 24, QM.Platform.Color.White);
        ToastController.Require!.toast = root.SceneObject.AddComponent<Toast>(t => t.text = toastText);
        QMPopupManager.Queue = (key, context) => Popups.Add((key, context));
        Synced();
    }

    /// <summary>Queues the dialog without a running combat and waits until it shows.</summary>
    protected T Open<T>(string key) where T : ModalDialog
    {
        ModalDialogManager.QueueAsset(key, new CombatDialogContext());
        RunUntil(() => ModalDialogManager.Maybe!.CurrentDialog is T, 30, "the dialog " + key);
        return (T)ModalDialogManager.Maybe!.CurrentDialog!;
    }

    protected static bool Showing(ModalDialog dialog) => ReferenceEquals(ModalDialogManager.Maybe!.CurrentDialog, dialog);

    protected void AdReady(string placement) =>
        RunUntil(() => Ads.IsPlacementReady(placement), 60 * 10, "the ad of " + placement);

    /// <summary>Lets the shown ad run to its reward, then closes it.</summary>
    protected void WatchToTheEnd()
    {
        RunUntil(() => Sdk.HasRewarded || Sdk.SecondsLeft <= 0, 60 * 10, "the ad's reward");
        Sdk.Close();
        Step();
    }

    public void Dispose()
    {
        QMPopupManager.Queue = PopupManager.QueueAsset;
        GC.SuppressFinalize(this);
    }
}
