using QM.Data;
using QM.Data.Protocol;
using QM.Platform;

namespace QM.Runtime.Engine;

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
