using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Sync.Host;

/// <summary>
/// The rewarded-video SDK of the desktop build: a simulation that behaves like the real thing. An ad
/// unit loads after <see cref="AdSimPlan.LoadSeconds"/> of real time; showing it opens a full-screen
/// overlay above everything with the placement and unit, a countdown to the reward, "Learn more" (a
/// click) and "Close". Closing before the end hides the ad without a reward; at the end the reward
/// is given and Close hides the ad. The <see cref="Plan"/> (from <see cref="AdSimPlan.EnvironmentVariable"/>)
/// makes loads or displays fail and sets the video's length. It needs no SDK key.
/// </summary>
public sealed class DesktopAdSdk : Component, IRewardedAdSdk
{
    /// <summary>The overlay's draw order: above every other canvas.</summary>
    public const int OverlaySortOrder = 30000;

    /// <summary>Error code of a display without a ready ad.</summary>
    public const int NotReadyCode = -24;

    /// <summary>Error code of a planned display failure.</summary>
    public const int DisplayFailureCode = -23;

    /// <summary>Error code of a planned load failure (no fill).</summary>
    public const int LoadFailureCode = 204;

    private readonly Dictionary<string, double> loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private bool startRequested;
    private bool started;
    private Showing? showing;
    private AdOverlay? overlay;

    private sealed class Showing(string unit, string placement, double startedAt)
    {
        public string Unit { get; } = unit;
        public string Placement { get; } = placement;
        public double StartedAt { get; } = startedAt;
        public bool Rewarded { get; set; }
    }

    /// <inheritdoc/>
    public event Action? Started;

    /// <inheritdoc/>
    public event Action<string>? AdLoaded;

    /// <inheritdoc/>
    public event Action<string, AdSdkError>? AdLoadFailed;

    /// <inheritdoc/>
    public event Action<string, AdSdkError>? AdDisplayFailed;

    /// <inheritdoc/>
    public event Action<string>? AdDisplayed;

    /// <inheritdoc/>
    public event Action<string>? AdClicked;

    /// <inheritdoc/>
    public event Action<string>? AdHidden;

    /// <inheritdoc/>
    public event Action<string>? RewardReceived;

    /// <summary>What the simulation does wrong, and how long its videos run.</summary>
    public AdSimPlan Plan { get; set; } = AdSimPlan.FromEnvironment();

    /// <inheritdoc/>
    public bool IsStarted => started;

    /// <inheritdoc/>
    public bool VerboseLogging { get; set; }

    /// <inheritdoc/>
    public bool Muted { get; set; }

    /// <summary>The user id handed over at start.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>The consent handed over at start.</summary>
    public bool HasUserConsent { get; private set; }

    /// <summary>Whether an ad is on screen.</summary>
    public bool IsShowing => showing != null;

    /// <summary>The unit of the ad on screen, or null.</summary>
    public string? ShownUnit => showing?.Unit;

    /// <summary>The placement of the ad on screen, or null.</summary>
    public string? ShownPlacement => showing?.Placement;

    /// <summary>Seconds until the reward of the ad on screen (0 once earned or with none shown).</summary>
    public double SecondsLeft => showing == null ? 0 : Math.Max(0, Plan.CountdownSeconds - (HostClock.Real - showing.StartedAt));

    /// <summary>Whether the ad on screen has earned its reward.</summary>
    public bool HasRewarded => showing?.Rewarded ?? false;

    /// <summary>The overlay's root object once it was built (tests and scripts find its buttons through it).</summary>
    public SceneObject? OverlayObject => overlay?.Root;

    /// <summary>Path of the overlay's close button from the scene root, for the test driver.</summary>
    public const string ClosePath = AdOverlay.RootName + "/Panel/Buttons/Close";

    /// <summary>Path of the overlay's "Learn more" button from the scene root, for the test driver.</summary>
    public const string LearnMorePath = AdOverlay.RootName + "/Panel/Buttons/LearnMore";

    /// <summary>Path of the overlay's countdown label from the scene root, for the test driver.</summary>
    public const string CountdownPath = AdOverlay.RootName + "/Panel/Countdown";

    /// <inheritdoc/>
    public void Start(string sdkKey, string userId, bool hasUserConsent)
    {
        UserId = userId ?? "";
        HasUserConsent = hasUserConsent;
        startRequested = true;
        Verbose("start for user " + UserId + (hasUserConsent ? " with" : " without") + " consent");
    }

    /// <inheritdoc/>
    public void ShowMediationDebugger() => QM.Runtime.QMLog.L("[ADSIM] mediation debugger: " + ready.Count.ToString(CultureInfo.InvariantCulture) + " units ready, " + loading.Count.ToString(CultureInfo.InvariantCulture) + " loading");

    /// <inheritdoc/>
    public void LoadRewardedAd(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId) || ready.Contains(adUnitId) || loading.ContainsKey(adUnitId))
            return;
        loading[adUnitId] = HostClock.Real + Plan.LoadSeconds;
        Verbose("loading " + adUnitId);
    }

    /// <inheritdoc/>
    public bool IsRewardedAdReady(string adUnitId) => started && adUnitId != null && ready.Contains(adUnitId);

    /// <inheritdoc/>
    public void ShowRewardedAd(string adUnitId, string placement)
    {
        if (showing != null || !IsRewardedAdReady(adUnitId))
        {
            AdDisplayFailed?.Invoke(adUnitId, new AdSdkError(NotReadyCode, showing != null ? "Another ad is showing" : "No ad ready for " + adUnitId));
            return;
        }
        ready.Remove(adUnitId);
        if (Plan.TakeDisplayFailure())
        {
            Verbose("display of " + adUnitId + " fails as planned");
            AdDisplayFailed?.Invoke(adUnitId, new AdSdkError(DisplayFailureCode, "Simulated display failure"));
            return;
        }
        showing = new Showing(adUnitId, placement ?? "", HostClock.Real);
        overlay ??= new AdOverlay(this);
        overlay.Open(showing.Placement, adUnitId);
        overlay.Update(Plan.CountdownSeconds, 0, false, 0);
        Verbose("showing " + adUnitId + " for " + placement);
        AdDisplayed?.Invoke(adUnitId);
    }

    /// <summary>The player pressed "Learn more": a click of the ad on screen.</summary>
    public void LearnMore()
    {
        if (showing != null)
            AdClicked?.Invoke(showing.Unit);
    }

    /// <summary>The player pressed "Close": hides the ad, earned or not.</summary>
    public void Close()
    {
        var shown = showing;
        if (shown == null)
            return;
        // The video ran out this very frame: the reward comes before the close.
        if (!shown.Rewarded && SecondsLeft <= 0)
            Reward(shown);
        showing = null;
        overlay?.Close();
        Verbose("hidden " + shown.Unit + (shown.Rewarded ? " after the reward" : " before the reward"));
        AdHidden?.Invoke(shown.Unit);
    }

    /// <summary>Reports a failed load of a unit at once, whatever the plan says (tests).</summary>
    public void SimulateLoadFailure(string adUnitId, AdSdkError error)
    {
        loading.Remove(adUnitId);
        ready.Remove(adUnitId);
        AdLoadFailed?.Invoke(adUnitId, error);
    }

    // The provider wants the consent screen until the player answered it once; like the ads
    // themselves it waits for the first tutorial combat to be behind the player.
    private void AskForConsent()
    {
        if (!started || ConsentManager.ShouldShowConsentScreen || ConsentManager.WasAsked)
            return;
        var view = SyncController.Context?.MetaStateView;
        if (view?.PredictedMetaState != null && view.HasFinishedTutorial)
            ConsentManager.ShouldShowConsentScreen = true;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (startRequested && !started)
        {
            started = true;
            Started?.Invoke();
        }
        AskForConsent();
        FinishLoads();
        var shown = showing;
        if (shown == null)
            return;
        double elapsed = HostClock.Real - shown.StartedAt;
        if (!shown.Rewarded && elapsed >= Plan.CountdownSeconds)
            Reward(shown);
        overlay?.Update(SecondsLeft, Plan.CountdownSeconds <= 0 ? 1 : Math.Clamp(elapsed / Plan.CountdownSeconds, 0, 1), shown.Rewarded, elapsed);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (overlay != null)
            Destroy(overlay.Root);
        overlay = null;
        base.OnDestroyed();
    }

    private void Reward(Showing shown)
    {
        shown.Rewarded = true;
        Verbose("reward of " + shown.Unit);
        RewardReceived?.Invoke(shown.Unit);
    }

    private void FinishLoads()
    {
        if (loading.Count == 0)
            return;
        double now = HostClock.Real;
        foreach (var (unit, at) in loading.ToList())
        {
            if (now < at || !loading.Remove(unit))
                continue;
            if (Plan.TakeLoadFailure(unit))
            {
                Verbose("load of " + unit + " fails as planned");
                AdLoadFailed?.Invoke(unit, new AdSdkError(LoadFailureCode, "No fill"));
                continue;
            }
            ready.Add(unit);
            Verbose("loaded " + unit);
            AdLoaded?.Invoke(unit);
        }
    }

    private void Verbose(string line)
    {
        if (VerboseLogging)
            QM.Runtime.QMLog.L("[ADSIM] " + line);
    }

    /// <summary>The full-screen overlay of the simulated video, built in code on first use.</summary>
    private sealed class AdOverlay
    {
        public const string RootName = "AdSimOverlay";

        private static readonly Color Backdrop = new(0.035f, 0.04f, 0.075f, 0.97f);
        private static readonly Color PanelColour = new(0.09f, 0.105f, 0.16f);
        private static readonly Color ScreenColour = new(0.05f, 0.06f, 0.1f);
        private static readonly Color Ink = new(0.94f, 0.95f, 0.97f);
        private static readonly Color Muted = new(0.6f, 0.65f, 0.75f);
        private static readonly Color Amber = new(1f, 0.76f, 0.24f);
        private static readonly Color Teal = new(0.2f, 0.78f, 0.72f);
        private static readonly Color Blue = new(0.2f, 0.55f, 0.95f);
        private static readonly Color CloseGrey = new(0.28f, 0.31f, 0.38f);
        private static readonly Color[] BarHues =
        [
            new(0.95f, 0.36f, 0.33f), new(1f, 0.6f, 0.25f), new(1f, 0.8f, 0.27f), new(0.45f, 0.82f, 0.4f),
            new(0.2f, 0.78f, 0.72f), new(0.25f, 0.6f, 0.95f), new(0.55f, 0.45f, 0.95f), new(0.85f, 0.4f, 0.85f),
        ];

        private readonly SceneObject root;
        private readonly Label placementLabel;
        private readonly Label unitLabel;
        private readonly Label countdown;
        private readonly RectTransform progress;
        private readonly RectTransform[] bars;
        private readonly Label closeCaption;

        public AdOverlay(DesktopAdSdk sdk)
        {
            var canvas = UiFactory.Canvas(RootName, OverlaySortOrder);
            root = canvas.SceneObject;
            // a root of its own, so the test driver finds it by path; it lives as long as the SDK
            Scenes.KeepAcrossLoads(root);

            var back = UiFactory.Stretched("Backdrop", root.Transform);
            UiFactory.Image(back, Backdrop);

            var panel = UiFactory.Rect("Panel", root.Transform, new Vector2(480, 760));
            UiFactory.Image(panel, PanelColour);
            var accent = Top("Accent", panel, 0, 6, 0);
            UiFactory.Image(accent, Amber);

            var tag = Top("Tag", panel, 26, 28);
            UiFactory.Label(tag, "SPONSORED  ·  REWARDED VIDEO", 18, Amber);
            var title = Top("Title", panel, 62, 48);
            UiFactory.Label(title, "Watch to earn your reward", 32, Ink);

            // the "video": an animated bar pattern on a dark screen with a bright horizon line
            var screen = Top("Screen", panel, 128, 300, 40);
            UiFactory.Image(screen, ScreenColour);
            bars = new RectTransform[BarHues.Length * 2];
            float width = 400f / bars.Length;
            for (int i = 0; i < bars.Length; i++)
            {
                var bar = UiFactory.Rect("Bar" + i.ToString(CultureInfo.InvariantCulture), screen.Transform, new Vector2(width - 6, 40));
                bar.AnchorMin = bar.AnchorMax = new Vector2(0, 0);
                bar.Pivot = new Vector2(0, 0);
                bar.AnchoredPosition = new Vector2(3 + i * width, 24);
                UiFactory.Image(bar, BarHues[i % BarHues.Length]);
                bars[i] = bar;
            }
            var horizon = UiFactory.Rect("Horizon", screen.Transform, new Vector2(0, 4));
            horizon.AnchorMin = new Vector2(0, 0);
            horizon.AnchorMax = new Vector2(1, 0);
            horizon.Pivot = new Vector2(0.5f, 0);
            horizon.SizeDelta = new Vector2(0, 4);
            horizon.AnchoredPosition = new Vector2(0, 18);
            UiFactory.Image(horizon, Ink with { A = 0.8f });
            var badge = UiFactory.Rect("Badge", screen.Transform, new Vector2(96, 30));
            badge.AnchorMin = badge.AnchorMax = new Vector2(0, 1);
            badge.Pivot = new Vector2(0, 1);
            badge.AnchoredPosition = new Vector2(12, -12);
            UiFactory.Image(badge, new Color(0.95f, 0.3f, 0.3f));
            UiFactory.Label(UiFactory.Stretched("Text", badge.Transform), "PLAYING", 16, Color.White);

            var track = Top("Progress", panel, 440, 10, 40);
            UiFactory.Image(track, new Color(0.2f, 0.23f, 0.3f));
            progress = UiFactory.Rect("Fill", track.Transform, new Vector2(0, 10));
            progress.AnchorMin = new Vector2(0, 0);
            progress.AnchorMax = new Vector2(0, 1);
            progress.Pivot = new Vector2(0, 0.5f);
            UiFactory.Image(progress, Teal);

            countdown = UiFactory.Label(Top("Countdown", panel, 470, 56), "", 40, Ink);
            placementLabel = UiFactory.Label(Top("Placement", panel, 536, 30), "", 22, Muted);
            unitLabel = UiFactory.Label(Top("Unit", panel, 568, 30), "", 22, Muted);

            var buttons = UiFactory.Rect("Buttons", panel.Transform, new Vector2(400, 72));
            buttons.AnchorMin = buttons.AnchorMax = new Vector2(0.5f, 0);
            buttons.Pivot = new Vector2(0.5f, 0);
            buttons.AnchoredPosition = new Vector2(0, 40);
            var learn = UiFactory.Button("LearnMore", buttons.Transform, new Vector2(190, 72), "Learn more", Blue, Color.White, 26);
            learn.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-105, 0);
            learn.OnClick.AddListener(sdk.LearnMore);
            var close = UiFactory.Button("Close", buttons.Transform, new Vector2(190, 72), "Close", CloseGrey, Color.White, 26);
            close.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(105, 0);
            close.OnClick.AddListener(sdk.Close);
            closeCaption = close.SceneObject.GetComponentInChildren<Label>()!;

            var footer = UiFactory.Rect("Footer", root.Transform, new Vector2(480, 30));
            footer.AnchorMin = footer.AnchorMax = new Vector2(0.5f, 0);
            footer.Pivot = new Vector2(0.5f, 0);
            footer.AnchoredPosition = new Vector2(0, 16);
            UiFactory.Label(footer, "Simulated ad of the desktop build", 16, Muted);
            root.SetActive(false);
        }

        public SceneObject Root => root;

        public void Open(string placement, string unit)
        {
            placementLabel.Text = "Placement: " + placement;
            unitLabel.Text = "Ad unit: " + unit;
            root.SetActive(true);
        }

        public void Close() => root.SetActive(false);

        public void Update(double secondsLeft, double fraction, bool rewarded, double elapsed)
        {
            countdown.Text = rewarded
                ? "<color=#4fd1c5>Reward earned</color>"
                : "Reward in " + Math.Ceiling(secondsLeft).ToString(CultureInfo.InvariantCulture) + " s";
            closeCaption.Text = rewarded ? "Collect" : "Close";
            var track = progress.ParentRectTransform;
            float width = track == null ? 400 : track.Rect.Width;
            progress.SizeDelta = new Vector2((float)(width * fraction), 0);
            for (int i = 0; i < bars.Length; i++)
            {
                double wave = 0.5 + 0.5 * Math.Sin(elapsed * 3.1 + i * 0.7) * Math.Cos(elapsed * 1.3 + i * 0.31);
                bars[i].SizeDelta = new Vector2(bars[i].SizeDelta.X, (float)(30 + 210 * wave));
            }
        }

        private static RectTransform Top(string name, RectTransform parent, float top, float height, float inset = 20)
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
}
