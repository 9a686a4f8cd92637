/*
 * Resets the platform layer's statics between tests and lets a test collect that layer's log
 * lines. The capture hooks itself in as the log's sink, and its disposal takes the hook out again.
 */
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;

namespace QM.Tests;

public static partial class ProcessState
{
    static partial void ResetPlatform()
    {
        PlatformLog.Reset();
        ScreenCapture.Reset();
        UiFonts.Reset();
    }
}

public static partial class LogCapture
{
    /// <summary>Collects the platform layer's log (<see cref="PlatformLog"/>) until disposed.</summary>
    public static LogCapture<PlatformLogLevel> Platform()
    {
        var capture = new LogCapture<PlatformLogLevel>();
        Action<PlatformLogLevel, string> sink = capture.Add;
        PlatformLog.Sink = sink;
        return capture.OnDispose(() =>
        {
            // If the sink was replaced in the meantime, resetting here would remove someone else's
            // hook, so only this capture's own delegate triggers the reset.
            if (PlatformLog.Sink == sink)
                PlatformLog.Reset();
        });
    }

    extension(LogCapture<PlatformLogLevel> log)
    {
        public IReadOnlyList<string> Errors => log.Of(PlatformLogLevel.Error);

        public IReadOnlyList<string> Warnings => log.Of(PlatformLogLevel.Warn);
    }
}
