/*
 * Builds the object trees of the two mail dialogs and registers a builder for each under its
 * dialog's asset key. Each builder lays out fixed-size widgets around their parent's centre, then
 * adds the dialog component, hands it the widgets through its fields, and connects the buttons
 * last because their handlers are methods of that component. The inbox also carries a hidden
 * entry, which InboxDialog copies once for each mail and fills through InboxEntry.SetMail.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The inbox and mail dialogs built in code: a scrolling list of mail entries, and one mail with its rewards.</summary>
public static class InboxTemplates
{
    /// <summary>
    /// InboxDialog.Show queues its dialog by the same key constant, so each key must stay paired
    /// with the builder that returns its dialog type.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(InboxDialog.AssetKey, BuildInbox);
        assets.RegisterTemplate(MailDialog.AssetKey, BuildMail);
    }

    static InboxDialog BuildInbox(Transform? parent)
    {
        var root = ShellTemplates.Screen(parent, nameof(InboxDialog), "INBOX", 80);
        var scroll = UiFactory.ScrollView("Mail", root.Transform, new Vector2(1000, 1240), ClientUi.Panel, horizontal: false, vertical: true);
        scroll.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 60);
        var content = scroll.Content!;
        content.SceneObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 16; v.Padding = new Padding(20, 20, 20, 20); v.ChildAlignment = TextAnchor.UpperCenter; });
        // The content's height follows the stacked entries, which gives the list its scroll range;
        // its width is left alone.
        content.SceneObject.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.Unconstrained; f.VerticalFit = FitMode.PreferredSize; });
        var empty = ClientUi.Text("Empty", root.Transform, new Vector2(800, 120), new Vector2(0, 200), "No mail right now.\nNews and gifts from the command arrive here.", 40, ClientUi.Muted);
        // Starts hidden so that it can't show beside the loading spinner; InboxDialog.UpdateList
        // shows it once an answer holds no mail.
        empty.SceneObject.SetActive(false);
        var loading = Spinner.Build(root.Transform, new Vector2(0, 200), 110);
        var collect = ClientUi.Button("CollectAll", root.Transform, new Vector2(460, 110), new Vector2(0, -670), "Collect all", ButtonColor.FLAT_AFFIRMATIVE, 46);
        // Shares the button's centre, since InboxDialog.SetCollecting shows at most one of the
        // two.
        var collecting = Spinner.Build(root.Transform, new Vector2(0, -670), 90);
        collecting.SceneObject.SetActive(false);
        // InboxDialog uses these fields without null checks as soon as it appears, so a widget
        // left out here fails on opening.
        var dialog = root.SceneObject.AddComponent<InboxDialog>(d =>
        {
            d.container = content.Transform;
            d.emptyText = empty.SceneObject;
            d.loadingSpinner = loading.SceneObject;
            // The entry template hangs under the root, not the scroll content: InboxDialog
            // destroys the container's children on every refresh and would take the template with
            // them.
            d.inboxEntryPrefab = BuildEntry(root.Transform);
            d.collectAllButton = collect.SceneObject;
            d.collectAllSpinner = collecting.SceneObject;
        });
        collect.onClick?.AddListener(dialog.CollectAll);
        ShellTemplates.BottomButton(root, "Close", ButtonColor.FLAT_BASIC, dialog.Hide);
        return dialog;
    }

    static InboxEntry BuildEntry(Transform parent)
    {
        var rt = UiFactory.Rect("InboxEntry", parent, new Vector2(950, 190));
        UiFactory.Image(rt, QMColor.MdBlueGrey800).RaycastTarget = false;
        // Centred 471 left of the middle, the 8-wide band spans -475 to -467, flush with the left
        // edge of the 950-wide entry.
        ClientUi.Band("Band", rt.Transform, new Vector2(8, 190), new Vector2(-471, 0), ClientUi.Accent);
        // Covers the whole entry, so a tap anywhere opens the mail. InboxEntry.OnCreated adds the
        // click listener, so none is added here.
        var open = ClientUi.Button("Open", rt.Transform, new Vector2(950, 190), Vector2.Zero, "", ButtonColor.FLAT_TRANSPARENT, 10);
        // The text column spans -440 to 120 and the rewards 150 to 450, so the two don't overlap.
        var title = ClientUi.Text("Title", rt.Transform, new Vector2(560, 60), new Vector2(-160, 50), "", 40, ClientUi.TextColor, TextAnchor.MiddleLeft);
        var received = ClientUi.Text("Received", rt.Transform, new Vector2(560, 44), new Vector2(-160, -10), "", 30, ClientUi.Muted, TextAnchor.MiddleLeft);
        var expires = ClientUi.Text("Expires", rt.Transform, new Vector2(560, 44), new Vector2(-160, -55), "", 30, QMColor.MdAmber300, TextAnchor.MiddleLeft);
        // The labels lie over the open button and would otherwise catch its taps.
        foreach (var l in new[] { title, received, expires }) l.RaycastTarget = false;
        var listRt = UiFactory.Rect("Rewards", rt.Transform, new Vector2(300, 170), new Vector2(300, 0));
        listRt.Pivot = new Vector2(0.5f, 0.5f);
        var list = listRt.SceneObject.AddComponent<StonkList>(l =>
        {
            l.rewardContainer = listRt;
            l.useNewRendering = true;
            l.numColumns = 3;
            l.drawSize = StonkDrawSize.Half;
            l.alignment = StonkListAlignment.TopCenter;
            l.animateStonks = false;
        });
        // Created after the texts and rewards so that it dims them, and half transparent so that
        // they stay readable.
        var fade = UiFactory.Image(UiFactory.Stretched("Fade", rt.Transform), ClientUi.Night with { A = 0.55f });
        // Collected mail must still open, so the fade lets taps through to the button.
        fade.RaycastTarget = false;
        var badge = CombatScreens.Badge(rt.Transform, 40);
        var entry = rt.SceneObject.AddComponent<InboxEntry>(e =>
        {
            e.titleLabel = title;
            e.expiresLabel = expires;
            e.receivedLabel = received;
            e.fade = fade.SceneObject;
            e.badge = badge.SceneObject;
            e.stonkList = list;
            e.openButton = open;
        });
        // Only the copies are seen: InboxDialog.UpdateList activates each one after instantiating
        // it.
        rt.SceneObject.SetActive(false);
        return entry;
    }

    static MailDialog BuildMail(Transform? parent)
    {
        var root = ShellTemplates.Screen(parent, nameof(MailDialog), "MAIL", 80);
        var panel = UiFactory.Rect("Panel", root.Transform, new Vector2(960, 1180), new Vector2(0, 40));
        UiFactory.Image(panel, ClientUi.Panel).RaycastTarget = false;
        // Half the panel's height is 590, so a band 8 high centred at 586 ends exactly at the top
        // edge.
        ClientUi.Band("Band", panel.Transform, new Vector2(960, 8), new Vector2(0, 586), ClientUi.Accent);
        var title = ClientUi.Text("Title", panel.Transform, new Vector2(880, 90), new Vector2(0, 510), "", 52, ClientUi.TextColor);
        var received = ClientUi.Text("Received", panel.Transform, new Vector2(880, 44), new Vector2(0, 445), "", 30, ClientUi.Muted);
        var text = ClientUi.Text("Text", panel.Transform, new Vector2(860, 420), new Vector2(0, 190), "", 38, QMColor.MdGrey100, TextAnchor.UpperLeft);
        var list = ProgressionTemplates.Rewards(panel.Transform, -60);
        var collected = ClientUi.Text("Collected", panel.Transform, new Vector2(600, 70), new Vector2(0, -150), "Collected", 44, QMColor.MdGreen300);
        var expires = ClientUi.Text("Expires", panel.Transform, new Vector2(880, 44), new Vector2(0, -400), "", 30, QMColor.MdAmber300);
        var collect = ClientUi.Button("Collect", panel.Transform, new Vector2(460, 120), new Vector2(0, -500), "Collect", ButtonColor.FLAT_AFFIRMATIVE, 50);
        // Takes the collect button's place at the same centre, so both showing at once would
        // overlap.
        var spinner = Spinner.Build(panel.Transform, new Vector2(0, -500), 100);
        var dialog = root.SceneObject.AddComponent<MailDialog>(d =>
        {
            d.titleLabel = title;
            d.textLabel = text;
            d.expiresLabel = expires;
            d.receivedLabel = received;
            d.collectedLabel = collected.SceneObject;
            d.stonkList = list;
            d.collectButton = collect.SceneObject;
            d.collectSpinner = spinner.SceneObject;
        });
        collect.onClick?.AddListener(dialog.Collect);
        ShellTemplates.BottomButton(root, "Back", ButtonColor.FLAT_BASIC, dialog.Close);
        return dialog;
    }
}
