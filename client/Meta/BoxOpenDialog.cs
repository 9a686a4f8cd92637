using System.Collections;
using System.Globalization;
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// After a box purchase: the crate drops on its set, and after a pause the contents show (one piece
/// with its model, name and tagline, or a grid lowest tier first). Then it offers to open the same
/// box again: with a key when one is owned and the item takes keys, else with the item's rising
/// "again" prices, else its base price; a successful repurchase replays the whole sequence.
/// Open it with <see cref="Show"/> and the rewards of a purchase.
/// </summary>
public sealed class BoxOpenDialog : ModelViewerDialog
{
    public const string AssetKey = "ui_dialog/boxopen";
    public const float DefaultRevealDelay = 2.2f;

    string variant = "";
    Stonk[] stonks = Array.Empty<Stonk>();
    BoxOpenDialogContext? context;
    BoxOpenSet? boxSet;
    Routine? reveal;

    public float revealDelay = DefaultRevealDelay;
    public SceneObject? continueButton;
    public SceneObject? singleUI;
    public EquipmentButton? singleEquipmentButton;
    public Label? singleTitle;
    public Label? singleTagline;
    public SceneObject? multiUI;
    public StonkList? stonkList;
    public SceneObject? openAgainPanel;
    public UICurrencyButton? openAgainButton;

    /// <summary>Opens the dialog on the rewards of a purchase of <paramref name="shopItemId"/>, a box of <paramref name="boxType"/>.</summary>
    public static void Show(Rewards rewards, StonkType boxType, string shopItemId) =>
        ModalDialogManager.QueueAsset(AssetKey, new BoxOpenDialogContext { Rewards = rewards ?? new Rewards(), BoxType = boxType, ShopItemId = shopItemId ?? "" });

    public BoxOpenDialogContext? Context => context;
    /// <summary>The pieces shown, lowest tier first.</summary>
    public IReadOnlyList<Stonk> Stonks => stonks;
    /// <summary>The price variant offered for opening again ("" = the base price).</summary>
    public string Variant => variant;
    public bool IsRevealed { get; private set; }

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BaseDialogContext? value)
    {
        context = value as BoxOpenDialogContext;
        if (context == null)
        {
            Hide();
            return;
        }
        stonks = SortedPieces(context.Rewards);
    }

    /// <summary>
    /// The equipment of the rewards, lowest tier first (stable). A stack without its piece is left out:
    /// as the only one it would start a single view with nothing to reveal, and the crate never opens.
    /// </summary>
    public static Stonk[] SortedPieces(Rewards? rewards)
    {
        var equipment = (rewards?.Stonks ?? Enumerable.Empty<Stonk>()).Where(s => s.Type == StonkType.Equipment).ToArray();
        var pieces = equipment.Where(s => s.Equipment != null).OrderBy(s => (int)s.Equipment.Tier).ToArray();
        if (pieces.Length < equipment.Length)
            QMLog.W("Box rewards: " + (equipment.Length - pieces.Length) + " equipment stack(s) without a piece left out");
        return pieces;
    }

    public override void WillAppear()
    {
        StopAllRoutines();
        IsRevealed = false;
        if (context == null) return;
        if (SetController.Maybe is { } stack)
        {
            boxSet = stack.ShowSet<BoxOpenSet>(EquipmentSetArt.BoxSet);
            if (boxSet.IsAlive())
            {
                boxSet!.SetTier(stonks.Length == 0 ? EquipmentTier.Common : stonks.Max(s => s.Equipment?.Tier ?? EquipmentTier.Common));
                boxSet.SetBox(context.BoxType);
                modelViewer = boxSet.modelViewer;
            }
        }
        base.WillAppear();
        HideSingle();
        multiUI!.SetActive(false);
        openAgainPanel!.SetActive(false);
        continueButton!.SetActive(false);
        if (stonks.Length == 1) ShowSingle(stonks[0].Equipment);
        else reveal = StartRoutine(RevealAfter(revealDelay));
        MenuAudioSingleton.Maybe?.PlayCrateOpening();
        MainMenuCanvases.Hide();
    }

    void HideSingle()
    {
        if (modelViewer.IsAlive()) modelViewer!.Clear();
        singleUI!.SetActive(false);
    }

    void ShowSingle(EquipmentPiece? piece)
    {
        var module = SyncController.Context?.Equipment;
        if (module == null || piece == null) return;
        var resolver = SyncEquipment.ResolverForPiece(piece);
        var ctx = module.ContextForPiece(piece);
        if (modelViewer.IsAlive()) modelViewer!.SetModel(resolver?.PBRModelAssetKey(ctx));
        SetModelAccent(piece.Tier);
        singleEquipmentButton!.SetPiece(piece);
        singleTitle!.Text = resolver?.Name(ctx) ?? "";
        singleTagline!.Text = resolver?.Tagline(ctx) ?? "";
        reveal = StartRoutine(RevealAfter(revealDelay));
    }

    IEnumerator RevealAfter(float seconds)
    {
        // real seconds: the drop plays on while a popup has stopped the game's clock
        yield return Wait.RealSeconds(seconds);
        Reveal();
    }

    void Reveal()
    {
        IsRevealed = true;
        if (stonks.Length == 1)
        {
            if (modelViewer.IsAlive()) modelViewer!.Reveal(0.5f);
            singleUI!.SetActive(true);
        }
        else
        {
            multiUI!.SetActive(true);
            stonkList!.SetStonks(stonks);
        }
        continueButton!.SetActive(true);
        UpdateOpenAgain();
    }

    void UpdateOpenAgain()
    {
        openAgainPanel!.SetActive(true);
        variant = DetectVariant();
        openAgainButton!.ShowTotal = true;
        openAgainButton.SetPrice(GetPrice());
        openAgainButton.SetColor(variant == SyncShopController.KeyVariant ? ButtonColor.FLAT_EPIC : ButtonColor.FLAT_AFFIRMATIVE);
    }

    /// <summary>"key" when a key is owned and the item takes one, else the next "again" step the item has, else "" (its base price).</summary>
    public string DetectVariant()
    {
        var shop = SyncController.Context?.Shop;
        if (context == null || shop == null) return "";
        if (shop.CanAffordItem(context.ShopItemId, SyncShopController.KeyVariant)) return SyncShopController.KeyVariant;
        string again = AgainName(context.GoldOpenCount + 1);
        return shop.GetItem(context.ShopItemId)?.PriceVariants.ContainsKey(again) == true ? again : "";
    }

    static string AgainName(int step) => string.Format(CultureInfo.InvariantCulture, "again{0}", step);

    /// <summary>The price of the offered variant: its own when the item has it, else the item's base price.</summary>
    public Price? GetPrice()
    {
        var item = context == null ? null : SyncController.Context?.Shop.GetItem(context.ShopItemId);
        if (item == null) return null;
        return item.PriceVariants.TryGetValue(variant, out var price) ? price : item.Price;
    }

    public void OpenAgain()
    {
        if (context == null) return;
        if (SyncController.EngineShopController is not { } shop) return;
        shop.TryPurchase(context.ShopItemId, variant, RewardHandler);
    }

    /// <summary>The answer of a repurchase: no rewards close the dialog, new ones replay the drop.</summary>
    internal void RewardHandler(Rewards? rewards)
    {
        if (Closed || context == null) return;
        if (rewards == null || rewards.Empty())
        {
            Hide();
            return;
        }
        context.Rewards = rewards;
        var item = SyncController.Context?.Shop.GetItem(context.ShopItemId);
        // the "again" steps advance while the item defines a next one, then the last repeats
        if (variant.StartsWith("again", StringComparison.Ordinal) && item?.PriceVariants.ContainsKey(AgainName(context.GoldOpenCount + 2)) == true)
            context.GoldOpenCount++;
        SetContext(context);
        SetController.Maybe?.PopSet();
        WillAppear();
    }

    protected override void OnFrame()
    {
        if (openAgainButton.IsAlive() && openAgainButton!.SceneObject.ActiveSelf != SyncController.ReadyForDispatch)
            openAgainButton.SceneObject.SetActive(SyncController.ReadyForDispatch);
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        SetController.Maybe?.PopSet();
        StopAllRoutines();
        reveal = null;
        multiUI!.SetActive(false);
        HideSingle();
        MainMenuCanvases.Show();
    }
}
