/*
 * Checks the order of mail in the inbox and how the inbox and mail dialogs behave around
 * collecting and opening mail. The two late-answer tests destroy the dialog, step the engine and
 * then call OnCollected themselves, in place of the network. What the player would see is read
 * from the recorded popups and toasts, and from the dialog manager.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests.Inbox;

/// <summary>The inbox's order and its collect-all answer.</summary>
[Collection(ProcessState.Collection)]
public sealed class InboxTests : ScreenFixture
{
    static IngameMail Mail(string id, long expiry, bool collected = false) => new() { MailId = id, Title = id, ExpiryDate = expiry, Collected = collected };

    [Fact]
    public void Collected_mail_sorts_last_whatever_its_expiry_and_equal_expiries_keep_the_servers_order()
    {
        // Expiry alone would put "old", with 1, first; being collected sends it behind the mail
        // with 500. "b" stays ahead of "a" because equal expiries keep the order given, not that
        // of their ids.
        var mail = new[] { Mail("old", 1, collected: true), Mail("b", 500), Mail("a", 500), Mail("soon", 100), Mail("done", 50, collected: true) };
        Assert.Equal(new[] { "soon", "b", "a", "old", "done" }, InboxDialog.Sorted(mail).Select(m => m.MailId));
    }

    [Fact]
    public void A_collect_all_answer_after_the_dialog_is_gone_still_shows_the_rewards_and_touches_nothing()
    {
        Offline(MainConfig(), Account());
        var canvas = ClientUi.Canvas("Dialogs", Boot(), 10);
        var dialog = AssetController.InstantiateAssetSync<InboxDialog>(InboxDialog.AssetKey, canvas.Transform)!;
        Step();
        var inbox = new QM.Data.Protocol.Inbox();
        inbox.Mail.Add(new[] { Mail("x", 10), Mail("y", 20, collected: true) });
        // One uncollected mail is enough to offer collect-all: "x" is open although "y" is already
        // collected.
        dialog.UpdateList(inbox);
        Assert.True(dialog.CanCollect && dialog.collectAllButton!.ActiveSelf);

        var rewards = new Rewards();
        rewards.Stonks.Add(new Stonk { Type = StonkType.Gold, Amount = 5 });
        var answer = new SvCollectMailResponse { Rewards = rewards, Inbox = new QM.Data.Protocol.Inbox() };
        // Destroyed and stepped before the answer is delivered, so OnCollected runs on a dialog
        // that is gone and must not rely on its scene objects.
        EngineObject.Destroy(dialog.SceneObject);
        Step();
        dialog.OnCollected(new SyncRequestResult<SvCollectMailResponse>(true, null, answer));
        Assert.Equal(new[] { QMPopupManager.RewardsKey }, Popups);

        // a failed answer only says so
        dialog.OnCollected(new SyncRequestResult<SvCollectMailResponse>(false, SyncRequestResult.ConnectionReset, null));
        // The failed answer carries no response, so the single popup is still the one from the
        // successful answer.
        Assert.Single(Popups);
        Assert.StartsWith("Can't perform action right now.", Toast(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_mail_closed_while_its_collect_is_under_way_still_shows_what_it_brought_and_opens_no_second_inbox()
    {
        Offline(MainConfig(), Account());
        var canvas = ClientUi.Canvas("Dialogs", Boot(), 10);
        var dialog = AssetController.InstantiateAssetSync<MailDialog>(MailDialog.AssetKey, canvas.Transform)!;
        Step();
        dialog.SetContext(new MailDialogContext { Mail = Mail("x", 10) });
        var rewards = new Rewards();
        rewards.Stonks.Add(new Stonk { Type = StonkType.Gold, Amount = 5 });
        EngineObject.Destroy(dialog.SceneObject);
        Step();
        dialog.OnCollected(new SyncRequestResult<SvCollectMailResponse>(true, null, new SvCollectMailResponse { Rewards = rewards }));
        Assert.Equal(new[] { QMPopupManager.RewardsKey }, Popups);
        // Gives an inbox queued by the answer time to open; without these steps the null check
        // below would prove little.
        Step(2);
        Assert.Null(ModalDialogManager.Maybe?.CurrentDialog);
    }

    [Fact]
    public void Two_entries_tapped_in_one_frame_open_one_mail()
    {
        Offline(MainConfig(), Account());
        Boot();
        InboxDialog.Show();
        Step(2);
        var dialog = Assert.IsType<InboxDialog>(ModalDialogManager.Maybe!.CurrentDialog);
        var inbox = new QM.Data.Protocol.Inbox();
        inbox.Mail.Add(new[] { Mail("x", 10), Mail("y", 20) });
        dialog.UpdateList(inbox);
        var entries = dialog.container!.SceneObject.GetComponentsInChildren<InboxEntry>();
        Assert.Equal(2, entries.Count);
        // No step runs between the two taps, so the second one comes while the first mail is still
        // waiting in the queue. That is why the queue is searched and not CurrentDialog.
        foreach (var entry in entries) entry.Open();
        Assert.Single(ModalDialogManager.Maybe.queue, d => d.AssetKey == MailDialog.AssetKey);
    }
}
