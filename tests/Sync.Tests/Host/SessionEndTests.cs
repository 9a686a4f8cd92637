/*
 * Quits the game after a login and checks both ends: the in-process server must log a close by the
 * client, and the client must stay offline without another connection attempt.
 */
using QM.Sync.Host;

namespace QM.Sync.Tests.Host;

/// <summary>The game's quit ends its session with a close frame, and the server logs that cause.</summary>
public sealed class SessionEndTests : ServicesFixture
{
    [Fact]
    public void Quitting_sends_a_close_frame_and_does_not_reconnect()
    {
        RunUntil(() => SyncController.ReadyForDispatchAndSynced, what: "login");
        var connection = SyncController.Connection!;
        int attempts = connection.AttemptCount;

        SyncController.SyncHost!.Quit();

        // The server logs on its own threads, so this waits on the wall clock and steps no frames.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!ServerSaid("closed by the client") && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.True(ServerSaid("closed by the client"));
        Assert.False(ServerSaid("without a close frame"));
        // Two seconds of engine time give an unwanted reconnect the chance to show itself.
        Step(120);
        Assert.Equal(attempts, connection.AttemptCount);
        Assert.Equal(SyncState.Offline, Context.State);
    }
}
