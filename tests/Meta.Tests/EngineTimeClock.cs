using QM.Runtime;
using QM.Sync;

namespace QM.Meta.Tests;

/// <summary>
/// A sync clock on the headless engine's stepped time. The screen tests step frames far faster than
/// real time and let a request or an acknowledgement time out by stepping, so here the network's
/// limits follow the engine's time, as they would on a device whose frames take real time.
/// </summary>
public sealed class EngineTimeClock : ISyncClock
{
    public long UnixMilliseconds => UnixTime.NowMilliseconds;

    public double RealtimeSeconds => EngineBridge.Get?.RealtimeSinceStartup() ?? 0;

    public double WallSeconds => RealtimeSeconds;
}
