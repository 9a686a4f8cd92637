using System.Globalization;
using QM.Runtime;

namespace QM.Sync.Tests.Wire;

/// <summary>
/// A container with a real connection module whose every attempt gets an in-memory socket with a
/// scripted server at the other end, a manual clock and the main-thread queue run each frame.
/// </summary>
public abstract class WireFixture : SyncFixture
{
    /// <summary>Frame time of <see cref="Step"/>.</summary>
    public const double Frame = 0.02;

    protected readonly List<ScriptedPeer> Peers = new();
    protected readonly List<string> Lines = new();
    protected readonly Dictionary<string, string> Accounts = new();
    protected readonly List<(double At, Uri Uri)> Attempts = new();

    /// <summary>Applied to each new scripted server before the client connects to it.</summary>
    protected Action<ScriptedPeer>? Script;

    /// <summary>Whether a new server end opens at once.</summary>
    protected bool AcceptAtOnce = true;

    /// <summary>Server time minus local time of the scripted servers.</summary>
    protected long ServerOffset = 2500;

    protected WireFixture()
    {
        ResetWireStatics();
    }

    public override void Dispose()
    {
        foreach (var peer in Peers)
            peer.Dispose();
        ResetWireStatics();
        base.Dispose();
    }

    private static void ResetWireStatics()
    {
        MainThreadDispatcher.Reset();
        SyncCredentials.ResetInstance();
        SyncEndpoints.Reset();
    }

    protected ScriptedPeer Peer => Peers[^1];

    protected SyncCredentials Credentials { get; private set; } = null!;

    protected SyncConnection Connection { get; private set; } = null!;

    protected SyncContext Context { get; private set; } = null!;

    /// <summary>A fresh container over the test's directory (as after an app start), initialised and allowed to connect unless told otherwise.</summary>
    protected SyncContext Launch(bool production = false, bool initialize = true)
    {
        Credentials = new SyncCredentials(Dir, production);
        Connection = new SyncConnection
        {
            Credentials = Credentials,
            Observer = new SyncEventLines(Lines.Add),
            SocketFactory = NewSocket,
        };
        Context = new SyncContext(Clock) { Connection = Connection };
        if (initialize)
        {
            Context.Initialize();
            Connection.SetShouldConnect(true);
        }
        return Context;
    }

    protected ISyncSocket NewSocket(Uri uri)
    {
        Attempts.Add((Clock.RealtimeSeconds, uri));
        var (client, server) = InMemorySyncSocket.CreatePair(AcceptAtOnce);
        var peer = new ScriptedPeer(server, Accounts, () => Clock.UnixMilliseconds + ServerOffset,
            "conn" + (Peers.Count + 1).ToString(CultureInfo.InvariantCulture));
        Script?.Invoke(peer);
        Peers.Add(peer);
        return client;
    }

    /// <summary>One frame as the host runs it: the clock moves, queued socket work runs, then the container.</summary>
    protected void Step(double seconds = Frame)
    {
        Clock.Advance(seconds);
        MainThreadDispatcher.Execute();
        Context.Update((float)seconds);
    }

    /// <summary>Frames until the condition holds; fails after the given seconds of clock time.</summary>
    protected void RunUntil(Func<bool> condition, double seconds = 5, string? what = null)
    {
        double end = Clock.RealtimeSeconds + seconds;
        while (!condition())
        {
            Assert.True(Clock.RealtimeSeconds < end, "timed out waiting for " + (what ?? "the condition") + "; lines:\n" + string.Join("\n", Lines));
            Step();
        }
    }

    /// <summary>Frames for the given seconds of clock time.</summary>
    protected void Run(double seconds)
    {
        double end = Clock.RealtimeSeconds + seconds - 1e-9;
        while (Clock.RealtimeSeconds < end)
            Step();
    }

    protected void RunUntilLoggedIn() => RunUntil(() => Connection.LoggedIn, what: "login");

    protected int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
