using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The login-gift tab: one item per configured day, rebuilt whenever the account state or the
/// configuration changes (a claim's answer moves it to the next day), scrolled to the next day.
/// </summary>
public sealed class LoginGiftPanel : Component
{
    /// <summary>How far one day moves the scroll position.</summary>
    public const float ScrollPerDay = 0.125f;

    public readonly SyncChangeTracker tracker = new();
    public readonly List<DailyRewardItem> items = new();
    public Transform? itemContainer;
    public DailyRewardItem? itemPrefab;
    public SceneObject? paddingPrefab;
    [Optional] public ScrollRect? scrollRect;
    [Optional] public RectTransform? contentPanel;

    /// <summary>
    /// A gift waits: the wait for the next one is over and the next day is still one of the configured
    /// gifts (a calendar claimed to its end has nothing to give). True without a sync context or a
    /// predicted state, so a first start shows the dot.
    /// </summary>
    public static bool ShowBadge
    {
        get
        {
            var context = SyncController.Context;
            var view = context?.MetaStateView;
            if (view?.PredictedMetaState == null) return true;
            int days = context!.ConfigView.Config?.DailyLoginReward?.Rewards.Count ?? 0;
            return view.DailyRewardTimeUntilNext <= 0 && view.DailyRewardNextDay < days;
        }
    }

    /// <summary>The calendar's vertical position for the next day: the top for day 0, the bottom from day 8 on.</summary>
    public static float ScrollFor(int nextDay) => Math.Clamp(1f - ScrollPerDay * nextDay, 0f, 1f);

    protected override void OnStarted()
    {
        Wiring.Check(this);
        if (scrollRect != null && contentPanel != null)
        {
            if (QM.Platform.Engine.Current is { } engine) UiSystem.For(engine).UpdateLayout();
            scrollRect.VerticalNormalizedPosition = ScrollFor(SyncController.Context?.MetaStateView.DailyRewardNextDay ?? 0);
        }
    }

    protected override void OnEnabled()
    {
        tracker.Reset();
        tracker.HasChanged(SyncController.Context);
        Rebuild();
    }

    protected override void OnFrame()
    {
        if (tracker.HasChanged(SyncController.Context)) Rebuild();
    }

    void Rebuild()
    {
        if (itemContainer == null || itemPrefab == null) return;
        itemContainer.DestroyChildren();
        items.Clear();
        int days = SyncController.Context?.ConfigView.Config?.DailyLoginReward?.Rewards.Count ?? 0;
        for (int d = 0; d < days; d++)
        {
            var item = ObjectCopier.Instantiate(itemPrefab, itemContainer);
            item.SceneObject.SetActive(true);
            // the template's listener would call the template: each copy claims its own day
            item.button!.onClick = new UiEvent();
            item.button.onClick.AddListener(item.Claim);
            item.SetDay(d);
            items.Add(item);
        }
        if (paddingPrefab != null) ObjectCopier.Instantiate(paddingPrefab, itemContainer).SetActive(true);
    }
}
