using System.Collections;
using QM.Data.Protocol;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The inbox ("ui_dialog/inbox"): the mail the server holds for the player, fetched anew each time
/// it opens, uncollected first; collect all takes the rewards of every uncollected mail at once, and
/// an entry opens its mail.
/// </summary>
public sealed class InboxDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/inbox";

    public Transform? container;
    public SceneObject? emptyText;
    public SceneObject? loadingSpinner;
    public InboxEntry? inboxEntryPrefab;
    public SceneObject? collectAllButton;
    public SceneObject? collectAllSpinner;

    private Inbox? inbox;

    public Inbox? Inbox => inbox;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    protected override void OnStarted() => Wiring.Check(this);

    /// <summary>Uncollected mail first, then by expiry; mail equal in both keeps the server's order.</summary>
    public static List<IngameMail> Sorted(IEnumerable<IngameMail> mail) =>
        mail.OrderBy(m => m.Collected).ThenBy(m => m.ExpiryDate).ToList();

    public bool CanCollect => inbox != null && inbox.Mail.Any(m => !m.Collected);

    public override void WillAppear()
    {
        base.WillAppear();
        loadingSpinner!.SetActive(true);
        Refresh();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }

    void Refresh()
    {
        container!.DestroyChildren();
        loadingSpinner!.SetActive(true);
        emptyText!.SetActive(false);
        SetCollecting(false);
        StopAllRoutines();
        StartRoutine(Fetch());
    }

    IEnumerator Fetch()
    {
        var controller = SyncController.Maybe;
        while (!SyncController.ReadyForDispatch) yield return null;
        if (!controller.IsAlive()) yield break;
        SyncController.Context!.Dispatcher.RequestInbox.Dispatch(result =>
        {
            if (!this.IsAlive()) return;
            loadingSpinner!.SetActive(false);
            UpdateList(result.Message?.Inbox);
        });
    }

    /// <summary>Shows <paramref name="value"/> (none: the empty text).</summary>
    internal void UpdateList(Inbox? value)
    {
        if (!this.IsAlive()) return;
        inbox = value;
        container!.DestroyChildren();
        if (value == null || value.Mail.Count == 0)
        {
            emptyText!.SetActive(true);
            SetCollecting(false);
            return;
        }
        emptyText!.SetActive(false);
        foreach (var mail in Sorted(value.Mail))
        {
            var entry = ObjectCopier.Instantiate(inboxEntryPrefab!, container);
            entry.SceneObject.SetActive(true);
            entry.SetMail(mail);
            entry.OnOpen += OpenMail;
        }
        SetCollecting(false);
    }

    void SetCollecting(bool on)
    {
        collectAllButton!.SetActive(!on && CanCollect);
        collectAllSpinner!.SetActive(on);
    }

    void OpenMail(IngameMail mail)
    {
        // a second tap in the frame the inbox closes would queue a second mail behind the first
        if (!this.IsAlive() || SceneObject.IsDestroyPending || IsDestroyPending) return;
        Hide();
        MailDialog.Show(mail);
    }

    public void CollectAll()
    {
        if (!CanCollect) return;
        if (!SyncController.ReadyForDispatch)
        {
            ToastController.ConnectionError();
            return;
        }
        SetCollecting(true);
        var request = new ClCollectMail();
        request.MailIds.Add(inbox!.Mail.Where(m => !m.Collected).Select(m => m.MailId));
        SyncController.Context!.Dispatcher.CollectMail.Dispatch(OnCollected, request);
    }

    internal void OnCollected(SyncRequestResult<SvCollectMailResponse> result)
    {
        // the answer may come after the dialog is gone: it then only shows its rewards
        bool alive = this.IsAlive();
        if (alive) SetCollecting(false);
        if (!result.Success)
        {
            ToastController.ConnectionError();
            return;
        }
        if (result.Message?.Rewards is { Stonks.Count: > 0 } rewards) QMPopupManager.QueueRewardPopup(rewards, false, false);
        if (alive && result.Message?.Inbox != null) UpdateList(result.Message.Inbox);
    }
}
