/*
 * Seeds three mails through the server's control, then collects them through the inbox dialog and
 * compares the gold shown with the gold stored. The mails must be sent before the inbox opens,
 * since the first wait counts them together with the welcome mail. Gold is measured against a
 * balance read before the first collect, so the checks do not depend on the fixture's amount.
 * After each reward popup is closed, the flow goes on in the inbox.
 */
using System.Text.Json.Nodes;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// Seeded mail beside the welcome mail (one collected, two not): a single mail is collected from its
/// dialog, then collect all takes the rest.
/// </summary>
static class InboxFlow
{
    [MetaFlow("inbox", Account = "menu")]
    static void Run(FlowSession s)
    {
        // The collected mail gets the earliest expiry, one hour against two and three. Sorted by
        // expiry alone it would come first, so finding it last shows that the collected state
        // outranks expiry.
        Mail(s, "Old orders", 50, collected: true, expiresInMs: 3_600_000);
        Mail(s, "Supply drop", 120, collected: false, expiresInMs: 7_200_000);
        Mail(s, "Field bonus", 80, collected: false, expiresInMs: 10_800_000);
        long gold = s.StoredState().Currencies.Currency["gold"];

        s.Click("MainMenu/Pages/PageRoot/CombatMenuPage/Features/Inbox", "tap Inbox on the combat page");
        var inbox = WaitInbox(s, 4);
        var entries = Entries(inbox);
        s.Expect(entries.Select(e => e.Mail!.Title).SequenceEqual(new[] { "Supply drop", "Field bonus", "Welcome, soldier!", "Old orders" }),
            "uncollected mail first by expiry, the collected one last (" + string.Join(", ", entries.Select(e => e.Mail!.Title)) + ")");
        s.Expect(entries[3].fade!.ActiveSelf && !entries[3].badge!.ActiveSelf && entries[0].badge!.ActiveSelf, "the collected mail is faded without a badge");

        s.Click(entries[0].openButton!.GetComponent<RectTransform>()!, "open \"Supply drop\"");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is MailDialog { Mail.Title: "Supply drop" }, "the mail dialog shows the mail");
        var mail = (MailDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        s.WaitForText("The command sends: Supply drop");
        s.Click(mail.collectButton!.GetComponent<RectTransform>()!, "collect the mail");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the mail's gold");
        s.Expect(s.StoredState().Currencies.Currency["gold"] == gold + 120, "the server paid the mail's 120 gold");
        ShopFlow.Close(s, "Box/Ok");
        // The dialog is looked up again after the popup closes, so the steps below work on the
        // inbox that is open now.
        inbox = WaitInbox(s, 4);
        s.WaitFor(() => Entries(inbox).Count(e => e.Mail!.Collected) == 2, "back in the inbox, the mail is collected");

        s.Click(inbox.collectAllButton!.GetComponent<RectTransform>()!, "collect all");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the rest");
        var shown = (PopupManager.Maybe!.current!.Context as RewardPopupContext)?.Rewards;
        // Only gold is summed. A popup without a reward context gives 0, so the check below fails
        // with its message instead of a null error.
        long shownGold = shown?.Stonks.Where(st => st.Type == QM.Data.Stonks.StonkType.Gold).Sum(st => st.Amount) ?? 0;
        // The 180 is 80 from "Field bonus" plus 100 from the welcome mail; with the 120 collected
        // earlier the balance has risen by 300. The 50 of "Old orders" must not be paid.
        s.Expect(shownGold == 180 && s.StoredState().Currencies.Currency["gold"] == gold + 300,
            "collect all took the two uncollected mails' 180 gold (" + shownGold + " shown)");
        ShopFlow.Close(s, "Box/Ok");
        s.WaitFor(() => Entries(inbox).All(e => e.Mail!.Collected) && !inbox.collectAllButton.ActiveSelf, "the list updates: every mail collected, nothing to collect");
    }

    /// <summary>
    /// Sends a mail with a gold reward to the player; a refused command fails the flow. The text
    /// repeats the title, which lets the flow recognise the opened mail by its body.
    /// </summary>
    static void Mail(FlowSession s, string title, long gold, bool collected, long expiresInMs) => s.Command(new JsonObject
    {
        ["cmd"] = "mail",
        ["player"] = s.PlayerId,
        ["title"] = title,
        ["text"] = "The command sends: " + title,
        ["rewards"] = new JsonObject { ["stonks"] = new JsonArray(new JsonObject { ["type"] = "STONKTYPE_GOLD", ["amount"] = gold }) },
        ["expires_in_ms"] = expiresInMs,
        ["collected"] = collected,
    });

    /// <summary>
    /// Waiting for the entry count as well as the dialog ensures the rows are filled before a
    /// caller indexes them, and makes the cast below hold.
    /// </summary>
    static InboxDialog WaitInbox(FlowSession s, int count)
    {
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is InboxDialog d && Entries(d).Count == count, "the inbox lists " + count + " mails");
        return (InboxDialog)ModalDialogManager.Maybe!.CurrentDialog!;
    }

    /// <summary>
    /// Rows about to be destroyed or without a mail are left out, so a list being rebuilt is not
    /// counted twice. Callers rely on the order of the rows.
    /// </summary>
    static List<InboxEntry> Entries(InboxDialog dialog) =>
        dialog.container!.SceneObject.GetComponentsInChildren<InboxEntry>().Where(e => !e.SceneObject.IsDestroyPending && e.Mail != null).ToList();
}
