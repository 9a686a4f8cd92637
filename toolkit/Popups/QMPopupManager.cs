/*
 * Turns requests for popups into calls of one delegate, which receives an asset key and an
 * optional context. The context classes are plain data holders sharing a base type, so a single
 * delegate signature can carry them all; reading the specific fields takes a cast to the type that
 * goes with the key. The request methods hand the delegate a constant key with null, a newly built
 * context or, for quitting combat, the caller's own. The delegate is the only mutable static state
 * and is read on every call, so replacing it redirects later requests only. Callers get no result
 * back.
 */
using QM.Data;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>
/// Both flags default to false, which stands for an unlocked reward that is no refund.
/// </summary>
public sealed class RewardPopupContext : BasePopupContext
{
    public Rewards? Rewards;
    public bool RewardIsRefund;
    public bool IsLockedReward;
}

public sealed class ErrorPopupContext : BasePopupContext
{
    /// <summary>
    /// Starts empty rather than null, and QueueError keeps it that way by turning a null text into
    /// "".
    /// </summary>
    public string Text = "";
}

public sealed class LevelUpPopupContext : BasePopupContext
{
    public Rewards? Rewards;
    public uint Level;
}

public sealed class ChapterUnlockPopupContext : BasePopupContext
{
    public bool lastChapter;
}

public sealed class ConfirmPurchaseItemPopupContext : BasePopupContext
{
    public string ItemId = "";
}

public sealed class ConfirmPurchaseBoxPopupContext : BasePopupContext
{
    public string ItemId = "";
}

public sealed class BenchmarkResultPopupContext : BasePopupContext
{
    public CombatState? CombatState;
}

public sealed class TalentPopupContext : BasePopupContext
{
    public Talent Talent;
    public int CurrentLevel;
    /// <summary>
    /// The 999 holds only for a context built without a maximum; QueueTalent overwrites it with its
    /// own argument.
    /// </summary>
    public int MaxLevel = 999;
    public bool IsUpgrade;
}

public sealed class LoadCombatPopupContext : BasePopupContext
{
    /// <summary>
    /// Both ids are non-null when they come through QueueLoadCombat, so a missing id shows up as an
    /// empty string.
    /// </summary>
    public string CampaignId = "";
    public string ChapterId = "";
}

/// <summary>
/// The one place the client names its popups: each operation builds the popup's context, if it has
/// one, and queues the popup by its asset key. Nothing is kept; without a popup queue in the running
/// scenes a request is dropped.
/// </summary>
public static class QMPopupManager
{
    /// <summary>
    /// Keys share the "ui_popup/" prefix and are handed on verbatim, so an edit here changes which
    /// asset is requested. As constants they are also compiled into assemblies that use them, which
    /// need a rebuild after a change.
    /// </summary>
    public const string SelectServerKey = "ui_popup/serverselect";
    public const string RewardsKey = "ui_popup/rewards";
    public const string ErrorKey = "ui_popup/error";
    public const string FeedbackKey = "ui_popup/feedback";
    public const string DiscordKey = "ui_popup/discord";
    public const string WorkInProgressKey = "ui_popup/workinprogress";
    public const string BuyEnergyKey = "ui_popup/buyenergy";
    public const string LevelUpKey = "ui_popup/levelup";
    public const string ChapterUnlockKey = "ui_popup/chapterunlock";
    public const string ConfirmPurchaseItemKey = "ui_popup/confirmpurchaseitem";
    public const string ConfirmPurchaseBoxKey = "ui_popup/confirmpurchasebox";
    public const string AdConsentKey = "ui_popup/adconsent";
    public const string ReviewKey = "ui_popup/review";
    public const string DiagnosticKey = "ui_popup/diagnostic";
    public const string BenchmarksKey = "ui_popup/benchmarks";
    public const string StageTesterKey = "ui_popup/stagetester";
    public const string LoadTutorialKey = "ui_popup/loadtutorial";
    public const string BenchmarkResultKey = "ui_popup/benchmarkresult";
    public const string QuitCombatKey = "ui_popup/quitcombat";
    public const string TalentKey = "ui_popup/talent";
    public const string LoadCombatKey = "ui_popup/loadcombat";

    /// <summary>Where requests go; the runtime's popup queue unless a test listens in.</summary>
    public static Action<string, BasePopupContext?> Queue { get; set; } = PopupManager.QueueAsset;

    public static void QueueSelectServerPopup() => Queue(SelectServerKey, null);

    /// <summary>
    /// The two flags are adjacent bools, so swapping them at a call site still compiles; naming the
    /// arguments avoids that.
    /// </summary>
    public static void QueueRewardPopup(Rewards rewards, bool isRefund, bool isLocked) =>
        Queue(RewardsKey, new RewardPopupContext { Rewards = rewards, RewardIsRefund = isRefund, IsLockedReward = isLocked });

    public static void QueueError(string text) => Queue(ErrorKey, new ErrorPopupContext { Text = text ?? "" });
    public static void QueueFeedback() => Queue(FeedbackKey, null);
    public static void QueueDiscord() => Queue(DiscordKey, null);
    public static void QueueWorkInProgressPopup() => Queue(WorkInProgressKey, null);
    public static void QueueBuyEnergyPopup() => Queue(BuyEnergyKey, null);

    public static void QueueLevelUpPopup(Rewards rewards, uint level) =>
        Queue(LevelUpKey, new LevelUpPopupContext { Rewards = rewards, Level = level });

    public static void QueueChapterUnlockPopup(bool lastChapter) =>
        Queue(ChapterUnlockKey, new ChapterUnlockPopupContext { lastChapter = lastChapter });

    /// <summary>
    /// Differs from the box request below in both key and context type, although the two contexts
    /// have the same shape; change key and type together.
    /// </summary>
    public static void QueueConfirmPurchaseItem(string itemId) =>
        Queue(ConfirmPurchaseItemKey, new ConfirmPurchaseItemPopupContext { ItemId = itemId ?? "" });

    public static void QueueConfirmPurchaseBox(string itemId) =>
        Queue(ConfirmPurchaseBoxKey, new ConfirmPurchaseBoxPopupContext { ItemId = itemId ?? "" });

    public static void QueueAdConsentPopup() => Queue(AdConsentKey, null);
    public static void QueueReviewPopup() => Queue(ReviewKey, null);
    public static void QueueDiagnosticPopup() => Queue(DiagnosticKey, null);

    /// <summary>The combat's quit confirmation; its context (the combat and its pause dialog) is the combat's own.</summary>
    public static void QueueQuitCombat(BasePopupContext context) => Queue(QuitCombatKey, context);
    public static void QueueBenchmarks() => Queue(BenchmarksKey, null);
    public static void QueueStageTester() => Queue(StageTesterKey, null);
    public static void QueueLoadTutorial() => Queue(LoadTutorialKey, null);

    /// <summary>
    /// Uses "benchmarkresult" and carries a combat state, unlike QueueBenchmarks, which sends
    /// "benchmarks" with no context.
    /// </summary>
    public static void QueueBenchmarkResult(CombatState combatState) =>
        Queue(BenchmarkResultKey, new BenchmarkResultPopupContext { CombatState = combatState });

    /// <summary>
    /// Levels pass through unchanged, current before maximum: (talent, 3, 10, true) gives
    /// CurrentLevel 3, MaxLevel 10 and IsUpgrade true.
    /// </summary>
    public static void QueueTalent(Talent talent, int currentLevel, int maxLevel, bool upgrade) =>
        Queue(TalentKey, new TalentPopupContext { Talent = talent, CurrentLevel = currentLevel, MaxLevel = maxLevel, IsUpgrade = upgrade });

    /// <summary>
    /// Each id is defaulted on its own: ("a", null) gives CampaignId "a" and ChapterId "", and the
    /// request is still queued.
    /// </summary>
    public static void QueueLoadCombat(string campaignId, string chapterId) =>
        Queue(LoadCombatKey, new LoadCombatPopupContext { CampaignId = campaignId ?? "", ChapterId = chapterId ?? "" });
}
