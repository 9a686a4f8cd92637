/*
 * Takes popup requests from a queue and holds the one in progress in current. CheckUpdate, run
 * from OnFrame, first starts a request if none is in progress, then checks whether the current
 * popup has ended. Hiding a popup is therefore enough to finish it: the next check destroys it and
 * frees the slot.
 */
using QM.Platform;

namespace QM.Runtime.Engine;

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
            // A popup that could not be created also lands here, so it is dropped in the call that
            // dequeued it; the next request starts one call later.
            if (!p.IsAlive() || p!.IsDestroyPending || p.IsHidden())
            {
                Root.DestroyChildren();
                current = null;
            }
        }
    }
}
