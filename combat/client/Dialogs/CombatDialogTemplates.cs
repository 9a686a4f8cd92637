/*
 * Builds the object trees of the combat's dialogs and quit popup, and registers each builder under
 * the key that opens it, so Register has to run before the first dialog is opened. A dialog
 * builder starts with Frame, places its parts on the box in coordinates measured from the centre
 * with y up, and adds the dialog component last, handing it the parts it drives. Buttons exist
 * before that component, so their handlers reach it through a captured local. Some object names
 * are also search paths for CombatDialogPilot, which clicks the buttons by name.
 */
using System.Numerics;
using QM.Data;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;
using Color = QM.Platform.Color;

namespace Quillmarsh;

/// <summary>The combat's dialogs and its quit popup, built in code with the toolkit's widgets.</summary>
public static class CombatDialogTemplates
{
    /// <summary>
    /// The material's key stands for the whole icon set in the check below: if it is present,
    /// IconContent is not registered again. The templates and booster icons are registered without
    /// such a check.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(CombatDialogs.ChooseBoosterKey, BuildChooseBooster);
        assets.RegisterTemplate(CombatDialogs.ContinueKey, BuildContinue);
        assets.RegisterTemplate(CombatDialogs.PauseKey, BuildPause);
        assets.RegisterTemplate(CombatDialogs.EndCombatKey, BuildEndCombat);
        assets.RegisterTemplate(QMPopupManager.QuitCombatKey, BuildQuitCombat);
        BoosterInfoView.RegisterIcons(assets);
        // the result sounds and the reward icons are the menu's; a combat opened without the menu brings them itself
        if (!assets.Contains<Material>(StonkBaseRenderer.MaterialKey))
            IconContent.Register(assets);
        // Each clip is tested by its own key, so a registry holding just one of them gets the
        // other.
        if (!assets.Contains<AudioClip>(MenuAudioAssets.CombatVictory))
            assets.RegisterFactory(MenuAudioAssets.CombatVictory, () => MenuSounds.CombatVictory());
        if (!assets.Contains<AudioClip>(MenuAudioAssets.CombatDefeat))
            assets.RegisterFactory(MenuAudioAssets.CombatDefeat, () => MenuSounds.CombatDefeat());
    }

    /// <summary>
    /// At 0.72 alpha, 28% of the picture behind still shows through.
    /// </summary>
    static readonly Color Shade = new(0.02f, 0.03f, 0.06f, 0.72f);

    // a shade under the palette's blue grey, so that a disabled flat button still stands out from the box
    static readonly Color BoxColor = new(QMColor.MdBlueGrey800.R * 0.62f, QMColor.MdBlueGrey800.G * 0.62f, QMColor.MdBlueGrey800.B * 0.62f);

    /// <summary>
    /// Made on first use and kept for later dialogs; track and fill share it, so a change to its
    /// pixels would show in both.
    /// </summary>
    static Sprite? ring;

    /// <summary>A white ring with soft edges, for the countdown that empties round the clock.</summary>
    static Sprite Ring()
    {
        if (ring != null)
            return ring;
        const int side = 128;
        // The outer radius is 63 in a half side of 64, which leaves room for the soft edge, and
        // the inner is 45.
        const float outer = side * 0.5f - 1f, inner = outer - 18f;
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - side * 0.5f) * (x + 0.5f - side * 0.5f) + (y + 0.5f - side * 0.5f) * (y + 0.5f - side * 0.5f));
                // Two ramps, each one pixel wide, are multiplied: the first fades past the outer
                // radius, the second inside the inner one. Alpha is 1 at d = 54, 0.5 at d = 45 or
                // 63, and 0 in the middle and the corners.
                float alpha = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                int i = (y * side + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Adding 0.5 before the cast rounds to the nearest value; full alpha gives 255.5,
                // which still becomes 255.
                pixels[i + 3] = (byte)(alpha * 255f + 0.5f);
            }
        }
        var texture = new Texture { Name = "continue-ring", Width = side, Height = side, Pixels = pixels };
        return ring = new Sprite { Name = texture.Name, Texture = texture, Width = side, Height = side };
    }

    /// <summary>
    /// Returns the full-screen root, which takes the dialog component, and gives out the box for
    /// the contents. The name Box is part of the paths CombatDialogPilot searches, such as
    /// Box/Resume.
    /// </summary>
    static RectTransform Frame(string name, Transform? parent, Vector2 size, Color band, out RectTransform box)
    {
        var root = UiFactory.Stretched(name, parent!);
        UiFactory.Image(root, Shade);
        // the combat behind every dialog is a blurred still
        root.SceneObject.AddComponent<BlurGlassRequester>();
        box = UiFactory.Rect("Box", root.Transform, size);
        UiFactory.Image(box, BoxColor);
        // Half its height of 12 below the top edge, the band ends flush with the box: in a box 900
        // high it is centred at 444 and spans 438 to 450.
        var stripe = UiFactory.Rect("Band", box.Transform, new Vector2(size.X, 12), new Vector2(0, size.Y * 0.5f - 6));
        UiFactory.Image(stripe, band);
        // The animation is on the box and not the root, so the shade covers the screen at full
        // size from the start.
        box.SceneObject.AddComponent<ScaleInAnimation>(a => a.duration = 0.2f);
        return root;
    }

    static Label Text(Transform parent, string name, string text, Vector2 size, Vector2 at, float fontSize, Color color)
    {
        var rt = UiFactory.Rect(name, parent, size, at);
        var label = UiFactory.Label(rt, text, fontSize, color);
        label.Wrap = true;
        return label;
    }

    /// <summary>
    /// The caller's action is added to the click event, which is created first if the factory left
    /// it null. TextButton takes no position, so that is set afterwards.
    /// </summary>
    static UIButton Button(Transform parent, string name, string caption, Vector2 size, Vector2 at, ButtonColor scheme, Action action, float fontSize = 44)
    {
        var button = WidgetFactory.TextButton(name, parent, size, caption, scheme, fontSize);
        button.GetComponent<RectTransform>()!.AnchoredPosition = at;
        button.onClick ??= new UiEvent();
        button.onClick.AddListener(action);
        return button;
    }

    /// <summary>
    /// The icon is a child of its background at 78% of the size, so 200 gives 156, and moves with
    /// it. It takes no taps, leaving them to what lies behind. Both images are returned because a
    /// booster colours each differently.
    /// </summary>
    static (Image Background, Image Icon) IconBadge(Transform parent, Vector2 size, Vector2 at)
    {
        var bgRt = UiFactory.Rect("Icon background", parent, size, at);
        var bg = UiFactory.Image(bgRt, QMColor.MdBlueGrey600);
        var iconRt = UiFactory.Rect("Icon", bgRt.Transform, size * 0.78f);
        var icon = UiFactory.Image(iconRt, Color.White);
        icon.RaycastTarget = false;
        return (bg, icon);
    }

    public static Component BuildChooseBooster(Transform? parent)
    {
        var root = Frame("ChooseBoosterDialog", parent, new Vector2(960, 1180), QMColor.MdAmber500, out var box);
        Text(box.Transform, "Title", "Choose a booster", new Vector2(860, 90), new Vector2(0, 510), 58, QMColor.MdGrey050);
        var widgets = new BoosterWidget[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at 300, -30 and -360. With cards 300 high, a step of 330 leaves gaps of
            // 30, and the last card ends at -510 inside a box that reaches -590.
            float y = 300 - i * 330;
            var card = UiFactory.Rect("Booster " + i, box.Transform, new Vector2(880, 300), new Vector2(0, y));
            card.SceneObject.AddComponent<HitArea>();
            var cardImage = UiFactory.Image(card, QMColor.MdBlueGrey600);
            var button = card.SceneObject.AddComponent<Button>(b => { b.TargetGraphic = cardImage; b.Transition = SelectionTransition.None; });
            var ui = card.SceneObject.AddComponent<UIButton>(b => { b.button = button; b.actionText = "Booster " + i; });
            var (bg, icon) = IconBadge(card.Transform, new Vector2(200, 200), new Vector2(-310, 0));
            // The text spans -180 to 400, clear of the badge, which ends at -210, and 40 short of
            // the card's right edge.
            var name = Text(card.Transform, "Name", "", new Vector2(580, 70), new Vector2(110, 90), 44, QMColor.MdGrey050);
            var effect = Text(card.Transform, "Effect", "", new Vector2(580, 180), new Vector2(110, -40), 32, QMColor.MdGrey100);
            int index = i;
            widgets[i] = card.SceneObject.AddComponent<BoosterWidget>(w =>
            {
                w.nameLabel = name;
                w.effectLabel = effect;
                w.iconBG = bg;
                w.icon = icon;
                w.button = ui;
            });
        }
        // Built after the cards and under the same parent, so it is drawn over them and needs no
        // new parent when it frames one. It starts hidden.
        var mask = BoosterTutorialMask.Build(box.Transform);
        return root.SceneObject.AddComponent<ChooseBoosterDialog>(d =>
        {
            // The array's order is the order of the crate's choices: a tap on widgets[i] picks
            // choice i.
            d.widgets = widgets;
            d.tutorialMask = mask;
        });
    }

    public static Component BuildContinue(Transform? parent)
    {
        var root = Frame("ContinueDialog", parent, new Vector2(900, 900), QMColor.MdRed500, out var box);
        Text(box.Transform, "Title", "Continue?", new Vector2(800, 100), new Vector2(0, 360), 64, QMColor.MdGrey050);
        var ringRt = UiFactory.Rect("Countdown", box.Transform, new Vector2(260, 260), new Vector2(0, 130));
        var track = UiFactory.Image(ringRt, QMColor.MdBlueGrey600);
        track.Sprite = Ring();
        // The red fill has the size of the grey track under it, so any part of it that is emptied
        // uncovers the track.
        var ring = UiFactory.Image(UiFactory.Rect("Fill", ringRt.Transform, new Vector2(260, 260)), QMColor.MdRed500);
        ring.Sprite = Ring();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        var timer = Text(ringRt.Transform, "Timer", "5", new Vector2(240, 240), Vector2.Zero, 64, QMColor.White);
        // The handlers below capture this variable, not its present value, so they find the dialog
        // once it is assigned at the end. Until then the null check makes a click do nothing.
        ContinueDialog? dialog = null;
        var ad = Button(box.Transform, "Ad", "Watch ad", new Vector2(380, 130), new Vector2(-200, -130), ButtonColor.FLAT_DISABLED, () => dialog?.UseAd());
        var gold = PriceButton(box.Transform, "Gold", "Revive", new Vector2(380, 130), new Vector2(200, -130), ButtonColor.FLAT_DISABLED, StonkType.Gold, () => dialog?.UseGold());
        // CombatDialogPilot declines the offer by finding Box/Cancel, so a new name here must be
        // changed there too.
        var cancel = Button(box.Transform, "Cancel", "No thanks", new Vector2(500, 110), new Vector2(0, -330), ButtonColor.FLAT_BASIC, () => dialog?.Cancel(), 40);
        dialog = root.SceneObject.AddComponent<ContinueDialog>(d =>
        {
            d.adButton = ad;
            d.goldButton = gold;
            d.cancelButton = cancel;
            d.countdownImage = ring;
            d.timerLabel = timer;
        });
        return dialog;
    }

    /// <summary>A caption over an amount with the icon of its currency.</summary>
    static CurrencyButton PriceButton(Transform parent, string name, string caption, Vector2 size, Vector2 at, ButtonColor scheme, StonkType currency, Action action)
    {
        // The icon is looked up from a Stonk with just its type set. The factory takes neither
        // name nor position, so both follow.
        var button = CurrencyWidgets.PriceButton(parent, size, caption, scheme, StonkResolver.LoadIconSprite(new Stonk { Type = currency }));
        button.SceneObject.Name = name;
        button.GetComponent<RectTransform>()!.AnchoredPosition = at;
        button.onClick ??= new UiEvent();
        button.onClick.AddListener(action);
        return button;
    }

    static BoosterIcon BuildBoosterIcon(Transform? parent)
    {
        // The size equals the cell size of the grid in BuildPause; change the two together. The
        // badge covers -40 to 90 and the name -95 to -45, so they do not overlap.
        var rt = UiFactory.Rect("Booster icon", parent!, new Vector2(150, 190));
        var (bg, icon) = IconBadge(rt.Transform, new Vector2(130, 130), new Vector2(0, 25));
        var name = Text(rt.Transform, "Name", "", new Vector2(150, 50), new Vector2(0, -70), 22, QMColor.MdGrey050);
        return rt.SceneObject.AddComponent<BoosterIcon>(i =>
        {
            i.iconBG = bg;
            i.icon = icon;
            i.nameLabel = name;
        });
    }

    public static Component BuildPause(Transform? parent)
    {
        var root = Frame("PauseDialog", parent, new Vector2(960, 1300), QMColor.MdBlue500, out var box);
        Text(box.Transform, "Title", "Paused", new Vector2(860, 100), new Vector2(0, 570), 64, QMColor.MdGrey050);
        var icons = UiFactory.Rect("Boosters", box.Transform, new Vector2(860, 800), new Vector2(0, 110));
        // Five cells of 150 with four gaps of 20 take 830 of the 860 width. Four rows take 790 of
        // the 800 height, so 20 icons fit.
        icons.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(150, 190);
            g.Spacing = new Vector2(20, 10);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 5;
        });
        var none = Text(box.Transform, "No boosters", "No boosters picked yet", new Vector2(800, 80), new Vector2(0, 200), 40, QMColor.MdGrey200).SceneObject;
        var debug = Text(box.Transform, "Debug", "", new Vector2(900, 50), new Vector2(0, -620), 22, QMColor.MdGrey500);
        PauseDialog? dialog = null;
        Button(box.Transform, "Resume", "Resume", new Vector2(560, 120), new Vector2(0, -360), ButtonColor.FLAT_AFFIRMATIVE, () => dialog?.Resume());
        Button(box.Transform, "Quit", "Quit", new Vector2(270, 100), new Vector2(-150, -500), ButtonColor.FLAT_BASIC, () => dialog?.QuitCombat(), 38);
        var report = Button(box.Transform, "Diagnostics", "Report", new Vector2(270, 100), new Vector2(150, -500), ButtonColor.FLAT_BASIC, () => dialog?.ShowDiagnostic(), 38);
        // the diagnostics screen it opens exists for developers only
        box.SceneObject.AddComponent<DeveloperOnly>(d => d.target = report.SceneObject);
        var debugLabel = debug.SceneObject.AddComponent<PauseDebugLabel>(l => l.label = debug);
        dialog = root.SceneObject.AddComponent<PauseDialog>(d =>
        {
            d.boosterIconContainer = icons.Transform;
            // The builder itself is handed over as the prefab, so each call makes a fresh icon
            // under the parent it is given.
            d.boosterIconPrefab = BuildBoosterIcon;
            d.noBoosterText = none;
            d.pauseDebugLabel = debugLabel;
        });
        return dialog;
    }

    public static Component BuildEndCombat(Transform? parent)
    {
        var root = Frame("EndCombatDialog", parent, new Vector2(900, 1100), QMColor.MdAmber500, out var box);
        var victory = Text(box.Transform, "Victory", "Victory!", new Vector2(800, 120), new Vector2(0, 420), 80, QMColor.MdAmber300).SceneObject;
        // Takes the same place as the victory header, so just one of the two should be visible at
        // a time.
        var defeat = Text(box.Transform, "Defeat", "Defeated", new Vector2(800, 120), new Vector2(0, 420), 80, QMColor.MdRed300).SceneObject;
        EndScreenLabels.Attach(box.Transform, victory, defeat);
        var rewards = UiFactory.Rect("Rewards", box.Transform, new Vector2(860, 440), new Vector2(0, 110));
        Text(rewards.Transform, "Caption", "Rewards", new Vector2(800, 60), new Vector2(0, 190), 40, QMColor.MdGrey100);
        // four full-size stacks a row, the list as wide as its rows so that they centre in the box
        const int columns = 4;
        // Two paddings, four stacks and the three gaps between them. The same constant sets
        // numColumns, so the width and the row length change together.
        float listWidth = 2 * StonkBaseRenderer.BasePadding + columns * StonkBaseRenderer.BaseHeight + (columns - 1) * StonkBaseRenderer.BaseSpacing;
        var listRt = UiFactory.Rect("List", rewards.Transform, new Vector2(listWidth, 200), new Vector2(0, 150));
        // With the pivot on the top edge, the list hangs from y = 150, just under the caption,
        // which ends at 160, and a taller list grows downwards.
        listRt.Pivot = new Vector2(0.5f, 1f);
        var list = rewards.SceneObject.AddComponent<StonkList>(l =>
        {
            l.rewardContainer = listRt;
            l.useNewRendering = true;
            l.numColumns = columns;
        });
        // The button gets a panel of its own, so the dialog holds both the whole offer and the
        // button in it.
        var doubler = UiFactory.Rect("Doubler", box.Transform, new Vector2(800, 150), new Vector2(0, -250)).SceneObject;
        EndCombatDialog? dialog = null;
        var doublerButton = PriceButton(doubler.Transform, "Double", "Watch ad: extra credits", new Vector2(560, 140), Vector2.Zero, ButtonColor.FLAT_GOLD, StonkType.Credits, () => dialog?.ShowDoublerAd());
        Button(box.Transform, "Continue", "Continue", new Vector2(560, 130), new Vector2(0, -430), ButtonColor.FLAT_AFFIRMATIVE, () => dialog?.Continue(), 48);
        dialog = root.SceneObject.AddComponent<EndCombatDialog>(d =>
        {
            d.victoryHeader = victory;
            d.defeatHeader = defeat;
            d.rewardsPanel = rewards.SceneObject;
            d.stonkList = list;
            d.doublerPanel = doubler;
            d.doublerButton = doublerButton;
            d.box = box;
        });
        return dialog;
    }

    public static Component BuildQuitCombat(Transform? parent)
    {
        // Uses the same frame as the dialogs but is registered under the popup manager's key. The
        // popup component gets no parts, since its two buttons do no more than call it.
        var root = Frame("QuitCombatPopup", parent, new Vector2(820, 520), QMColor.MdRed500, out var box);
        Text(box.Transform, "Question", "Quit the combat? The progress of this run is lost.", new Vector2(720, 220), new Vector2(0, 80), 44, QMColor.MdGrey050);
        QuitCombatPopup? popup = null;
        Button(box.Transform, "Quit", "Quit", new Vector2(320, 110), new Vector2(-180, -160), ButtonColor.FLAT_RED, () => popup?.Quit());
        Button(box.Transform, "Cancel", "Cancel", new Vector2(320, 110), new Vector2(180, -160), ButtonColor.FLAT_BASIC, () => popup?.Cancel());
        popup = root.SceneObject.AddComponent<QuitCombatPopup>();
        return popup;
    }
}
