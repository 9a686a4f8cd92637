/*
 * Builds the icon sample's screen and the small components that drive it. Register makes the
 * assets and the scene known. Loading the scene runs Build, which sets up the asset controller,
 * the predicted account and the canvas, then leaves the widgets to a DeferredBuild. Once the asset
 * controller is ready, that calls Fill, which lays out the icon rows and lists and goes on to the
 * currency rows and the model viewer. From then on a ModelCarousel changes the shown model on a
 * timer.
 */
using System.Numerics;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Toolkit;
using Color = QM.Platform.Color;

namespace QM.Samples.Icons;

/// <summary>
/// One portrait screen: the icon tester (old buttons over new layer icons, an old and a new list),
/// currency rows over a predicted account state, and the model viewer in a framed window.
/// </summary>
public static class IconScene
{
    public const string Name = "QM.IconSample";

    /// <summary>
    /// Call this before loading the scene by Name. The scene is built by the callback at load time,
    /// which keeps dataDir until then.
    /// </summary>
    public static void Register(Engine engine, string? dataDir)
    {
        IconContent.Register(engine.Assets);
        WeaponModels.Register(engine.Assets);
        EquipmentModels.Register(engine.Assets);
        engine.Scenes.Register(Name, _ => Build(engine, dataDir));
    }

    static void Build(Engine engine, string? dataDir)
    {
        engine.ClearColor = new Color(0.06f, 0.08f, 0.12f);
        new SceneObject("Services").AddComponent<AssetController>();
        // The account is put in place before the deferred Fill makes the price widgets that are
        // shown against it.
        ToolkitSync.Use(PredictedState(dataDir));
        var ui = new SceneObject("IconSample");
        ui.AddComponent<AutoUIScaler>();
        var canvas = UiFactory.Canvas("Canvas", 0);
        canvas.Transform.SetParent(ui.Transform);
        // the layers read their textures when they start: build once the loader is ready
        ui.AddComponent<DeferredBuild>(d => d.build = () => Fill(engine, canvas.Transform));
    }

    /// <summary>An account of 100 gold, 678 credits and 3 energy, with energy switched on.</summary>
    static SyncContext PredictedState(string? dataDir)
    {
        // Without a data directory the state goes to a folder under the system's temp path.
        // CreateDirectory accepts a folder that already exists.
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "qm-iconsample");
        Directory.CreateDirectory(dir);
        var context = new SyncContext(null, dir);
        context.Initialize();
        context.Config.Config.Energy = new EnergyConfig { IsEnabled = true, SoftMaxEnergy = 30 };
        // The energy settings were replaced in place, so the change has to be announced by hand.
        context.Config.ConfigChanged();
        var state = new MetaState { Currencies = new Currencies(), Energy = new EnergyState { Amount = 3 } };
        state.Currencies.Currency["gold"] = 100;
        // The amount that the top bar shows as Credits is stored under the key "money".
        state.Currencies.Currency["money"] = 678;
        context.MetaState.MergeMetaState(state);
        return context;
    }

    /// <summary>
    /// Places a rectangle by distances from the parent's top-left corner, with y counted downwards.
    /// The anchored position counts upwards, so y is negated: At(…, 125, 160, …) ends up at (125,
    /// -160).
    /// </summary>
    static RectTransform At(string name, Transform parent, float x, float y, float w, float h)
    {
        // pinned by its top-left corner: a list that takes its height grows downwards
        var rt = UiFactory.Rect(name, parent, new Vector2(w, h));
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    static Label Text(Transform parent, string name, string text, float x, float y, float w, float h, float size, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var label = UiFactory.Label(At(name, parent, x, y, w, h), text, size, color, align);
        // Labels take no touches, so they cannot catch a tap meant for something else.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Makes the widgets in fixed screen coordinates. The tester is added first and then handed its
    /// buttons and lists, as those are made along the way.
    /// </summary>
    static void Fill(Engine engine, Transform canvas)
    {
        Text(canvas, "Title", "ITEM <color=#FFC107>ICONS</color>", 30, 20, 1020, 80, 64, QMColor.MdGrey050, TextAnchor.MiddleCenter);
        Text(canvas, "Hint", "old buttons above, new layers below — Space or a tap for new stacks", 30, 96, 1020, 44, 28, QMColor.MdBlueGrey400, TextAnchor.MiddleCenter);

        var tester = canvas.SceneObject.AddComponent<StonkTester>();
        Text(canvas, "OldRow", "OLD", 20, 160, 100, 135, 30, QMColor.MdBlueGrey400);
        Text(canvas, "NewRow", "NEW", 20, 320, 100, 135, 30, QMColor.MdBlueGrey400);
        var olds = new List<StonkButton>();
        var news = new List<StonkIcon>();
        for (int i = 0; i < 6; i++)
        {
            // Slots are 135 wide and 155 apart, which leaves gaps of 20. The sixth starts at 125 +
            // 5 × 155 = 900 and ends at 1035. Old and new slots share the same x, so each pair can
            // be compared.
            var slot = At("Old" + i, canvas, 125 + i * 155, 160, 135, 135);
            var b = IconContent.StonkButton(slot.Transform, 135);
            olds.Add(b);
            var iconRect = At("New" + i, canvas, 125 + i * 155, 320, 135, 135);
            var icon = iconRect.SceneObject.AddComponent<StonkIcon>(s => s.drawSize = StonkDrawSize.ThreeQuarter);
            // The new icons start inactive, with their slot object switched off as a whole.
            iconRect.SceneObject.SetActive(false);
            news.Add(icon);
        }
        tester.oldButtons = olds.ToArray();
        tester.newButtons = news.ToArray();

        Text(canvas, "OldListTitle", "old list", 12, 478, 500, 40, 30, QMColor.MdBlueGrey400);
        Text(canvas, "NewListTitle", "new list", 546, 478, 500, 40, 30, QMColor.MdBlueGrey400);
        // The width of 530 is exactly what the grid below needs: five cells of 90, four gaps of 15
        // and 10 of padding on both sides. Change them together.
        var oldContainer = At("OldList", canvas, 8, 520, 530, 640);
        oldContainer.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(90, 90);
            g.Spacing = new Vector2(15, 15);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 5;
            g.Padding = Padding.All(10);
        });
        var template = IconContent.StonkButton(canvas, 90, "ListButtonTemplate");
        // The template serves as the prefab for the old list's buttons. It is a live object on the
        // canvas, so it is switched off to stay out of sight.
        template.SceneObject.SetActive(false);
        tester.oldMulti = new SceneObject("OldMulti", canvas).AddComponent<StonkList>(l =>
        {
            l.rewardContainer = oldContainer;
            l.stonkButtonPrefab = template;
            l.useNewRendering = false;
        });
        var newContainer = At("NewList", canvas, 542, 520, 530, 640);
        tester.newMulti = new SceneObject("NewMulti", canvas).AddComponent<StonkList>(l =>
        {
            l.rewardContainer = newContainer;
            // The new list draws through layers and gets a draw size, where the old one gets a
            // button prefab and a grid layout.
            l.useNewRendering = true;
            l.drawSize = StonkDrawSize.Half;
        });

        Currencies(canvas);
        Viewer(engine, canvas);
    }

    /// <summary>
    /// Fills the currency rows and the four sample buttons. The owned amounts repeat by hand those
    /// in PredictedState, so change both together.
    /// </summary>
    static void Currencies(Transform canvas)
    {
        var bar = CurrencyWidgets.Group(At("TopBar", canvas, 40, 1180, 1000, 70).Transform, new Vector2(1000, 70));
        var owned = new Rewards();
        owned.AddStonk(StonkType.Gold, 100);
        owned.AddStonk(StonkType.Credits, 678);
        owned.AddStonk(StonkType.Energy, 3);
        bar.SetByRewards(owned);

        var cost = CurrencyWidgets.Group(At("Cost", canvas, 40, 1260, 1000, 70).Transform, new Vector2(1000, 70));
        // IconCheck finds this row by its name and compares its label texts.
        cost.SceneObject.Name = "CostGroup";
        cost.ShowTotal(true);
        var price = new Price();
        // The two prices cover both cases: 150 gold is more than the 100 owned, while 2 energy is
        // within the 3 owned.
        price.AddStonk(StonkType.Gold, 150);
        price.AddStonk(StonkType.Energy, 2);
        cost.SetByPrice(price);

        var buy = CurrencyWidgets.Button(At("Buy", canvas, 40, 1350, 300, 100).Transform, new Vector2(300, 100), ButtonColor.FLAT_AFFIRMATIVE);
        var credits = new Price();
        credits.AddStonk(StonkType.Credits, 50);
        buy.SetPrice(credits);
        var free = CurrencyWidgets.Button(At("Free", canvas, 360, 1350, 200, 100).Transform, new Vector2(200, 100), ButtonColor.FLAT_BASIC);
        free.SetFree();
        var max = CurrencyWidgets.Button(At("Max", canvas, 580, 1350, 200, 100).Transform, new Vector2(200, 100), ButtonColor.FLAT_DISABLED);
        max.currencyGroup!.SetMax();
        var upgrade = CurrencyWidgets.PriceButton(At("Upgrade", canvas, 800, 1350, 240, 100).Transform, new Vector2(240, 100), "UPGRADE", ButtonColor.GOLD,
            AssetController.LoadAssetSync<Sprite>("icon/curr_gold", true));
        // Uses the same price object as the cost row above.
        upgrade.SetPrice(price);
    }

    /// <summary>
    /// Shows a small 3D world in a panel of the 2D screen: a camera draws into a texture, and a raw
    /// image in the panel shows that texture.
    /// </summary>
    static void Viewer(Engine engine, Transform canvas)
    {
        var panel = At("ViewerPanel", canvas, 290, 1475, 500, 430);
        UiFactory.Image(panel, new Color(0.1f, 0.13f, 0.2f), AssetController.LoadAssetSync<Sprite>("icon/stonkbg", true)).RaycastTarget = false;
        // At 512 × 440 the texture has nearly the shape of the view, which is 488 × 418 after 6 is
        // taken off each side of the panel, so the picture is hardly stretched.
        var target = new RenderTexture(512, 440);
        var view = UiFactory.Stretched("View", panel.Transform, 6, 6, 6, 6).SceneObject.AddComponent<RawImage>();
        view.RenderTexture = target;
        view.RaycastTarget = false;
        UiFactory.Image(UiFactory.Stretched("Frame", panel.Transform), QMColor.MdBlueGrey600, AssetController.LoadAssetSync<Sprite>("icon/stonkframe", true)).RaycastTarget = false;
        var caption = Text(canvas, "ViewerCaption", "", 40, 1870, 1000, 44, 30, QMColor.MdGrey050, TextAnchor.MiddleCenter);

        LitShader.Register(engine.Graphics);
        // The result is thrown away; what the line does is read Instance.
        LightingController.Instance?.GetType();
        var world = new SceneObject("ViewerWorld");
        // The viewer's objects sit 100 below the origin. Camera, sun and model root are children
        // of this object, so they move with it.
        world.Transform.Position = new Vector3(0, -100, 0);
        var cameraObject = new SceneObject("ViewerCamera", world.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0, 1.2f, -3.4f);
        // The camera aims at the world object's own position, where the model root also sits. It
        // stands at (0, -98.8, -3.4), about 3.6 away. The parent has to be moved before this line,
        // as LookAt gets an absolute point.
        cameraObject.Transform.LookAt(world.Transform.Position);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 38;
        camera.TargetTexture = target;
        // One set bit limits the camera to the model viewer's render layer.
        camera.CullingMask = 1 << ModelViewer.DefaultRenderLayer;
        // Same colour as the panel image, so the view has no visible edge. Keep the two equal.
        camera.BackgroundColor = new Color(0.1f, 0.13f, 0.2f);
        var sunObject = new SceneObject("ViewerSun", world.Transform);
        // Looking at a point offset from its own position turns the sun along that offset; the
        // negative y makes it shine downwards.
        sunObject.Transform.LookAt(sunObject.Transform.Position + new Vector3(0.5f, -0.8f, 0.6f));
        var sun = sunObject.AddComponent<Light>();
        sun.Color = new Color(1f, 0.95f, 0.88f);
        sun.Intensity = 1.2f;
        world.AddComponent<ApplyLighting>(l =>
        {
            l.light = sun;
            l.ambientConfig = AmbientConfig.FromGradient(new Color(0.5f, 0.6f, 0.8f), new Color(0.36f, 0.36f, 0.42f), new Color(0.18f, 0.15f, 0.14f), 0.35f, name: "viewer-ambient");
        });
        var root = new SceneObject("ModelRoot", world.Transform);
        var viewer = world.AddComponent<ModelViewer>(v =>
        {
            v.modelRoot = root;
            v.renderCam = camera;
            v.startYaw = 20;
        });
        viewer.SetHidden(false);
        world.AddComponent<ModelCarousel>(c =>
        {
            c.viewer = viewer;
            c.caption = caption;
            // The same key list that IconCheck tries to instantiate.
            c.keys = EquipmentModels.ResolverKeys().ToArray();
        });
    }
}

/// <summary>Runs a build step once the asset loader is ready (its bundles load in the first frames).</summary>
public sealed class DeferredBuild : Component
{
    /// <summary>
    /// The pending step; null once it has been started.
    /// </summary>
    public Action? build;

    protected override void OnFrame()
    {
        if (build == null || !AssetController.IsReady) return;
        var b = build;
        // Cleared before the call, so the step runs once, even if it throws or another frame comes
        // while it works.
        build = null;
        b();
    }
}

/// <summary>Turns the model viewer through every equipment model, each in the next tier's colour, spinning every fourth.</summary>
public sealed class ModelCarousel : Component
{
    public ModelViewer? viewer;
    public Label? caption;
    public string[] keys = Array.Empty<string>();
    public float interval = 2.5f;
    float clock;
    /// <summary>
    /// -1 means that nothing has been shown yet.
    /// </summary>
    int index = -1;

    public int Shown { get; private set; }

    protected override void OnFrame()
    {
        // Until it has a viewer and keys it does nothing, and the empty check also protects the
        // modulo below from dividing by zero.
        if (viewer == null || keys.Length == 0) return;
        clock -= Time.UnscaledDeltaTime;
        // The first model appears at once, as the clock is skipped while index is -1. Later ones
        // wait for the interval, measured in unscaled time.
        if (index >= 0 && clock > 0) return;
        // Time past zero is dropped, so a long frame moves on by one model and does not catch up.
        clock = interval;
        index = (index + 1) % keys.Length;
        viewer.SetModel(keys[index]);
        viewer.Reveal(0.5f);
        // The tier follows from the index, so a key gets the same tier in every round: index 9
        // gives tier 2. Spins come at index 3, 7, 11 and so on.
        int tier = index % 7;
        viewer.Model?.SetAccent(QMColor.ButtonBackgroundColor(QMColor.ButtonColorForEquipmentTier((EquipmentTier)tier)));
        if (index % 4 == 3) viewer.Spin();
        if (caption != null) caption.Text = keys[index] + "  ·  " + SyncEquipment.TierToName((EquipmentTier)tier);
        // Counts on when the index wraps. IconCheck takes a value above zero as proof that a model
        // was shown.
        Shown++;
    }
}
