using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The fixed texts and pictures of the shop's items, by item id.</summary>
public static class ShopItemInfoView
{
    public const string FallbackTitle = "Purchase";
    public const string HeroPrefix = "icon/shop_";

    static readonly Dictionary<string, string> Titles = new(StringComparer.Ordinal)
    {
        ["equip_box_std"] = "Standard Crate",
        ["equip_box_prem"] = "Elite Crate",
        ["equip_box_prem10"] = "Elite Crate x10",
        ["gold_to_money_1"] = "6h Sentinel Pack",
        ["gold_to_money_2"] = "24h Sentinel Pack",
        ["gold_to_money_3"] = "72h Sentinel Pack",
    };

    /// <summary>The item's title; an id without one reads "Purchase" and is reported once.</summary>
    public static string ItemTitleFromId(string? itemId)
    {
        if (itemId != null && Titles.TryGetValue(itemId, out var title)) return title;
        QMLog.NYI("Shop title not implemented for " + itemId + ".");
        return FallbackTitle;
    }

    /// <summary>"icon/shop_" + the id without its first-time marks.</summary>
    public static string HeroAssetKey(string? itemId) => HeroPrefix + (itemId ?? "").Replace(".firsttime", "", StringComparison.Ordinal);

    /// <summary>The tint the item's picture is drawn in: crates by their kind, credit packs green, the rest amber.</summary>
    public static Color HeroTint(string? itemId) => (itemId ?? "") switch
    {
        "equip_box_std" => QMColor.MdBlue200,
        "equip_box_prem" or "equip_box_prem10" => QMColor.MdPurple300,
        var id when id.StartsWith("gold_to_money", StringComparison.Ordinal) => QMColor.MdGreen300,
        "energy_refresh" => QMColor.MdLightBlue200,
        _ => QMColor.MdAmber300,
    };

    /// <summary>Puts the item's picture on <paramref name="image"/> once it is loaded, when both exist.</summary>
    public static void SetHeroSpriteAsync(Image? image, string? itemId)
    {
        AssetController.LoadAsset<Sprite>(HeroAssetKey(itemId), sprite =>
        {
            if (sprite == null || !image.IsAlive()) return;
            image!.Sprite = sprite;
            image.Color = HeroTint(itemId);
        });
    }

    /// <summary>The part of <paramref name="gold"/> a first-time bonus of <paramref name="percent"/> % adds: p / (p + 100) of it, rounded.</summary>
    public static long BonusGold(int percent, long gold) =>
        percent <= 0 ? 0 : (long)Math.Floor(percent / (percent + 100.0) * gold + 0.5);
}
