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

/// <summary>The system record sent at registration and login, built anew on each call.</summary>
public static class SysInfo
{
    public const string PackageName = "com.tirn.quillmarsh";

    public static QMSystemInfo Get()
    {
        var engine = Platform.Engine.Current;
        var s = engine?.Services.ReadSystemInfo() ?? LinuxSystemInfo.Read();
        var info = new QMSystemInfo
        {
            CpuCount = s.CpuCount,
            CpuFreq = s.CpuFrequencyMHz,
            GfxDeviceName = s.GraphicsDeviceName,
            GfxDeviceVendor = s.GraphicsDeviceVendor,
            GfxDeviceType = s.GraphicsApi,
            SystemMemSize = s.SystemMemoryMB,
            // the desktop build is run from its folder: no installing store, no package
            InstallMode = "NonPackaged",
            InstallStore = "",
            PackageName = PackageName,
            SandboxMode = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FLATPAK_ID")) ? "NotSandboxed" : "Sandboxed",
        };
        if (engine != null)
        {
            info.ScreenWidth = engine.ScreenWidth;
            info.ScreenHeight = engine.ScreenHeight;
            var area = UiScreen.SafeArea;
            info.SafeAreaWidth = area.Width;
            info.SafeAreaHeight = area.Height;
            info.ContentScaleFactor = AutoUIScaler.AutoDetectContentScale();
        }
        else
        {
            info.ScreenWidth = s.ScreenWidth;
            info.ScreenHeight = s.ScreenHeight;
        }
        var tz = TimeZoneInfo.Local;
        info.BaseUtcOffsetSeconds = (float)tz.BaseUtcOffset.TotalSeconds;
        info.CurrentUtcOffsetSeconds = (float)tz.GetUtcOffset(DateTime.UtcNow).TotalSeconds;
        return info;
    }
}

/// <summary>The device record, built on first use and shared for the run.</summary>
public static class DeviceInfo
{
    static QMDeviceInfo? deviceInfo;

    /// <summary>App-tracking consent: nothing on this platform sets it.</summary>
    public static ATTState ATTState { get; private set; } = ATTState.Unknown;

    public static QMDeviceInfo Get() => deviceInfo ??= Initialize();

    static QMDeviceInfo Initialize()
    {
        var s = Platform.Engine.Current?.Services.DeviceInfo ?? LinuxSystemInfo.Read();
        return new QMDeviceInfo
        {
            AttState = ATTState,
            Platform = s.Platform,
            OsName = s.OsName,
            OsVersion = s.OsVersion,
            // a desktop has no brand apart from its maker, and no carrier
            DeviceBrand = "",
            DeviceManufacturer = s.DeviceManufacturer,
            DeviceModel = s.DeviceModel,
            Carrier = "",
            Language = s.Language,
            // there is no advertising id on the desktop
            Adid = "",
            AppVersion = BuildConfig.VersionName,
        };
    }

    internal static void Reset() => deviceInfo = null;
}

/// <summary>The per-install identifier, kept as plain text in the file "installid" of the data directory.</summary>
public static class InstallID
{
    public const string FileName = "installid";
    static string? id;

    /// <summary>Makes a new id (12 secure random characters by default).</summary>
    internal static Func<string> NewId = () => QMCrypto.SecureRandomString(12);

    public static string SavePath() => Path.Combine((EngineBridge.Get ?? new EngineHostBridge()).PersistentDataPath(), FileName);

    public static string Get()
    {
        if (!string.IsNullOrEmpty(id)) return id;
        var path = SavePath();
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path));
            if (text.Length > 0) return id = text;
        }
        catch (Exception)
        {
            // missing or unreadable: a new id follows
        }
        id = NewId();
        // a failed write is logged by the writer; the id then stays in memory for this run
        AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(id));
        return id;
    }

    internal static void Reset()
    {
        id = null;
        NewId = () => QMCrypto.SecureRandomString(12);
    }
}

/// <summary>Runs the main-thread queue of the engine-free code once per frame.</summary>
public sealed class MainThreadPump : Component
{
    protected override void OnFrame() => MainThreadDispatcher.Execute();
}

/// <summary>
/// The start-up hooks, in their fixed order, run by the host after the engine exists and before the
/// first scene: the bridge, then the preferences (the app shell's), then the console log sink.
/// </summary>
public static class EngineStartup
{
    public static void Run(Action? loadPreferences = null)
    {
        EngineHostBridge.InitBridge();
        if (loadPreferences != null)
        {
            try { loadPreferences(); }
            catch (Exception e) { Log.E("Loading preferences failed: " + e.Message); }
        }
        Log.InitNativeLog();
    }
}
