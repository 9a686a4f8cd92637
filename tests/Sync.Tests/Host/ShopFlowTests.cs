/*
 * Runs shop purchases, with and without an ad, against a local server and the simulated ad SDK.
 * Every path must end in exactly one callback, with rewards after a purchase and null otherwise,
 * and some refusals also show a toast. The ad flow is to watch the video, close it, wait until a
 * request can be sent, then buy the item, which uses up one ad view. WatchToTheEnd and
 * WatchWhileOffline bring a test to the later stages of that flow.
 */
using QM.Sync.Host;
using QM.Data.Actions;
using QM.Data.Common;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace QM.Sync.Tests.Host;

/// <summary>The shop's purchase flows over the simulated ad SDK: one callback on every path, and the toast that says why.</summary>
public sealed class ShopFlowTests : ServicesFixture
{
    private const string AdItem = "equip_box_std";
    /// <summary>
    /// One entry per callback, in order; null means that nothing was bought.
    /// </summary>
    private readonly List<Rewards?> callbacks = new();
    private Label toastText = null!;

    private static SyncEngineShopController Shop => SyncController.EngineShopController!;

    protected override void BeforeInstall(SceneObject services)
    {
        // A minimal toast is built before the services are installed, so that the tests can read
        // the shown text from toastText. The text starts empty, which is how a test sees that no
        // toast appeared.
        var canvas = UiFactory.Canvas("Toasts", 50);
        var root = UiFactory.Stretched("Toast", canvas.Transform);
        toastText = UiFactory.Label(UiFactory.Rect("Container", root.Transform, new System.Numerics.Vector2(400, 60)), "", 24, QM.Platform.Color.White);
        ToastController.Require!.toast = root.SceneObject.AddComponent<Toast>(t => t.text = toastText);
    }

    private string Toasted => toastText.Text;

    private void Finished(Rewards? rewards) => callbacks.Add(rewards);

    private long AdViewsLeft => Context.Shop.AdAmount(AdItem);

    /// <summary>
    /// The video being loaded is not enough: the login must be complete and the queue uploaded too,
    /// or the purchase would be refused as not ready.
    /// </summary>
    private void AdItemReady() =>
        RunUntil(() => Ads.ShopItemAdReady(AdItem) && SyncController.ReadyForDispatchAndSynced, what: "the ad item's video");

    [Fact]
    public void A_video_closed_early_buys_nothing_and_says_nothing()
    {
        AdItemReady();
        long left = AdViewsLeft;
        Shop.PurchaseWithAd(AdItem, Finished);
        Assert.True(Shop.IsProcessingAd);
        Step(10);
        Sdk.Close();
        // The early close queues a cancel event. Waiting for its upload and 30 more frames gives a
        // late callback or a wrongly sent purchase time to appear.
        RunUntil(() => SyncController.ReadyForDispatchAndSynced, what: "the cancel to upload");
        Step(30);

        Assert.Equal([(Rewards?)null], callbacks);
        Assert.Equal("", Toasted);
        Assert.False(Shop.IsProcessingAd);
        Assert.Equal(left, AdViewsLeft);
    }

    /// <summary>Buys the ad item by watching its video to the end, optionally with the connection dropped just before the close; the ad views left before.</summary>
    private long WatchToTheEnd(bool offline = false)
    {
        AdItemReady();
        long left = AdViewsLeft;
        // The 36 frames stepped below last 0.6 s, just over this countdown, so the close counts as
        // a full view.
        Sdk.Plan.CountdownSeconds = 0.5;
        Shop.PurchaseWithAd(AdItem, Finished);
        Seconds(0.6);
        if (offline)
        {
            // Reconnecting is switched off before the disconnect, so the connection stays down
            // until a test allows it again.
            SyncController.Connection!.SetShouldConnect(false);
            SyncController.Connection.Disconnect();
        }
        Sdk.Close();
        return left;
    }

    [Fact]
    public void A_watched_video_buys_the_item_once_with_its_rewards()
    {
        long left = WatchToTheEnd();
        RunUntil(() => callbacks.Count > 0, what: "the purchase");
        // The extra frames would reveal a second callback or a second ad view being spent.
        Step(30);

        var rewards = Assert.Single(callbacks);
        Assert.NotNull(rewards);
        Assert.NotEmpty(rewards.Stonks);
        Assert.False(Shop.IsProcessingAd);
        Assert.Equal(left - 1, AdViewsLeft);
    }

    [Fact]
    public void A_second_ad_purchase_while_one_runs_is_refused_and_the_first_goes_on()
    {
        AdItemReady();
        Shop.PurchaseWithAd(AdItem, Finished);
        var second = new List<Rewards?>();
        Shop.PurchaseWithAd(AdItem, second.Add);

        // The refusal reaches only the second caller, and at once. The first purchase keeps its
        // own callback, which comes when its video closes.
        Assert.Equal([(Rewards?)null], second);
        Assert.Equal("Not ready yet. Please try again later.", Toasted);
        Assert.Empty(callbacks);
        Assert.True(Sdk.IsShowing);
        Sdk.Close();
        Assert.Single(callbacks);
    }

    [Fact]
    public void A_video_that_fails_to_show_ends_with_one_callback_and_no_purchase()
    {
        AdItemReady();
        long left = AdViewsLeft;
        // The display failure is armed before the purchase and hits the next ad shown, so the flow
        // ends without anyone closing a video.
        Sdk.Plan.FailNextDisplay();
        Shop.PurchaseWithAd(AdItem, Finished);
        Step(30);

        Assert.Equal([(Rewards?)null], callbacks);
        Assert.False(Shop.IsProcessingAd);
        Assert.Equal(left, AdViewsLeft);
    }

    [Fact]
    public void A_purchase_that_cannot_go_out_toasts_why_and_calls_back_once()
    {
        // No frame has run yet, so there is no login and the purchase is refused as not ready.
        Shop.TryPurchase(AdItem, "", Finished);
        Assert.Equal("Not ready yet. Please try again later.", Toasted);
        AdItemReady();
        // 2700 gold, far beyond a new account's
        Shop.TryPurchase("equip_box_prem10", "", Finished);
        Assert.Equal("Not enough resources to afford item.", Toasted);

        // Each refused purchase gives its own null, two calls and two callbacks.
        Assert.Equal([(Rewards?)null, null], callbacks);
    }

    /// <summary>Watches the item's video to its end with the connection down, so that the purchase has to wait.</summary>
    private long WatchWhileOffline()
    {
        long left = WatchToTheEnd(offline: true);
        // A second offline shows the purchase waiting: no callback yet, and the shop still counts
        // the ad as in progress.
        Seconds(1);
        Assert.False(SyncController.ReadyForDispatch);
        Assert.Empty(callbacks);
        Assert.True(Shop.IsProcessingAd);
        return left;
    }

    [Fact]
    public void After_a_watched_video_the_purchase_waits_for_the_request_slot()
    {
        long left = WatchWhileOffline();
        // Once reconnected, the waiting purchase goes out by itself; the test makes no second
        // call.
        SyncController.Connection!.SetShouldConnect(true);
        RunUntil(() => callbacks.Count > 0, what: "the purchase after the reconnect");

        Assert.NotNull(Assert.Single(callbacks));
        Assert.Equal(left - 1, AdViewsLeft);
    }

    [Fact]
    public void A_purchase_waiting_for_the_slot_still_calls_back_when_the_shop_goes_away()
    {
        WatchWhileOffline();
        // Destroying the shop component ends the wait, and the caller must still get its one null,
        // together with a toast.
        Component.Destroy(Shop);
        Step(3);

        Assert.Equal([(Rewards?)null], callbacks);
        Assert.Equal("Operation failed.", Toasted);
    }
}
