using QM.Runtime.Engine;
using QM.Platform;
using QM.Runtime;
using Quillmarsh;

namespace QM.Tests.Engine;

/// <summary>Tests here share the current engine, the consoles and every per-process registry.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine-side";
}

/// <summary>
/// A headless engine with every static registry reset and the console collected. Disposing it
/// resets them again.
/// </summary>
public sealed class World : IDisposable
{
    readonly object gate = new();

    public World(string? dataDir = null, int width = 540, int height = 960, bool logSink = true)
    {
        ResetStatics();
        Host = new HeadlessHost(dataDir, width, height);
        EngineConsole.Writer = (level, text) => { lock (gate) Lines.Add((level, text)); };
        PlatformLog.Sink = (level, text) => EngineConsole.Write(level == PlatformLogLevel.Error ? ConsoleLevel.Error
            : level == PlatformLogLevel.Warn ? ConsoleLevel.Warning : ConsoleLevel.Info, text);
        if (logSink) QMLog.AddSink(new Log());
    }

    public HeadlessHost Host { get; }
    public QM.Platform.Engine Engine => Host.Engine;
    public List<(ConsoleLevel Level, string Text)> Lines { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    public int Count(string fragment) { lock (gate) return Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal)); }
    public List<string> Errors { get { lock (gate) return Lines.Where(l => l.Level == ConsoleLevel.Error).Select(l => l.Text).ToList(); } }
    public List<string> Warnings { get { lock (gate) return Lines.Where(l => l.Level == ConsoleLevel.Warning).Select(l => l.Text).ToList(); } }
    public void ClearLines() { lock (gate) Lines.Clear(); }

    /// <summary>Creates the asset controller and runs frames until its bundles are loaded.</summary>
    public void ReadyAssets()
    {
        AssetController.Require!.GetType();
        Assert.True(Host.StepUntil(() => AssetController.IsReady, 10));
    }

    public static void ResetStatics()
    {
        QMLog.Reset();
        Log.Reset();
        PlatformLog.Reset();
        Singletons.Reset();
        GamePause.ResetForTests();
        AssetController.Reset();
        BundleProvider.Reset();
        Cache.Reset();
        SceneLoader.ResetTotal();
        EngineHostBridge.Reset();
        DeviceInfo.Reset();
        InstallID.Reset();
        EngineBridge.Get = null;
        ToastController.ResetEvents();
    }

    public void Dispose() => ResetStatics();
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qm-engine-tests-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch { } }
}
