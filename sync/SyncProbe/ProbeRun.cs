using System.Globalization;
using QM.Data.Actions;
using QM.Runtime;

namespace QM.Sync.Probe;

/// <summary>
/// One run of the sync container as the host drives it: initialise (and post-initialise), a few frames,
/// save; then a report of the install id, the queue, the prediction and the configuration.
/// </summary>
public static class ProbeRun
{
    /// <summary>Frames stepped between start and save.</summary>
    public const int Frames = 3;

    /// <summary>Frame time in seconds.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Runs the container over the installed engine bridge's data directory with the given clock and
    /// writes the report. Returns the container for inspection.
    /// </summary>
    public static SyncContext Execute(ManualSyncClock clock, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(output);
        SessionID.Clock = clock;
        var context = new SyncContext(clock);
        context.Initialize();
        for (int i = 0; i < Frames; i++)
        {
            clock.Advance(FrameTime);
            context.Update(FrameTime);
        }
        context.Save();
        Report(context, output);
        return context;
    }

    /// <summary>Writes the report lines.</summary>
    public static void Report(SyncContext context, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(output);
        var queue = context.ActionQueue;
        output.WriteLine("install_id " + context.InstallId);
        output.WriteLine(F("queue length={0}", queue.Length));
        foreach (var action in queue.Archive.Actions)
            output.WriteLine(F("action id={0} session={1} ts={2} case={3}", action.ActionId, action.SessionId, action.Timestamp, CaseName(action)));
        var view = context.MetaStateView;
        output.WriteLine(F("predicted level={0} gold={1} money={2} energy={3}", view.PlayerLevel, view.Gold, view.Money, view.Energy));
        output.WriteLine(F("config revision={0} is_from_server={1}", context.Config.Revision, context.Config.Config.IsFromServer ? "true" : "false"));
    }

    /// <summary>The schema name of the action's payload ("start_session"), or "none".</summary>
    public static string CaseName(SyncAction action) => SyncEventLines.CaseName(action);

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
