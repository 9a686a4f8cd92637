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

    /// <summary>
    /// Whether this run's install id could not be read as written: made anew for a missing, empty or
    /// unreadable file, or read from a file that does not hold an id of the form the install writes.
    /// </summary>
    public virtual bool InstallIDDamaged => false;

    /// <summary>Replaces the install id (and its file) by one found in a store that names it; false when not supported.</summary>
    public virtual bool AdoptInstallID(string id) => false;

    public abstract string VersionName();

    /// <summary>Hardware and operating-system description.</summary>
    public abstract QMSystemInfo SystemInfo();

    /// <summary>Device description.</summary>
    public abstract QMDeviceInfo DeviceInfo();
}
