/*
 * Drives the request dispatcher, which holds one request in flight at a time, through replies,
 * timeouts, dropped connections and throwing callbacks. Kinds is a second statement of the
 * protocol table; the theory over it compares each row with RequestTable and then runs that row
 * against the scripted server. Tests send through the fixture's Send, which records each result in
 * Outcomes, and use Answer to deliver a reply and run the frame that takes it. Time moves with the
 * stepped frames, so a test steps after sending before it looks at what the server received.
 */
using QM.Data.Config;
using QM.Data.Protocol;
using QM.Runtime;
using GameConfig = QM.Data.Config.Config;

namespace QM.Sync.Tests.Requests;

/// <summary>The request slot and every request kind against a scripted server, on the manual clock.</summary>
public class DispatcherTests : RequestFixture
{
    // Every kind as the server's protocol has it: the envelope cases of request and reply, how the
    // reply says done, and the reply field whose account state replaces the server copy.
    public static TheoryData<string, int, int, ReplySuccess, string?> Kinds() => new()
    {
        { "RequestInbox", 160, 161, ReplySuccess.Always, null },
        { "PurchaseItem", 102, 103, ReplySuccess.Okay, "meta_state" },
        { "CollectMail", 162, 163, ReplySuccess.Always, "meta" },
        { "RecoverAccount", 132, 133, ReplySuccess.Success, null },
        { "ReplenishEnergy", 140, 141, ReplySuccess.Always, "meta_state" },
        { "CompleteChapter", 92, 93, ReplySuccess.Success, "meta_state" },
        { "AttributeInstall", 134, 135, ReplySuccess.Always, null },
        { "PlayerLevelUp", 90, 91, ReplySuccess.Success, "meta_state" },
        { "UpgradeEquipment", 150, 151, ReplySuccess.Okay, "meta_state" },
        { "UpgradeEquipmentPrice", 148, 149, ReplySuccess.Always, null },
        { "FuseEquipment", 152, 153, ReplySuccess.Okay, "meta_state" },
        { "RequestRift", 170, 171, ReplySuccess.Always, null },
        { "ProgressionCollect", 180, 181, ReplySuccess.Always, "meta" },
        { "DismantleEquipment", 154, 155, ReplySuccess.Always, "meta_state" },
        { "RequestTutorial", 172, 173, ReplySuccess.Always, null },
        { "DailyLoginRewardClaim", 182, 183, ReplySuccess.Always, "metastate" },
        { "UpgradeTalent", 212, 213, ReplySuccess.ResultSuccess, "meta" },
        { "TalentConfig", 210, 211, ReplySuccess.Always, null },
        { "RequestCombat", 214, 215, ReplySuccess.ResultSuccess, null },
        { "FetchPatrolRewards", 216, 217, ReplySuccess.Always, null },
        { "ClaimPatrolRewards", 218, 219, ReplySuccess.ResultSuccess, "metastate" },
        { "DailyAchievementFetch", 220, 221, ReplySuccess.Always, null },
        { "DailyAchievementClaim", 222, 223, ReplySuccess.ResultSuccess, "metastate" },
        { "DailyAchievementRewardsClaim", 224, 225, ReplySuccess.Always, "metastate" },
        { "BattlePassFetch", 240, 241, ReplySuccess.Always, null },
        { "BattlePassClaim", 242, 243, ReplySuccess.ResultSuccess, "metastate" },
        { "BattlePassSkip", 244, 245, ReplySuccess.ResultSuccess, "metastate" },
    };

    /// <summary>
    /// Kinds whose Dispatch takes nothing but a callback; the signature test below expects that
    /// shape for them.
    /// </summary>
    private static readonly string[] SelfBuilt = ["RequestInbox", "ReplenishEnergy", "UpgradeTalent", "TalentConfig", "DailyAchievementFetch", "BattlePassFetch"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_sends_its_case_is_closed_by_its_reply_only_and_applies_its_success_rule_and_state(string field, int request, int reply, ReplySuccess success, string? state)
    {
        // Compared first, because the rest of the test takes its expected values from the row.
        var row = Row(field);
        Assert.Equal((request, reply, success, state), ((int)row.RequestCase, (int)row.ReplyCase, row.Success, row.StateField));
        LoggedIn();
        long before = Gold;
        // The next row of the table, with the last one wrapping round to the first, supplies a
        // reply of the wrong kind.
        var other = RequestTable.Rows[(RequestTable.Rows.ToList().IndexOf(row) + 1) % RequestTable.Rows.Count];

        // done, not done, and (for the rows that read the common result) no result at all
        var cases = new List<bool?> { true, false };
        if (row.Success == ReplySuccess.ResultSuccess)
            cases.Add(null);
        for (int i = 0; i < cases.Count; i++)
        {
            Assert.True(Send(row));
            Step();
            Assert.Equal(i + 1, Received(row.RequestCase).Count);

            // A reply of another kind arrives first, carrying gold 1. The request has to stay in
            // flight and no callback may run.
            Answer(Reply(other, true, StateWithGold(1)));
            Assert.Same(Dispatcher.Dispatchables.Single(d => d.Name == field), Dispatcher.InFlight);
            Assert.Equal(i, Outcomes.Count);

            // Gold is 700, 701 and 702 by round, so a state left over from an earlier round can't
            // pass for this one.
            Answer(Reply(row, cases[i], StateWithGold(700 + i)));
            Assert.Null(Dispatcher.InFlight);
            var outcome = Outcomes[i];
            Assert.Null(outcome.Error);
            Assert.Equal(row.ReplyType, outcome.Reply!.GetType());
            // An Always row succeeds even when the reply is marked not done. For UpgradeTalent,
            // which reads the common result, the three rounds give true, false and, with no
            // result, false.
            Assert.Equal(row.Success == ReplySuccess.Always || cases[i] == true, outcome.Success);
            // The state is applied before the callback runs. Rows without a state field keep the
            // old gold, although Reply fills every state field it finds. For RequestInbox this
            // also shows that the gold in the stray PurchaseItem reply was ignored.
            Assert.Equal(row.StateField != null ? 700 + i : before, outcome.GoldAtCallback);
            // The slot is still taken inside the callback and free only after it, so a callback
            // can't send the next request itself.
            Assert.True(outcome.SlotBusyAtCallback);
        }
        Assert.Equal(cases.Count, Outcomes.Count);
        Assert.True(Dispatcher.CanPerformRequest);
    }

    [Fact]
    public void The_dispatchers_follow_the_table_and_take_the_arguments_their_callers_have()
    {
        LoggedIn();
        // These are sequence comparisons: Kinds, the table and the dispatchers must agree in order
        // as well as in content.
        Assert.Equal(Kinds().Select(k => (string)k[0]), RequestTable.Rows.Select(r => r.Field));
        Assert.Equal(RequestTable.Rows.Select(r => r.Field), Dispatcher.Dispatchables.Select(d => d.Name));
        foreach (var dispatchable in Dispatcher.Dispatchables)
        {
            var type = dispatchable.GetType();
            Assert.Equal(dispatchable.Name + "Dispatcher", type.Name);
            Assert.Same(dispatchable, typeof(SyncDispatcher).GetProperty(dispatchable.Name)!.GetValue(Dispatcher));
            // Single also demands that a dispatcher has exactly one public Dispatch method.
            var parameters = type.GetMethods().Where(m => m.Name == "Dispatch").Select(m => m.GetParameters().Select(p => p.ParameterType).ToArray()).Single();
            var row = Row(dispatchable.Name);
            var callback = typeof(Action<>).MakeGenericType(typeof(SyncRequestResult<>).MakeGenericType(row.ReplyType));
            Type[] expected = SelfBuilt.Contains(row.Field) ? [callback]
                : row.Field == "CollectMail" ? [callback, row.RequestType]
                : [row.RequestType, callback];
            Assert.Equal(expected, parameters);
        }
    }

    [Fact]
    public void The_energy_request_is_stamped_with_server_time()
    {
        LoggedIn();
        Assert.True(Dispatcher.ReplenishEnergy.Dispatch(null));
        // Read before Step runs a frame, so this is the server time at the dispatch.
        long expected = Context.ServerTime();
        Step();
        Assert.Equal(expected, Received(Message.MessageOneofCase.ClReplenishEnergy).Single().ClReplenishEnergy.LocalTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chapter_reply_replaces_the_configuration_only_with_one_from_the_server(bool fromServer)
    {
        LoggedIn();
        ulong revision = Context.Config.Revision;
        Assert.True(Dispatcher.CompleteChapter.Dispatch(new ClCompleteChapter(), null));
        Step();
        // The reply carries both a configuration and gold 5. The gold is taken in both cases,
        // while the configuration and its revision change only when IsFromServer is set.
        var reply = Reply(Row("CompleteChapter"), true, StateWithGold(5));
        reply.SvCompleteChapterResponse.Config = new GameConfig { IsFromServer = fromServer, App = new AppConfig { DevMode = true } };
        Answer(reply);
        Assert.Equal(fromServer, Context.ConfigView.DevModeEnabled);
        Assert.Equal(fromServer ? revision + 1 : revision, Context.Config.Revision);
        Assert.Equal(5, Gold);
    }

    [Fact]
    public void A_reply_at_15_s_is_taken_and_later_ones_time_out_reconnect_and_back_off_2_then_4_s()
    {
        Subscription<bool>? timeouts = null;
        // Polled once before the first publication; the later polls reuse the subscription kept in
        // this variable.
        Assert.Null(GlobalMQ<bool>.Poll(ref timeouts, TopicId.SyncConnectionTimeout, GetType()));
        LoggedIn();
        var row = Row("TalentConfig");

        Assert.True(Send(row));
        // Two steps of 7.5 s bring the request to 15 s, where it is still in flight. Answer then
        // runs one more frame, and in it the waiting reply wins over the timeout.
        Step(7.5);
        Step(7.5);
        Assert.Equal(15.0, Dispatcher.CurrentRequestDuration, 6);
        Answer(Reply(row, true));
        Assert.Null(Outcomes.Single().Error);

        // A marker of our own numbers the topic's messages, so a second publication shows up even
        // though the subscription keeps only the newest one.
        GlobalMQ<bool>.Publish(TopicId.SyncConnectionTimeout, false);
        int published = GlobalMQ<bool>.Poll(ref timeouts, TopicId.SyncConnectionTimeout, GetType())!.Index;
        foreach (double delay in new[] { 2.0, 4.0 })
        {
            int attempts = Attempts.Count;
            Assert.True(Send(row));
            Step(7.5);
            Step(7.5);
            Assert.True(Connection.LoggedIn);
            // The same moment as above but with no reply waiting, so this frame ends the request
            // with Timeout.
            Step();
            Assert.Equal(SyncRequestResult.Timeout, Outcomes[^1].Error);
            Assert.False(Outcomes[^1].Success);
            Assert.Equal(SyncState.Offline, Context.State);
            var timeout = GlobalMQ<bool>.Poll(ref timeouts, TopicId.SyncConnectionTimeout, GetType());
            // The index may grow by just one per round; a second timeout publication would push it
            // past the expected number.
            Assert.Equal((true, ++published), (timeout!.Content, timeout.Index));
            Assert.Equal(delay == 2.0 ? 1 : 2, Log.Count("Dispatcher timeout, reconnecting..."));

            // The connection comes back at once; the slot stays shut until the request backoff passed.
            Connection.SkipRetryDelay();
            // Login has to be back long before the backoff ends, or the refusal below could be due
            // to the connection instead of the slot.
            RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty, seconds: 1);
            Assert.Equal(attempts + 1, Attempts.Count);
            Assert.False(Send(row));
            Assert.Equal(SyncRequestResult.NotReady, Outcomes[^1].Error);
            // With a delay of 2 s the slot is checked 1.7 s and 2.1 s after the login, with 4 s at
            // 3.7 s and 4.1 s. The time the reconnect took comes on top, so it has to stay below
            // the 0.3 s margin.
            Run(delay - 0.3);
            Assert.False(Dispatcher.CanPerformRequest);
            Run(0.4);
            Assert.True(Dispatcher.CanPerformRequest);
        }
    }

    [Fact]
    public void A_drop_ends_the_request_with_connection_reset_and_a_request_in_the_same_frame_is_not_ready()
    {
        LoggedIn();
        var row = Row("RequestInbox");
        // The callback tries to send again from inside itself, which happens when the drop below
        // ends this request.
        Assert.True(Send(row, inCallback: () => Send(row)));
        Assert.False(Send(row));
        Assert.Equal([SyncRequestResult.NotReady], Outcomes.Select(o => o.Error));

        Peer.Socket.Close("server gone");
        Step();
        // The first NotReady is the second Send above, refused at once. ConnectionReset ends the
        // real request, and the last NotReady is the send from its callback, listed after it
        // because the fixture records an outcome before running inCallback.
        Assert.Equal([SyncRequestResult.NotReady, SyncRequestResult.ConnectionReset, SyncRequestResult.NotReady], Outcomes.Select(o => o.Error));
        Assert.Null(Dispatcher.InFlight);
        // Three errors but one failure: the drop counts towards the backoff, the two refusals do
        // not.
        Assert.Equal(1, Dispatcher.Backoff.FailureCount);
    }

    [Fact]
    public void A_throwing_callback_frees_the_slot_and_is_logged_with_its_kind()
    {
        LoggedIn();
        var row = Row("BattlePassFetch");
        Assert.True(Send(row, inCallback: () => throw new InvalidOperationException("screen bug")));
        Step();
        Answer(Reply(row, true));
        Assert.Null(Dispatcher.InFlight);
        Assert.Single(Outcomes);
        Assert.Contains(Log.Errors, e => e.Contains("BattlePassFetch", StringComparison.Ordinal) && e.Contains("screen bug", StringComparison.Ordinal));
        Assert.True(Send(row));
        // The server did answer, so an exception in the callback must not count as a failure and
        // delay the next request.
        Assert.Equal(0, Dispatcher.Backoff.FailureCount);
    }

    [Fact]
    public void Sends_outside_the_slot_refresh_at_most_every_10_s_link_only_when_free_and_cheat_only_in_dev_mode()
    {
        LoggedIn();
        // A refresh is asked for in every frame, yet only three may reach the server.
        for (int i = 0; i < 1250; i++)
        {
            Dispatcher.RequestMetastate();
            Step();
        }
        Assert.Equal(3, Received(Message.MessageOneofCase.ClMetaStateRequest).Count);
        // Lets the 10 s limit run out, so that the refresh below is held back by the busy slot and
        // not by the limit.
        Run(10);
        Assert.True(Send(Row("RequestInbox")));
        Dispatcher.RequestMetastate();
        Dispatcher.LinkAccount(new ClLinkAccount());
        Dispatcher.Cheat(CheatType.Gold);
        Step();
        Assert.Equal(3, Received(Message.MessageOneofCase.ClMetaStateRequest).Count);
        Assert.Empty(Received(Message.MessageOneofCase.ClLinkAccount));
        Assert.Contains("Trying to cheat but devmode not enabled", Log.Errors);

        Answer(Reply(Row("RequestInbox"), true));
        Dispatcher.LinkAccount(new ClLinkAccount());
        // The slot is free now but dev mode is still off, so this cheat is dropped as well. Only
        // the Money cheat, sent after the merge turns dev mode on, may arrive.
        Dispatcher.Cheat(CheatType.Gold);
        Context.Config.MergeConfig(new GameConfig { IsFromServer = true, App = new AppConfig { DevMode = true } });
        Dispatcher.Cheat(CheatType.Money);
        Step();
        Assert.Single(Received(Message.MessageOneofCase.ClLinkAccount));
        Assert.Equal(CheatType.Money, Received(Message.MessageOneofCase.ClCheat).Single().ClCheat.Type);
        // Link and cheat messages went out without taking the slot.
        Assert.Null(Dispatcher.InFlight);
    }
}
