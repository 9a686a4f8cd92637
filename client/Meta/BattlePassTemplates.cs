/*
 * Builds the battle pass dialog and registers it under the key that BattlePassDialog.Show queues.
 * Build lays out the heading, the list and the spinner, then adds the dialog component and hands
 * it these parts together with one hidden template each for a reward row, the skip row and the
 * padding. The dialog later copies those templates into the list whenever it takes a new state.
 * Texts start empty or as placeholders, because the dialog and its rows fill them at run time.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The battle pass dialog's template, built in code: the season's heading, the two tracks over a
/// list of levels (premium on the left, free on the right) and the skip row under the level reached.
/// </summary>
public static class BattlePassTemplates
{
    public static void Register(AssetRegistry assets) => assets.RegisterTemplate(BattlePassDialog.AssetKey, Build);

    static BattlePassDialog Build(Transform? parent)
    {
        var root = ShellTemplates.Screen(parent, "BattlePassDialog", "BATTLE PASS");
        // The season and points labels in this panel are written by UpdateState. The timer is
        // written each frame once a state has arrived.
        var info = ClientUi.Anchored("Season", root.Transform, new Vector2(1000, 190), 0.5f, 1f, new Vector2(0, -230));
        UiFactory.Image(info, ClientUi.Panel);
        var season = ClientUi.Text("Season", info.Transform, new Vector2(460, 60), new Vector2(-240, 45), "", 46, ClientUi.TextColor, TextAnchor.MiddleLeft);
        var timer = ClientUi.Text("Timer", info.Transform, new Vector2(460, 50), new Vector2(240, 45), "", 34, QMColor.MdAmber300, TextAnchor.MiddleRight);
        // the points explain themselves through a round info mark in front of them
        var infoButton = ClientUi.Button("Info", info.Transform, new Vector2(56, 56), new Vector2(-440, -40), "", ButtonColor.FLAT_TRANSPARENT, 36);
        var mark = UiFactory.Image(UiFactory.Stretched("Mark", infoButton.Transform), QMColor.MdLightBlue200, AssetController.LoadAssetSync<Sprite>("ui/badge"));
        // The mark covers the whole button, so it must not catch the pointer itself; the click
        // belongs to the button beneath.
        mark.RaycastTarget = false;
        UiFactory.Label(UiFactory.Stretched("Letter", mark.Transform), "i", 36, ClientUi.Night);
        var points = ClientUi.Text("Points", info.Transform, new Vector2(420, 50), new Vector2(-190, -40), "", 36, ClientUi.Muted, TextAnchor.MiddleLeft);
        // Built visible; the dialog switches it each frame to match whether the account holds the
        // pass.
        var owned = ClientUi.Anchored("Owned", info.Transform, new Vector2(300, 64), 0.5f, 0.5f, new Vector2(300, -40));
        UiFactory.Image(owned, QMColor.ButtonBackgroundColor(ButtonColor.FLAT_EPIC));
        ClientUi.Text("Text", owned.Transform, new Vector2(290, 56), Vector2.Zero, "PASS ACTIVE", 32, ClientUi.TextColor);
        ClientUi.Text("Premium", root.Transform, new Vector2(300, 50), new Vector2(-310, 440), "PASS", 34, QMColor.MdPurple300);
        ClientUi.Text("Free", root.Transform, new Vector2(300, 50), new Vector2(310, 440), "FREE", 34, ClientUi.Muted);

        // The height goes with BattlePassDialog.VisibleLevels, which is 4: four reward rows of 230
        // take 920 of the 1140, while five would need 1150. Check that constant when changing the
        // list's or the row's height, since the first scroll position is computed from it.
        var list = MetaWidgets.List("Levels", root.Transform, new Vector2(1000, 1140), new Vector2(0, -170), 14);
        var spinner = Spinner.Build(root.Transform, new Vector2(0, -100), 120);
        var dialog = root.SceneObject.AddComponent<BattlePassDialog>(d =>
        {
            d.loadingSpinner = spinner.SceneObject;
            d.timer = timer;
            d.seasonLabel = season;
            d.pointsLabel = points;
            // UpdateState destroys all children of this container before it adds rows. The
            // templates below therefore hang on the root; inside the container they would be lost
            // with the first state.
            d.container = list.Content!.Transform;
            d.rewardRowPrefab = BuildRewardRow(root.Transform);
            d.progressRowPrefab = BuildProgressRow(root.Transform);
            d.paddingPrefab = MetaWidgets.Padding(root.Transform, 60);
            d.battlePassOwned = owned.SceneObject;
            d.scrollRect = list;
        });
        // Added after the component, since the handlers for the info mark and the Close button are
        // methods of the dialog instance.
        infoButton.onClick?.AddListener(dialog.ShowInfoToast);
        ShellTemplates.BottomButton(root, "Close", ButtonColor.FLAT_GOLD, dialog.Hide);
        return dialog;
    }

    /// <summary>
    /// Builds the hidden template of one level. With x measured from the row's centre, the 960 wide
    /// row runs from -480 to 480: the premium tint covers -480 to -80, the level badge -55 to 55,
    /// and the tracks sit at -280 and 280.
    /// </summary>
    static BattlePassRewardRow BuildRewardRow(Transform parent)
    {
        var rt = UiFactory.Rect("Level", parent, new Vector2(960, 230));
        UiFactory.Image(rt, QMColor.MdBlueGrey800);
        var premiumSide = UiFactory.Rect("PremiumSide", rt.Transform, new Vector2(400, 230), new Vector2(-280, 0));
        UiFactory.Image(premiumSide, QMColor.MdPurple300 with { A = 0.12f }).RaycastTarget = false;
        var badge = UiFactory.Rect("Level", rt.Transform, new Vector2(110, 110));
        UiFactory.Image(badge, ClientUi.Accent, AssetController.LoadAssetSync<Sprite>("ui/badge")).RaycastTarget = false;
        var levelText = UiFactory.Label(UiFactory.Stretched("Number", badge.Transform), "1", 50, ClientUi.Night);
        var left = Track(rt.Transform, "Premium", -280);
        var right = Track(rt.Transform, "Free", 280);
        // Left is premium and right is free throughout. BattlePassRewardRow relies on this
        // pairing, so a swapped part would show one track's claim on the other.
        var row = rt.SceneObject.AddComponent<BattlePassRewardRow>(r =>
        {
            r.levelText = levelText;
            r.battlePassCheckmark = left.Checkmark;
            r.battlePassButton = left.Button;
            r.freePassCheckmark = right.Checkmark;
            r.freePassButton = right.Button;
            r.leftLock = left.Lock;
            r.rightLock = right.Lock;
            r.leftBadge = left.Badge;
            r.rightBadge = right.Badge;
            r.rewardNameLeft = left.Name;
            r.rewardNameRight = right.Name;
            r.pulseAnimRight = right.Pulse;
            r.pulseAnimLeft = left.Pulse;
        });
        // Stays inactive as a template; UpdateState activates each copy.
        rt.SceneObject.SetActive(false);
        return row;
    }

    readonly record struct TrackParts(UIButtonSmall Button, SceneObject Checkmark, SceneObject Lock, UIBadge Badge, Label Name, PulseAnim Pulse);

    /// <summary>
    /// Builds one track around x. Lock and badge are children of the button and vanish with it once
    /// the reward is claimed. The tick and the name are children of the row: the tick has to show
    /// when the button is gone, and the row hides the name separately.
    /// </summary>
    static TrackParts Track(Transform row, string name, float x)
    {
        var button = IconButton(name, row, new Vector2(170, 150), new Vector2(x, 22));
        var lockMark = MetaWidgets.Icon("Lock", button.Transform, MetaArt.LockKey, new Vector2(60, 60), new Vector2(60, -48), QMColor.MdGrey200).SceneObject;
        var badge = CombatScreens.Badge(button.Transform, 36);
        var label = ClientUi.Text("Name", row, new Vector2(380, 50), new Vector2(x, -85), "", 32, ClientUi.TextColor);
        var check = MetaWidgets.Checkmark(row, new Vector2(x, 10), 110);
        return new TrackParts(button, check, lockMark, badge, label, MetaWidgets.Beat(button.SceneObject));
    }

    /// <summary>A button showing a reward's icon on the body colour of the reward's grade.</summary>
    static UIButtonSmall IconButton(string name, Transform parent, Vector2 size, Vector2 at)
    {
        var rt = UiFactory.Rect(name, parent, size, at);
        var so = rt.SceneObject;
        // The hit area sits on the root, while the drawing sits on a child body that serves as the
        // sidecar's scale root.
        so.AddComponent<HitArea>();
        var body = UiFactory.Stretched("Body", rt.Transform);
        // the grade's colour frames a dark plate, so a light grade reads as a rim and not a blank square
        var image = UiFactory.Image(body, QMColor.ButtonBackgroundColor(ButtonColor.WHITE));
        // An inset of 7 on each side leaves a 156 by 136 plate on a 170 by 150 button, with the
        // rim showing the grade.
        var plate = UiFactory.Stretched("Plate", body.Transform, 7, 7, 7, 7);
        UiFactory.Image(plate, ClientUi.Night).RaycastTarget = false;
        var icon = UiFactory.Image(UiFactory.Stretched("Icon", body.Transform, 24, 14, 24, 14), Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The button's own transition is off, so the body's colour is left to the sidecar.
        var button = so.AddComponent<Button>(b => { b.TargetGraphic = image; b.Transition = SelectionTransition.None; });
        var sidecar = so.AddComponent<QMButtonSidecar>(s => { s.button = button; s.image = image; s.scaleRoot = body.Transform; s.buttonColor = ButtonColor.WHITE; });
        // The two references have separate jobs: image is the reward's icon, and the sidecar holds
        // the body that carries the grade's colour. White is only the starting colour until the
        // row is filled.
        return so.AddComponent<UIButtonSmall>(b => { b.image = icon; b.sidecar = sidecar; });
    }

    /// <summary>
    /// Builds the hidden skip row. It has no price or click handler of its own; UpdateState gives
    /// both to the copy it places after the level reached, and places none when that is the last
    /// level.
    /// </summary>
    static BattlePassProgressRow BuildProgressRow(Transform parent)
    {
        var rt = MetaWidgets.Row("Skip", parent, new Vector2(960, 120), QMColor.MdAmber500);
        ClientUi.Text("Text", rt.Transform, new Vector2(520, 60), new Vector2(-180, 0), "Skip to the next level", 36, ClientUi.TextColor, TextAnchor.MiddleLeft);
        var skip = CurrencyWidgets.Button(rt.Transform, new Vector2(260, 90), ButtonColor.FLAT_GOLD);
        // Positioned after creation, since the call above takes only a size: 260 wide at 330 spans
        // 200 to 460, clear of the text, which ends at 80.
        skip.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(330, 0);
        var row = rt.SceneObject.AddComponent<BattlePassProgressRow>(r => r.skipButton = skip);
        rt.SceneObject.SetActive(false);
        return row;
    }
}
