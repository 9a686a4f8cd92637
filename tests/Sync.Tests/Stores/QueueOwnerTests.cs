using QM.Data.Actions;
using QM.Data.Credentials;
using QM.Sync.Tests.Wire;

namespace QM.Sync.Tests.Stores;

/// <summary>
/// Queued actions belong to the player they were queued for and to the install that numbered them:
/// another player's queue is never uploaded to the account that logs in, and a damaged install id
/// does not throw this install's queue away.
/// </summary>
public sealed class QueueOwnerTests : WireFixture
{
    const string PasswordA = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    const string PasswordB = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";

    /// <summary>Player A logged in and synced, then one action queued offline; the program stops.</summary>
    long QueuedOfflineForA()
    {
        Accounts["A"] = PasswordA;
        Accounts["B"] = PasswordB;
        new SyncCredentials(Dir, false).Set(SyncCredentials.Dev, "A", PasswordA);
        Launch();
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty, what: "A's queue to drain");
        Connection.SetShouldConnect(false);
        Connection.Disconnect();
        Step();
        Context.ActionQueue.TrackError("queued for A");
        return Context.ActionQueue.Next()!.ActionId;
    }

    public enum LoginChange
    {
        Swapped,
        Damaged,
    }

    [Theory]
    [InlineData(LoginChange.Swapped)]
    [InlineData(LoginChange.Damaged)]
    public void Another_players_queue_is_kept_aside_and_never_uploaded(LoginChange change)
    {
        long queued = QueuedOfflineForA();
        string path = StorePath(SyncCredentials.FileName);
        if (change == LoginChange.Swapped)
        {
            new SyncCredentials(Dir, false).Set(SyncCredentials.Dev, "B", PasswordB);
        }
        else
        {
            var bytes = File.ReadAllBytes(path);
            bytes[^40] ^= 0x04;
            File.WriteAllBytes(path, bytes);
        }

        Launch();
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty, what: "the new player's queue to drain");
        Run(0.5);
        string now = Peer.Player!;
        Assert.NotEqual("A", now);
        Assert.DoesNotContain(Peers.Skip(1).SelectMany(p => p.Uploads), a => a.ActionId == queued || a.AnalyticsEvent?.ErrorEvent?.Error == "queued for A");
        Assert.Contains(Log.Warnings, w => w.StartsWith("Queued actions of player A kept aside (", StringComparison.Ordinal) && w.Contains("player " + now + " logged in", StringComparison.Ordinal));
        Assert.Equal(now, Context.ActionQueue.Archive.PlayerId);
        Assert.True(Context.ActionQueue.Archive.LastActionId > queued);

        // A's actions are kept whole beside the queue
        var aside = Assert.Single(FilesStartingWith("syncactions.player-A-"));
        var kept = ReadStore<SyncActionArchive>(aside, StoreLabels.SyncActions);
        Assert.Equal("A", kept.PlayerId);
        Assert.Contains(kept.Actions, a => a.ActionId == queued);
    }

    [Theory]
    [InlineData(true, false)]   // the file could not be read as written
    [InlineData(false, false)]  // a well-formed other id, but the queue is the stored player's
    [InlineData(true, true)]    // and the adopted id can not be written back: it still holds for the run
    public void A_damaged_install_id_takes_the_queues_and_its_actions_reach_the_account(bool unreadable, bool unwritable)
    {
        long queued = QueuedOfflineForA();
        string install = Context.InstallId;
        File.WriteAllText(StorePath("installid"), "flipped-" + install[..^1]);
        Bridge.Damaged = unreadable;
        Bridge.AdoptWriteFails = unwritable;

        Launch();
        Assert.Equal(install, Context.InstallId);
        if (!unwritable)
            Assert.Equal(install, File.ReadAllText(StorePath("installid")));
        Assert.Contains(Log.Warnings, w => w.StartsWith("The install id ", StringComparison.Ordinal));
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty, what: "the queue to drain");
        Assert.Contains(Peer.Uploads, a => a.ActionId == queued);
        Assert.Empty(FilesStartingWith("syncactions.foreign-"));
    }

    [Fact]
    public void A_queue_of_another_install_and_another_player_is_still_dropped()
    {
        QueuedOfflineForA();
        File.WriteAllText(StorePath("installid"), "other-install");
        new SyncCredentials(Dir, false).Set(SyncCredentials.Dev, "B", PasswordB);
        Launch();
        Assert.Single(FilesStartingWith("syncactions.foreign-"));
        Assert.Equal("other-install", Context.InstallId);
    }
}
