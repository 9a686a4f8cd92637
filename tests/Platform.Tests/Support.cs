using QM.Platform;

namespace QM.Tests.Platform;

/// <summary>Tests of the engine share its static current instance and the static log hook.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>Collects platform log lines for the life of the object.</summary>
public sealed class LogCapture : IDisposable
{
    readonly object gate = new();
    public List<(PlatformLogLevel Level, string Text)> Lines { get; } = new();

    public LogCapture() => PlatformLog.Sink = (l, t) => { lock (gate) Lines.Add((l, t)); };

    public int Count(string fragment) { lock (gate) return Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal)); }
    public int Errors { get { lock (gate) return Lines.Count(l => l.Level == PlatformLogLevel.Error); } }

    public void Dispose() => PlatformLog.Reset();
}

/// <summary>A component that writes every callback into a shared journal as "name:Callback".</summary>
public class Recorder : Component
{
    public List<string>? Journal;
    public string Tag = "";
    public bool RecordFixed = true;
    public Action<Recorder>? OnFrameAction;

    void Note(string what) => Journal?.Add(Tag + ":" + what);
    protected override void OnCreated() => Note("Created");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnStarted() => Note("Started");
    protected override void OnFixedStep() { if (RecordFixed) Note("Fixed"); }
    protected override void OnFrame() { Note("Frame"); OnFrameAction?.Invoke(this); }
    protected override void OnLateFrame() => Note("Late");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnAppQuit() => Note("Quit");
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qm-platform-tests-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch { } }
}
