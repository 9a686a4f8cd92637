using QM.Runtime.Engine;
using QM.Platform;
using QM.Runtime;
using Quillmarsh;

namespace QM.EngineServices.Tests;

/// <summary>
/// A headless engine with every static registry reset and the console collected. Disposing it
/// resets them again.
/// </summary>
public sealed class World : IDisposable
{
    public World(string? dataDir = null, int width = 540, int height = 960, bool logSink = true)
    {
        ProcessState.Reset();
        Host = new HeadlessHost(dataDir, width, height);
        Log = LogCapture.Console();
        if (logSink) QMLog.AddSink(new Log());
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>The console, with the platform log routed into it and, unless told otherwise, the engine-free log.</summary>
    public LogCapture<ConsoleLevel> Log { get; }

    public IReadOnlyList<(ConsoleLevel Level, string Text)> Lines => Log.Lines;

    public void Step(int frames = 1) => Host.Step(frames);

    public int Count(string fragment) => Log.Count(fragment);
    public IReadOnlyList<string> Errors => Log.Errors;
    public IReadOnlyList<string> Warnings => Log.Warnings;
    public void ClearLines() => Log.Clear();

    /// <summary>Creates the asset controller and runs frames until its bundles are loaded.</summary>
    public void ReadyAssets()
    {
        AssetController.Require!.GetType();
        Assert.True(Host.StepUntil(() => AssetController.IsReady, 10));
    }

    public void Dispose()
    {
        Log.Dispose();
        ProcessState.Reset();
    }
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qm-engine-tests-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch { } }
}
