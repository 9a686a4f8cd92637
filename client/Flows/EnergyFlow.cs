/*
 * Plays the energy refill popup through its four outcomes: bought with gold, earned by a whole
 * video, lost by closing the video early, and refused with no videos left. Each part goes through
 * Open and must leave no popup behind, because the next one starts with a tap on the top bar.
 * FlowAds runs the simulated video, and the server's stored state decides whether energy or a
 * video was counted.
 */
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The energy refill: gold raises the server's energy; a watched video lowers the refills left, a
/// video closed early gives nothing; with none left the video is refused before it plays.
/// </summary>
static class EnergyFlow
{
    const string EnergyPath = "MainMenu/TopBar/Bar/Energy";

    [MetaFlow("energy", Account = "shop")]
    static void Run(FlowSession s)
    {
        long energy = s.StoredState().Energy.Amount;
        var popup = Open(s);
        s.Click(popup.goldButton!.GetComponent<RectTransform>()!, "buy energy with gold");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the energy");
        s.Expect(s.StoredState().Energy.Amount == energy + 20, "the server's energy rose by 20 (" + s.StoredState().Energy.Amount + ")");
        ShopFlow.Close(s, "Box/Ok");

        FlowAds.WaitReady(s, BuyEnergyPopup.PlacementName);
        // The account must start with at least two videos left: one is spent here, and the
        // early-closed one must still be offered. With 3 left, the count is 2 after the first and
        // still 2 after the second.
        long left = s.StoredState().Energy.AdsRemaining;
        popup = Open(s);
        s.WaitFor(() => popup.adButton!.buttonColor == ButtonColor.FLAT_BASIC, "the video is offered");
        s.WaitForText("Remaining: " + left);
        s.Click(popup.adButton!.GetComponent<RectTransform>()!, "watch the energy video");
        FlowAds.Watch(s, BuyEnergyPopup.PlacementName);
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey, "the reward popup shows the video's energy");
        // Waited for and not checked at once, as the popup may show before the server's count has
        // changed.
        s.WaitFor(() => s.StoredState().Energy.AdsRemaining == left - 1, "the server counted the video: " + (left - 1) + " left");
        ShopFlow.Close(s, "Box/Ok");

        // a video closed before its end: the popup closes with nothing shown
        FlowAds.WaitReady(s, BuyEnergyPopup.PlacementName);
        popup = Open(s);
        s.Click(popup.adButton!.GetComponent<RectTransform>()!, "watch the energy video again");
        // CloseEarly sets the countdown to 30 seconds, leaving room to close before the reward;
        // the next WaitReady sets it back to 0.4.
        FlowAds.CloseEarly(s, BuyEnergyPopup.PlacementName);
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the refill closes after the video");
        s.Idle(0.5);
        s.Expect(FlowSession.CurrentPopup == null && s.StoredState().Energy.AdsRemaining == left - 1, "a video closed early shows no reward and counts nothing");

        s.Set(new System.Text.Json.Nodes.JsonObject { ["energy"] = 0 });
        s.Command(new System.Text.Json.Nodes.JsonObject { ["cmd"] = "seed", ["player"] = s.PlayerId, ["meta_state"] = NoAdsLeft(s) });
        s.WaitFor(() => FlowSession.Sync.MetaStateView.EnergyAdsRemaining == 0, "the account has no energy video left");
        // With a video loaded, the refusal below comes from the used-up count and not from a
        // missing video.
        FlowAds.WaitReady(s, BuyEnergyPopup.PlacementName);
        popup = Open(s);
        s.WaitFor(() => popup.adButton!.buttonColor == ButtonColor.FLAT_DISABLED_ACTIVE, "the video button takes the disabled look");
        var sdk = FlowAds.Sdk(s);
        // the disabled look still takes the tap, and the popup answers why no video plays
        popup.BuyAd();
        s.WaitForText("This action is not available right now.");
        s.Idle(0.5);
        s.Expect(!sdk.IsShowing && FlowSession.CurrentPopup == BuyEnergyPopup.AssetKey, "no video plays and the refill stays open");
    }

    static BuyEnergyPopup Open(FlowSession s)
    {
        s.Click(EnergyPath, "tap the energy in the top bar");
        s.WaitFor(() => FlowSession.CurrentPopup == BuyEnergyPopup.AssetKey, "the energy refill opens");
        return (BuyEnergyPopup)PopupManager.Maybe!.current!.Popup!;
    }

    /// <summary>
    /// Returns the player's whole stored state as JSON for the seed command, with only the video
    /// count and its reset time changed. The reset lies five hours ahead, 18,000,000 milliseconds,
    /// far beyond the length of a run.
    /// </summary>
    static System.Text.Json.Nodes.JsonNode NoAdsLeft(FlowSession s)
    {
        var state = s.StoredState();
        state.Energy.AdsRemaining = 0;
        state.Energy.AdsResetTime = DateTimeOffset.UtcNow.AddHours(5).ToUnixTimeMilliseconds();
        return System.Text.Json.Nodes.JsonNode.Parse(Google.Protobuf.JsonFormatter.Default.Format(state))!;
    }
}
