using QM.Data.Config;
using QM.Data.Combat;
using QM.Platform;

namespace QM.Sync.Host;

/// <summary>The calls that the analytics facade fans out to every module.</summary>
public interface IAnalyticsModule
{
    void TrackTutorialCompletion();

    void LogLevelCompletion(string levelName);

    void LogAdView(string placement);

    void LogConnectionEvent(bool connected);

    void LogTimeoutEvent();

    void TrackAdConsent();

    void SetUserId(string userId);

    void Enable();

    void TrackCombatStart(ChapterConfig? chapter);

    void TrackCombatFinish(ChapterConfig? chapter, CombatResult result);
}

/// <summary>
/// Base of the analytics modules: an engine component that registers itself with the sync
/// controller's facade when its object starts, and that runs its deferred calls in order every
/// frame once it is enabled and has a user id. Every call does nothing by default.
/// </summary>
public abstract class BaseAnalyticsModule : Component, IAnalyticsModule
{
    /// <summary>Verbose lines (authored).</summary>
    public bool verbose;

    /// <summary>The SDK was enabled.</summary>
    protected bool isEnabled;

    /// <summary>The user id was given.</summary>
    protected bool hasUserId;

    /// <summary>Calls waiting for the module to be live.</summary>
    protected readonly Queue<Action> eventQueue = new();

    /// <summary>Enabled and given a user id.</summary>
    public bool IsLive => isEnabled && hasUserId;

    /// <summary>Whether the module was enabled.</summary>
    public bool IsEnabled => isEnabled;

    /// <summary>Whether the module has a user id.</summary>
    public bool HasUserId => hasUserId;

    /// <summary>Deferred calls waiting.</summary>
    public int QueuedEvents => eventQueue.Count;

    public virtual void TrackTutorialCompletion()
    {
    }

    public virtual void LogLevelCompletion(string levelName)
    {
    }

    public virtual void LogAdView(string placement)
    {
    }

    public virtual void LogConnectionEvent(bool connected)
    {
    }

    public virtual void LogTimeoutEvent()
    {
    }

    public virtual void TrackAdConsent()
    {
    }

    public virtual void SetUserId(string userId) => hasUserId = true;

    public virtual void Enable() => isEnabled = true;

    public virtual void TrackCombatStart(ChapterConfig? chapter)
    {
    }

    public virtual void TrackCombatFinish(ChapterConfig? chapter, CombatResult result)
    {
    }

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        var analytics = SyncController.Analytics;
        if (analytics != null)
            analytics.RegisterModule(this);
        else
            QM.Runtime.QMLog.W(GetType().Name + ": no analytics facade to register with");
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!isEnabled || !hasUserId || eventQueue.Count == 0)
            return;
        if (verbose)
            QM.Runtime.QMLog.L(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ANAL] dequeuing event queue {0}", eventQueue.Count));
        while (eventQueue.Count > 0)
            eventQueue.Dequeue()();
    }
}
