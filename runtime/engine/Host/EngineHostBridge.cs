using QM.Data;
using QM.Data.Protocol;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Answers the engine-free code's <see cref="EngineBridge"/> from the engine, the build and the device.</summary>
public sealed class EngineHostBridge : EngineBridge
{
    static string? dataPath;

    /// <summary>The persistent data directory: the platform's, created private to the user on first use.</summary>
    public override string PersistentDataPath()
    {
        if (dataPath != null) return dataPath;
        var dir = Platform.Engine.Current?.Services.DataDirectory ?? DataDirectory.Resolve(null);
        AtomicFile.EnsurePrivateDirectory(dir);
        return dataPath = dir;
    }

    public override void SetUserMetadata(string key, string value)
    {
        var engine = Platform.Engine.Current;
        if (engine != null) engine.Services.CrashMetadata.Set(key, value);
    }

    public override double RealtimeSinceStartup() => Platform.Engine.Current?.Time.RealtimeSinceStartup ?? 0;

    public override bool IsProduction() => BuildConfig.Production;

    public override string InstallID() => Engine.InstallID.Get();

    public override bool InstallIDDamaged => Engine.InstallID.Damaged;

    public override bool AdoptInstallID(string id) => Engine.InstallID.Adopt(id);

    public override string VersionName() => BuildConfig.VersionName;

    public override QMSystemInfo SystemInfo() => SysInfo.Get();

    public override QMDeviceInfo DeviceInfo() => Engine.DeviceInfo.Get();

    /// <summary>Start-up hook: installs the bridge and prepares the data directory.</summary>
    public static void InitBridge()
    {
        var bridge = new EngineHostBridge();
        EngineBridge.Get = bridge;
        bridge.PersistentDataPath();
    }

    internal static void Reset() => dataPath = null;
}
