namespace QM.Tests;

/// <summary>
/// Tests that touch process-wide state (loggers, registries, the global generator, the installed
/// bridge, the current language) run one at a time in this collection, in every test project.
/// </summary>
[CollectionDefinition(ProcessState.Collection, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
}

/// <summary>
/// The one reset of process-wide state. Each layer's part is in its own file beside this one
/// (<c>ProcessState.Runtime.cs</c>, <c>ProcessState.Platform.cs</c> ...); a test project compiles the
/// parts of the layers it reaches, named in its <c>ProcessStateLayers</c> property (see
/// <c>tests/Directory.Build.targets</c>, which adds the layers below a named one). A part that is not
/// compiled is simply not called.
/// </summary>
public static partial class ProcessState
{
    public const string Collection = "process state";

    /// <summary>Puts every static the project reaches back to how a fresh process has it, lowest layer first.</summary>
    public static void Reset()
    {
        ResetRuntime();
        ResetRules();
        ResetPlatform();
        ResetEngine();
        ResetSync();
        ResetClient();
    }

    static partial void ResetRuntime();

    static partial void ResetRules();

    static partial void ResetPlatform();

    static partial void ResetEngine();

    static partial void ResetSync();

    static partial void ResetClient();
}

/// <summary>Base of a test class in the collection: every test starts and ends with clean process state.</summary>
[Collection(ProcessState.Collection)]
public abstract class ProcessStateTest : IDisposable
{
    protected ProcessStateTest() => ProcessState.Reset();

    public virtual void Dispose()
    {
        ProcessState.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The lines of one log channel, collected from any thread until the capture is disposed. The
/// channel's own level type is kept, so a test can tell a warning from an error the way the channel
/// does. The layer files attach it: <c>LogCapture.Runtime()</c>, <c>LogCapture.Platform()</c>,
/// <c>LogCapture.Console()</c>.
/// </summary>
public sealed class LogCapture<TLevel> : IDisposable where TLevel : struct, Enum
{
    readonly Lock gate = new();
    readonly List<(TLevel Level, string Text)> lines = new();
    Action? detach;
    bool open = true;

    /// <summary>Runs <paramref name="action"/> when the capture is disposed (to take its hook out again).</summary>
    public LogCapture<TLevel> OnDispose(Action action)
    {
        detach += action;
        return this;
    }

    public void Add(TLevel level, string text)
    {
        lock (gate)
        {
            if (open)
                lines.Add((level, text));
        }
    }

    /// <summary>A copy of the lines so far, oldest first.</summary>
    public IReadOnlyList<(TLevel Level, string Text)> Lines
    {
        get { lock (gate) return lines.ToList(); }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Text).ToList();

    /// <summary>The texts of the lines of one level.</summary>
    public IReadOnlyList<string> Of(TLevel level) =>
        Lines.Where(l => EqualityComparer<TLevel>.Default.Equals(l.Level, level)).Select(l => l.Text).ToList();

    /// <summary>How many lines contain <paramref name="fragment"/>.</summary>
    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }

    public void Dispose()
    {
        lock (gate)
            open = false;
        var action = detach;
        detach = null;
        action?.Invoke();
    }
}

/// <summary>Captures attached to the log channels; each layer's file adds its own.</summary>
public static partial class LogCapture
{
}
