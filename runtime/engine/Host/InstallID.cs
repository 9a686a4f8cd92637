namespace QM.Runtime.Engine;

/// <summary>The per-install identifier, kept as plain text in the file "installid" of the data directory.</summary>
public static class InstallID
{
    public const string FileName = "installid";

    /// <summary>Length of the ids this install makes.</summary>
    public const int Length = 12;

    static string? id;
    static bool damaged;

    /// <summary>Makes a new id (12 secure random characters by default).</summary>
    internal static Func<string> NewId = () => QMCrypto.SecureRandomString(Length);

    public static string SavePath() => Path.Combine((EngineBridge.Get ?? new EngineHostBridge()).PersistentDataPath(), FileName);

    /// <summary>
    /// Whether the id could not be read as written: made anew (missing, empty or unreadable file) or
    /// read from text that is not an id of the form this install makes. A store that names an install
    /// id may then be trusted over the file.
    /// </summary>
    public static bool Damaged
    {
        get
        {
            _ = Get();
            return damaged;
        }
    }

    public static string Get()
    {
        if (!string.IsNullOrEmpty(id)) return id;
        var path = SavePath();
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path));
            if (text.Length > 0)
            {
                damaged = !IsWellFormed(text);
                if (damaged) Log.W("Store " + FileName + " is damaged (not an id of this install's form); kept as read, a store naming the install may be trusted over it");
                return id = text;
            }
            Log.W("Store " + FileName + " is damaged (empty); a new id follows");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // a first start: the id is made below
        }
        catch (Exception e)
        {
            Log.W("Store " + FileName + " is unreadable (" + e.GetType().Name + "); a new id follows");
        }
        id = NewId();
        damaged = true;
        // a failed write is logged by the writer; the id then stays in memory for this run
        AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(id));
        return id;
    }

    /// <summary>Whether the text is an id of the form this install makes.</summary>
    public static bool IsWellFormed(string text) =>
        text.Length == Length && text.All(c => QMCrypto.RandomStringAlphabet.Contains(c, StringComparison.Ordinal));

    /// <summary>Takes the given id as this install's and writes it; false for an empty id or a failed write.</summary>
    public static bool Adopt(string newId)
    {
        if (string.IsNullOrEmpty(newId))
            return false;
        id = newId;
        damaged = false;
        return AtomicFile.Write(SavePath(), System.Text.Encoding.UTF8.GetBytes(newId));
    }

    internal static void Reset()
    {
        id = null;
        damaged = false;
        NewId = () => QMCrypto.SecureRandomString(Length);
    }
}
