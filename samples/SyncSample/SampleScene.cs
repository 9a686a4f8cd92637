/*
 * Builds the sync sample's scene and runs its one screen. SampleScene.Build sets up the services,
 * toast and canvas, then adds SampleScreen to the panel and hands it the labels it writes to.
 * Button clicks go to SampleScreen, which asks the ad or shop controller for an ad and receives
 * the result in a callback; every result passes through Record, into Outcomes and the last label.
 * Independently of clicks, OnFrame copies the account's state into the labels, and it picks the
 * item to buy once the server's configuration is in.
 */
using System.Globalization;
using System.Numerics;
using QM.Data.Common;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Color = QM.Platform.Color;

namespace QM.Samples.Sync;

/// <summary>What the sample's buttons got back, for the script's checks.</summary>
public sealed record AdOutcome(string Button, bool WasError, Rewards? Rewards);

/// <summary>The sample's screen: the account's numbers and three buttons that pay with ads.</summary>
public sealed class SampleScreen : Component
{
    public const string DevTestPlacement = "DevTest";
    public const string EnergyPlacement = "EnergyRefresh";
    /// <summary>
    /// These paths repeat the object names given in SampleScene.Build. Renaming the canvas, panel,
    /// button group or a button there breaks any lookup by path, such as the click in WindowDemo.
    /// </summary>
    public const string DevTestPath = "SampleCanvas/Panel/Buttons/DevTest";
    public const string EnergyPath = "SampleCanvas/Panel/Buttons/Energy";
    public const string BuyPath = "SampleCanvas/Panel/Buttons/Buy";

    public Label? player, gold, energy, queue, state, last;
    public Label? buyCaption;
    /// <summary>
    /// Stays null until OnFrame has picked an item, and until then BuyAdItem does nothing.
    /// </summary>
    public string? adItem;

    /// <summary>Every callback the buttons received, oldest first.</summary>
    public List<AdOutcome> Outcomes { get; } = new();

    public void WatchDevTest() => ShowAd("DevTest", DevTestPlacement);

    public void RefillEnergy() => ShowAd("Energy", EnergyPlacement);

    public void BuyAdItem()
    {
        var shop = SyncController.EngineShopController;
        if (shop == null || adItem == null)
            return;
        // The purchase callback brings only rewards and no error flag, so WasError is recorded as
        // false and a null result reads "no reward", not "refused".
        shop.PurchaseWithAd(adItem, rewards => Record(new AdOutcome("Buy", false, rewards)));
    }

    void ShowAd(string button, string placement)
    {
        var ads = SyncController.AdController;
        // A placement that is not ready is answered on the spot with a toast and an error outcome,
        // so a click on an ad button leaves an entry in Outcomes even when no ad starts.
        if (ads == null || !ads.IsPlacementReady(placement))
        {
            ToastController.AdNotReadyYet();
            Record(new AdOutcome(button, true, null));
            return;
        }
        ads.ShowAdForPlacementWithRewards(placement, null, (wasError, rewards) => Record(new AdOutcome(button, wasError, rewards)));
    }

    void Record(AdOutcome outcome)
    {
        Outcomes.Add(outcome);
        if (last != null)
        {
            // Rewards are looked at first, so an outcome that has them reads "earned" whatever its
            // error flag says. Only without rewards does the flag choose between "refused" and "no
            // reward".
            string what = outcome.Rewards != null ? "earned " + Describe(outcome.Rewards) : outcome.WasError ? "refused" : "no reward";
            last.Text = outcome.Button + ": " + what;
        }
    }

    /// <summary>
    /// An empty reward list is different from null: it gives "earned nothing", while null never
    /// gets here.
    /// </summary>
    static string Describe(Rewards rewards) => rewards.Stonks.Count == 0 ? "nothing"
        : string.Join(", ", rewards.Stonks.Select(s => s.Amount.ToString(CultureInfo.InvariantCulture) + " " + s.Type.ToString().ToLowerInvariant()));

    protected override void OnFrame()
    {
        var context = SyncController.Context;
        if (context == null)
            return;
        // Waits for the server's configuration, so that the item is not chosen from local
        // defaults. While no item fits, adItem stays null and the search is repeated every frame;
        // once found, it is kept.
        if (adItem == null && context.Config.Config.IsFromServer)
        {
            adItem = PickAdItem(context);
            if (buyCaption != null && adItem != null)
                buyCaption.Text = "Buy " + adItem;
        }
        // Any missing link in this chain ends as an empty id, which is shown as a dash.
        string id = SyncController.Connection?.Credentials?.Current?.PlayerId ?? "";
        Set(player, "Player  " + (id.Length == 0 ? "—" : id));
        Set(gold, "Gold  " + context.MetaStateView.Gold.ToString(CultureInfo.InvariantCulture));
        Set(energy, "Energy  " + context.MetaStateView.Energy.ToString(CultureInfo.InvariantCulture) + " / " + context.ConfigView.MaxEnergy.ToString(CultureInfo.InvariantCulture));
        Set(queue, "Queued actions  " + context.ActionQueue.Length.ToString(CultureInfo.InvariantCulture));
        Set(state, context.State.ToString());
    }

    /// <summary>The first shelf item whose "ad" variant names a configured placement.</summary>
    public static string? PickAdItem(SyncContext context)
    {
        var shop = context.ConfigView.ShopConfig;
        if (shop == null)
            return null;
        // Without an ad configuration the set is empty, no item can match, and the method returns
        // null.
        var placements = context.ConfigView.AdConfig?.Placements.Select(p => p.Placement).ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>();
        // Keys are sorted ordinally because dictionary order is not guaranteed, so the same
        // configuration gives the same item on each run. Shelved items come first, then all shop
        // items as a fallback; an item listed in both places does no harm, since the first match
        // wins.
        var ids = shop.Shelves.OrderBy(s => s.Key, StringComparer.Ordinal).SelectMany(s => s.Value.Items).Concat(shop.Items.Keys.Order(StringComparer.Ordinal));
        return ids.FirstOrDefault(id => context.Shop.ItemAdPlacement(id) is { Length: > 0 } p && placements.Contains(p));
    }

    static void Set(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}

/// <summary>Builds the sample's scene: services, toast, and the screen.</summary>
public static class SampleScene
{
    public const string Name = "Sync.Sample";

    static readonly Color Ground = new(0.06f, 0.07f, 0.11f);
    static readonly Color PanelColour = new(0.11f, 0.13f, 0.19f);
    static readonly Color Ink = new(0.93f, 0.94f, 0.96f);
    static readonly Color Gold = new(1f, 0.8f, 0.3f);
    static readonly Color Soft = new(0.62f, 0.68f, 0.78f);

    /// <summary>
    /// The scene argument is dropped because Build creates its objects without naming a scene.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, _ => Build());

    static void Build()
    {
        // The services object is kept across scene loads, so the pump, the toast controller and
        // the sync services outlive this scene. The toast is built before the sync services are
        // installed.
        var services = new SceneObject("Services");
        Scenes.KeepAcrossLoads(services);
        services.AddComponent<MainThreadPump>();
        BuildToast(services);
        SyncServices.Install(services, new SyncServiceOptions
        {
            Mixer = GameMixer.ForCurrent().Mixer,
            RecoveryDisabled = () => QMPreferences.DisableRecovery,
        });

        var canvas = UiFactory.Canvas("SampleCanvas");
        UiFactory.Image(UiFactory.Stretched("Ground", canvas.Transform), Ground);
        var panel = UiFactory.Rect("Panel", canvas.Transform, new Vector2(480, 820));
        UiFactory.Image(panel, PanelColour);
        UiFactory.Image(Row("Accent", panel, 0, 6, 0), Gold);
        UiFactory.Label(Row("Title", panel, 30, 50), "Sync services", 38, Gold);
        UiFactory.Label(Row("Subtitle", panel, 84, 30), "local server · rewarded ads · shop", 20, Soft);
        // The screen is added before its labels exist and they are filled in one by one below; Set
        // skips labels that are still null.
        var screen = panel.SceneObject.AddComponent<SampleScreen>();
        screen.state = UiFactory.Label(Row("State", panel, 140, 32), "Offline", 24, new Color(0.45f, 0.85f, 0.6f));
        screen.player = UiFactory.Label(Row("Player", panel, 190, 32), "", 24, Ink, TextAnchor.MiddleLeft);
        screen.gold = UiFactory.Label(Row("Gold", panel, 232, 32), "", 24, Ink, TextAnchor.MiddleLeft);
        screen.energy = UiFactory.Label(Row("Energy", panel, 274, 32), "", 24, Ink, TextAnchor.MiddleLeft);
        screen.queue = UiFactory.Label(Row("Queue", panel, 316, 32), "", 24, Ink, TextAnchor.MiddleLeft);
        screen.last = UiFactory.Label(Row("Last", panel, 370, 32), "Press a button to watch an ad.", 22, Soft);

        var buttons = UiFactory.Rect("Buttons", panel.Transform, new Vector2(420, 300));
        // Both anchors and the pivot sit at the bottom centre, which fixes the group 40 units
        // above the panel's lower edge whatever the panel's height.
        buttons.AnchorMin = buttons.AnchorMax = new Vector2(0.5f, 0);
        buttons.Pivot = new Vector2(0.5f, 0);
        buttons.AnchoredPosition = new Vector2(0, 40);
        var devTest = UiFactory.Button("DevTest", buttons.Transform, new Vector2(420, 80), "Watch DevTest ad", new Color(0.3f, 0.69f, 0.31f), Color.White);
        // The three buttons are 80 high and centred at 100, 0 and -100, which leaves gaps of 20
        // and fits their total of 280 into the group's 300.
        devTest.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 100);
        devTest.OnClick.AddListener(screen.WatchDevTest);
        var refill = UiFactory.Button("Energy", buttons.Transform, new Vector2(420, 80), "Refill energy by ad", new Color(0.2f, 0.55f, 0.95f), Color.White);
        refill.OnClick.AddListener(screen.RefillEnergy);
        var buy = UiFactory.Button("Buy", buttons.Transform, new Vector2(420, 80), "Buy …", new Color(0.85f, 0.5f, 0.15f), Color.White);
        buy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
        buy.OnClick.AddListener(screen.BuyAdItem);
        // Keeps the button's own label so that OnFrame can replace "Buy …" with the chosen item's
        // name.
        screen.buyCaption = buy.SceneObject.GetComponentInChildren<Label>();
    }

    static void BuildToast(SceneObject services)
    {
        var overlay = UiFactory.Canvas("ToastCanvas", 31000);
        // The toast has a canvas of its own, kept across loads like the services object, so that
        // the controller's reference to it stays valid after a scene change.
        Scenes.KeepAcrossLoads(overlay.SceneObject);
        var toastRoot = UiFactory.Rect("Toast", overlay.Transform, new Vector2(480, 72));
        toastRoot.AnchorMin = toastRoot.AnchorMax = new Vector2(0.5f, 0);
        toastRoot.AnchoredPosition = new Vector2(0, 140);
        // With raycasts off, a visible toast does not swallow clicks meant for what lies beneath
        // it.
        var group = toastRoot.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var container = UiFactory.Stretched("Container", toastRoot.Transform);
        UiFactory.Image(container, new Color(0.55f, 0.12f, 0.12f, 0.92f));
        var text = UiFactory.Label(UiFactory.Stretched("Text", container.Transform, 12, 6, 12, 6), "", 22, Ink);
        var toast = toastRoot.SceneObject.AddComponent<Toast>(t => { t.group = group; t.container = container.Transform; t.text = text; });
        // The toast starts hidden. Its controller goes on the services object instead, which stays
        // active and can therefore bring the toast up.
        toastRoot.SceneObject.SetActive(false);
        services.AddComponent<ToastController>(c => c.toast = toast);
    }

    /// <summary>
    /// Places a strip top units below the parent's upper edge. As the anchors span the parent's
    /// width, the size is a difference from it: an inset of 30 gives -60, so a row in the 480 wide
    /// panel is 420 wide, while the accent bar's inset of 0 fills it from side to side.
    /// </summary>
    static RectTransform Row(string name, RectTransform parent, float top, float height, float inset = 30)
    {
        var rt = UiFactory.Rect(name, parent.Transform, new Vector2(0, height));
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-2 * inset, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        return rt;
    }
}
