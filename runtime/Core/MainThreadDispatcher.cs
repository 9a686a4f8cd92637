namespace QM.Runtime;

/// <summary>Carries work from other threads onto the main thread, where it runs once per frame.</summary>
public static class MainThreadDispatcher
{
    private static readonly Lock queueLock = new();
    private static Queue<Action> queue = new();
    private static readonly HashSet<string> loggedFaultSites = new();

    /// <summary>Appends an action; callable from any thread.</summary>
    public static void Enqueue(Action action)
    {
        lock (queueLock)
            queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued so far, in order, outside the lock. Actions enqueued meanwhile run at the
    /// next call. Each action runs on its own: one that throws is logged (once per action and throw
    /// site) and the actions behind it in the batch still run.
    /// </summary>
    public static void Execute()
    {
        Queue<Action> taken;
        lock (queueLock)
        {
            if (queue.Count == 0)
                return;
            taken = queue;
            queue = new Queue<Action>();
        }
        while (taken.Count > 0)
        {
            var action = taken.Dequeue();
            try
            {
                action();
            }
            catch (Exception ex)
            {
                LogFaultOnce(action, ex);
            }
        }
    }

    private static void LogFaultOnce(Action action, Exception ex)
    {
        string site = Describe(action.Method) + "|" + ex.GetType().FullName + "|" + Describe(ex.TargetSite);
        if (!loggedFaultSites.Add(site))
            return;
        QMLog.E("Main-thread action " + Describe(action.Method) + " failed: " + ex);
    }

    private static string Describe(System.Reflection.MethodBase? method) =>
        method == null ? "" : (method.DeclaringType?.FullName ?? "") + "." + method.Name;

    internal static void Reset()
    {
        lock (queueLock)
            queue = new Queue<Action>();
        loggedFaultSites.Clear();
    }
}
