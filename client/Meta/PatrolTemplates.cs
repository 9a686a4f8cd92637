/*
 * Builds the patrol room, the patrol dialog and its bonus popup as object trees, and registers one
 * builder per asset key. The two UI builders follow the same path: they lay out rects, labels and
 * buttons, add the controller component with references to the parts it works with, and last bind
 * the buttons to its methods, since the component must exist before it can be bound. Both take
 * their item list from ProgressionTemplates.Rewards, so its size and hanging point matter to the
 * layouts here.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The patrol screens built in code: the watch post behind the dialog (a night-blue room with a
/// window on the dark, a radar mast and the duty desk), the dialog over its lower half, and the
/// bonus popup.
/// </summary>
public static class PatrolTemplates
{
    /// <summary>
    /// Passes the builders themselves, not their results, so this method creates no screen objects.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(PatrolSet.AssetKey, BuildSet);
        assets.RegisterTemplate(PatrolDialog.AssetKey, BuildDialog);
        assets.RegisterTemplate(PatrolBonusPopup.AssetKey, BuildBonus);
    }

    static PatrolSet BuildSet(Transform? parent)
    {
        // Room gives back two things: the set component, which is returned at the end, and the
        // props builder that gathers the furniture added below.
        var (set, props) = BackdropSets.Room<PatrolSet>(parent, PatrolSet.AssetKey, QMColor.MdBlueGrey800, QMColor.CustomBlue800, QMColor.MdLightBlue200,
            new Color(0.8f, 0.9f, 1f), (QMColor.MdBlue300, QMColor.CustomBlue800, QMColor.MdBlueGrey800));
        // the window on the night with its stars, framed in the trim
        props.Box(new Vector3(0, 2.1f, 3.08f), new Vector3(4.2f, 1.4f, 0.04f), QMColor.MdBlue900)
             .Box(new Vector3(0, 2.83f, 3.06f), new Vector3(4.4f, 0.08f, 0.06f), QMColor.MdLightBlue200)
             .Box(new Vector3(0, 1.37f, 3.06f), new Vector3(4.4f, 0.08f, 0.06f), QMColor.MdLightBlue200);
        // Each star is centred at z 3.05 and 0.02 deep, so its back lies at 3.06, exactly where
        // the window pane (3.08, 0.04 deep) begins. Moved further back, the stars would sink into
        // the pane. Their x and y must also stay inside the pane, which spans -2.1 to 2.1 and 1.4
        // to 2.8.
        foreach (var (x, y) in new[] { (-1.6f, 2.5f), (-0.7f, 2.2f), (0.3f, 2.6f), (1.1f, 1.9f), (1.7f, 2.45f), (-1.2f, 1.75f) })
            props.Box(new Vector3(x, y, 3.05f), new Vector3(0.05f, 0.05f, 0.02f), QMColor.MdYellow100);
        // the duty desk with its two monitors
        props.Box(new Vector3(-1.3f, 0.45f, 1.9f), new Vector3(1.8f, 0.9f, 0.8f), QMColor.MdBlueGrey600)
             .Box(new Vector3(-1.7f, 1.2f, 2.05f), new Vector3(0.7f, 0.5f, 0.06f), QMColor.MdGreen300)
             .Box(new Vector3(-0.9f, 1.2f, 2.05f), new Vector3(0.7f, 0.5f, 0.06f), QMColor.MdLightBlue200);
        // the radar mast with its dish and beacon
        props.Column(new Vector3(1.8f, 0, 2.2f), 2.2f, 0.08f, QMColor.MdBlueGrey400)
             .Box(new Vector3(1.8f, 2.25f, 2.1f), new Vector3(0.9f, 0.5f, 0.08f), QMColor.MdGrey200, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f))
             .Ball(new Vector3(1.8f, 2.6f, 2.2f), new Vector3(0.14f, 0.14f, 0.14f), QMColor.MdRed500);
        BackdropSets.Crate(props, new Vector3(2.4f, 0, 1.2f), 0.6f, QMColor.CustomGreen800);
        // Props takes the gathered shapes together with the set, so add any new shape above this
        // call.
        BackdropSets.Props(set, props, PatrolSet.AssetKey);
        return set;
    }

    static PatrolDialog BuildDialog(Transform? parent)
    {
        var root = UiFactory.Stretched(nameof(PatrolDialog), parent!);
        var strip = ClientUi.Anchored("Heading", root.Transform, new Vector2(0, 170), 0.5f, 1f, Vector2.Zero);
        // The two anchors now span the parent's whole top edge. With the anchors apart in x, a
        // SizeDelta.x of 0 means the full parent width; in y they coincide, so 170 stays the
        // height.
        strip.AnchorMin = new Vector2(0, 1);
        strip.AnchorMax = new Vector2(1, 1);
        strip.SizeDelta = new Vector2(0, 170);
        // The with expression makes a changed copy, so the shared Night colour keeps its own
        // alpha. The backdrop is no raycast target and therefore does not catch taps.
        UiFactory.Image(strip, ClientUi.Night with { A = 0.85f }).RaycastTarget = false;
        ClientUi.Text("Title", strip.Transform, new Vector2(900, 110), new Vector2(0, 10), "PATROL", 80, ClientUi.TextColor);
        ClientUi.Band("Band", strip.Transform, new Vector2(360, 10), new Vector2(0, -70), ClientUi.Accent);

        var panel = ClientUi.Anchored("Panel", root.Transform, new Vector2(980, 840), 0.5f, 0f, new Vector2(0, 200));
        UiFactory.Image(panel, ClientUi.Panel).RaycastTarget = false;
        // Flush with the panel's top edge: half of the height 840 is 420, less half of the band's
        // 8 gives 416. Change the panel height and this offset must follow.
        ClientUi.Band("Band", panel.Transform, new Vector2(980, 8), new Vector2(0, 416), ClientUi.Accent);
        // Everything that depends on patrol data hangs under this one object, so a single
        // SetActive shows or hides it all.
        var content = UiFactory.Stretched("Content", panel.Transform);
        ClientUi.Text("Caption", content.Transform, new Vector2(800, 50), new Vector2(0, 360), "Time on patrol", 36, ClientUi.Muted);
        var timer = ClientUi.Text("Timer", content.Transform, new Vector2(800, 110), new Vector2(0, 290), "", 96, ClientUi.TextColor);
        // The two tiles are 420 wide and centred at -230 and 230, so they cover -440 to -20 and 20
        // to 440, with a gap of 40 between them.
        var credits = Rate(content.Transform, "Credits", "Credits", new Vector2(-230, 190));
        var xp = Rate(content.Transform, "Experience", "Experience", new Vector2(230, 190));
        ClientUi.Text("AccruedCaption", content.Transform, new Vector2(800, 50), new Vector2(0, 110), "Gathered so far", 36, ClientUi.Muted);
        var rewards = ProgressionTemplates.Rewards(content.Transform, 80);
        var claim = ClientUi.Button("Claim", content.Transform, new Vector2(520, 120), new Vector2(0, -220), "Claim", ButtonColor.FLAT_AFFIRMATIVE, 50);
        var bonus = ClientUi.Button("Bonus", content.Transform, new Vector2(420, 100), new Vector2(0, -345), "Patrol bonus", ButtonColor.FLAT_GOLD, 42);
        var badge = CombatScreens.Badge(bonus.Transform);
        // The dialog starts with its content hidden and its spinner showing. The spinner is a
        // child of the panel, not of the content, because an inactive parent would hide it too.
        content.SceneObject.SetActive(false);
        var spinner = Spinner.Build(panel.Transform, new Vector2(0, 0), 120);

        // The references are filled in by the callback, while the variable dialog is usable only
        // after AddComponent returns; that is why the listeners are added below and not in the
        // callback.
        var dialog = root.SceneObject.AddComponent<PatrolDialog>(d =>
        {
            d.rewards = rewards;
            d.timer = timer;
            d.claimButton = claim;
            d.creditsValue = credits;
            d.xpValue = xp;
            d.contentPanel = content.SceneObject;
            d.spinner = spinner.SceneObject;
            d.bonusBadge = badge;
        });
        claim.onClick?.AddListener(dialog.Claim);
        bonus.onClick?.AddListener(dialog.ShowBonus);
        // Attached to the root and not to the content, so hiding the content does not take the way
        // back with it.
        ShellTemplates.BottomButton(root, "Back", ButtonColor.FLAT_BASIC, dialog.Back);
        return dialog;
    }

    /// <summary>
    /// Builds one tile and returns only its value label, which starts empty; the caption is fixed.
    /// Inside the 420 wide tile the caption covers -195 to 5 and the value 10 to 200, so the two
    /// texts cannot run into each other unless a label overflows its box.
    /// </summary>
    static Label Rate(Transform parent, string name, string caption, Vector2 at)
    {
        var rt = UiFactory.Rect(name, parent, new Vector2(420, 90), at);
        UiFactory.Image(rt, ClientUi.Night with { A = 0.5f }).RaycastTarget = false;
        ClientUi.Text("Caption", rt.Transform, new Vector2(200, 60), new Vector2(-95, 0), caption, 32, ClientUi.Muted, TextAnchor.MiddleLeft);
        return ClientUi.Text("Value", rt.Transform, new Vector2(190, 60), new Vector2(105, 0), "", 40, ClientUi.TextColor, TextAnchor.MiddleRight);
    }

    static PatrolBonusPopup BuildBonus(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, nameof(PatrolBonusPopup), new Vector2(900, 940), "PATROL BONUS");
        ClientUi.Text("Subtitle", box.Transform, new Vector2(780, 60), new Vector2(0, 330), "Extra supplies for your patrol:", 36, ClientUi.Muted);
        var rewards = ProgressionTemplates.Rewards(box.Transform, 290);
        var timer = ClientUi.Text("Timer", box.Transform, new Vector2(780, 80), new Vector2(0, -60), "", 46, QMColor.MdAmber300);
        // The buttons sit 60 above this rect's centre at -120, which puts them at -60 in the box.
        // The timer and the loading spinner are centred at -60 as well, so these three would be
        // drawn over one another if shown together.
        var buttons = UiFactory.Rect("Buttons", box.Transform, new Vector2(800, 300), new Vector2(0, -120));
        var gold = CurrencyWidgets.Button(buttons.Transform, new Vector2(360, 100), ButtonColor.FLAT_GOLD);
        // The currency button's factory call takes no position, so it is placed afterwards. At
        // -200 it mirrors the ad panel at 200, leaving 40 between the two.
        gold.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-200, 60);
        // The wrapper has the size of the button inside it. The popup receives both, so the offer
        // as a whole can be switched apart from the button.
        var adPanel = UiFactory.Rect("AdPanel", buttons.Transform, new Vector2(360, 100), new Vector2(200, 60));
        var ad = ClientUi.Button("Ad", adPanel.Transform, new Vector2(360, 100), Vector2.Zero, AdOffer.FreeText, ButtonColor.FLAT_BASIC, 44);
        var loading = Spinner.Build(box.Transform, new Vector2(0, -60), 100);
        // Hidden from the start, unlike the dialog's spinner, because the popup's buttons are
        // active when it is built.
        loading.SceneObject.SetActive(false);
        var cancel = ClientUi.Button("Cancel", box.Transform, new Vector2(360, 100), new Vector2(0, -380), "Close", ButtonColor.FLAT_RED, 42);
        var popup = root.SceneObject.AddComponent<PatrolBonusPopup>(p =>
        {
            p.rewards = rewards;
            p.loading = loading.SceneObject;
            p.adPanel = adPanel.SceneObject;
            p.claimAdButton = ad;
            p.claimGoldButton = gold;
            p.timer = timer;
            // The lists group whole objects: the buttons rect stands for both claim buttons, and a
            // new button placed under it is covered without touching the list.
            p.waitingList = new[] { timer.SceneObject };
            p.readyList = Array.Empty<SceneObject>();
            p.loadingList = new[] { buttons.SceneObject };
        });
        gold.onClick?.AddListener(popup.ClaimGold);
        ad.onClick?.AddListener(popup.ClaimAd);
        cancel.onClick?.AddListener(popup.Cancel);
        return popup;
    }
}
