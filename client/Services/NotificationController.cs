using QM.Data.Actions;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>Identifiers of the scheduled notifications: the timed reminders are 100 + their index in the configuration.</summary>
public enum NotificationId
{
    TimedBase = 100,
    PatrolMax = 1000,
}

/// <summary>One notification to schedule: its identifiers, the moment (UTC, device clock), title and text.</summary>
public readonly record struct NotificationInfo(NotificationId NumericIdentifier, DateTime Time, string Title, string Text, string NamedIdentifier);

/// <summary>What the controller needs of the platform's notification service.</summary>
public interface INotificationProvider
{
    bool IsAvailable();
    bool IsReady();
    /// <summary>The named identifier of the notification that opened the app, once; null otherwise.</summary>
    string? ConsumeOpenEvent();
    void ScheduleNotification(NotificationInfo info);
    void UpdateNotification(NotificationInfo info);
    void RemoveNotification(NotificationId id, string name);
}

/// <summary>
/// The local notifications: reminders whose texts and delays the server configuration gives,
/// counted from the first schedule update of this run, and a notice when the patrol reaches its
/// maximum. A notification due within 30 minutes is withdrawn. Moments are reckoned in server time
/// and handed to the platform on the device's clock. Opening the app from a notification queues an
/// analytics action naming it. The main menu calls <see cref="UpdateNotifications"/> every frame.
/// </summary>
public sealed class NotificationController : Singleton<NotificationController>
{
    public const long MinScheduleTime = 1_800_000;
    public const string PatrolName = "patrol_max";
    public const string PatrolTitle = "Ostrel Elite";
    public const string PatrolText = "Your Sentinel rewards are waiting!";

    public INotificationProvider? provider;
    public long localStartTime;
    public readonly SyncChangeTracker tracker = new();
    public readonly IntervalTimer timer = new(60);
    public readonly Dictionary<NotificationId, long> scheduledTimes = new();

    /// <summary>Where the controller reads the sync client; the running one unless a test hands in its own.</summary>
    public Func<SyncContext?> contextSource = () => SyncController.Context;
    /// <summary>Whether a sync host runs at all.</summary>
    public Func<bool> hostRunning = () => SyncController.Maybe != null;
    /// <summary>The real-time clock that feeds the 60-second timer.</summary>
    public Func<double> realtime = () => Engine.Current?.Time.RealtimeSinceStartup ?? 0;

    protected override void OnStarted() => provider ??= SceneObject.AddComponent<DesktopNotifications>();

    public bool IsReady => provider?.IsReady() ?? true;
    public bool IsAvailable => provider?.IsAvailable() ?? false;

    public void UpdateNotifications()
    {
        if (provider == null) return;
        DeviceInfo.Get().LocalNotificationsEnabled = provider.IsAvailable();
        if (!hostRunning()) return;
        var context = contextSource();
        if (context == null || !context.Config.IsReady || !provider.IsReady()) return;
        CheckOpenEvent(context);
        bool changed = tracker.HasChanged(context);
        bool tick = timer.Trigger((float)realtime());
        if (!changed && !tick) return;
        PatrolRule(context);
        TimedRule(context);
    }

    void CheckOpenEvent(SyncContext context)
    {
        if (!SessionID.HasSession) return;
        var name = provider!.ConsumeOpenEvent();
        if (name != null) context.ActionQueue.TrackNotificationOpen(new TrackNotificationEvent { NotificationId = name });
    }

    /// <summary>The moment lies more than 30 minutes ahead, in server time.</summary>
    static bool ShouldScheduleForTime(SyncContext context, long serverTime) => context.ServerTimeUntil(serverTime) > MinScheduleTime;

    /// <summary>A server moment on the device's clock, as UTC.</summary>
    static DateTime DeviceTime(SyncContext context, long serverTime)
    {
        long offset = context.ServerTime(1) - 1;
        long device = serverTime - offset;
        return DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(device, 0, 253_402_300_799_999)).UtcDateTime;
    }

    void PatrolRule(SyncContext context)
    {
        // next_max is already a server time
        long nextMax = context.MetaStateView.PredictedMetaState?.Patrol?.NextMax ?? 0;
        long t = nextMax != 0 ? nextMax : context.ServerTime();
        if (ShouldScheduleForTime(context, t))
            Send(context, NotificationId.PatrolMax, t, PatrolTitle, PatrolText, PatrolName);
        else
            Withdraw(NotificationId.PatrolMax, PatrolName);
    }

    void TimedRule(SyncContext context)
    {
        if (localStartTime == 0) localStartTime = context.ServerTime();
        var list = context.ConfigView.Config.Notifications?.LocalNotifications;
        int count = list?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            var entry = list![i];
            // in 64 bits: a delay of more than 24.8 days would wrap as an int product
            long t = localStartTime + entry.Delay * 1000L;
            var id = NotificationId.TimedBase + i;
            if (ShouldScheduleForTime(context, t))
                Send(context, id, t, entry.Title, entry.Text, entry.NotificationId);
            else
                Withdraw(id, entry.NotificationId);
        }
        // reminders beyond a shortened list go too
        foreach (var id in scheduledTimes.Keys.Where(k => k >= NotificationId.TimedBase + count && k != NotificationId.PatrolMax).ToList())
            Withdraw(id, "");
    }

    void Send(SyncContext context, NotificationId id, long serverTime, string title, string text, string name)
    {
        bool scheduled = scheduledTimes.TryGetValue(id, out var known) && known > 0;
        if (scheduled && known == serverTime) return;
        var info = new NotificationInfo(id, DeviceTime(context, serverTime), title ?? "", text ?? "", name ?? "");
        if (scheduled) provider!.UpdateNotification(info);
        else provider!.ScheduleNotification(info);
        scheduledTimes[id] = serverTime;
    }

    void Withdraw(NotificationId id, string name)
    {
        if (!scheduledTimes.TryGetValue(id, out var known) || known <= 0) return;
        provider!.RemoveNotification(id, name);
        scheduledTimes.Remove(id);
    }
}
