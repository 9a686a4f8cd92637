/*
 * Tests when the energy module asks the server to replenish energy and when it asks for a fresh
 * account state. Boot installs a scripted server whose config, state and replies are built from
 * this class's fields, and then logs in. The replies read the fields when they are sent, so a test
 * can change one midway and have it take effect with the next state or connection. Time is stepped
 * by hand, so waits can be checked closely.
 */
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Sync.Tests.Requests;
using GameConfig = QM.Data.Config.Config;

namespace QM.Sync.Tests.Modules;

/// <summary>The energy module's replenish requests and account-state refreshes against a scripted server.</summary>
public class EnergyTests : RequestFixture
{
    private const long Interval = 60_000;

    private long amount = 5;
    private long lastReplenishment;
    private long adsReset;
    private bool enabled = true;
    /// <summary>
    /// The wait in milliseconds sent with each reply. Null makes the server never answer, which
    /// leaves the request in progress.
    /// </summary>
    private long? pleaseWait = 30_000;

    private int Replenishes => Received(Message.MessageOneofCase.ClReplenishEnergy).Count;

    private int Refreshes => Received(Message.MessageOneofCase.ClMetaStateRequest).Count;

    // The server never moves the regeneration clock here, so only the module's own waits space the requests.
    private void Boot()
    {
        // Ten intervals in the past, so a request is due right after login unless the amount or
        // the config forbids it.
        lastReplenishment = Clock.UnixMilliseconds - 10 * Interval;
        Script = peer =>
        {
            peer.Config = new GameConfig { IsFromServer = true, Energy = new EnergyConfig { IsEnabled = enabled, SoftMaxEnergy = 10, TimeToReplenish = Interval } };
            peer.Shape = state => state.Energy = new EnergyState { Amount = amount, LastReplenishmentTime = lastReplenishment, AdsResetTime = adsReset };
            peer.Answer = (p, m) =>
            {
                if (m.MessageCase == Message.MessageOneofCase.ClReplenishEnergy && pleaseWait is long wait)
                    p.Send(new Message { SvReplenishEnergyResponse = new SvReplenishEnergyResponse { MetaState = p.State(), PleaseWaitDuration = wait } });
            };
        };
        LoggedIn();
    }

    [Fact]
    public void At_the_soft_maximum_or_disabled_nothing_is_asked_whatever_the_clock_says()
    {
        amount = 10;
        Boot();
        Run(5);
        Assert.Equal(0, Replenishes);

        // Energy is now below the maximum of 10 but the module is disabled. The new config reaches
        // the client with the login on a fresh connection, hence the reconnect.
        amount = 3;
        enabled = false;
        Connection.Disconnect();
        Connection.SkipRetryDelay();
        RunUntil(() => Connection.LoggedIn && Context.ActionQueue.IsEmpty);
        Run(5);
        Assert.Equal(0, Replenishes);
    }

    [Fact]
    public void A_request_goes_out_once_the_interval_has_passed_and_once_only()
    {
        // Starting at the soft maximum keeps the module quiet during login, so the test can choose
        // the moment the interval ends.
        amount = 10;
        pleaseWait = null;
        Boot();
        Run(1);
        Assert.Equal(0, Replenishes);

        // 1 ms before the interval ends: nothing; at its end: one request, which then waits for its reply.
        amount = 5;
        // With an interval of 60,000 ms this leaves exactly 1 ms to go, as the view's
        // TimeUntilEnergyRefresh confirms below.
        lastReplenishment = Context.ServerTime() - Interval + 1;
        Peer.Send(new Message { SvMetaState = new SvMetaState { MetaState = Peer.State() } });
        // A step of zero handles the pushed state without moving the clock.
        Step(0);
        Assert.Equal(5, Context.MetaState.MetaState.Energy.Amount);
        Assert.Equal(1, Context.MetaStateView.TimeUntilEnergyRefresh);
        Assert.Equal(0, Replenishes);
        // This 1 ms completes the interval. The second that follows shows that an unanswered
        // request blocks another.
        Step(0.001);
        Run(1);
        Assert.Equal(1, Replenishes);
        Assert.True(Context.Energy.InProgress);
    }

    [Theory]
    [InlineData(30_000, 30.0)]
    [InlineData(0, 5.0)]
    [InlineData(-4_000, 5.0)]
    public void The_server_s_wait_holds_the_next_request_back_and_a_wait_of_0_or_less_becomes_5_s(long wait, double seconds)
    {
        pleaseWait = wait;
        Boot();
        RunUntil(() => Replenishes == 1 && !Context.Energy.InProgress);
        // For a wait of 30,000 ms the count must still be 1 after 29.9 s and 2 after 30.1 s; waits
        // of 0 and -4,000 are checked at 4.9 and 5.1 s.
        Run(seconds - 0.1);
        Assert.Equal(1, Replenishes);
        Run(0.2);
        Assert.Equal(2, Replenishes);
    }

    [Fact]
    public void A_request_without_a_reply_allows_the_next_as_soon_as_the_slot_is_free()
    {
        pleaseWait = null;
        Boot();
        RunUntil(() => Replenishes == 1);
        // The lost connection ends the open request. No reply ever set a wait, so WaitDuration is
        // 0 and nothing delays the next request after the new login.
        Peer.Socket.Close("server gone");
        Step();
        Assert.False(Context.Energy.InProgress);
        Assert.Equal(0, Context.Energy.WaitDuration);
        RunUntil(() => Peers.Count == 2 && Connection.LoggedIn && Context.ActionQueue.IsEmpty, seconds: 3);
        RunUntil(() => Replenishes == 1, seconds: 2.1, what: "the request on the new connection");
    }

    [Theory]
    [InlineData(60_000, 3)]
    [InlineData(-1_000, 0)]
    [InlineData(0, 0)]
    public void A_reset_time_ahead_asks_for_the_account_state_every_10_s(long resetIn, int refreshes)
    {
        amount = 10;
        // Zero is passed on as it is, meaning no reset time, while -1,000 gives a time already a
        // second in the past. Neither may cause a refresh.
        adsReset = resetIn == 0 ? 0 : Clock.UnixMilliseconds + resetIn;
        Boot();
        // Within 25 s, one request every 10 s comes to three, at about 0, 10 and 20 s.
        Run(25);
        Assert.Equal(refreshes, Refreshes);
    }
}
