using Google.Protobuf;
using QM.Data;
using QM.Data.Diag;

namespace QM.Runtime.Native;

/// <summary>
/// The developer's diagnostics switches, kept in the plain protobuf file "diag" of the data directory.
/// Some switches change combat outcomes (no damage), so the file is read and written only in
/// non-production builds; a production build always runs with every switch off.
/// </summary>
public class Diagnostics
{
    public const string FileName = "diag";

    private static Diagnostics? singleton;

    /// <summary>Whether this is a production build; the build constant unless a test or tool sets it.</summary>
    public static Func<bool> IsProductionBuild { get; set; } = () => BuildConfig.Production;

    private Diagnostics()
    {
    }

    public DiagnosticSettings Settings { get; private set; } = new();

    /// <summary>The process-wide instance, loaded on first use; later changes to the file are not read.</summary>
    public static Diagnostics Get()
    {
        if (singleton != null)
            return singleton;
        // published only once loaded and normalized, so no reader sees a half-filled record
        var loaded = new Diagnostics();
        loaded.Load();
        ObjectNormalizer.EnsureNoNullPointers(loaded.Settings);
        singleton = loaded;
        return singleton;
    }

    /// <summary>Writes the settings; does nothing in a production build.</summary>
    public void Save()
    {
        if (IsProductionBuild())
            return;
        string? path = FilePath();
        if (path == null)
        {
            QMLog.W("Diagnostics not saved: no data directory");
            return;
        }
        AtomicFile.Write(path, Settings.ToByteArray());
    }

    private void Load()
    {
        if (IsProductionBuild())
            return;
        try
        {
            string? path = FilePath();
            if (path != null && File.Exists(path))
                Settings = DiagnosticSettings.Parser.ParseFrom(File.ReadAllBytes(path));
        }
        catch (Exception)
        {
            // a damaged file means default settings, without a log line; the file stays as it is
            // until the next save
            Settings = new DiagnosticSettings();
        }
    }

    private static string? FilePath()
    {
        string? dir = EngineBridge.Get?.PersistentDataPath();
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, FileName);
    }

    internal static void Reset()
    {
        singleton = null;
        IsProductionBuild = () => BuildConfig.Production;
    }
}
