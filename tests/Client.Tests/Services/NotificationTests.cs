/*
 * Checks which notifications NotificationController schedules, updates and removes. Start wires
 * the controller to a settable clock, a logged-in connection and a provider that records its
 * calls; Tick then moves the realtime on and runs one pass by hand. Tests change the config or the
 * account through the context between ticks and compare the recorded calls. Moments in the account
 * are server time, while those sent out are device time, which is the server moment minus Offset.
 */
using QM.Data.Config;
using QM.Data.Meta;
using QM.Platform;
using QM.Sync;

namespace QM.Client.Tests.Services;

/// <summary>The notification rules with a server clock one hour ahead of the device.</summary>
public sealed class NotificationTests : ClientFixture
{
    const long Now = 1_800_000_000_000;
    const long Offset = 3_600_000;

    sealed class Clock : ISyncClock
    {
        public long UnixMilliseconds { get; set; } = Now;
        public double RealtimeSeconds { get; set; }
    }

    sealed class LoggedIn : ISyncConnection
    {
        public bool HasSocket => true;
        public bool IsLoggedIn => true;
        public long ServerTimeOffset => Offset;
    }

    sealed class Recorder : INotificationProvider
    {
        public readonly List<string> Calls = new();
        public readonly List<NotificationInfo> Sent = new();
        public string? Open;
        public bool IsAvailable() => true;
        public bool IsReady() => true;
        /// <summary>
        /// Reading clears the event, so a second read gives null and one opening is handed out
        /// once.
        /// </summary>
        public string? ConsumeOpenEvent() { var o = Open; Open = null; return o; }
        /// <summary>
        /// Calls keeps the order and the number for comparing lists; Sent keeps the whole info, so
        /// that the tests can also check the moment.
        /// </summary>
        public void ScheduleNotification(NotificationInfo info) { Calls.Add("schedule " + (int)info.NumericIdentifier); Sent.Add(info); }
        public void UpdateNotification(NotificationInfo info) { Calls.Add("update " + (int)info.NumericIdentifier); Sent.Add(info); }
        public void RemoveNotification(NotificationId id, string name) => Calls.Add("remove " + (int)id);
    }

    readonly Clock clock = new();
    readonly Recorder provider = new();
    double realtime;
    SyncContext context = null!;
    NotificationController controller = null!;

    /// <summary>
    /// Delays are in seconds. The reminder at index i gets the number 100 + i, so the third delay
    /// shows up as 102.
    /// </summary>
    void Start(params int[] delays)
    {
        context = new SyncContext(clock, Dir) { Connection = new LoggedIn() };
        context.Initialize();
        var config = MainConfig();
        config.Notifications = new NotificationConfig();
        for (int i = 0; i < delays.Length; i++)
            config.Notifications.LocalNotifications.Add(new LocalNotification { Delay = delays[i], NotificationId = "n" + i, Title = "T" + i, Text = "x" });
        context.Config.MergeConfig(config);
        context.MetaState.MergeMetaState(Account());
        context.Update(0);
        // The sources are set while the component is added, and it is left disabled so that passes
        // come from Tick alone.
        controller = new SceneObject(Engine, "Notifications").AddComponent<NotificationController>(c =>
        {
            c.provider = provider;
            c.contextSource = () => context;
            c.hostRunning = () => true;
            c.realtime = () => realtime;
            c.Enabled = false;
        });
    }

    void Tick(double seconds = 61)
    {
        realtime += seconds;
        controller.UpdateNotifications();
    }

    [Fact]
    public void Reminders_within_30_minutes_never_go_out_and_a_30_day_one_is_scheduled()
    {
        // 600 and 1800 seconds are dropped and 1801 is the first to pass, so exactly 30 minutes
        // still counts as too near. The survivors keep the numbers of their places in the list,
        // 102 and 103.
        Start(600, 1800, 1801, 30 * 86400);
        Tick();
        Assert.Equal(new[] { "schedule 102", "schedule 103" }, provider.Calls);
        // the moment goes out on the device clock: server time minus the offset
        var month = provider.Sent.Single(s => s.NumericIdentifier == NotificationId.TimedBase + 3);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(Now + 30L * 86_400_000).UtcDateTime, month.Time);
    }

    [Fact]
    public void An_unchanged_schedule_is_not_sent_again_and_the_patrol_is_updated_in_place()
    {
        Start(7200);
        // The patrol is full at server time Now + Offset + 2 hours, which must go out as Now + 2
        // hours on the device. The second tick finds the same moments and sends nothing.
        context.MetaState.MergeMetaState(PatrolAt(Now + Offset + 7_200_000));
        context.Update(0);
        Tick();
        Tick();
        Assert.Equal(new[] { "schedule 1000", "schedule 100" }, provider.Calls);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(Now + 7_200_000).UtcDateTime, provider.Sent[0].Time);

        // Moving the maximum from 2 to 2.5 hours ahead changes a notification already scheduled,
        // so number 1000 is updated instead of scheduled anew.
        context.MetaState.MergeMetaState(PatrolAt(Now + Offset + 9_000_000));
        context.Update(0);
        Tick();
        Assert.Equal("update 1000", provider.Calls[^1]);

        // within 30 minutes of the patrol maximum: withdrawn
        clock.UnixMilliseconds = Now + 8_000_000;
        Tick();
        Assert.Contains("remove 1000", provider.Calls);
    }

    [Fact]
    public void A_shortened_list_removes_the_reminders_beyond_it()
    {
        Start(7200, 9000);
        Tick();
        // A clone is edited so that the shorter list reaches the controller through MergeConfig
        // and not by changing the live config in place.
        var config = context.Config.Config.Clone();
        config.Notifications.LocalNotifications.RemoveAt(1);
        context.Config.MergeConfig(config);
        Tick();
        Assert.Contains("remove 101", provider.Calls);
    }

    [Fact]
    public void The_notification_that_opened_the_app_is_queued_once()
    {
        Start();
        var desktop = new SceneObject(Engine, "Desktop").AddComponent<DesktopNotifications>();
        DesktopNotifications.OpenedFrom = "comeback_1h";
        Assert.Equal("comeback_1h", desktop.ConsumeOpenEvent());
        Assert.Null(desktop.ConsumeOpenEvent());

        SessionID.StartSession();
        provider.Open = "comeback_1h";
        // The first tick takes the event from the provider and queues it; the second finds none,
        // so the archive holds a single action.
        Tick();
        Tick();
        Assert.Single(context.ActionQueue.Archive.Actions, a => a.AnalyticsEvent?.NotificationEvent?.NotificationId == "comeback_1h");
    }

    /// <summary>
    /// Takes a server moment, so a caller thinking in device time has to add Offset first.
    /// </summary>
    static MetaState PatrolAt(long serverTime)
    {
        var meta = Account();
        meta.Patrol = new PatrolState { NextMax = serverTime };
        return meta;
    }
}
