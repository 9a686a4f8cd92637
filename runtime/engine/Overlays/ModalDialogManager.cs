using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Base of the data a dialog is given before it shows.</summary>
public class BaseDialogContext { }

/// <summary>Base of the data a popup is given before it shows.</summary>
public class BasePopupContext { }

/// <summary>Base component of every modal dialog.</summary>
public class ModalDialog : Component
{
    public virtual void SetContext(BaseDialogContext? context) { }

    /// <summary>Runs each time the dialog becomes enabled: the UI scale above it is refreshed.</summary>
    public virtual void OnActivated()
    {
        var scaler = SceneObject.GetComponentInParent<AutoUIScaler>(true);
        if (scaler != null) scaler.Refresh();
    }

    public virtual void WillAppear() { }
    public virtual void WillDisappear() { }

    /// <summary>True when the back button was handled; by default the dialog closes.</summary>
    public virtual bool HandleBackButton()
    {
        Hide();
        return true;
    }

    public void Hide()
    {
        var manager = ModalDialogManager.Maybe;
        if (manager != null) manager.CloseDialog(this);
    }

    protected override void OnEnabled() => OnActivated();
}

/// <summary>One queued dialog.</summary>
public sealed class DialogData
{
    public ModalDialog? Dialog;
    public BaseDialogContext? Context;
    public string AssetKey = "";
}

/// <summary>Shows queued dialogs one at a time, each created from its asset under the dialog root.</summary>
public sealed class ModalDialogManager : Singleton<ModalDialogManager>
{
    public readonly Queue<DialogData> queue = new();
    public DialogData? currentData;
    public Transform? dialogRoot;

    Transform Root => dialogRoot.IsAlive() ? dialogRoot! : Transform;

    public static void QueueAsset(string assetKey, BaseDialogContext? context, bool once = false)
    {
        var m = Maybe;
        if (m == null) return;
        if (once && (m.currentData?.AssetKey == assetKey || m.queue.Any(d => d.AssetKey == assetKey))) return;
        m.queue.Enqueue(new DialogData { AssetKey = assetKey ?? "", Context = context });
    }

    public static void QueueDialog(ModalDialog dialog, bool once = false)
    {
        var m = Maybe;
        if (m == null || dialog == null) return;
        if (once && (ReferenceEquals(m.currentData?.Dialog, dialog) || m.queue.Any(d => ReferenceEquals(d.Dialog, dialog)))) return;
        m.queue.Enqueue(new DialogData { Dialog = dialog });
    }

    public ModalDialog? CurrentDialog => currentData?.Dialog.IsAlive() == true ? currentData.Dialog : null;

    public void CloseDialog(ModalDialog dialog)
    {
        if (currentData == null) return;
        if (!ReferenceEquals(currentData.Dialog, dialog))
        {
            Log.E("CloseDialog on wrong dialog (" + (dialog.IsAlive() ? dialog.SceneObject.Name : "destroyed") + ")");
            return;
        }
        try { dialog.WillDisappear(); }
        catch (Exception e) { Log.E("WillDisappear of " + dialog.Name + " failed: " + e); }
        currentData = null;
        Root.DestroyChildren();
    }

    public bool HandleBackButton()
    {
        var d = currentData?.Dialog;
        if (currentData == null || !d.IsAlive() || d!.IsDestroyPending) return false;
        return d.HandleBackButton();
    }

    protected override void OnFrame() => CheckUpdate();

    public void CheckUpdate()
    {
        if (currentData != null)
        {
            var d = currentData.Dialog;
            if (!d.IsAlive() || !d!.IsActiveAndEnabled)
            {
                currentData = null;
                Root.DestroyChildren();
            }
            if (currentData != null) return;
        }
        if (queue.Count == 0) return;

        Root.DestroyChildren();
        currentData = queue.Dequeue();
        if (!string.IsNullOrEmpty(currentData.AssetKey))
        {
            currentData.Dialog = AssetController.InstantiateAssetSync<ModalDialog>(currentData.AssetKey, Root);
            if (currentData.Dialog != null) currentData.Dialog.SceneObject.SetActive(false);
        }
        var dialog = currentData.Dialog;
        if (dialog.IsAlive() && !dialog!.IsDestroyPending)
        {
            dialog.SetContext(currentData.Context);
            dialog.SceneObject.SetActive(true);
            dialog.WillAppear();
        }
    }
}

/// <summary>
/// Base component of every popup. A shown popup holds the game paused (<see cref="GamePause"/>);
/// hiding it, or destroying it while it shows, releases only its own hold, so a dialog that paused
/// the game too keeps it paused.
/// </summary>
public class Popup : Component
{
    public virtual void SetContext(BasePopupContext? context) { }

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        var scaler = SceneObject.GetComponentInParent<AutoUIScaler>(true);
        if (scaler != null) scaler.Refresh();
        GamePause.Hold(this);
    }

    public virtual void Hide()
    {
        if (!this.IsAlive()) return;
        GamePause.Release(this);
        SceneObject.SetActive(false);
    }

    public virtual bool IsHidden() => !SceneObject.ActiveSelf;

    public virtual bool HandleBackButton()
    {
        Hide();
        return true;
    }

    protected override void OnDestroyed() => GamePause.Release(this);
}

public sealed class PopupData
{
    public Popup? Popup;
    public BasePopupContext? Context;
    public string AssetKey = "";
}

/// <summary>Shows queued popups one at a time; a popup ends when it is hidden.</summary>
public sealed class PopupManager : Singleton<PopupManager>
{
    public readonly Queue<PopupData> queue = new();
    public PopupData? current;
    public Transform? popupRoot;

    Transform Root => popupRoot.IsAlive() ? popupRoot! : Transform;

    public static void QueueAsset(string assetKey, BasePopupContext? context)
    {
        var m = Maybe;
        if (m == null) return;
        m.queue.Enqueue(new PopupData { AssetKey = assetKey ?? "", Context = context });
    }

    public bool HandleBackButton()
    {
        var p = current?.Popup;
        if (current == null || !p.IsAlive() || p!.IsDestroyPending) return false;
        return p.HandleBackButton();
    }

    protected override void OnFrame() => CheckUpdate();

    public void CheckUpdate()
    {
        if (current == null && queue.Count > 0)
        {
            current = queue.Dequeue();
            if (!string.IsNullOrEmpty(current.AssetKey))
                current.Popup = AssetController.InstantiateAssetSync<Popup>(current.AssetKey, Root);
            var p = current.Popup;
            if (p.IsAlive())
            {
                p!.SetContext(current.Context);
                p.Show();
            }
        }
        if (current != null)
        {
            var p = current.Popup;
            if (!p.IsAlive() || p!.IsDestroyPending || p.IsHidden())
            {
                Root.DestroyChildren();
                current = null;
            }
        }
    }
}

/// <summary>The back key goes to the popup first and to the dialog only when the popup declined.</summary>
public static class OverlayBackButton
{
    public static bool Handle()
    {
        var popups = PopupManager.Maybe;
        if (popups != null && popups.HandleBackButton()) return true;
        var dialogs = ModalDialogManager.Maybe;
        return dialogs != null && dialogs.HandleBackButton();
    }
}
