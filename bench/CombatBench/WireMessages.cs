/*
 * Builds the protobuf messages that the wire benchmark sends and receives. Exchange picks a
 * request and its reply by name, and WireFrameBenchmarks names the same three strings in its
 * Params, so a renamed case must change in both places or Setup throws. Two of the replies embed
 * MidGameState, and the action request embeds FinishCombat. Nothing is drawn from a clock or a
 * random source: the content follows from the variant number alone, and each call returns a fresh
 * object graph.
 */
using QM.Data;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;

namespace QM.Bench.CombatBench;

/// <summary>
/// The wire benchmark's messages: what a mid-game account sends and is sent. Variant
/// <c>v</c> changes the few numbers that move between two messages of one session (balances,
/// ids, timestamps), so the running compression context sees near-copies, as it does live.
/// </summary>
public static class WireMessages
{
    /// <summary>The client's message and the server's reply of one exchange.</summary>
    public static (Message Outgoing, Message Incoming) Exchange(string name, int v) => name switch
    {
        "state push" => (new Message { ClMetaStateRequest = new ClMetaStateRequest() }, new Message { SvMetaState = new SvMetaState { MetaState = MidGameState(v) } }),
        "action and ack" => (new Message { ClSyncAction = new ClSyncAction { Action = FinishCombat(v) } },
            new Message { SvSyncActionAck = new SvSyncActionAck { ActionId = 400 + v, MetaState = MidGameState(v) } }),
        "small request" => (new Message { ClRequestTutorial = new ClRequestTutorial() },
            new Message { SvRequestTutorialResponse = new SvRequestTutorialResponse { Config = new CombatTutorialConfig { CampaignId = "main", TutorialVariant = v % 3 } } }),
        _ => throw new ArgumentException("no wire exchange \"" + name + "\"", nameof(name)),
    };

    /// <summary>An account some weeks in: level 23, eight chapters through, 60 pieces of equipment, 24 talents.</summary>
    public static MetaState MidGameState(int v)
    {
        // A protobuf message field is null until it is set, so the sub-messages are created here,
        // even the empty ones: the code below fills their maps and lists in place and would
        // otherwise hit a null reference.
        var state = new MetaState
        {
            Currencies = new Currencies(),
            PlayerLevel = new PlayerLevel { Level = 23, XpToNext = 1840 - v },
            Tutorial = new TutorialState { HasFinishedInitialTutorial = true, HasFinishedCrateKeyTutorial = true, HasFinishedEquipTutorial = true, HasFinishedUpgradeTutorial = true, HasFinishedFuseTutorial = true },
            Progression = new ContentProgression(),
            Energy = new EnergyState { Amount = 25 - v % 5, LastReplenishmentTime = 1_798_000_000_000 + v * 1000L, AdsRemaining = 3, AdsResetTime = 1_798_080_000_000, GoldResetTime = 1_798_080_000_000 },
            Equipment = new EquipmentState { MaxDismantleTier = EquipmentTier.Rare, HasFused = true },
            Shop = new ShopState { PremiumBoxEpicCountdown = 7, Iaps = new ShopIAPState() },
            Inbox = new InboxState { UnreadCount = 2 },
            DailyLoginReward = new DailyLoginRewardState { NextClaim = 1_798_050_000_000, NextDay = 12 },
            FeatureToggles = new FeatureToggleState { DailyLoginRewardEnabled = true, EquipmentEnabled = true, RiftEnabled = true, TalentsEnabled = true, PacksEnabled = true, DismantleEnabled = true, PatrolEnabled = true, DailyAchievementsEnabled = true, BattlepassEnabled = true },
            Talents = new TalentState(),
            Badges = new BadgeState { UpgradeTalents = true, Battlepass = v % 2 == 0 },
            Patrol = new PatrolState { NextMax = 1_798_030_000_000 },
            Battlepass = new BattlePassMetaState { HasBattlePass = false },
        };
        // The map belongs to the state, so writes through this short name land in the message.
        var c = state.Currencies.Currency;
        // Only gold and experience move with the variant: variant 0 holds 48,210 gold and variant
        // 15 holds 48,735. The other balances stay fixed, which leaves long equal runs between two
        // messages.
        c["gold"] = 48_210 + 35 * v;
        c["money"] = 420;
        c["experience"] = 96_300 + 12 * v;
        c["keys"] = 3;
        c["epic_keys"] = 1;
        c["fuse_dust"] = 1_250;
        c["talent_points"] = 4;
        for (int i = 1; i <= 8; i++)
        {
            // The first seven chapters hold 10; only the eighth moves, through 4, 5 and 6 as the
            // variant goes 0, 1, 2, and then round again.
            state.Progression.ChapterProgression["chapter-" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)] = i < 8 ? 10 : 4 + v % 3;
        }
        state.Progression.CampaignProgression["main"] = 7;
        state.Progression.CampaignProgression["hard"] = 1;
        state.Progression.ProgressionRewardsClaimed["main"] = 6;
        // Fifteen types against four tiers: the two counts share no factor, so the 60 pieces below
        // cover each pairing of type and tier exactly once. Type 100, for example, comes at i = 0,
        // 15, 30 and 45 with tiers 0, 3, 2 and 1.
        int[] types = { 100, 101, 102, 103, 104, 105, 106, 107, 108, 1000, 1001, 1100, 1101, 1200, 1201 };
        for (int i = 0; i < 60; i++)
        {
            // The map key and the piece's own EquipmentId must be the same number. The ids run
            // from 9,000,100 to 9,000,159.
            long id = 9_000_100 + i;
            state.Equipment.Equipment[id] = new EquipmentPiece { Type = (EquipmentType)types[i % types.Length], Tier = (EquipmentTier)(i % 4), Level = 1 + i % 17, EquipmentId = id };
        }
        // Each slot points at a piece made above: slots 1 to 6 give offsets 7, 14 and so on to 42,
        // all below 60. A larger step or a smaller inventory could leave a slot with an id that no
        // piece has.
        for (int slot = 1; slot <= 6; slot++)
            state.Equipment.EquipmentSlots[slot] = 9_000_100 + slot * 7;
        state.Equipment.CanAffordUpgradeSlots.Add(new[] { 1, 3, 4 });
        // The three ads hold 2, 1 and 0 uses, so an exhausted one is part of the message too.
        state.Shop.Ads["energy_ad"] = new ShopItemAdState { Amount = 2, LastReplenishmentTime = 1_798_000_000_000, TimeToReplenish = 3_600_000 };
        state.Shop.Ads["gold_ad"] = new ShopItemAdState { Amount = 1, LastReplenishmentTime = 1_798_000_500_000, TimeToReplenish = 7_200_000 };
        state.Shop.Ads["key_ad"] = new ShopItemAdState { Amount = 0, LastReplenishmentTime = 1_798_001_000_000, TimeToReplenish = 86_400_000 };
        state.Shop.Iaps.DailypackAvailable.Add(new[] { true, false, true });
        // Levels cycle within 1 to 5: talent 4 gets 5, and talent 5 drops back to 1.
        for (int t = 1; t <= 24; t++)
            state.Talents.Levels[t] = 1 + t % 5;
        return state;
    }

    /// <summary>The upload of a won combat: stats, rewards, boosters and the soldier's base stats with the worn kit.</summary>
    public static SyncAction FinishCombat(int v)
    {
        // Within this record the combat id, the damage dealt and the seed follow the variant. The
        // casts to unsigned types expect a variant of zero or more, as the benchmark's 0 to 15
        // are.
        var finish = new ActFinishCombat
        {
            CombatId = 77_000 + v,
            Result = CombatResult.Victory,
            Stage = 10,
            Rewards = new Rewards(),
            Stats = new CombatStats { DamageDealtByPlayer = 183_400 + (ulong)v, DamageDealtToPlayer = 2_310, EnemiesKilled = 141, PlayerHeal = 860, TotalXpEarned = 1_920, FinishersPerformed = 17 },
            Seed = 0x5EED0000u + (uint)v,
            FinalStageName = "lab-boss-10",
            FinalSpawnName = "spawn-boss",
            ChapterId = "chapter-08",
            Performance = new CombatPerformanceStats { NumFrames = 36_000, FpsMean = 59.6f, FpsDsquared = 812.5, NumSpikes = 3, FpsStddev = 0.41f, TotalDuration = 604.2f },
            CampaignId = "main",
            BaseStats = new PlayerBaseStats { Health = 1_450, Kit = new EquipmentKit(), MoveSpeedMod = 1.05f, HealEffectMod = 1.1f, DamageReductionPt = 12, DamageReductionPower = 0.3f, RechargingShield = 40, FinisherHeal = 25, BoosterHeal = 10 },
            Variant = 0,
            AttemptNum = 1,
        };
        // The experience reward repeats TotalXpEarned above, 1,920; change the two together to
        // keep the upload consistent.
        finish.Rewards.Stonks.Add(new Stonk { Type = StonkType.Gold, Amount = 1_250 });
        finish.Rewards.Stonks.Add(new Stonk { Type = StonkType.Experience, Amount = 1_920 });
        finish.Rewards.Stonks.Add(new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = new EquipmentPiece { Type = (EquipmentType)104, Tier = EquipmentTier.Rare, Level = 1 } });
        // The ids are those MidGameState puts in the same slots, 9,000,107 for slot 1. Type, tier
        // and level come from the slot number: slot 4 gives type 104, tier 0 and level 9.
        for (int slot = 1; slot <= 6; slot++)
            finish.BaseStats.Kit.Slots[slot] = new EquipmentPiece { Type = (EquipmentType)(100 + slot), Tier = (EquipmentTier)(slot % 4), Level = 5 + slot, EquipmentId = 9_000_100 + slot * 7 };
        // Heal is listed twice on purpose of the data's shape: a repeated field keeps duplicates
        // and their order.
        finish.BoosterPicks.Add(new[] { Booster.Heal, Booster.AttackDamage, Booster.Heal });
        // The action id must equal the one Exchange puts in the acknowledgement, 400 plus the
        // variant. The session id stays fixed while the timestamp advances by 600,000 per variant;
        // the long literal keeps that product out of 32-bit arithmetic.
        return new SyncAction { Timestamp = 1_798_010_000_000 + v * 600_000L, ActionId = 400 + v, SessionId = 1_798_000_000_000, FinishCombat = finish };
    }
}
