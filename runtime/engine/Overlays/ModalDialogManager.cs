/*
 * Queues dialog requests and keeps at most one of them in currentData, the slot the methods share.
 * QueueAsset and QueueDialog only enqueue; CheckUpdate, run from OnFrame, fills an empty slot with
 * the next request, creates the dialog if there is an asset key, and passes the context before
 * showing it. A dialog ends through CloseDialog, or when CheckUpdate finds it destroyed or
 * inactive.
 */
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Shows queued dialogs one at a time, each created from its asset under the dialog root.</summary>
public sealed class ModalDialogManager : Singleton<ModalDialogManager>
{
    public readonly Queue<DialogData> queue = new();
    public DialogData? currentData;
    public Transform? dialogRoot;

    /// <summary>
    /// Closing a dialog destroys the children of this transform, so keep nothing else under it.
    /// </summary>
    Transform Root => dialogRoot.IsAlive() ? dialogRoot! : Transform;

    public static void QueueAsset(string assetKey, BaseDialogContext? context, bool once = false)
    {
        var m = Maybe;
        if (m == null) return;
        // With once set, a key that is showing or waiting is not queued again; after its dialog
        // has closed it can be.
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
        // A throwing WillDisappear is only logged, so the slot is still freed and the queue goes
        // on at the next CheckUpdate.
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
            // A dialog that ends this way gets no WillDisappear; the emptied slot lets the next
            // one start in this same call.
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
        // When the asset yields no dialog, the entry stays in the slot until the next CheckUpdate
        // clears it.
        if (dialog.IsAlive() && !dialog!.IsDestroyPending)
        {
            dialog.SetContext(currentData.Context);
            dialog.SceneObject.SetActive(true);
            dialog.WillAppear();
        }
    }
}
