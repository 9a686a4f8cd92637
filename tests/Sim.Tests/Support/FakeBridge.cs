/*
 * Gives code that asks the engine bridge for paths, clock, versions or device data the same
 * answers on each run, and records metadata so that a test can read it back; a repeated key keeps
 * its last value.
 */
using QM.Runtime;
using QM.Data.Protocol;

namespace QM.Sim.Tests.Support;

/// <summary>An engine bridge with fixed answers that keeps the metadata set on it.</summary>
internal sealed class FakeBridge : EngineBridge
{
    public readonly Dictionary<string, string> Metadata = new();

    public override string PersistentDataPath() => "";

    public override void SetUserMetadata(string key, string value) => Metadata[key] = value;

    public override double RealtimeSinceStartup() => 0;

    public override bool IsProduction() => false;

    public override string InstallID() => "";

    public override string VersionName() => "";

    public override QMSystemInfo SystemInfo() => new();

    public override QMDeviceInfo DeviceInfo() => new();
}
