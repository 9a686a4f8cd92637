using QM.Data.Protocol;

namespace QM.Runtime;

/// <summary>
/// The engine services that engine-free code may use. The engine side installs its implementation in
/// <see cref="Get"/> at start-up, before the first scene.
/// </summary>
public abstract class EngineBridge
{
    public static EngineBridge? Get { get; set; }

    /// <summary>The app's private directory for its local stores.</summary>
    public abstract string PersistentDataPath();

    /// <summary>Attaches a value under a key to crash reports; the keys used begin with "QM.".</summary>
    public abstract void SetUserMetadata(string key, string value);

    /// <summary>Seconds of real time since the app started.</summary>
    public abstract double RealtimeSinceStartup();

    public abstract bool IsProduction();

    public abstract string InstallID();

    public abstract string VersionName();

    /// <summary>Hardware and operating-system description.</summary>
    public abstract QMSystemInfo SystemInfo();

    /// <summary>Device description.</summary>
    public abstract QMDeviceInfo DeviceInfo();
}
