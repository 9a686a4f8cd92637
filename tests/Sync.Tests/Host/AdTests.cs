/*
 * Drives the ad services on the headless host with a simulated SDK, then reads the results from
 * three places: the answers given to the ad callback, the actions waiting in the sync queue, and
 * the SDK's own state. An ad test first waits for a placement to be ready, sets the SDK's plan if
 * it needs a certain countdown, and only then requests the ad. Time passes only through stepped
 * frames. The consent test builds a bare ad lifecycle of its own, because consent has to be stored
 * before the SDK starts.
 */
using QM.Sync.Host;
using QM.Data.Actions;
using QM.Data.Common;
using QM.Data.Stonks;

namespace QM.Sync.Tests.Host;

public sealed class AdTests : ServicesFixture
{
    private readonly List<(bool WasError, Rewards? Rewards)> outcomes = new();

    /// <summary>
    /// Each answer is appended to outcomes, so a test sees how many answers came and in what order,
    /// and a second answer for one request would show up.
    /// </summary>
    private void Show(string placement, Rewards? rewards = null) =>
        Ads.ShowAdForPlacementWithRewards(placement, rewards, (e, r) => outcomes.Add((e, r)));

    [Fact]
    public void A_watched_ad_queues_its_completion_with_the_placement_rewards_and_the_prediction_grants_them_at_once()
    {
        ReadyFor("EnergyRefresh");
        long energy = Context.MetaStateView.Energy;
        Sdk.Plan.CountdownSeconds = 1;
        Show("EnergyRefresh");
        Assert.True(Sdk.IsShowing);
        // 66 frames of 1/60 s carry the ad past its 1 s countdown, so the close that follows
        // counts as watched.
        Seconds(1.1);
        Sdk.Close();

        // No frame runs after the close, so the completion is still in the queue and not yet
        // uploaded.
        var completion = Assert.Single(Queued, a => a.ActionCase == SyncAction.ActionOneofCase.AdCompletion).AdCompletion;
        Assert.Equal("EnergyRefresh", completion.Placement);
        Assert.Equal(AdLifecycle.MediationProvider, completion.Provider);
        Assert.Equal(10, completion.Rewards.Stonks.Single(s => s.Type == StonkType.Energy).Amount);
        var (wasError, rewards) = Assert.Single(outcomes);
        Assert.False(wasError);
        Assert.Equal(completion.Rewards, rewards);
        // Predicting again applies the queued completion to the view, which is how the 10 energy
        // appears ahead of the server's reply.
        Context.MetaStateView.Predict();
        Assert.Equal(energy + 10, Context.MetaStateView.Energy);
    }

    [Fact]
    public void Refused_requests_answer_true_with_no_rewards_and_leave_the_shown_ad_alone()
    {
        ReadyFor("DevTest");
        Show("NoSuchPlacement");
        Show("DevTest");
        Show("DevTest");

        // The two answers belong to the unknown placement and the repeated request. The first
        // DevTest request is still showing and has not answered.
        Assert.Equal([(true, (Rewards?)null), (true, null)], outcomes);
        Assert.True(Sdk.IsShowing);
        Assert.Equal("DevTest", Ads.CurrentPlacement);
    }

    [Fact]
    public void Closing_early_answers_false_with_no_rewards_and_queues_a_cancel()
    {
        ReadyFor("DevTest");
        Show("DevTest");
        Step(10);
        Sdk.Close();

        Assert.Equal([(false, (Rewards?)null)], outcomes);
        Assert.DoesNotContain(Queued, a => a.ActionCase == SyncAction.ActionOneofCase.AdCompletion);
        var cancel = Assert.Single(QueuedEvents(ActAnalyticsEvent.EventOneofCase.AdCancel)).AdCancel;
        Assert.Equal("DevTest", cancel.Placement);
        Assert.Null(Ads.CurrentPlacement);
    }

    [Fact]
    public void Two_clicks_on_one_ad_queue_one_click()
    {
        ReadyFor("DevTest");
        Show("DevTest");
        Sdk.LearnMore();
        Sdk.LearnMore();

        Assert.Single(QueuedEvents(ActAnalyticsEvent.EventOneofCase.AdClick));
    }

    [Fact]
    public void Another_units_load_failure_leaves_the_shown_ad_running_and_that_unit_loads_again()
    {
        ReadyFor("DevTest");
        ReadyFor("ShopBoxStd");
        Sdk.Plan.CountdownSeconds = 1;
        Show("DevTest");
        // The failing unit is the one behind ShopBoxStd, not the one on screen, so no answer and
        // no cancel may follow for DevTest.
        Sdk.SimulateLoadFailure("local-box", new AdSdkError(204, "No fill"));

        Assert.True(Sdk.IsShowing);
        Assert.Empty(outcomes);
        Assert.Empty(QueuedEvents(ActAnalyticsEvent.EventOneofCase.AdCancel));
        var error = Assert.Single(QueuedEvents(ActAnalyticsEvent.EventOneofCase.AdError)).AdError;
        // The placement is empty because the error is not charged to the ad being shown.
        Assert.Equal("", error.Placement);
        Assert.Equal("Ad failed 204: No fill", error.Error);

        Seconds(1.1);
        Sdk.Close();
        Assert.NotNull(Assert.Single(outcomes).Rewards);
        // requested again after its backoff (2 s) and loaded (1 s)
        RunUntil(() => Ads.IsPlacementReady("ShopBoxStd"), maxFrames: 300, what: "the failed unit to load again");
    }

    [Fact]
    public void The_blocker_shows_from_the_request_and_hides_at_the_latest_after_five_seconds()
    {
        ReadyFor("DevTest");
        Assert.False(Ads.IsAdBlockerVisible);
        Sdk.Plan.CountdownSeconds = 20;
        Show("DevTest");
        // The three steps add up to 1, 289 and 307 frames, about 0.02 s, 4.8 s and 5.1 s, which
        // brackets the five-second limit. The 20 s countdown keeps the ad itself open throughout.
        Step();
        Assert.True(Ads.IsAdBlockerVisible);
        Seconds(4.8);
        Assert.True(Ads.IsAdBlockerVisible);
        Seconds(0.3);
        Assert.False(Ads.IsAdBlockerVisible);
        Assert.True(Sdk.IsShowing);
    }
}

public sealed class ConsentTests : ProcessStateTest
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(ConsentState.Denied, false)]
    [InlineData(ConsentState.Accepted, true)]
    public void The_sdk_is_told_of_consent_only_when_the_player_accepted(ConsentState? answer, bool told)
    {
        var prefs = new QM.Platform.Preferences(null);
        try
        {
            ConsentManager.Store = prefs;
            // A null answer skips the call and so stands for a player who was never asked: the
            // state reads NotAsked and the asked flag stays 0, while a denial sets it to 1.
            if (answer is ConsentState state)
                ConsentManager.SetConsent(state);
            Assert.Equal(answer ?? ConsentState.NotAsked, ConsentManager.GetConsent());
            Assert.Equal(answer == null ? 0 : 1, prefs.GetInt(ConsentManager.AskedKey, 0));

            var host = new QM.Platform.HeadlessHost();
            var lifecycle = new QM.Platform.SceneObject("Ads").AddComponent<AdLifecycle>();
            lifecycle.Initialize("player", AdLifecycle.MediationProvider);
            var sdk = (DesktopAdSdk)((MediationAdProvider)lifecycle.CurrentProvider!).Sdk!;
            Assert.Equal(told, sdk.HasUserConsent);
            host.Engine.Shutdown();
        }
        finally
        {
            // The consent store is static, so it has to be reset even after a failed assertion, or
            // later tests would read this one's answer.
            ConsentManager.Reset();
        }
    }
}
