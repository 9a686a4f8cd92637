/*
 * Checks that each popup operation of QMPopupManager queues one popup under the right asset key
 * and with the right context. Most of the work is a table run by one theory, with the static Queue
 * delegate swapped for a recorder so that no popup is built. The last test puts the real queue
 * back and runs the engine to see that a second popup waits for the first to hide. Because Queue
 * is static, the class joins the ProcessState collection and restores the delegate in Dispose.
 */
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Runtime.Engine;

namespace QM.Toolkit.Tests.Popups;

[Collection(ProcessState.Collection)]
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// The same instances go into the queue call and into the check, so the predicates can tell
    /// that the caller's own object arrived in the context.
    /// </summary>
    static readonly Rewards SomeRewards = new();
    static readonly CombatState SomeCombat = new();
    readonly List<(string Key, BasePopupContext? Context)> queued = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the recorder always starts with an empty
    /// list.
    /// </summary>
    public CatalogueTests() => QMPopupManager.Queue = (k, c) => queued.Add((k, c));
    public void Dispose() => QMPopupManager.Queue = PopupManager.QueueAsset;

    /// <summary>
    /// A row holds a label, the call, the expected key and a test on the context. Popups that take
    /// no data must pass null. Neighbouring arguments get different values, such as true and false
    /// for rewards or 2 and 9 for talent, so that swapped parameters fail.
    /// </summary>
    public static TheoryData<string, Action, string, Func<BasePopupContext?, bool>> Operations() => new()
    {
        { "select server", QMPopupManager.QueueSelectServerPopup, "ui_popup/serverselect", c => c == null },
        { "rewards", () => QMPopupManager.QueueRewardPopup(SomeRewards, true, false), "ui_popup/rewards",
            c => c is RewardPopupContext r && r.Rewards == SomeRewards && r.RewardIsRefund && !r.IsLockedReward },
        { "error", () => QMPopupManager.QueueError("boom"), "ui_popup/error", c => c is ErrorPopupContext e && e.Text == "boom" },
        { "feedback", QMPopupManager.QueueFeedback, "ui_popup/feedback", c => c == null },
        { "discord", QMPopupManager.QueueDiscord, "ui_popup/discord", c => c == null },
        { "work in progress", QMPopupManager.QueueWorkInProgressPopup, "ui_popup/workinprogress", c => c == null },
        { "buy energy", QMPopupManager.QueueBuyEnergyPopup, "ui_popup/buyenergy", c => c == null },
        { "level up", () => QMPopupManager.QueueLevelUpPopup(SomeRewards, 7), "ui_popup/levelup",
            c => c is LevelUpPopupContext l && l.Rewards == SomeRewards && l.Level == 7 },
        { "chapter unlock", () => QMPopupManager.QueueChapterUnlockPopup(true), "ui_popup/chapterunlock", c => c is ChapterUnlockPopupContext u && u.lastChapter },
        { "confirm item", () => QMPopupManager.QueueConfirmPurchaseItem("shop.a"), "ui_popup/confirmpurchaseitem", c => c is ConfirmPurchaseItemPopupContext i && i.ItemId == "shop.a" },
        { "confirm box", () => QMPopupManager.QueueConfirmPurchaseBox("shop.b"), "ui_popup/confirmpurchasebox", c => c is ConfirmPurchaseBoxPopupContext i && i.ItemId == "shop.b" },
        { "ad consent", QMPopupManager.QueueAdConsentPopup, "ui_popup/adconsent", c => c == null },
        { "review", QMPopupManager.QueueReviewPopup, "ui_popup/review", c => c == null },
        { "diagnostic", QMPopupManager.QueueDiagnosticPopup, "ui_popup/diagnostic", c => c == null },
        { "benchmarks", QMPopupManager.QueueBenchmarks, "ui_popup/benchmarks", c => c == null },
        { "stage tester", QMPopupManager.QueueStageTester, "ui_popup/stagetester", c => c == null },
        { "load tutorial", QMPopupManager.QueueLoadTutorial, "ui_popup/loadtutorial", c => c == null },
        { "benchmark result", () => QMPopupManager.QueueBenchmarkResult(SomeCombat), "ui_popup/benchmarkresult", c => c is BenchmarkResultPopupContext b && b.CombatState == SomeCombat },
        { "talent", () => QMPopupManager.QueueTalent(Talent.Dps, 2, 9, true), "ui_popup/talent",
            c => c is TalentPopupContext t && t.Talent == Talent.Dps && t.CurrentLevel == 2 && t.MaxLevel == 9 && t.IsUpgrade },
        { "load combat", () => QMPopupManager.QueueLoadCombat("camp", "ch1"), "ui_popup/loadcombat", c => c is LoadCombatPopupContext l && l.CampaignId == "camp" && l.ChapterId == "ch1" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationQueuesOnePopupWithItsContext(string name, Action queue, string key, Func<BasePopupContext?, bool> contextOk)
    {
        queue();
        // Assert.Single fails on zero entries as well as on two, so a forgotten or doubled queue
        // call is caught here.
        var (k, c) = Assert.Single(queued);
        Assert.Equal(key, k);
        // The label is the failure message, since a failed predicate says nothing about which
        // popup it belonged to.
        Assert.True(contextOk(c), name);
    }

    [Fact]
    public void TwoQueuedPopupsShowOneAfterTheOtherWithTheirOwnContexts()
    {
        // The constructor has already installed the recorder; without this line the popups would
        // land in the list and never be shown.
        QMPopupManager.Queue = PopupManager.QueueAsset;
        using var f = new ToolkitFixture();
        var shown = new List<string>();
        // The template has to be registered under the error key before the engine steps, as it
        // replaces the asset the popup is built from. Each popup built from it writes to the one
        // shared list.
        f.Engine.Assets.RegisterTemplate(QMPopupManager.ErrorKey, p =>
            QM.Platform.UI.UiFactory.Stretched("E", p!).SceneObject.AddComponent<RecordingPopup>(r => r.Seen = shown));
        QMPopupManager.QueueError("one");
        QMPopupManager.QueueError("two");
        f.Host.Step(2);
        // Both are queued, yet only the first has received its context. Hiding it is what lets the
        // second through.
        Assert.Equal(["one"], shown);
        PopupManager.Maybe!.current!.Popup!.Hide();
        f.Host.Step(2);
        Assert.Equal(["one", "two"], shown);
    }

    sealed class RecordingPopup : Popup
    {
        public List<string> Seen = new();
        /// <summary>
        /// Records the text at the moment the context is handed over. A null context or one of
        /// another type throws here, which also fails the test.
        /// </summary>
        public override void SetContext(BasePopupContext? context) => Seen.Add(((ErrorPopupContext)context!).Text);
    }
}
