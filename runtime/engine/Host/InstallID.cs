namespace QM.Runtime.Engine;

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
