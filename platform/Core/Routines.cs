using System.Collections;

namespace QM.Platform;

/// <summary>Something a routine can wait for: done at some later frame.</summary>
public interface IOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>A wait yielded by a routine; checked once per routine pass.</summary>
public abstract class RoutineWait
{
    /// <summary>Called when the routine yields this wait.</summary>
    internal virtual void Begin(GameTime time) { }
    /// <summary>True when the routine may resume.</summary>
    internal abstract bool Ready(GameTime time);
}

/// <summary>The waits a routine can yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static RoutineWait Frames(int count) => new FramesWait(count);
    /// <summary>Scaled seconds; NaN counts as 0, infinity waits for ever.</summary>
    public static RoutineWait Seconds(double seconds) => new SecondsWait(double.IsNaN(seconds) ? 0 : seconds, false);
    public static RoutineWait RealSeconds(double seconds) => new SecondsWait(double.IsNaN(seconds) ? 0 : seconds, true);
    public static RoutineWait Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)), true);
    public static RoutineWait While(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)), false);
    public static RoutineWait For(IOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return new UntilWait(() => operation.IsDone, true);
    }

    sealed class FramesWait(int count) : RoutineWait
    {
        int left;
        internal override void Begin(GameTime time) => left = Math.Max(1, count);
        internal override bool Ready(GameTime time) => --left <= 0;
    }

    sealed class SecondsWait(double seconds, bool real) : RoutineWait
    {
        double until;
        double Now(GameTime t) => real ? t.RealtimeSinceStartup : t.ScaledTime;
        internal override void Begin(GameTime time) => until = Now(time) + seconds;
        internal override bool Ready(GameTime time) => Now(time) >= until - 1e-9;
    }

    sealed class UntilWait(Func<bool> condition, bool wanted) : RoutineWait
    {
        internal override bool Ready(GameTime time) => condition() == wanted;
    }
}

/// <summary>
/// A running iterator routine. Yield <c>null</c> (one frame), a <see cref="Wait"/>, an
/// <see cref="IOperation"/>, another <see cref="Routine"/> (until it ends) or a nested
/// <see cref="IEnumerator"/> (run in place). It stops when it ends, when stopped, or when its
/// owner is destroyed or its object becomes inactive.
/// </summary>
public sealed class Routine : IOperation
{
    readonly Stack<IEnumerator> stack = new();
    object? waiting;

    internal Routine(Component owner, IEnumerator body) { Owner = owner; stack.Push(body); }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;
    public float Progress => IsRunning ? 0 : 1;
    public void Stop() { IsRunning = false; stack.Clear(); waiting = null; }

    internal bool CanResume(GameTime time)
    {
        switch (waiting)
        {
            case null: return true;
            case RoutineWait w: return w.Ready(time);
            case IOperation op: return op.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs until the next wait or the end.</summary>
    internal void Advance(GameTime time)
    {
        waiting = null;
        int guard = 0;
        while (IsRunning && stack.Count > 0)
        {
            if (++guard > 10000) { PlatformLog.Error("Routine of " + Owner.GetType().Name + " nests too deeply; stopped"); Stop(); return; }
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                PlatformLog.Error("Exception in routine of " + Owner.GetType().Name + ": " + e);
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: waiting = null; return;
                case IEnumerator nested: stack.Push(nested); continue;
                case RoutineWait w: w.Begin(time); waiting = w; return;
                case IOperation op:
                    if (op == this) { PlatformLog.Error("A routine cannot wait for itself"); Stop(); return; }
                    waiting = op; return;
                default: waiting = null; return;  // anything else waits one frame
            }
        }
        IsRunning = false;
    }
}

/// <summary>Steps the routines of one engine, once per frame after the frame pass.</summary>
public sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Routine> routines = new();

    internal RoutineRunner(Engine engine) { this.engine = engine; }

    public int Count => routines.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            PlatformLog.Warn("Routine not started: " + owner.GetType().Name + " is inactive or destroyed");
            r.Stop();
            return r;
        }
        r.Advance(engine.Time);
        if (r.IsRunning) routines.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
    }

    internal void Step()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.destroyPending || r.Owner.destroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            bool resume;
            try { resume = r.CanResume(engine.Time); }
            catch (Exception e)
            {
                // a wait's condition or operation that throws ends its routine, not the frame
                PlatformLog.Error("Exception in the wait of a routine of " + r.Owner.GetType().Name + ": " + e);
                r.Stop();
                continue;
            }
            if (resume) r.Advance(engine.Time);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }
}
