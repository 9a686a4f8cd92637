/*
 * Resets the engine's process-wide state between tests and offers a log capture that gathers
 * engine and platform messages in one place.
 */
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using Quillmarsh;

namespace QM.Tests;

public static partial class ProcessState
{
    static partial void ResetEngine()
    {
        Log.Reset();
        Singletons.Reset();
        GamePause.ResetForTests();
        AssetController.Reset();
        BundleProvider.Reset();
        Cache.Reset();
        SceneLoader.ResetTotal();
        EngineHostBridge.Reset();
        DeviceInfo.Reset();
        InstallID.Reset();
        ToastController.ResetEvents();
    }
}

public static partial class LogCapture
{
    /// <summary>
    /// Collects the engine console until disposed, with the platform log routed into it the way the
    /// engine side routes it.
    /// </summary>
    public static LogCapture<ConsoleLevel> Console()
    {
        var capture = new LogCapture<ConsoleLevel>();
        Action<ConsoleLevel, string> writer = capture.Add;
        EngineConsole.Writer = writer;
        // Platform errors and warnings keep their rank; any other level is recorded as Info.
        PlatformLog.Sink = (level, text) => EngineConsole.Write(level switch
        {
            PlatformLogLevel.Error => ConsoleLevel.Error,
            PlatformLogLevel.Warn => ConsoleLevel.Warning,
            _ => ConsoleLevel.Info,
        }, text);
        // The writer is cleared only if it is still this capture's own, so disposing an earlier
        // capture does not silence a later one that has replaced it.
        return capture.OnDispose(() =>
        {
            if (EngineConsole.Writer == writer)
                EngineConsole.Writer = null;
        });
    }

    /// <summary>
    /// Shorthands that filter the captured lines by level.
    /// </summary>
    extension(LogCapture<ConsoleLevel> log)
    {
        public IReadOnlyList<string> Errors => log.Of(ConsoleLevel.Error);

        public IReadOnlyList<string> Warnings => log.Of(ConsoleLevel.Warning);
    }
}
