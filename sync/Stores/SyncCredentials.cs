using System.Globalization;
using QM.Data.Credentials;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// The player's login per server environment, the environment in use and, for a local server, its
/// address, in the enciphered store "credentials". Logins are keyed by environment name, never by
/// address, so a local server on a new port keeps the player. A production build always uses "Prod".
/// <para>
/// The only copy of a login is never lost: a file that cannot be read is renamed aside before
/// anything is written, and a reset or a login replacing another player first keeps a copy of the
/// file ("credentials.replaced-&lt;UTC time&gt;").
/// </para>
/// </summary>
public sealed class SyncCredentials
{
    /// <summary>File name of the store.</summary>
    public const string FileName = "credentials";

    /// <summary>The production environment.</summary>
    public const string Prod = "Prod";

    /// <summary>The development environment.</summary>
    public const string Dev = "Dev";

    /// <summary>A local server at the stored address.</summary>
    public const string Local = "Local";

    private static readonly object instanceGate = new();
    private static SyncCredentials? instance;

    private readonly EncryptedStore<Credentials> store;
    private readonly bool production;
    private Credentials credentials = new();

    /// <summary>The store in the directory, loaded at once; a production build pins "Prod".</summary>
    public SyncCredentials(string directory, bool production)
    {
        store = new EncryptedStore<Credentials>(directory, FileName, StoreLabels.Credentials);
        this.production = production;
        Load();
    }

    /// <summary>The one instance over the engine's data directory, created and loaded on first use.</summary>
    public static SyncCredentials Get
    {
        get
        {
            lock (instanceGate)
            {
                if (instance == null)
                {
                    var bridge = EngineBridge.Get ?? throw new InvalidOperationException("No engine bridge: the credentials have no data directory");
                    instance = new SyncCredentials(bridge.PersistentDataPath(), bridge.IsProduction());
                }
                return instance;
            }
        }
    }

    /// <summary>The stored record.</summary>
    public Credentials Credentials => credentials;

    /// <summary>The environment in use.</summary>
    public string CurrentName => credentials.CurrentEnvironment;

    /// <summary>The stored address of the local server (host and optional port).</summary>
    public string CurrentHost => credentials.CurrentServer;

    /// <summary>The login of the environment in use, or null.</summary>
    public Credential? Current => GetForEnv(credentials.CurrentEnvironment);

    /// <summary>Full path of the store file.</summary>
    public string FilePath => store.FilePath;

    /// <summary>The login of the named environment, or null.</summary>
    public Credential? GetForEnv(string? environment) =>
        environment != null && credentials.Environments.TryGetValue(environment, out var credential) ? credential : null;

    /// <summary>The login of the environment becomes the given one and is saved; a different player's login is kept aside first.</summary>
    public void Set(string environment, string playerId, string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(environment);
        var old = GetForEnv(environment);
        if (old != null && !string.IsNullOrEmpty(old.PlayerId) && !string.Equals(old.PlayerId, playerId, StringComparison.Ordinal))
            KeepCopy("replaced");
        credentials.Environments[environment] = new Credential { PlayerId = playerId ?? "", Password = password ?? "" };
        Save();
    }

    /// <summary>The login of the environment in use becomes the given one.</summary>
    public void SetCurrent(string playerId, string password) => Set(credentials.CurrentEnvironment, playerId, password);

    /// <summary>Forgets the login of the environment in use (a copy of the file is kept first); the others stay.</summary>
    public void ResetCurrent()
    {
        if (GetForEnv(credentials.CurrentEnvironment) != null)
            KeepCopy("replaced");
        credentials.Environments.Remove(credentials.CurrentEnvironment);
        Save();
    }

    /// <summary>File name of the side store a developer reset writes the forgotten login to; nothing reads it back by itself.</summary>
    public const string ResetFileName = "credentials.reset";

    /// <summary>
    /// Before a developer reset: writes the login of the environment in use to the side store
    /// "credentials.reset" (the same enciphered form as the store), so that a reset tapped by mistake
    /// can be undone by hand. The other environments' entries already there stay. False when there
    /// is no login or it could not be written.
    /// </summary>
    public bool KeepResetCopy()
    {
        var current = Current;
        if (current == null || string.IsNullOrEmpty(current.PlayerId))
            return false;
        var side = new EncryptedStore<Credentials>(Path.GetDirectoryName(store.FilePath) ?? ".", ResetFileName, StoreLabels.Credentials);
        var kept = side.Read(out var earlier) == StoreReadStatus.Loaded && earlier != null ? earlier : new Credentials();
        kept.CurrentEnvironment = credentials.CurrentEnvironment;
        kept.CurrentServer = credentials.CurrentServer;
        kept.Environments[credentials.CurrentEnvironment] = current.Clone();
        if (!side.Write(kept))
        {
            QMLog.E("The login of player " + current.PlayerId + " could not be kept in " + ResetFileName);
            return false;
        }
        QMLog.W("The login of player " + current.PlayerId + " is kept in " + ResetFileName + " before the reset");
        return true;
    }

    /// <summary>
    /// Switches the environment and the local server address and saves. A production build keeps
    /// "Prod" and no address whatever is given. An address that is not "HOST[:PORT]" is logged and
    /// refused, and nothing changes.
    /// </summary>
    public bool SetEnv(string environment, string? server)
    {
        server ??= "";
        if (production)
        {
            environment = Prod;
            server = "";
        }
        else if (!CheckEnv(environment, server, out var error))
        {
            QMLog.E("Environment switch refused: " + error);
            return false;
        }
        QMLog.L("Switching environment to " + environment + " (" + server + ")");
        credentials.CurrentEnvironment = environment;
        credentials.CurrentServer = server;
        Save();
        return true;
    }

    /// <summary>
    /// Whether <see cref="SetEnv"/> takes the values: an environment name, and a server address that is
    /// "HOST[:PORT]" (required for "Local", else optional). A production build takes anything (and ignores it).
    /// </summary>
    public bool CheckEnv(string? environment, string? server, out string error)
    {
        error = "";
        if (production)
            return true;
        if (string.IsNullOrEmpty(environment))
        {
            error = "no environment";
            return false;
        }
        server ??= "";
        if ((server.Length > 0 || environment == Local) && !SyncEndpoints.IsHostPort(server, out var hostError))
        {
            error = "server address " + hostError;
            return false;
        }
        return true;
    }

    /// <summary>Writes the record whole, then updates the crash-report metadata.</summary>
    public void Save()
    {
        store.Write(credentials);
        UpdateMetadata();
    }

    private void Load()
    {
        credentials = new Credentials();
        UpdateMetadata();
        // Only a whole record is adopted; a damaged file was logged and renamed aside by the store.
        var status = store.Read(out var stored);
        if (status == StoreReadStatus.Loaded && stored != null)
            credentials = stored;
        else if (status == StoreReadStatus.Missing && OtherStoresExist())
            QMLog.E("Store " + FileName + " is missing although the other stores exist (damaged or removed); a new player will be registered");
        if (production)
            credentials.CurrentEnvironment = Prod;
        else if (string.IsNullOrEmpty(credentials.CurrentEnvironment))
            credentials.CurrentEnvironment = Dev;
        UpdateMetadata();
    }

    // Account state or queued actions beside no login: the login was there and is gone.
    private bool OtherStoresExist()
    {
        string directory = Path.GetDirectoryName(store.FilePath) ?? ".";
        return File.Exists(Path.Combine(directory, SyncActionQueue.FileName)) || File.Exists(Path.Combine(directory, SyncMetaState.FileName));
    }

    private void UpdateMetadata()
    {
        var bridge = EngineBridge.Get;
        if (bridge == null)
            return;
        bridge.SetUserMetadata("QM.CurrentEnvironment", credentials.CurrentEnvironment);
        bridge.SetUserMetadata("QM.PlayerId", Current?.PlayerId ?? "");
    }

    // Copies the current file to "credentials.<reason>-<UTC time>" before it is overwritten.
    private void KeepCopy(string reason)
    {
        try
        {
            if (!File.Exists(store.FilePath))
                return;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            string target = store.FilePath + "." + reason + "-" + stamp;
            for (int n = 1; File.Exists(target); n++)
                target = store.FilePath + "." + reason + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (AtomicFile.Write(target, File.ReadAllBytes(store.FilePath)))
                QMLog.W("Credentials kept as " + Path.GetFileName(target) + " before they are replaced");
        }
        catch (Exception ex)
        {
            QMLog.E("Credentials could not be copied before they are replaced: " + ex.Message);
        }
    }

    internal static void ResetInstance()
    {
        lock (instanceGate)
            instance = null;
    }
}
