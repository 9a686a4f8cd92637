using System.Collections;
using System.Numerics;
using QM.Data.Actions;
using QM.Data.Common;
using QM.Data.Config;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using Color = QM.Platform.Color;

namespace QM.Sync.Host;

/// <summary>
/// The game's door to rewarded ads, beside the sync controller. Once the session is logged in with a
/// configuration from the server it starts the ad lifecycle and registers the configured placements;
/// it shows one ad at a time with a callback, queues a watched ad as an <c>ad_completion</c> action
/// (so its rewards show at once in the prediction and reach the server), and queues the ad's
/// analytics events. While an ad is being requested a full-screen blocker keeps taps away for at
/// most <see cref="AdBlockerSeconds"/>.
/// </summary>
public sealed class SyncAdController : Component
{
    /// <summary>The longest the ad blocker stays up, in real seconds.</summary>
    public const double AdBlockerSeconds = 5;

    /// <summary>The blocker's draw order: above the game, below the ad itself.</summary>
    public const int AdBlockerSortOrder = 29000;

    private const double Hidden = float.MinValue;

    private readonly SyncChangeTracker tracker = new();
    private bool ready;
    private string? currentPlacement;
    private Rewards? currentRewards;
    private AdFinished? currentDelegate;
    private double adBlockerStartTime = Hidden;

    /// <summary>The sync controller this belongs to (authored; found on the same object when unset).</summary>
    public SyncController? controller;

    /// <summary>The full-screen overlay shown while an ad is requested (authored; built in code when unset).</summary>
    public Canvas? adBlockerCanvas;

    private AdLifecycle? subscribed;
    private Routine? bringUp;

    /// <summary>Whether the lifecycle was started and the placements registered.</summary>
    public bool Ready => ready;

    /// <summary>The placement of the ad being shown, or null.</summary>
    public string? CurrentPlacement => currentPlacement;

    /// <summary>Whether the blocker overlay is up.</summary>
    public bool IsAdBlockerVisible => adBlockerCanvas != null && adBlockerCanvas.SceneObject.ActiveSelf;

    /// <summary>Always true.</summary>
    public static bool AdsEnabled => true;

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        controller ??= GetComponent<SyncController>();
        if (adBlockerCanvas == null)
            adBlockerCanvas = BuildAdBlocker();
        adBlockerCanvas.SceneObject.SetActive(false);
        var lifecycle = AdLifecycle.Instance;
        if (lifecycle != null)
        {
            subscribed = lifecycle;
            lifecycle.OnPaidEvent += OnPaidEvent;
            lifecycle.OnCancel += OnCancel;
            lifecycle.OnCompleted += OnCompleted;
            lifecycle.OnClick += OnClick;
            lifecycle.OnError += OnError;
        }
        bringUp = StartRoutine(BringUp());
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (subscribed != null)
        {
            subscribed.OnPaidEvent -= OnPaidEvent;
            subscribed.OnCancel -= OnCancel;
            subscribed.OnCompleted -= OnCompleted;
            subscribed.OnClick -= OnClick;
            subscribed.OnError -= OnError;
            subscribed = null;
        }
        base.OnDestroyed();
    }

    private IEnumerator BringUp()
    {
        while (!SessionReady())
            yield return null;
        var context = SyncController.Context!;
        var credentials = SyncController.Connection?.Credentials;
        string userId = credentials?.Current?.PlayerId ?? "";
        string environment = credentials?.CurrentName ?? SyncCredentials.Prod;
        if (!string.Equals(environment, SyncCredentials.Prod, StringComparison.Ordinal))
            userId = environment + "-" + userId;
        var provider = context.ConfigView.AdConfig?.Provider ?? QM.Data.Config.AdProvider.Unspecified;
        AdLifecycle.Instance?.Initialize(userId, provider);
        ready = true;
        bringUp = null;
        RegisterPlacements();
    }

    // Logged in, with a configuration that came from the server.
    private static bool SessionReady()
    {
        var context = SyncController.Context;
        return context != null && context.IsReady && context.Config.IsReady && context.Config.Config.IsFromServer;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (ready && tracker.HasChanged(SyncController.Context))
            RegisterPlacements();
        if (adBlockerCanvas != null)
        {
            double age = HostClock.Real - adBlockerStartTime;
            bool visible = age > 0 && age < AdBlockerSeconds;
            if (adBlockerCanvas.SceneObject.ActiveSelf != visible)
                adBlockerCanvas.SceneObject.SetActive(visible);
        }
    }

    private void RegisterPlacements()
    {
        var lifecycle = AdLifecycle.Maybe;
        var ads = SyncController.Context?.ConfigView.AdConfig;
        if (lifecycle == null || ads == null)
            return;
        foreach (var placement in ads.Placements)
            lifecycle.AddPlacement(placement.Placement, placement.AdunitId);
    }

    /// <summary>The first configured placement of that name; null when not ready or not configured.</summary>
    public AdPlacement? GetPlacementInfo(string placement)
    {
        if (!ready || placement == null)
            return null;
        var ads = SyncController.Context?.ConfigView.AdConfig;
        return ads?.Placements.FirstOrDefault(p => string.Equals(p.Placement, placement, StringComparison.Ordinal));
    }

    /// <summary>Ready, configured, no ad on screen, and the provider has a video for the placement.</summary>
    public bool IsPlacementReady(string placement)
    {
        if (!ready || currentPlacement != null || GetPlacementInfo(placement) == null)
            return false;
        var lifecycle = AdLifecycle.Maybe;
        return lifecycle != null && lifecycle.IsPlacementAvailable(placement);
    }

    /// <summary>Whether the ad of a shop item's "ad" price variant could be shown now.</summary>
    public bool WouldShopItemAdBeReady(string itemId)
    {
        string? placement = SyncController.Context?.Shop.ItemAdPlacement(itemId);
        return !string.IsNullOrEmpty(placement) && IsPlacementReady(placement);
    }

    /// <summary>The item has ad views left and its ad could be shown now.</summary>
    public bool ShopItemAdReady(string itemId) =>
        (SyncController.Context?.Shop.AdAmount(itemId) ?? 0) > 0 && WouldShopItemAdBeReady(itemId);

    /// <summary>
    /// Shows the placement's ad. <paramref name="rewards"/> are granted on completion instead of the
    /// placement's configured ones. The callback runs exactly once; see <see cref="AdFinished"/>.
    /// </summary>
    public void ShowAdForPlacementWithRewards(string placement, Rewards? rewards, AdFinished? callback)
    {
        if (currentPlacement != null)
        {
            QM.Runtime.QMLog.E("Trying to play ad but already running another placement");
            callback?.Invoke(true, null);
            return;
        }
        if (!IsPlacementReady(placement))
        {
            QM.Runtime.QMLog.E("Trying to play ad but placement not ready or unknown");
            callback?.Invoke(true, null);
            return;
        }
        currentPlacement = placement;
        currentRewards = rewards?.Clone();
        currentDelegate = callback;
        adBlockerStartTime = HostClock.Real;
        AdLifecycle.Maybe!.ShowVideo(placement);
    }

    /// <summary>Forgets the ad being shown (placement, rewards and callback).</summary>
    public void ResetCurrent()
    {
        currentPlacement = null;
        currentRewards = null;
        currentDelegate = null;
    }

    /// <summary>Hides the blocker overlay at once.</summary>
    public void HideAdBlocker()
    {
        adBlockerStartTime = Hidden;
        adBlockerCanvas?.SceneObject.SetActive(false);
    }

    private QM.Data.Config.AdProvider ProviderType => AdLifecycle.Maybe?.ProviderType ?? QM.Data.Config.AdProvider.Unspecified;

    private static SyncActionQueue? Queue => SyncController.Context?.ActionQueue;

    private void OnCompleted(string placement)
    {
        var callback = currentDelegate;
        if (!string.Equals(placement, currentPlacement, StringComparison.Ordinal))
        {
            QM.Runtime.QMLog.W("Received ad completion for incorrect placement: " + placement + " vs " + currentPlacement);
            ResetCurrent();
            callback?.Invoke(true, null);
            return;
        }
        var info = GetPlacementInfo(placement);
        // A completed ad always passes rewards: an empty set for a placement without any.
        var rewards = currentRewards ?? info?.Rewards?.Clone() ?? new Rewards();
        Queue?.AdCompletion(new ActAdCompletion
        {
            Placement = placement,
            Rewards = rewards,
            Provider = ProviderType,
            RewardType = info?.RewardType ?? AdCompletionReward.None,
        });
        ResetCurrent();
        callback?.Invoke(false, rewards);
        SyncController.Analytics?.LogAdView(placement);
        HideAdBlocker();
    }

    private void OnCancel(string placement, string reason)
    {
        Queue?.TrackAdCancel(new TrackAdCancel { Placement = placement ?? "", Reason = reason ?? "", Provider = ProviderType });
        bool wasShowing = currentPlacement != null;
        var callback = currentDelegate;
        ResetCurrent();
        if (wasShowing)
            callback?.Invoke(false, null);
        HideAdBlocker();
    }

    // The provider reports a cancel before every error of a shown ad, so its callback already ran.
    private void OnError(string placement, string error) =>
        Queue?.TrackAdError(new TrackAdError { Placement = placement ?? "", Error = error ?? "" });

    private void OnClick(string placement) =>
        Queue?.TrackAdClick(new TrackAdClick { Placement = placement ?? "", Provider = ProviderType });

    private void OnPaidEvent(string placement, string precision, long amount, string currency) =>
        Queue?.TrackAdPaidEvent(new TrackAdPaidEvent
        {
            Placement = placement ?? "",
            Precision = precision ?? "",
            Amount = amount,
            Currency = currency ?? "",
            Provider = ProviderType,
        });

    private Canvas BuildAdBlocker()
    {
        var canvas = UiFactory.Canvas("AdBlocker", AdBlockerSortOrder);
        Scenes.KeepAcrossLoads(canvas.SceneObject);
        var shade = UiFactory.Stretched("Shade", canvas.Transform);
        UiFactory.Image(shade, new Color(0.02f, 0.03f, 0.06f, 0.72f));
        var note = UiFactory.Rect("Note", canvas.Transform, new Vector2(360, 48));
        UiFactory.Label(note, "Loading ad…", 26, new Color(0.94f, 0.95f, 0.97f));
        return canvas;
    }
}
