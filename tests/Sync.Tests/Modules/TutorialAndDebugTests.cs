/*
 * Checks two modules of the sync client, the tutorial fetch and the debug log upload, by running
 * frames against a scripted server and counting what it received. A test logs in, asks for
 * something, steps frames so the request goes out, then answers and reads the module's flags. Log
 * records wait in SyncLog until a frame finds no request in flight, so the order of dispatch, step
 * and reply matters.
 */
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Runtime;
using QM.Sync.Tests.Requests;

namespace QM.Sync.Tests.Modules;

/// <summary>The tutorial configuration fetch and the upload of server-bound log records against a scripted server.</summary>
public class TutorialAndDebugTests : RequestFixture
{
    private int TutorialRequests => Received(Message.MessageOneofCase.ClRequestTutorial).Count;

    private List<string> Uploaded => Received(Message.MessageOneofCase.ClDebugLog).Select(m => m.ClDebugLog.Message).ToList();

    private void AnswerTutorial(bool withConfig) =>
        Answer(new Message { SvRequestTutorialResponse = new SvRequestTutorialResponse { Config = withConfig ? new CombatTutorialConfig { CampaignId = "tutorial" } : null } });

    [Fact]
    public void A_wish_is_fetched_once_and_held_until_cleared()
    {
        LoggedIn();
        var tutorial = Context.Tutorial;
        tutorial.RequestTutorial();
        Run(1);
        Assert.Equal(1, TutorialRequests);
        AnswerTutorial(withConfig: true);
        Assert.True(tutorial.HasTutorial);
        Assert.Equal("tutorial", tutorial.Config!.CampaignId);
        Assert.False(tutorial.WantsTutorial);

        // A configuration is held, so this wish sends nothing and the count stays at 1. Only after
        // ClearTutorial does the same call fetch again and bring it to 2.
        tutorial.RequestTutorial();
        Run(1);
        Assert.Equal(1, TutorialRequests);
        tutorial.ClearTutorial();
        Assert.False(tutorial.HasTutorial);
        tutorial.RequestTutorial();
        Run(1);
        Assert.Equal(2, TutorialRequests);
    }

    [Fact]
    public void A_reply_to_a_fetch_cleared_while_in_flight_is_not_kept()
    {
        LoggedIn();
        var tutorial = Context.Tutorial;
        tutorial.RequestTutorial();
        Step();
        Assert.True(tutorial.InProgress);
        tutorial.ClearTutorial();            // the tutorial was started or given up meanwhile
        AnswerTutorial(withConfig: true);
        Assert.False(tutorial.HasTutorial);
        Assert.False(tutorial.WantsTutorial);
    }

    [Fact]
    public void A_reply_without_a_configuration_or_a_failed_fetch_clears_the_wish()
    {
        LoggedIn();
        var tutorial = Context.Tutorial;
        tutorial.RequestTutorial();
        Step();
        AnswerTutorial(withConfig: false);
        Assert.False(tutorial.HasTutorial);
        Assert.False(tutorial.WantsTutorial);

        tutorial.RequestTutorial();
        Step();
        Assert.True(tutorial.InProgress);
        // The fetch is in flight when the socket closes, so the next Step makes it fail, and the
        // wish goes with it.
        Peer.Socket.Close("server gone");
        Step();
        Assert.False(tutorial.WantsTutorial);
        Assert.False(tutorial.InProgress);
        RunUntil(() => Peers.Count == 2 && Connection.LoggedIn);
        Run(3);
        // Received looks at the current server only. After the reconnect that is the second peer,
        // so 0 means the failed fetch was not repeated there.
        Assert.Equal(0, TutorialRequests);
    }

    [Fact]
    public void Records_wait_while_a_request_is_in_flight_and_then_go_one_per_frame_oldest_first_refused_or_not()
    {
        LoggedIn();
        // Occupies the request slot with an unrelated request, so the records below have to wait.
        Assert.True(Dispatcher.TalentConfig.Dispatch(null));
        for (int i = 0; i < 3; i++)
            SyncLog.L(DebugLogChannel.Generic, "record " + i);
        Run(1);
        Assert.Empty(Uploaded);

        // The reply is taken before the modules run: the same frame sends the first record.
        Answer(new Message { SvTalentConfig = new SvTalentConfig() });
        Assert.Equal(["record 0"], Uploaded);
        Step();
        Step();
        Assert.Equal(["record 0", "record 1", "record 2"], Uploaded);
        Assert.False(SyncLog.HasMessages);

        // Three records went out but only two replies follow. Sending stays true after the refused
        // one and turns false after the accepted one.
        Answer(new Message { SvDebugLogResponse = new SvDebugLogResponse { Result = new Result { Success = false, ErrorCode = ErrorCode.BadInput } } });
        Assert.Contains(Log.Errors, e => e.StartsWith("Failed to send debug log: ", StringComparison.Ordinal));
        Assert.True(Context.Debug.Sending);
        Answer(new Message { SvDebugLogResponse = new SvDebugLogResponse { Result = new Result { Success = true } } });
        Assert.False(Context.Debug.Sending);
    }

    [Fact]
    public void At_most_30_records_wait_offline_and_reach_the_server_after_login()
    {
        // These are logged before LoggedIn launches anything. Of the 35, records 0 to 29 are kept
        // and 30 to 34 are lost: a full queue turns new records away instead of dropping old ones.
        for (int i = 0; i < 35; i++)
            SyncLog.W(DebugLogChannel.Recovery, "offline " + i);
        LoggedIn();
        Run(1);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "offline " + i), Uploaded);
    }
}
