using System.Collections;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Platform;
using QM.Runtime;

namespace QM.Sync.Host;

/// <summary>
/// The facade of the outside analytics services, beside the sync controller: game code calls it and
/// it hands every call to each registered module in registration order. Nothing is enabled until
/// <see cref="EnableSDKs"/> runs; the user id follows after the first login with a configuration
/// from the server.
/// </summary>
public sealed class SyncAnalytics : Component
{
    private bool isEnabled;

    /// <summary>Verbose lines (authored).</summary>
    public bool verbose;

    private Subscription<bool>? timeoutSub;
    private readonly List<IAnalyticsModule> modules = new();
    private SyncConnection? subscribed;

    /// <summary>Whether <see cref="EnableSDKs"/> ran.</summary>
    public bool IsEnabled => isEnabled;

    /// <summary>The registered modules in order.</summary>
    public IReadOnlyList<IAnalyticsModule> Modules => modules;

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        var connection = SyncController.Connection;
        if (connection == null)
            return;
        subscribed = connection;
        connection.OnLogin += OnLogin;
        connection.OnDisconnect += OnDisconnect;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (subscribed != null)
        {
            subscribed.OnLogin -= OnLogin;
            subscribed.OnDisconnect -= OnDisconnect;
            subscribed = null;
        }
        base.OnDestroyed();
    }

    private void OnLogin() => LogConnectionEvent(true);

    private void OnDisconnect() => LogConnectionEvent(false);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (GlobalMQ<bool>.Trigger(ref timeoutSub, TopicId.SyncConnectionTimeout, GetType()))
            LogTimeoutEvent();
    }

    /// <summary>Appends a module.</summary>
    public void RegisterModule(IAnalyticsModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        Verbose("[ANAL] Registering module " + module.GetType().Name);
        modules.Add(module);
    }

    /// <summary>Enables every module registered now, once per run, then waits for the user id.</summary>
    public void EnableSDKs()
    {
        if (isEnabled)
            return;
        isEnabled = true;
        Verbose("[ANAL] EnableSDKs");
        foreach (var module in modules.ToList())
            module.Enable();
        StartRoutine(ReadyCR());
    }

    private IEnumerator ReadyCR()
    {
        Verbose("[ANAL] Starting ReadyCR");
        while (true)
        {
            var context = SyncController.Context;
            if (context != null && context.IsReady && context.Config.IsReady && context.Config.Config.IsFromServer)
                break;
            yield return null;
        }
        string id = SyncController.Connection?.Credentials?.Current?.PlayerId ?? "";
        Verbose("[ANAL] ReadyCR: past big block, uid=" + id);
        foreach (var module in modules.ToList())
            module.SetUserId(id);
    }

    public void TrackTutorialCompletion() => Each(m => m.TrackTutorialCompletion());

    public void LogLevelCompletion(string levelName) => Each(m => m.LogLevelCompletion(levelName ?? ""));

    public void LogAdView(string placement) => Each(m => m.LogAdView(placement ?? ""));

    public void LogConnectionEvent(bool connected)
    {
        Verbose(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ANAL] Connetion Event {0}", connected));
        Each(m => m.LogConnectionEvent(connected));
    }

    public void LogTimeoutEvent() => Each(m => m.LogTimeoutEvent());

    public void TrackAdConsent() => Each(m => m.TrackAdConsent());

    public void TrackCombatStart(ChapterConfig? chapter) => Each(m => m.TrackCombatStart(chapter));

    public void TrackCombatFinish(ChapterConfig? chapter, CombatResult result) => Each(m => m.TrackCombatFinish(chapter, result));

    /// <summary>Queues an empty no-energy event for the server; not handed to the modules.</summary>
    public static void TrackNoEnergy() => SyncController.Context?.ActionQueue.TrackNoEnergy(new TrackNoEnergyEvent());

    private void Each(Action<IAnalyticsModule> call)
    {
        foreach (var module in modules.ToList())
            call(module);
    }

    private void Verbose(string line)
    {
        if (verbose)
            QMLog.L(line);
    }
}
