/*
 * Covers the crate and item confirmations, the line under a video offer and the energy refill
 * popup. Crate and BoxPopup set up a premium crate with or without a key price and open its
 * confirmation. The tests then call the popups' own handlers, such as OnRewards and BuyAd, in
 * place of a server's or a video's answer. Results are read from the popup's panels, the toast,
 * the recorded popup keys and the action queue.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Stonks;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests.Shop;

/// <summary>The purchase confirmations and the energy refill over an offline sync client.</summary>
[Collection(ProcessState.Collection)]
public sealed class PurchaseTests : ShopFixture
{
    static ShopItem Crate(bool keyVariant)
    {
        var item = Item(ShopItemButton.PremiumBox, 300, Of(StonkType.EquipmentboxPremium, 1));
        if (keyVariant)
        {
            var key = new Price();
            key.Stonks.Add(Of(StonkType.EquipmentboxPremiumKey, 1));
            // HasKeyOption follows this entry alone; the number of keys the account holds plays no
            // part in it.
            item.PriceVariants["key"] = key;
        }
        return item;
    }

    ConfirmPurchaseBoxPopup BoxPopup(bool keyVariant, long keys)
    {
        // The configuration and account go in before the popup gets its context, so the item it
        // looks up is already there.
        Offline(ShopConfig(new[] { ShopItemButton.PremiumBox }, Crate(keyVariant)), ShopAccount(premiumKeys: keys));
        var popup = Screen<ConfirmPurchaseBoxPopup>(ConfirmPurchaseBoxPopup.AssetKey);
        popup.SetContext(new ConfirmPurchaseBoxPopupContext { ItemId = ShopItemButton.PremiumBox });
        Step(2);
        return popup;
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 3, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, true)]
    public void The_key_panel_shows_only_with_both_the_key_variant_and_a_key(bool keyVariant, long keys, bool shown)
    {
        // With the variant but no key, HasKeyOption is true and the panel still stays hidden;
        // three keys without the variant show nothing either.
        var popup = BoxPopup(keyVariant, keys);
        Assert.Equal(shown, popup.keyPanel!.ActiveSelf);
        Assert.Equal(keyVariant, popup.HasKeyOption);
        Assert.True(popup.boxChancesPremium!.ActiveSelf && !popup.boxChancesStandard!.ActiveSelf);
        Assert.False(popup.adPanel!.ActiveSelf);
    }

    [Fact]
    public void A_refused_purchase_keeps_the_confirmation_and_a_granted_one_closes_it_into_its_crate_or_rewards()
    {
        var popup = BoxPopup(true, 1);
        var opened = new List<(Rewards, StonkType, string)>();
        // OpenBox is static, so the replacement would outlive this test; the finally block puts
        // the old one back even when an assertion fails.
        var open = ConfirmPurchaseBoxPopup.OpenBox;
        ConfirmPurchaseBoxPopup.OpenBox = (r, k, i) => opened.Add((r, k, i));
        try
        {
            // Null stands for a refused purchase: the popup stays up and no crate opens.
            popup.OnRewards(null);
            Assert.False(popup.IsHidden());
            Assert.Empty(opened);
            var pieces = new Rewards();
            pieces.Stonks.Add(Of(StonkType.Equipment, 1));
            popup.OnRewards(pieces);
            Assert.True(popup.IsHidden());
            // The kind handed on is the crate that was bought, not the Equipment piece found among
            // the rewards.
            Assert.Equal((pieces, StonkType.EquipmentboxPremium, ShopItemButton.PremiumBox), Assert.Single(opened));
        }
        finally
        {
            ConfirmPurchaseBoxPopup.OpenBox = open;
        }

        var item = Screen<ConfirmPurchaseItemPopup>(ConfirmPurchaseItemPopup.AssetKey);
        item.SetContext(new ConfirmPurchaseItemPopupContext { ItemId = ShopItemButton.PremiumBox });
        item.OnRewards(null);
        Assert.False(item.IsHidden());
        Assert.DoesNotContain(QMPopupManager.RewardsKey, Popups);
        // Rewards without content still count as granted, because only null means refusal. The
        // check just before shows that the rewards popup comes from this call.
        item.OnRewards(new Rewards());
        Assert.True(item.IsHidden());
        Assert.Contains(QMPopupManager.RewardsKey, Popups);
    }

    /// <summary>
    /// A ready video shows its count only when limited. One that is not ready shows the wait,
    /// 300,000 ms reading as 5m, and a wait of zero gives no line.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2, 0, "2 remaining")]
    [InlineData(true, false, 1, 0, null)]
    [InlineData(false, true, 0, 300_000, "Available in 5m")]
    [InlineData(false, true, 0, 0, null)]
    public void The_video_line_says_what_is_left_or_how_long_to_wait(bool ready, bool limited, long amount, long ms, string? line) =>
        Assert.Equal(line, AdOffer.TimerLine(ready, limited, amount, ms));

    [Fact]
    public void With_no_energy_refills_left_no_video_plays_and_nothing_is_queued()
    {
        var meta = ShopAccount();
        meta.Energy.AdsRemaining = 0;
        // Five hours ahead, so the count of zero refills is still in force when the video is asked
        // for.
        meta.Energy.AdsResetTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5 * 3_600_000L;
        Offline(ShopConfig(Array.Empty<string>(), Item(BuyEnergyPopup.ShopItemId, 50, Of(StonkType.Energy, 20))), meta);
        var popup = Screen<BuyEnergyPopup>(BuyEnergyPopup.AssetKey);
        Step();
        int queued = Sync.ActionQueue.Length;
        popup.BuyAd();
        Step();
        Assert.Equal("This action is not available right now.", Toast());
        // The refusal happens on the client: the queue keeps its length and no placement is
        // started.
        Assert.Equal(queued, Sync.ActionQueue.Length);
        Assert.Null(QM.Sync.Host.SyncController.AdController?.CurrentPlacement);
        // both sides look disabled offline and without refills, yet a tap still reaches them and
        // is answered with a toast (a tap-ignoring scheme would swallow it silently)
        Assert.Equal(ButtonColor.FLAT_DISABLED_ACTIVE, popup.adButton!.buttonColor);
        Assert.Equal(ButtonColor.FLAT_DISABLED_ACTIVE, popup.goldButton!.buttonColor);
        Assert.False(QMColor.IsDisabledScheme(popup.adButton.buttonColor) || QMColor.IsDisabledScheme(popup.goldButton.buttonColor));
        popup.BuyGold();
        Assert.Equal("Not ready yet. Please try again later.", Toast());

        // a video closed before its end brings nothing: the refill closes without a reward popup
        popup.OnAdFinished(false, null);
        Assert.True(popup.IsHidden());
        Assert.DoesNotContain(QMPopupManager.RewardsKey, Popups);
    }

    [Theory]
    [InlineData(5 * 3_600_000L, "This action is not available right now.")]
    // the reset has passed: the count of none left is from before it, so the server has the say
    [InlineData(-60_000L, "Not ready yet. Please try again later.")]
    public void No_refills_left_refuses_the_video_only_until_the_daily_reset(long resetFromNow, string toast)
    {
        var meta = ShopAccount();
        meta.Energy.AdsRemaining = 0;
        // Set relative to the present so each row stays on its side of the reset: 18,000,000 ms is
        // five hours ahead, -60,000 ms one minute ago. In the second row the refill check lets the
        // tap through, and the toast then comes from the video not being ready.
        meta.Energy.AdsResetTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + resetFromNow;
        Offline(MainConfig(), meta);
        var popup = Screen<BuyEnergyPopup>(BuyEnergyPopup.AssetKey);
        Step();
        popup.BuyAd();
        Assert.Equal(toast, Toast());
    }
}
