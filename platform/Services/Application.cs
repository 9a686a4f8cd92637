/*
 * Forwards each static call to the engine that Engine.RequireCurrent() returns, either directly or
 * through its Services. The engine is looked up again on each access and nothing is cached here,
 * so these members follow whichever engine is current at the time of the call.
 */
namespace QM.Platform;

/// <summary>Static view of the current run's application services.</summary>
public static class Application
{
    static Engine E => Engine.RequireCurrent();
    public static string? DataPath => E.Services.DataDirectory;
    public static Preferences Preferences => E.Services.Preferences;
    public static bool IsFocused => E.IsFocused;
    public static bool IsPaused => E.IsPaused;
    public static void Quit() => E.RequestQuit();
    /// <summary>Frames per second the host aims for.</summary>
    public static int TargetFrameRate { get => E.TargetFrameRate; set => E.TargetFrameRate = value; }
    public static bool OpenUrl(string url) => E.Services.Urls.Open(url);
    public static string ClipboardText { get => E.Services.Clipboard.GetText(); set => E.Services.Clipboard.SetText(value); }
    public static void SetCrashMetadata(string key, string value) => E.Services.CrashMetadata.Set(key, value);
}
