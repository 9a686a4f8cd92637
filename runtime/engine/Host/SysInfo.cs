/*
 * Collects hardware, screen and time zone facts into one QMSystemInfo for SysInfo.Get. With a
 * current engine the hardware values come from its services and the screen values from the live
 * engine; without one, LinuxSystemInfo supplies both. Nothing is cached, so a resized window or a
 * clock change shows in the next record.
 */
using QM.Data.Protocol;
using QM.Platform;

namespace QM.Runtime.Engine;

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
        // Safe area and content scale are filled only with an engine; without one they keep the
        // defaults of QMSystemInfo.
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
        // The base offset leaves out daylight saving and the current one includes it: a UTC+1 zone
        // in summer gives 3600 and 7200 seconds.
        info.BaseUtcOffsetSeconds = (float)tz.BaseUtcOffset.TotalSeconds;
        info.CurrentUtcOffsetSeconds = (float)tz.GetUtcOffset(DateTime.UtcNow).TotalSeconds;
        return info;
    }
}
