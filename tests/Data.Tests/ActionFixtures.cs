/*
 * Supplies sample messages for the action schema tests: one payload per oneof case, plus builders
 * that wrap them into queued actions and a whole archive. The dictionaries are keyed by protobuf
 * field name, because Queued and Archive find the field through the message descriptor and set it
 * by reflection. The payloads are shared static objects, so both builders put deep copies into the
 * messages they return. The archive is also compared with stored bytes, so changing a value or the
 * order of entries here changes what that comparison expects.
 */
namespace QM.Data.Tests;

// imported inside the namespace: the data layer's own namespaces (Combat, Meta, Credentials ...)
// would otherwise hide these names
using Google.Protobuf;
using QM.Data;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Config;
using static QM.Data.Tests.ConfigFixtures;

/// <summary>
/// One populated payload for every case of the action and analytics oneofs,
/// keyed by the case's field name, and the queued actions built from them.
/// </summary>
public static class ActionFixtures
{
    /// <summary>
    /// Must stay above the dictionaries: static initialisers run in textual order, and
    /// AnalyticsPayloads would otherwise read the enum's default value. The global:: prefix starts
    /// the name lookup at the root, past any nearer QM.
    /// </summary>
    static readonly global::QM.Data.Config.AdProvider Applovin = global::QM.Data.Config.AdProvider.Applovin;

    /// <summary>
    /// A case in the schema without an entry here fails its round-trip test. Some values sit at the
    /// edge of their type, such as long.MinValue and uint.MaxValue, to show that no bits are lost.
    /// The empty no_energy_event shows that a payload without fields still selects its case.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IMessage> AnalyticsPayloads = new Dictionary<string, IMessage>
    {
        ["ad_cancel"] = new TrackAdCancel { Placement = "CombatContinue", Reason = "Ad failed 3: no fill", Provider = Applovin },
        ["ad_click"] = new TrackAdClick { Placement = "CombatContinue", Provider = Applovin },
        ["ad_paid_event"] = new TrackAdPaidEvent { Placement = "EnergyRefresh", Precision = "exact", Amount = 1234, Currency = "USD", Provider = Applovin },
        ["tutorial_event"] = new TrackTutorialEvent
        {
            StepType = "Combat.PickedBooster",
            Stage = 2,
            Extra = "SecondBullet",
            StageName = "stage_a",
            Performance = Combat().Performance,
            TotalLoadTime = 4.25f,
            StageLoadTime = 1.5f,
            TutorialVariant = 3,
        },
        ["notification_event"] = new TrackNotificationEvent { NotificationId = "patrol_max" },
        ["combat_revive_event"] = new TrackCombatReviveEvent
        {
            CombatId = long.MinValue, Seed = uint.MaxValue, ChapterId = "ch_1", Stage = 3,
            FinalStageName = "stage_c", FinalSpawnName = "2gr", CampaignId = "main",
        },
        ["no_energy_event"] = new TrackNoEnergyEvent(),
        ["ad_impression"] = new TrackAdImpression { Json = "{}", Revenue = 0.0125, AdUnit = "unit-1" },
        ["combat_death_event"] = new TrackCombatDeathEvent
        {
            CombatId = 77, Seed = 5, ChapterId = "ch_1", Stage = 3, FinalStageName = "stage_c", FinalSpawnName = "2gr", CampaignId = "main",
        },
        ["error_event"] = new TrackErrorEvent { Error = "FULL_DISK" },
        ["ad_consent"] = new TrackAdConsent { LearnMore = true, Accepted = true },
        ["review_like"] = new TrackReviewLike { Rating = 4 },
        ["ad_error"] = new TrackAdError { Error = "Display error code 5: timeout", Placement = "CombatDoubler" },
    };

    /// <summary>
    /// Archive numbers these entries in the order it enumerates them, so a new entry in the middle
    /// shifts the ids after it. The seed 0xFFFF_0000 is above int.MaxValue and would show a signed
    /// conversion, and slot 3 with 0 covers an emptied equipment slot.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IMessage> ActionPayloads = new Dictionary<string, IMessage>
    {
        ["start_combat"] = new ActStartCombat
        {
            CombatId = -42, ChapterId = "rift:12", CampaignId = "rift", BaseStats = BaseStats(), Seed = 0xFFFF_0000, Variant = 1, AttemptNum = 2,
        },
        ["finish_combat"] = FinishCombat(),
        ["start_session"] = new ActStartSession(),
        ["end_session"] = new ActEndSession(),
        ["ad_completion"] = new ActAdCompletion
        {
            Placement = "CombatDoubler", RewardType = AdCompletionReward.CombatDoubler, Rewards = Grant(Credits(3)), Provider = Applovin,
        },
        ["analytics_event"] = new ActAnalyticsEvent { ReviewLike = new TrackReviewLike { Rating = 2 } },
        ["change_equipment_event"] = new ActChangeEquipmentEvent { EquipmentSlots = { [1] = 11, [3] = 0, [5] = 15 } },
    };

    /// <summary>
    /// Takes most values from the sample combat record and fixes the rest. Rewards, stats,
    /// performance and base stats are the record's own message objects, not copies, while the
    /// booster picks are added to a list of their own.
    /// </summary>
    public static ActFinishCombat FinishCombat()
    {
        var record = Combat();
        return new ActFinishCombat
        {
            CombatId = record.Metadata.CombatId,
            Result = CombatResult.Victory,
            Stage = record.Chapter.Stage,
            Rewards = record.Rewards,
            Stats = record.Stats,
            Seed = record.Config.Seed,
            FinalStageName = record.Chapter.StageName,
            FinalSpawnName = record.Chapter.SpawnName,
            ChapterId = "tutorial",
            Performance = record.Performance,
            CampaignId = "tutorial",
            BaseStats = record.Config.BaseStats,
            StartedOffline = true,
            BoosterPicks = { record.Player.BoosterPicks },
            Variant = 2,
            AttemptNum = 3,
        };
    }

    /// <summary>A queued action with its header filled and the payload of the named case set.</summary>
    public static SyncAction Queued(string caseName, long actionId = 1_766_000_000_000)
    {
        // The three header values are non-zero and differ from one another, because proto3 does
        // not write zeros and a lost or swapped field would otherwise go unnoticed.
        var action = new SyncAction { Timestamp = 1_766_000_012_345, ActionId = actionId, SessionId = 1_765_999_000_000 };
        // FindFieldByName returns null for an unknown name, so a misspelt case fails on the next
        // line.
        var field = SyncAction.Descriptor.FindFieldByName(caseName);
        // Setting the member through its accessor also selects the oneof case, just as the
        // generated property does.
        field.Accessor.SetValue(action, ConfigWire.DeepCopy(ActionPayloads[caseName]));
        return action;
    }

    public static SyncActionArchive Archive()
    {
        // LastActionId lies above the ids handed out below: 7 actions and 13 analytics events take
        // ...000 to ...019, and this ends in 100.
        var archive = new SyncActionArchive { InstallId = "a1b2c3d4e5f6", LastActionId = 1_766_000_000_100 };
        long id = 1_766_000_000_000;
        foreach (var name in ActionPayloads.Keys)
            archive.Actions.Add(Queued(name, id++));
        // The analytics events follow the plain actions and continue the same id sequence, so ids
        // rise through the whole archive.
        foreach (var (name, payload) in AnalyticsPayloads)
        {
            var analytics = new ActAnalyticsEvent();
            ActAnalyticsEvent.Descriptor.FindFieldByName(name).Accessor.SetValue(analytics, ConfigWire.DeepCopy(payload));
            // Only the id is set here. Timestamp and session stay 0, so the archive holds actions
            // with a full header as well as ones with a partly empty one.
            archive.Actions.Add(new SyncAction { ActionId = id++, AnalyticsEvent = analytics });
        }
        return archive;
    }
}
