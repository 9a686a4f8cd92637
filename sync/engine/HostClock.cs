using QM.Platform;

namespace QM.Sync.Host;

/// <summary>The engine's real time, in seconds since start-up (0 without a running engine).</summary>
internal static class HostClock
{
    public static double Real => Engine.Current?.Time.RealtimeSinceStartup ?? 0;
}
