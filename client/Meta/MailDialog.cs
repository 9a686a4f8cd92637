/*
 * Shows one mail and collects its rewards through the server. Show queues the dialog with a
 * MailDialogContext, and SetContext keeps that mail and fills the widgets from it. Collect sends
 * the mail's id, and OnCollected handles the answer, which may arrive after the dialog has closed.
 * Close, which a successful collect also calls, hides the dialog and opens the inbox.
 */
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One mail ("ui_dialog/mail"): its title, text, dates and rewards, which Collect takes; it goes
/// back to the inbox when closed or collected.
/// </summary>
public sealed class MailDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/mail";

    public Label? titleLabel;
    public Label? textLabel;
    public Label? expiresLabel;
    public Label? receivedLabel;
    public SceneObject? collectedLabel;
    public StonkList? stonkList;
    public SceneObject? collectButton;
    public SceneObject? collectSpinner;

    private IngameMail? mail;

    public IngameMail? Mail => mail;

    public static void Show(IngameMail mail) => ModalDialogManager.QueueAsset(AssetKey, new MailDialogContext { Mail = mail });

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BaseDialogContext? context)
    {
        // The pattern also rejects a context whose Mail is null, so the widgets are only filled
        // from a real mail.
        if (context is not MailDialogContext { Mail: { } value })
        {
            Hide();
            return;
        }
        mail = value;
        titleLabel!.SetPlainText(value.Title);
        textLabel!.SetPlainText(value.Text);
        if (value.Collected) stonkList!.Clear();
        else stonkList!.FromRewards(value.Rewards);
        expiresLabel!.Text = MailDates.Expires(value.ExpiryDate);
        receivedLabel!.Text = MailDates.Received(value.ReceivedDate);
        collectedLabel!.SetActive(value.Collected);
        SetCollecting(false);
    }

    /// <summary>
    /// Swaps the button for the spinner. The button also needs an uncollected mail, so a collected
    /// one shows neither when on is false; SetContext must therefore store the mail before calling
    /// this.
    /// </summary>
    void SetCollecting(bool on)
    {
        collectButton!.SetActive(!on && mail is { Collected: false });
        collectSpinner!.SetActive(on);
    }

    public override void WillAppear()
    {
        base.WillAppear();
        MainMenuCanvases.Hide();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }

    public void Collect()
    {
        if (mail == null) return;
        if (!SyncController.ReadyForDispatch)
        {
            ToastController.ConnectionError();
            return;
        }
        // Hiding the button before the dispatch keeps a second tap from sending the same mail
        // again while the answer is pending.
        SetCollecting(true);
        var request = new ClCollectMail();
        request.MailIds.Add(mail.MailId);
        SyncController.Context!.Dispatcher.CollectMail.Dispatch(OnCollected, request);
    }

    internal void OnCollected(SyncRequestResult<SvCollectMailResponse> result)
    {
        // the mail may have been closed while its collect was under way: the rewards it brought are
        // still shown, and the inbox that the close brought back is left as it is
        bool alive = this.IsAlive();
        if (alive) SetCollecting(false);
        if (!result.Success)
        {
            if (alive) ToastController.ConnectionError();
            return;
        }
        // A missing message, null rewards or an empty list skip the popup, but the dialog still
        // closes because the collect itself succeeded.
        if (result.Message?.Rewards is { Stonks.Count: > 0 } rewards) QMPopupManager.QueueRewardPopup(rewards, false, false);
        if (alive) Close();
    }

    public void Close()
    {
        Hide();
        InboxDialog.Show();
    }
}
