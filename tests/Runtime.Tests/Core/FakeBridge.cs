/*
 * Stands in for the engine in tests: the data path, clock and production flag are plain fields
 * that a test sets and the overrides read at each call, metadata writes land in a dictionary, and
 * the other answers are fixed.
 */
using QM.Data.Protocol;
using QM.Runtime;
using QM.Runtime.Native;

namespace QM.Runtime.Tests.Core;

/// <summary>An engine bridge with settable answers.</summary>
public sealed class FakeBridge : EngineBridge
{
    public string DataPath = "";
    public double Now;
    public bool Production;
    public readonly Dictionary<string, string> Metadata = new();

    public override string PersistentDataPath() => DataPath;
    public override void SetUserMetadata(string key, string value) => Metadata[key] = value;
    public override double RealtimeSinceStartup() => Now;
    public override bool IsProduction() => Production;
    public override string InstallID() => "install";
    public override string VersionName() => "0.0.0-test";
    public override QMSystemInfo SystemInfo() => new();
    public override QMDeviceInfo DeviceInfo() => new();
}
