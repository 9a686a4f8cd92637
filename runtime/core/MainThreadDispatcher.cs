namespace QM.Runtime;

/// <summary>Carries work from other threads onto the main thread, where it runs once per frame.</summary>
public static class MainThreadDispatcher
{
    private static readonly Lock queueLock = new();
    private static Queue<Action> queue = new();

    /// <summary>Appends an action; callable from any thread.</summary>
    public static void Enqueue(Action action)
    {
        lock (queueLock)
            queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued so far, in order, outside the lock. Actions enqueued meanwhile run at the
    /// next call. An action that throws ends the call; the rest of its batch is dropped.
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
            taken.Dequeue()();
    }

    internal static void Reset()
    {
        lock (queueLock)
            queue = new Queue<Action>();
    }
}
