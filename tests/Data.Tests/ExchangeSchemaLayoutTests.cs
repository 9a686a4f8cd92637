/*
 * Supplies a table of expected schema renderings and, through the inherited theory, runs one test
 * case per table key. The class passes itself as the type argument of its base, so the base reads
 * this class's static table both to list the case names and to look up each case. A case renders
 * the generated descriptor with DescriptorWalk.Render and compares the result with the stored
 * lines, element by element and in order. A schema change therefore needs a matching edit here,
 * while a schema absent from the table gets no case from this class.
 */
using Google.Protobuf.Reflection;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Data.Protocol;

namespace QM.Data.Tests;

/// <summary>
/// The whole layout of every schema file that the server exchanges with the
/// client or that the client stores beside the account state: the combat
/// record, the configuration, the queued actions and the feature requests.
/// Field numbers, types, names, oneof cases, reserved numbers, imports and
/// declaration order are the wire format and the stored-file format.
/// </summary>
public class ExchangeSchemaLayoutTests : SchemaLayoutTests<ExchangeSchemaLayoutTests>, ISchemaLayouts
{
    /// <summary>
    /// Built once, when the class's statics are initialised, and then shared by case listing and
    /// lookup. The key is only the case name; the descriptor beside it decides what is rendered.
    /// Keys must stay distinct, because the indexer form lets a later duplicate replace an earlier
    /// entry without an error, dropping its case. Within an array a comma starts a new expected
    /// line, whereas + continues the same one, so swapping them changes the line count and fails
    /// the comparison. Each array runs in render order: file line, top-level enums, then messages,
    /// each followed by its own nested enums, as with SvUpgradeEquipmentResponse.Result.
    /// </summary>
    public static IReadOnlyDictionary<string, (FileDescriptor File, string[] Lines)> Layouts { get; } = new Dictionary<string, (FileDescriptor File, string[] Lines)>
    {
        // Fields follow declaration order, not number order, so rewards 8 stands before metadata 4
        // in CombatState. Reserved numbers are sorted, merged and inclusive: a message range
        // stored as start 3 and exclusive end 5 becomes 3-4. A map shows as map<int32,bool>, and
        // its generated entry message gets no line. An enum value loses its prefix only when it
        // starts with the enum's name upper-cased plus an underscore: PetType strips PETTYPE_, but
        // DailyAchievement would strip DAILYACHIEVEMENT_, which DAILY_ACHIEVEMENT_LOGIN does not
        // start with, so those values stay whole. A message without fields ends at the bar, with
        // no trailing space.
        ["combat"] = (CombatReflection.Descriptor, new[]
        {
            "file combat.proto package quillmarsh ns QM.Data.Combat imports equipment.proto,common.proto,booster.proto,chapterconfig.proto,cd_common.proto",
            "enum PetType | INVALID 0, DOG 1, DRONE 2",
            "enum CombatContinueUsed | NO 0, GOLD 1, AD 2, TUTORIAL 3",
            "enum CombatResult | NOT_DONE 0, QUIT 1, VICTORY 2, DEFEAT 3, ERROR 4",
            "message CombatState | chapter 1 ChapterState; player 2 PlayerState; rewards 8 Rewards; metadata 4 CombatMetadata; config 5 CombatConfig; " +
                "stats 6 CombatStats; performance 7 CombatPerformanceStats; tutorial 9 CombatTutorialState;",
            "message CombatConfig reserved 1,3-4,6-10,12 | seed 2 uint32; continue_invulnerability_duration 5 float; chapter_config 11 ChapterConfig; " +
                "tutorial 13 CombatTutorial; campaign_id 14 string; base_stats 15 PlayerBaseStats; weapon 16 WeaponConfig; benchmark 17 CombatBenchmark; " +
                "pet_config 18 repeated PetConfig;",
            "message PetConfig | type 1 PetType; damage 2 uint32; speed 3 float; pushback 4 float; stun_chance 5 float; stun_duration 6 float; " +
                "shred_damage 7 uint32; shred_count 8 uint32; shred_interval 9 float; attack_speed 10 float; crit_chance 11 float; crit_multiplier 12 float;",
            "message CombatBenchmark | is_benchmark 1 bool;",
            "message CombatTutorial reserved 2,4 | is_tutorial 1 bool; tutorial_variant 3 int32; always_revive_player 5 bool;",
            "message CombatTutorialState | has_moved 1 bool;",
            "message CombatMetadata | combat_id 1 int64; completed 2 bool; result 3 CombatResult; doubled 4 bool; personal_best 5 bool; " +
                "feature_level 6 int32; started_offline 7 bool;",
            "message ChapterState reserved 2 | stage_name 3 string; has_beaten_stage 4 bool; completed_first_boot 5 bool; spawn_name 6 string; stage 7 int32;",
            "message WeaponConfig reserved 1,10,12-13 | spread 2 float; firing_interval 3 float; reload_time 4 float; clip_size 5 int32; " +
                "bursts_per_shot 6 int32; knockback_distance 7 float; boostup_firing_interval 8 float; boostup_duration 9 float; asset_key 11 string; " +
                "damage_stats 14 CDDamageStats;",
            "message PlayerState reserved 6-9,11 | damage_received 5 uint32; has_shown_continue_dialog 10 bool; shield 12 uint32; " +
                "boosters_picked_up 13 map<int32,bool>; deny_booster_pickup 14 bool; booster_picks 15 repeated Booster; death_ward_used 16 bool;",
            "message PlayerBaseStats reserved 2-19,25-27,33 | health 1 uint32; kit 20 EquipmentKit; move_speed_mod 21 float; heal_effect_mod 22 float; " +
                "damage_reduction_pt 23 int32; damage_reduction_power 24 float; recharging_shield 28 int32; finisher_heal 29 int32; booster_heal 30 int32; " +
                "damage_reduction_melee 31 int32; damage_reduction_stationary 32 int32; aura_damage 34 CDDamageStats; credit_rewards_pct 35 float; " +
                "crit_chance 36 float; crit_multiplier 37 float;",
            "message CombatPerformanceStats | num_frames 1 uint64; fps_mean 2 float; fps_dsquared 3 double; num_spikes 4 uint64; fps_stddev 5 float; " +
                "total_duration 6 float;",
            "message CombatStats | damage_dealt_by_player 1 uint64; damage_dealt_to_player 2 uint64; enemies_killed 3 uint32; player_heal 4 uint64; " +
                "total_xp_earned 5 uint32; continue_used 6 CombatContinueUsed; finishers_performed 7 uint32;",
        }),
        ["config"] = (ConfigReflection.Descriptor, new[]
        {
            "file config.proto package quillmarsh ns QM.Data.Config imports common.proto,proto_progression.proto,proto_dailyreward.proto",
            "enum AdCompletionReward | NONE 0, CONTINUE 1, COMBAT_DOUBLER 2, DEV 3, REWARDS 4, REWARDS_BOX 5, SHOPITEM 6",
            "enum AdProvider | UNSPECIFIED 0, ADMOB 1, ENGINE 2, IRONSOURCE 3, APPLOVIN 4",
            "message Config reserved 1-3,7,9-11,17-18,21 | app 4 AppConfig; min_feature_level 5 int32; ads 6 AdConfig; shop_config 8 ShopConfig; " +
                "tutorial_config 12 TutorialConfig; campaign_config 13 repeated CampaignConfig; is_from_server 14 bool; notifications 15 NotificationConfig; " +
                "energy 16 EnergyConfig; progression_rewards 19 ProgressionRewardsConfig; daily_login_reward 20 DailyLoginRewardConfig;",
            "message EnergyConfig | is_enabled 1 bool; time_to_replenish 2 int64; soft_max_energy 4 int64;",
            "message NotificationConfig | local_notifications 1 repeated LocalNotification;",
            "message LocalNotification | delay 1 int32; text 2 string; notification_id 3 string; title 4 string;",
            "message ShopItem reserved 7 | price 1 Price; rewards 2 Rewards; most_popular 3 bool; percentage_bonus 4 int32; boxed_reward 5 bool; " +
                "item_id 6 string; removed_from_sale 8 bool; price_variants 9 map<string,Price>; value_multiple 10 int32;",
            "message ShopShelf | items 1 repeated string;",
            "message ShopConfig | items 2 map<string,ShopItem>; shelves 3 map<string,ShopShelf>;",
            "message AppConfig | devMode 1 bool;",
            "message TutorialConfig reserved 1-2,4 | tutorial_variant 3 int32;",
            "message CampaignConfig | campaign_id 1 string; chapters 2 repeated string; entry_cost 3 Price; chapter_meta 4 map<string,ChapterMetaConfig>;",
            "message ChapterMetaConfig | chapter_id 1 string; stages 2 int32;",
            "message AdConfig | placements 1 repeated AdPlacement; doubler_amount 2 float; provider 3 AdProvider;",
            "message AdPlacement reserved 3 | placement 1 string; reward_type 2 AdCompletionReward; rewards 4 Rewards; adunit_id 5 string;",
        }),
        ["actions"] = (ActionsReflection.Descriptor, new[]
        {
            "file actions.proto package quillmarsh ns QM.Data.Actions imports config.proto,combat.proto,common.proto,booster.proto",
            "message SyncAction | timestamp 1 int64; action_id 2 int64; session_id 3 int64; oneof action { start_combat 100 ActStartCombat; " +
                "finish_combat 101 ActFinishCombat; start_session 200 ActStartSession; end_session 201 ActEndSession; ad_completion 300 ActAdCompletion; " +
                "analytics_event 400 ActAnalyticsEvent; change_equipment_event 500 ActChangeEquipmentEvent; }",
            "message ActStartSession |",
            "message ActEndSession |",
            "message ActAdCompletion | placement 1 string; reward_type 2 AdCompletionReward; rewards 3 Rewards; provider 4 AdProvider;",
            "message TrackAdCancel | placement 1 string; reason 2 string; provider 3 AdProvider;",
            "message TrackAdClick | placement 1 string; provider 2 AdProvider;",
            "message TrackAdPaidEvent | placement 1 string; precision 2 string; amount 3 int64; currency 4 string; provider 5 AdProvider;",
            "message TrackAdImpression | json 1 string; revenue 2 double; ad_unit 3 string;",
            "message TrackTutorialEvent | step_type 1 string; stage 2 int64; extra 3 string; stage_name 4 string; performance 5 CombatPerformanceStats; " +
                "total_load_time 6 float; stage_load_time 7 float; tutorial_variant 8 int32;",
            "message TrackNotificationEvent | notification_id 1 string;",
            "message TrackNoEnergyEvent |",
            "message TrackCombatReviveEvent | combat_id 1 int64; seed 2 uint32; chapter_id 3 string; stage 4 int32; final_stage_name 5 string; " +
                "final_spawn_name 6 string; campaign_id 7 string;",
            "message TrackCombatDeathEvent | combat_id 1 int64; seed 2 uint32; chapter_id 3 string; stage 4 int32; final_stage_name 5 string; " +
                "final_spawn_name 6 string; campaign_id 7 string;",
            "message TrackErrorEvent | error 1 string;",
            "message TrackAdConsent | learn_more 1 bool; accepted 2 bool;",
            "message TrackReviewLike | rating 1 int32;",
            "message TrackAdError | error 1 string; placement 2 string;",
            "message ActAnalyticsEvent | oneof event { ad_cancel 3 TrackAdCancel; ad_click 4 TrackAdClick; ad_paid_event 5 TrackAdPaidEvent; " +
                "tutorial_event 6 TrackTutorialEvent; notification_event 7 TrackNotificationEvent; combat_revive_event 8 TrackCombatReviveEvent; " +
                "no_energy_event 9 TrackNoEnergyEvent; ad_impression 10 TrackAdImpression; combat_death_event 11 TrackCombatDeathEvent; " +
                "error_event 12 TrackErrorEvent; ad_consent 13 TrackAdConsent; review_like 14 TrackReviewLike; ad_error 15 TrackAdError; }",
            "message ActStartCombat | combat_id 1 int64; chapter_id 2 string; campaign_id 3 string; base_stats 4 PlayerBaseStats; seed 5 uint32; " +
                "variant 6 int32; attempt_num 7 int32;",
            "message ActFinishCombat reserved 4,7 | combat_id 1 int64; result 2 CombatResult; stage 3 int32; rewards 10 Rewards; stats 5 CombatStats; " +
                "seed 6 uint32; final_stage_name 8 string; final_spawn_name 11 string; chapter_id 12 string; performance 9 CombatPerformanceStats; " +
                "campaign_id 13 string; base_stats 14 PlayerBaseStats; started_offline 15 bool; booster_picks 16 repeated Booster; variant 17 int32; " +
                "attempt_num 18 int32;",
            "message ActChangeEquipmentEvent | equipment_slots 1 map<int32,int64>;",
            "message SyncActionArchive | actions 1 repeated SyncAction; installId 2 string; last_action_id 3 int64; player_id 4 string;",
        }),
        ["proto_progression"] = (ProtoProgressionReflection.Descriptor, new[]
        {
            "file proto_progression.proto package quillmarsh ns QM.Data.Protocol imports common.proto,meta.proto",
            "message ProgressionRewardsConfig | rewards 1 repeated ProgressionReward;",
            "message ProgressionReward | progress 1 int32; rewards 2 Rewards;",
            "message ClProgressionCollectReward | campaign_id 1 string; progress 2 int32;",
            "message SvProgressionCollectRewardResponse | campaign_id 1 string; progress 2 int32; rewards 3 Rewards; meta 4 MetaState; success 5 bool;",
        }),
        ["proto_dailyreward"] = (ProtoDailyrewardReflection.Descriptor, new[]
        {
            "file proto_dailyreward.proto package quillmarsh ns QM.Data.Protocol imports common.proto,meta.proto",
            "message DailyLoginRewardConfig | rewards 1 repeated Rewards;",
            "message ClDailyLoginRewardClaim | day 1 int32;",
            "message SvDailyLoginRewardClaimResponse | rewards 1 Rewards; metastate 2 MetaState;",
        }),
        ["proto_tutorial"] = (ProtoTutorialReflection.Descriptor, new[]
        {
            "file proto_tutorial.proto package quillmarsh ns QM.Data.Protocol imports combat.proto,chapterconfig.proto",
            "message ClRequestTutorial |",
            "message SvRequestTutorialResponse | config 1 CombatTutorialConfig;",
            "message CombatTutorialConfig | campaign_id 1 string; tutorial_variant 2 int32; chapter_config 3 ChapterConfig; combat_tutorial 4 CombatTutorial;",
        }),
        ["proto_campaign"] = (ProtoCampaignReflection.Descriptor, new[]
        {
            "file proto_campaign.proto package quillmarsh ns QM.Data.Protocol imports common.proto,chapterconfig.proto",
            "message ClRequestCombat | campaign 1 string; chapter 2 string;",
            "message SvRequestCombatResponse | result 1 Result; config 2 ChapterConfig; seed 3 uint32;",
        }),
        ["proto_rift"] = (ProtoRiftReflection.Descriptor, new[]
        {
            "file proto_rift.proto package quillmarsh ns QM.Data.Protocol imports chapterconfig.proto",
            "message ClRequestRift | rift_level 1 int64;",
            "message SvRequestRiftResponse | rift_config 1 RiftConfig;",
            "message RiftConfig | campaign_id 1 string; rift_level 2 int64; chapter_config 3 ChapterConfig; difficulty 4 int32;",
        }),
        ["proto_equipment"] = (ProtoEquipmentReflection.Descriptor, new[]
        {
            "file proto_equipment.proto package quillmarsh ns QM.Data.Protocol imports meta.proto,common.proto",
            "message UpgradeEquipmentPrice | equipment_id 1 int64; price 2 Price; can_upgrade 3 bool;",
            "message ClUpgradeEquipmentPrice | equipment_id 1 int64;",
            "message SvUpgradeEquipmentPriceResponse | upgrade_price 1 UpgradeEquipmentPrice;",
            "message ClUpgradeEquipment | equipment_id 1 int64;",
            "message SvUpgradeEquipmentResponse | meta_state 1 MetaState; result 2 SvUpgradeEquipmentResponse.Result; equipment_id 3 int64; " +
                "upgrade_price 4 UpgradeEquipmentPrice;",
            "enum SvUpgradeEquipmentResponse.Result | FAILED 0, OKAY 1",
            "message ClFuseEquipment | equipment_ids 1 repeated int64;",
            "message SvFuseEquipmentResponse | meta_state 1 MetaState; result 2 SvFuseEquipmentResponse.Result; equipment_id 3 int64; refunds 4 Rewards;",
            "enum SvFuseEquipmentResponse.Result | FAILED 0, OKAY 1",
            "message ClDismantleEquipment | equipment_id 1 int64; dry_run 2 bool;",
            "message SvDismantleEquipmentResponse | equipment_id 1 int64; reward 2 Rewards; meta_state 3 MetaState; result 4 SvDismantleEquipmentResponse.Result;",
            "enum SvDismantleEquipmentResponse.Result | FAILED 0, OKAY 1, DRY_RUN 2",
        }),
        ["proto_talents"] = (ProtoTalentsReflection.Descriptor, new[]
        {
            "file proto_talents.proto package quillmarsh ns QM.Data.Protocol imports meta.proto,common.proto",
            "enum Talent | INVALID 0, HITPOINTS 1, DPS 2, FINISHER_HEAL 3, STATIONARY_DMG 4, MELEE_DMG 5, ATTACK_RATE 6, BOOSTER_HEAL 7, RELOAD 8, " +
                "PATROL 9, EQUIPMENT 10",
            "message ClTalentConfigRequest |",
            "message SvTalentConfig | talent_config 1 TalentConfig;",
            "message ClUpgradeTalent |",
            "message SvUpgradeTalentResponse | meta 1 MetaState; talent_config 2 TalentConfig; result 3 Result; upgraded_talent 4 Talent;",
            "message TalentConfig | next_price 1 Price; max_levels 2 map<int32,int32>; times_upgraded 3 int32; min_player_level 4 int32;",
        }),
        ["proto_inbox"] = (ProtoInboxReflection.Descriptor, new[]
        {
            "file proto_inbox.proto package quillmarsh ns QM.Data.Protocol imports common.proto,meta.proto",
            "message ClRequestInbox |",
            "message SvRequestInboxResponse | inbox 1 Inbox;",
            "message ClCollectMail | mail_ids 1 repeated string;",
            "message SvCollectMailResponse | rewards 1 Rewards; inbox 2 Inbox; meta 3 MetaState;",
            "message Inbox | mail 1 repeated IngameMail;",
            "message IngameMail | mail_id 1 string; title 2 string; rewards 3 Rewards; expiry_date 4 int64; received_date 5 int64; collected 6 bool; text 7 string;",
        }),
        ["proto_patrol"] = (ProtoPatrolReflection.Descriptor, new[]
        {
            "file proto_patrol.proto package quillmarsh ns QM.Data.Protocol imports common.proto,meta.proto",
            "message ClFetchPatrolRewards |",
            "message SvFetchPatrolRewardsResponse | rewards 1 Rewards; time_start 2 int64; max_time 3 int64; min_time 4 int64; xp_per_minute 5 int64; " +
                "credits_per_minute 6 int64; next_bonus_time 7 int64;",
            "message ClClaimPatrolRewards |",
            "message SvClaimPatrolRewardsResponse | rewards 1 Rewards; metastate 2 MetaState; result 3 Result;",
        }),
        ["proto_dailyachievements"] = (ProtoDailyachievementsReflection.Descriptor, new[]
        {
            "file proto_dailyachievements.proto package quillmarsh ns QM.Data.Protocol imports common.proto,meta.proto",
            "enum DailyAchievement | DAILY_ACHIEVEMENT_INVALID 0, DAILY_ACHIEVEMENT_LOGIN 1, DAILY_ACHIEVEMENT_ONE_ROUND 2, " +
                "DAILY_ACHIEVEMENT_THREE_ROUNDS 3, DAILY_ACHIEVEMENT_CLAIM_SENTINEL 4, DAILY_ACHIEVEMENT_UPGRADE_EQUIPMENT 5, " +
                "DAILY_ACHIEVEMENT_FUSE_EQUIPMENT 6, DAILY_ACHIEVEMENT_CLAIM_DAILY_PACK 7, DAILY_ACHIEVEMENT_OPEN_STD_CHEST 8, " +
                "DAILY_ACHIEVEMENT_OPEN_PREM_CHEST 9, DAILY_ACHIEVEMENT_WATCH_AD 11, DAILY_ACHIEVEMENT_SPEND_GOLD 12",
            "message DailyAchievementInfo | activity_points_rewarded 1 int64; can_claim 2 bool; has_claimed 3 bool; achievement 4 DailyAchievement; " +
                "progress 5 int32; target 6 int32;",
            "message DailyAchievementRewards | activity_points_needed 1 int64; has_claimed 2 bool;",
            "message DailyAchievementState | achievements 1 repeated DailyAchievementInfo; activity_points_owned 2 int64; " +
                "rewards 3 repeated DailyAchievementRewards; refreshes_at 4 int64;",
            "message ClDailyAchievementsFetch |",
            "message SvDailyAchievementsFetchResponse | achievement_state 1 DailyAchievementState;",
            "message ClDailyAchievementsClaim | achievement 1 DailyAchievement;",
            "message SvDailyAchievementsClaimResponse | result 1 Result; achievement_state 2 DailyAchievementState; metastate 3 MetaState;",
            "message ClDailyAchievementsRewardsClaim | index 1 int32;",
            "message SvDailyAchievementsRewardsClaimResponse | result 1 Result; achievement_state 2 DailyAchievementState; metastate 3 MetaState; " +
                "rewards 4 Rewards;",
        }),
        ["proto_battlepass"] = (ProtoBattlepassReflection.Descriptor, new[]
        {
            "file proto_battlepass.proto package quillmarsh ns QM.Data.Protocol imports common.proto,meta.proto",
            "enum BattlePassRewardType | INVALID 0, COMMON_CHEST 1, UNCOMMON_CHEST 2, RARE_CHEST 3, EPIC_CHEST 4, EPIC_PLUS_CHEST 5, STANDARD_KEY 10, " +
                "PREMIUM_KEY 11, GOLD1 21, GOLD2 22, CREDITS1 31, CREDITS2 32",
            "enum BattlePassType | FREE 0, BATTLEPASS 1",
            "message BattlePassReward | has_claimed 1 bool; reward_type 2 BattlePassRewardType; rewards 3 Rewards;",
            "message BattlePassLevel | free_reward 1 BattlePassReward; battlepass_reward 2 BattlePassReward;",
            "message BattlePassState | season_end_time 1 int64; season 2 int64; activity_points 3 int64; levels 4 repeated BattlePassLevel; " +
                "skip_price 5 Price; activity_points_needed 6 int64; current_level 7 int64;",
            "message ClBattlePassFetch |",
            "message SvBattlePassFetchResponse | battlepass_state 1 BattlePassState;",
            "message ClBattlePassClaim | level 1 int64; battlepass_type 2 BattlePassType;",
            "message SvBattlePassClaimResponse | result 1 Result; battlepass_state 2 BattlePassState; metastate 3 MetaState; rewards 4 Rewards; " +
                "level 5 int64; battlepass_type 6 BattlePassType;",
            "message ClBattlePassSkip | level 1 int64;",
            "message SvBattlePassSkipResponse | result 1 Result; battlepass_state 2 BattlePassState; metastate 3 MetaState;",
        }),
        ["proto_debug"] = (ProtoDebugReflection.Descriptor, new[]
        {
            "file proto_debug.proto package quillmarsh ns QM.Data.Protocol imports common.proto",
            "enum DebugLogLevel | ERROR 0, WARN 1, INFO 2",
            "enum DebugLogChannel | GENERIC 0, ERROR 1, SOCIALGAME 10, ADS 30, RECOVERY 40, APPSFLYER 50",
            "message ClDebugLog | channel 1 DebugLogChannel; message 2 string; level 3 DebugLogLevel; attributes 4 map<string,string>;",
            "message SvDebugLogResponse | result 1 Result;",
        }),
    };
}
