using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The flows' hand on the simulated rewarded-video SDK: a short video, and the three ends a player
/// can give it (watched to its end and closed, closed early, failed to show).
/// </summary>
static class FlowAds
{
    /// <summary>The desktop SDK, with a video of <paramref name="seconds"/>.</summary>
    public static DesktopAdSdk Sdk(FlowSession s, double seconds = 0.4)
    {
        var sdk = s.Engine.FindObjectOfType<DesktopAdSdk>() ?? throw new FlowFailure("the game runs without the simulated ad SDK");
        sdk.Plan.CountdownSeconds = seconds;
        return sdk;
    }

    /// <summary>Waits for the video on screen, until its reward, and closes it with its Close button.</summary>
    public static void Watch(FlowSession s, string placement)
    {
        var sdk = Sdk(s);
        s.WaitFor(() => sdk.IsShowing && sdk.ShownPlacement == placement, "the video of " + placement + " shows its overlay");
        s.WaitFor(() => sdk.HasRewarded, "the video runs to its reward");
        s.Click(DesktopAdSdk.ClosePath, "close the watched video");
        s.WaitFor(() => !sdk.IsShowing, "the video closes");
    }

    /// <summary>Closes the video on screen before its reward.</summary>
    public static void CloseEarly(FlowSession s, string placement)
    {
        var sdk = Sdk(s, 30);
        s.WaitFor(() => sdk.IsShowing && sdk.ShownPlacement == placement, "the video of " + placement + " shows its overlay");
        s.Click(DesktopAdSdk.ClosePath, "close the video early");
        s.WaitFor(() => !sdk.IsShowing, "the video closes without its reward");
    }

    /// <summary>Waits until the ad controller could show <paramref name="placement"/>.</summary>
    public static void WaitReady(FlowSession s, string placement)
    {
        Sdk(s);
        s.WaitFor(() => SyncController.AdController?.IsPlacementReady(placement) ?? false, "the video of " + placement + " is loaded", 30);
    }
}
