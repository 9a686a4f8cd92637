using QM.Client;
using QM.Data.Meta;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests.Shop;

/// <summary>The packs dialog's panels over an offline sync client: what a pack reads and answers when it cannot be claimed.</summary>
[Collection(ProcessState.Collection)]
public sealed class PacksTests : ShopFixture
{
    [Fact]
    public void A_pack_that_cannot_be_claimed_keeps_the_disabled_look_yet_answers_a_tap_with_why()
    {
        var meta = ShopAccount();
        meta.Shop = new ShopState { Iaps = new ShopIAPState() };
        meta.Shop.Iaps.DailypackAvailable.Add(new[] { true, false, false });
        Offline(MainConfig(), meta);
        var dialog = Screen<PacksDialog>(PacksDialog.AssetKey);
        dialog.WillAppear();
        Step(2);
        Assert.True(dialog.dailyPanel!.ActiveSelf && !dialog.weeklyPanel!.ActiveSelf);

        // the daily pack is available, but its video is not loaded offline
        var daily = dialog.dailyPanel.GetComponent<AdPackPanel>()!;
        Assert.Equal((AdPackPanel.FreeText, ButtonColor.FLAT_DISABLED_ACTIVE), (daily.buyButton!.actionText, daily.buyButton.buttonColor));
        daily.TryClaim();
        Assert.Equal("Not ready yet. Please try again later.", Toast());
        Assert.False(daily.Loading);

        dialog.SwitchToWeekly();
        Step(2);
        var weekly = dialog.weeklyPanel.GetComponent<AdPackPanel>()!;
        Assert.Equal((AdPackPanel.ClaimedText, ButtonColor.FLAT_DISABLED_ACTIVE), (weekly.buyButton!.actionText, weekly.buyButton.buttonColor));
        Assert.Equal("Supply Pack", weekly.title!.Text);
        weekly.TryClaim();
        Assert.Equal("Already claimed. Please try again later.", Toast());
        dialog.WillDisappear();
    }
}
