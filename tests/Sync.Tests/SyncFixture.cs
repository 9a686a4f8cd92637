using Google.Protobuf;
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Sync.Tests;

/// <summary>
/// A fresh data directory, an engine bridge over it, a manual clock and clean process state per test.
/// Containers made here run the way the host runs them.
/// </summary>
[Collection(ProcessState.Collection)]
public abstract class SyncFixture : RuntimeStateTest
{
    /// <summary>The clock's start: a fixed wall-clock time.</summary>
    public const long Start = 1_800_000_000_000;

    protected readonly TestBridge Bridge;
    protected readonly ManualSyncClock Clock = new(Start);
    protected readonly string Dir;

    protected SyncFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "qm-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Bridge = new TestBridge(Dir);
        EngineBridge.Get = Bridge;
        SessionID.Clock = Clock;
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A container over the test's directory, initialised (both passes) unless told otherwise.</summary>
    protected SyncContext NewContext(bool initialize = true, ISyncConnection? connection = null)
    {
        var context = new SyncContext(Clock) { Connection = connection };
        if (initialize)
            context.Initialize();
        return context;
    }

    /// <summary>A container initialised and stepped one frame, so that a prediction exists.</summary>
    protected SyncContext Running()
    {
        var context = NewContext();
        context.Update(0.016f);
        return context;
    }

    protected string StorePath(string name) => Path.Combine(Dir, name);

    /// <summary>Writes a message to the store file as the client would.</summary>
    protected void WriteStore<T>(string name, string label, T message) where T : class, IMessage<T>, new() =>
        Assert.True(new EncryptedStore<T>(Dir, name, label).Write(message));

    /// <summary>Reads a store file as the client would; fails the test when it is not whole.</summary>
    protected T ReadStore<T>(string name, string label) where T : class, IMessage<T>, new()
    {
        Assert.Equal(StoreReadStatus.Loaded, new EncryptedStore<T>(Dir, name, label).Read(out var message));
        return message!;
    }

    protected string[] FilesStartingWith(string prefix) =>
        Directory.GetFiles(Dir).Select(Path.GetFileName).Where(n => n!.StartsWith(prefix, StringComparison.Ordinal)).Select(n => n!).ToArray();
}

/// <summary>
/// An engine bridge over a directory whose install id behaves like the game's: read from the file
/// "installid", or made anew and written when the file is missing or empty.
/// </summary>
public sealed class TestBridge(string dir) : EngineBridge
{
    private int made;

    public readonly Dictionary<string, string> Metadata = new();

    public override string PersistentDataPath() => dir;

    public override void SetUserMetadata(string key, string value) => Metadata[key] = value;

    public override double RealtimeSinceStartup() => 0;

    public override bool IsProduction() => false;

    public override string InstallID()
    {
        if (adopted != null)
            return adopted;
        string path = Path.Combine(dir, "installid");
        try
        {
            string text = File.ReadAllText(path);
            if (text.Length > 0)
                return text;
        }
        catch (IOException)
        {
        }
        string id = "install-" + (++made).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
        File.WriteAllText(path, id);
        return id;
    }

    /// <summary>Whether the test's install id counts as unreadable (the game's: made anew or ill-formed).</summary>
    public bool Damaged { get; set; }

    public override bool InstallIDDamaged => Damaged;

    /// <summary>When set, an adopted id is taken for the run but its file can not be written (a full disk), as the game's does.</summary>
    public bool AdoptWriteFails { get; set; }

    private string? adopted;

    public override bool AdoptInstallID(string id)
    {
        Damaged = false;
        if (AdoptWriteFails)
        {
            adopted = id;
            return false;
        }
        File.WriteAllText(Path.Combine(dir, "installid"), id);
        return true;
    }

    public override string VersionName() => "0.0.0-test";

    public override QMSystemInfo SystemInfo() => new();

    public override QMDeviceInfo DeviceInfo() => new();
}

/// <summary>A connection whose state the test sets.</summary>
public sealed class FakeConnection : ISyncConnection
{
    public bool HasSocket { get; set; }

    public bool IsLoggedIn { get; set; }

    public long ServerTimeOffset { get; set; }
}
