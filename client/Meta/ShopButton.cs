/*
 * Fills a shop tile from the caller's price and reward texts and types, while the optional item
 * supplies title, picture, banner and bonus. ConfigureButton first writes the plain tile, then
 * replaces the reward text if a bonus applies.
 */
using QM.Data.Config;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// A plain item tile: name, picture, reward and price; a first-time bonus splits the gold into the
/// base amount and the bonus bar's "+N".
/// </summary>
public sealed class ShopButton : Component
{
    public Label? nameText;
    public Label? rewardNumericText;
    public Label? priceNumericText;
    public Label? bonusText;
    public SceneObject? bonusBar;
    public Image? priceIcon;
    public Image? heroIcon;
    public Image? rewardIcon;
    public SceneObject? mostPopularBanner;

    protected override void OnStarted() => Wiring.Check(this);

    public void ConfigureButton(string priceText, StonkType priceType, string rewardText, StonkType rewardType, ShopItem? item)
    {
        priceNumericText!.Text = priceText ?? "";
        rewardNumericText!.Text = rewardText ?? "";
        StonkResolver.SetStonkIcon(new Stonk { Type = priceType }, priceIcon);
        StonkResolver.SetStonkIcon(new Stonk { Type = rewardType }, rewardIcon);
        nameText!.Text = ShopItemInfoView.ItemTitleFromId(item?.ItemId);
        ShopItemInfoView.SetHeroSpriteAsync(heroIcon, item?.ItemId);
        mostPopularBanner!.SetActive(item?.MostPopular ?? false);
        int p = item?.PercentageBonus ?? 0;
        bonusBar!.SetActive(p > 0);
        // Without a bonus the caller's reward text stands. Past this line item cannot be null,
        // since a null item gives p = 0.
        if (p <= 0) return;
        long gold = item!.Rewards.Gold();
        long bonus = ShopItemInfoView.BonusGold(p, gold);
        // The item's gold already includes the bonus: with p = 50 and gold = 1500, share is 50 /
        // 150, so the base is 1000 and the bonus 500.
        double share = p / (p + 100.0);
        rewardNumericText.Text = NumberFormatter.FormatInt((long)Math.Floor((1 - share) * gold + 0.5));
        bonusText!.Text = "1st Time Bonus! (+" + NumberFormatter.FormatInt(bonus) + ")";
    }
}
