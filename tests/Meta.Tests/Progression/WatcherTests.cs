/*
 * Runs the chapter-completion and level-up watchers in the real main menu against a local server.
 * Each test starts the menu, arms a fault if it needs one, then seeds an account that gives a
 * watcher something to do or falls just short. Results are read from the recorded popups, the
 * client's synced state and the server's log lines. Waits are measured in frame time through Now,
 * which advances by FrameTime a step, so a minute's back-off passes in far less real time.
 */
using QM.Client;
using QM.Data.Meta;
using QM.Toolkit;
using Case = QM.Data.Protocol.Message.MessageOneofCase;

namespace QM.Meta.Tests.Progression;

/// <summary>The menu's progression and level-up watchers against the local server and its faults.</summary>
[Trait(TestCategory.Name, TestCategory.EndToEnd)]
public sealed class WatcherTests : ProgressionFixture
{
    ProgressionController Progression => Host.Engine.FindObjectOfType<ProgressionController>()!;

    /// <summary>
    /// The last-chapter flag of each unlock popup, in the order queued; a popup queued with no
    /// context fails the read.
    /// </summary>
    List<bool> Unlocks() => Queued(QMPopupManager.ChapterUnlockKey).Select(c => ((ChapterUnlockPopupContext)c!).lastChapter).ToList();

    /// <summary>Frame times at which a chapter completion went out (the request's slot was taken).</summary>
    List<double> CompletionSends(Func<bool> until, double seconds)
    {
        var sends = new List<double>();
        bool pending = false;
        RunFor(seconds, () =>
        {
            // Samples the slot once per frame and records only the change from free to taken:
            // free, taken, taken, free, taken counts as two sends. Each time is therefore exact to
            // about one frame.
            bool now = Sync.Dispatcher.CompleteChapter.HasPendingCallback;
            if (now && !pending) sends.Add(Now);
            pending = now;
            return until();
        });
        return sends;
    }

    /// <summary>
    /// Here reached is the zero-based index of the current chapter and each Best is a count of
    /// stages done; chapters not named get no entry.
    /// </summary>
    static void Campaign(MetaState s, int reached, params (string Chapter, int Best)[] bests)
    {
        s.Progression.CampaignProgression["main"] = reached;
        foreach (var (chapter, best) in bests) s.Progression.ChapterProgression[chapter] = best;
    }

    [Fact]
    public void Each_scan_completes_one_chapter_and_the_last_one_is_to_be_continued()
    {
        StartMenu();
        // lab has 8 stages, bunker 10, vault 12: all three played through
        Seed(s => Campaign(s, 0, ("lab", 8), ("bunker", 10), ("vault", 12)), v => v.ChapterProgress("vault") == 12);

        // Stops at the third popup; the 40 seconds of frame time are only an upper limit.
        var sends = CompletionSends(() => Unlocks().Count == 3, 40);

        Assert.Equal(new[] { false, false, true }, Unlocks());
        Assert.Equal(3, sends.Count);
        // Pairs each send with the one after it, so three sends give two gaps. The small tolerance
        // absorbs the rounding from adding up 0.1 second frames.
        Assert.All(sends.Zip(sends.Skip(1)), pair => Assert.True(pair.Second - pair.First >= ProgressionController.ScanInterval - 1e-6, $"sends at {pair.First} and {pair.Second}"));
        Assert.Equal(3, ServerLines("completed main/"));
        // The chapters have indexes 0 to 2, so 3 means one past the last: the whole campaign is
        // done.
        Assert.Equal(3, Sync.MetaState.MetaState!.Progression.CampaignProgression["main"]);
        // the next chapter became the current one; past the last it stays on the last
        Assert.Equal(("main", "vault"), (QMPreferences.CurrentCampaign, QMPreferences.CurrentChapter));
        Assert.True(ReviewController.ShouldRequestReview);
    }

    [Fact]
    public void A_chapter_one_stage_short_is_never_completed()
    {
        StartMenu();
        Seed(s => Campaign(s, 0, ("lab", 7)), v => v.ChapterProgress("lab") == 7);
        // The condition never holds, so the full 12 seconds run and the watcher gets its chance to
        // send wrongly.
        var sends = CompletionSends(() => false, 12);
        Assert.Empty(sends);
        Assert.Empty(Unlocks());
    }

    [Theory]
    [InlineData("refuse")]
    [InlineData("withhold_reply")]
    public void A_failed_completion_shows_nothing_and_waits_a_minute(string fault)
    {
        StartMenu();
        // Armed before the account is seeded, because the watcher may send as soon as it sees a
        // finished chapter, and the fault hits only the next request.
        Arm(fault, Case.ClCompleteChapter);
        Seed(s => Campaign(s, 0, ("lab", 8)), v => v.ChapterProgress("lab") == 8);

        // the first request fails (refused at once, or no reply until the 15 s timeout)
        Assert.False(RunFor(30, () => Progression.waitDuration > ProgressionController.ScanInterval), "the watcher never backed off");
        // RunFor returned false because the watcher's wait had grown beyond the scan interval, so
        // this is the frame at which the failure was noticed.
        double failed = Now;
        Assert.Empty(Unlocks());

        var sends = CompletionSends(() => Unlocks().Count == 1, 90);
        Assert.Equal(new[] { false }, Unlocks());
        Assert.Single(sends);
        // Both times are sampled once per frame, hence the allowance of two frames.
        Assert.True(sends[0] - failed >= ProgressionController.FailureWait - 2 * FixtureFrame, $"retried {sends[0] - failed:0.0} s after the failure");
        // The fault is armed with apply set to false, so the failed request leaves no completion
        // behind and only the retry is logged.
        Assert.Equal(1, ServerLines("completed main/lab"));
    }

    const double FixtureFrame = FrameTime;

    /// <summary>
    /// Grants exactly the experience the next level costs, so one level-up is due.
    /// </summary>
    static void Level(MetaState s, uint level, long xpToNext)
    {
        s.PlayerLevel = new PlayerLevel { Level = level, XpToNext = xpToNext };
        s.Currencies.Currency["experience"] = xpToNext;
    }

    // the server's rules: 100 experience to level 2, 50 more for each level after
    static long XpFrom(uint level) => 100 + 50 * (level - 1);

    /// <summary>
    /// The popup names the level reached, from + 1, so only 9 leads to level 10; 8 and 10 check the
    /// levels on either side.
    /// </summary>
    [Theory]
    [InlineData(8u, false)]
    [InlineData(9u, true)]
    [InlineData(10u, false)]
    public void A_level_up_shows_its_popup_and_level_ten_the_community(uint from, bool community)
    {
        StartMenu();
        // From level 9 the cost is 100 + 50 * 8 = 500 experience.
        Seed(s => Level(s, from, XpFrom(from)), v => v.PlayerLevel == from && v.CanLevelUp);
        RunUntil(() => Queued(QMPopupManager.LevelUpKey).Count == 1, "the level-up popup");
        // Two more seconds of frame time give the community popup, or an unwanted second level-up
        // popup, time to appear before they are counted.
        Step(20);

        var popup = Assert.IsType<LevelUpPopupContext>(Assert.Single(Queued(QMPopupManager.LevelUpKey)));
        Assert.Equal(from + 1, popup.Level);
        Assert.Contains(popup.Rewards!.Stonks, s => s.Type == QM.Data.Stonks.StonkType.Gold && s.Amount > 0);
        Assert.Equal(community ? 1 : 0, Queued(QMPopupManager.DiscordKey).Count);
        Assert.Equal(from + 1, Sync.MetaStateView.PlayerLevel);
    }

    [Fact]
    public void A_declined_level_up_is_not_asked_again_for_a_minute()
    {
        StartMenu();
        Arm("refuse", Case.ClPlayerLevelUp);
        Seed(s => Level(s, 1, XpFrom(1)), v => v.CanLevelUp);
        // A refusal shows the player nothing, so the server's log is the signal that it happened.
        RunUntil(() => ServerLines("ClPlayerLevelUp answered as refused") == 1, "the declined level-up");
        double declined = Now;

        // the refusal carried the unchanged account, so the prediction still says a level is due
        Assert.True(RunFor(PlayerLevelUpController.FailureWait - 2, () => ServerLines(": level 2") > 0));
        // The true result above means the whole wait, less two seconds, passed without the server
        // granting level 2.
        Assert.True(Sync.MetaStateView.CanLevelUp);
        Assert.Empty(Queued(QMPopupManager.LevelUpKey));
        // meanwhile the request slot stays free for the other screens
        Assert.True(QM.Sync.Host.SyncController.ReadyForDispatch);

        RunUntil(() => Queued(QMPopupManager.LevelUpKey).Count == 1, "the level-up after the wait");
        Assert.True(Now - declined >= PlayerLevelUpController.FailureWait - 2 * FrameTime);
        // One grant in the log shows that the retry was applied once and the refused request not
        // at all.
        Assert.Equal(1, ServerLines(": level 2"));
        Assert.Equal(2u, ((LevelUpPopupContext)Queued(QMPopupManager.LevelUpKey)[0]!).Level);
    }
}
