using System.Globalization;
using System.Text.Json;
using QM.Platform;
using QM.Runtime;

namespace QM.Client;

/// <summary>
/// The notification service of the desktop: the schedule is kept in "notifications.json" in the data
/// directory (written atomically), every notification of the app is cancelled when it starts, and
/// every call is logged. A run started with <c>--notification NAME</c> reports NAME once as the
/// notification that opened the app; <c>--no-notifications</c> switches the channel off (scheduling
/// still takes place, as on a phone whose player turned the channel off).
/// </summary>
public sealed class DesktopNotifications : Component, INotificationProvider
{
    public const string FileName = "notifications.json";
    public const string ChannelId = "com.dedizerev.qm.notifications.default";

    /// <summary>The notification the app was opened from; consumed once.</summary>
    public static string? OpenedFrom { get; set; }

    /// <summary>The player switched the channel off.</summary>
    public static bool ChannelOff { get; set; }

    public bool initialized;
    public string lastOpenEvent = "";
    readonly Dictionary<NotificationId, Entry> scheduled = new();
    string? path;

    /// <summary>One stored notification.</summary>
    public sealed record Entry(int Id, string Name, string Title, string Text, string Time);

    public IReadOnlyCollection<Entry> Scheduled => scheduled.Values;

    protected override void OnCreated()
    {
        var controller = GetComponent<NotificationController>();
        if (controller != null) controller.provider ??= this;
        var dir = QM.Platform.Application.DataPath;
        path = dir == null ? null : Path.Combine(dir, FileName);
        int cancelled = Read(path).Count;
        scheduled.Clear();
        Write();
        QMLog.L("Desktop: notification channel " + ChannelId + " ready, " + cancelled + " earlier notifications cancelled");
        initialized = true;
    }

    public bool IsAvailable() => !ChannelOff;

    public bool IsReady() => initialized;

    public string? ConsumeOpenEvent()
    {
        var name = OpenedFrom;
        if (string.IsNullOrEmpty(name) || name == lastOpenEvent) return null;
        lastOpenEvent = name;
        QMLog.L("Desktop: opened from notification " + name);
        return name;
    }

    public void ScheduleNotification(NotificationInfo info)
    {
        scheduled[info.NumericIdentifier] = ToEntry(info);
        Write();
        QMLog.L("Desktop: scheduled " + Describe(info));
    }

    public void UpdateNotification(NotificationInfo info)
    {
        if (!scheduled.ContainsKey(info.NumericIdentifier))
        {
            QMLog.E("Desktop: Can't update notification, not scheduled.");
            return;
        }
        scheduled[info.NumericIdentifier] = ToEntry(info);
        Write();
        QMLog.L("Desktop: updated " + Describe(info));
    }

    public void RemoveNotification(NotificationId id, string name)
    {
        if (!scheduled.Remove(id))
        {
            QMLog.E("Desktop: Can't remove notification, not scheduled.");
            return;
        }
        Write();
        QMLog.L("Desktop: removed " + (int)id + " " + name);
    }

    static Entry ToEntry(NotificationInfo info) =>
        new((int)info.NumericIdentifier, info.NamedIdentifier, info.Title, info.Text, info.Time.ToString("O", CultureInfo.InvariantCulture));

    static string Describe(NotificationInfo info) =>
        (int)info.NumericIdentifier + " " + info.NamedIdentifier + " at " + info.Time.ToString("O", CultureInfo.InvariantCulture) + ": " + info.Title;

    void Write()
    {
        if (path == null) return;
        var list = scheduled.Values.OrderBy(e => e.Id).ToList();
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(list, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The schedule stored under <paramref name="path"/>; empty when missing or unreadable (logged).</summary>
    public static List<Entry> Read(string? path)
    {
        if (path == null || !File.Exists(path)) return new();
        try
        {
            return JsonSerializer.Deserialize<List<Entry>>(File.ReadAllBytes(path)) ?? new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            QMLog.W("Desktop: the notification schedule could not be read: " + e.Message);
            return new();
        }
    }

    /// <summary>Prints the schedule kept in <paramref name="dataDirectory"/>, one line per notification.</summary>
    public static int PrintSchedule(string dataDirectory, TextWriter output)
    {
        var list = Read(Path.Combine(dataDirectory, FileName));
        if (list.Count == 0) output.WriteLine("no notifications scheduled");
        foreach (var e in list)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.Id} {e.Name} {e.Time} \"{e.Title}\": {e.Text}"));
        return 0;
    }

    internal static void ResetForTests()
    {
        OpenedFrom = null;
        ChannelOff = false;
    }
}
