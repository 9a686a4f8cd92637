/*
 * Checks the economy side of the parsed content and records each broken rule as a message in the
 * shared problems list. CheckEconomy is the way in: the economy and rift checks run only when
 * those files were parsed, while milestones, login gifts and the daily pack come from the config
 * and start state, which are always present. A failed rule does not stop the checks after it, so
 * one run shows many faults, and later steps must cope with numbers already reported. Some rules
 * compare files with each other, such as the start state with the economy numbers.
 */
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Stonks;
using QM.Rules;
using QM.Server.Economy;
using QM.Server.Economy.Schema;

namespace QM.Server.Content;

internal static partial class ContentRules
{
    static partial void CheckEconomy(ContentFiles files, List<string> problems)
    {
        if (files.Economy is { } economy)
        {
            CheckEconomyNumbers(economy, files.StartState, problems);
            CheckGrantable(files, economy, problems);
        }
        if (files.Rift is { } rift)
            CheckRift(rift, files.StageNames, problems);
        CheckMilestones(files.Config, problems);
        CheckLoginGifts(files.Config, problems);
        CheckDailyPack(files.StartState, problems);
    }

    /// <summary>
    /// Each section is tested for null before its numbers, so a missing section gives one problem
    /// and the remaining sections are still checked.
    /// </summary>
    private static void CheckEconomyNumbers(EconomyContent economy, MetaState start, List<string> problems)
    {
        const string file = ContentReader.EconomyFile;
        // The message is built before the call even when the rule holds, so its text must not read
        // through a value that may be null.
        void Need(bool ok, string what)
        {
            if (!ok)
                problems.Add($"{file}: {what}");
        }

        var shop = economy.Shop;
        Need(shop != null, "shop is missing");
        if (shop != null)
        {
            Need(shop.AgainWindowMs > 0, "shop again_window_ms must be above 0");
            Need(shop.EnergyRefreshPerDay >= 1, "shop energy_refresh_per_day must be at least 1");
            Need(shop.PatrolBonusIntervalMs > 0, "shop patrol_bonus_interval_ms must be above 0");
            Need(shop.PremiumEpicCountdown >= 1, "shop premium_epic_countdown must be at least 1");
            // Shared by all boxes of the loop: Add returns false the second time a type appears,
            // which reports the duplicate.
            var seen = new HashSet<StonkType>();
            foreach (var box in shop.Boxes)
            {
                var where = $"shop box {box.Box}";
                Need(box.Box.IsBox(), $"{where}: is not a box type");
                Need(seen.Add(box.Box), $"{where}: has two rules");
                // Weights 0, 0, 5 pass; weights 0, 0 fail, and so does a box without tiers.
                Need(box.Tiers.Any(t => t.Weight > 0), $"{where}: no tier has a weight above 0");
                foreach (var tier in box.Tiers)
                {
                    // An enum field can hold a number with no name, so the message prints the raw
                    // number.
                    Need(Enum.IsDefined(tier.Tier), $"{where}: unknown tier {(int)tier.Tier}");
                    Need(tier.Weight >= 0, $"{where}: tier {tier.Tier} has a negative weight");
                }
            }
        }

        var energy = economy.Energy;
        Need(energy != null, "energy is missing");
        if (energy != null)
        {
            Need(energy.AdsPerDay >= 0, "energy ads_per_day is negative");
            Need(energy.MinWaitMs >= 1000, "energy min_wait_ms must be at least 1000 (a shorter wait makes the client ask every frame)");
            // A start state that has energy must begin with the full daily count: with ads_per_day
            // 5, ads_remaining 3 is a problem. One without energy passes.
            Need(start.Energy == null || start.Energy.AdsRemaining == energy.AdsPerDay,
                $"energy ads_per_day {energy.AdsPerDay} differs from the start state's ads_remaining");
        }

        var levels = economy.Levels;
        Need(levels != null, "levels is missing");
        if (levels != null)
        {
            Need(levels.XpBase > 0 && levels.XpStep >= 0, "levels need xp_base above 0 and xp_step not negative");
            Need(levels.MaxLevel >= 2, "levels max_level must be at least 2");
            Need(levels.GoldBase >= 0 && levels.GoldPerLevel >= 0 && levels.MoneyPerLevel >= 0, "level rewards are not negative");
            // A missing player level and a level of 0 both count as level 1.
            uint startLevel = Math.Max(1, start.PlayerLevel?.Level ?? 1);
            Need(startLevel < levels.MaxLevel, "the start level must be below max_level");
            // The stored value must equal what the level rule computes for the start level, so
            // changing the XP numbers means updating the start state too. XpToNext runs here even
            // if the rules above failed.
            Need(start.PlayerLevel == null || start.PlayerLevel.XpToNext == Progress.XpToNext(levels, startLevel),
                $"the start state's xp_to_next differs from the level rule's {Progress.XpToNext(levels, startLevel)}");
        }

        var equipment = economy.Equipment;
        Need(equipment != null, "equipment is missing");
        if (equipment != null)
        {
            Need(equipment.MoneyPerLevelTier > 0, "equipment money_per_level_tier must be above 0");
            Need(equipment.BlueprintDivisor >= 1, "equipment blueprint_divisor must be at least 1");
            Need(equipment.DismantleBlueprintsPerTier >= 0, "equipment dismantle_blueprints_per_tier is negative");
            // The defined test is needed beside the comparison, because an unnamed low number
            // would also be below LegendaryPlus. LegendaryPlus itself is refused here, but allowed
            // for max_dismantle_tier.
            Need(Enum.IsDefined(equipment.MaxFuseTier) && equipment.MaxFuseTier < EquipmentTier.LegendaryPlus,
                "equipment max_fuse_tier must be a tier below the highest");
            Need(Enum.IsDefined(equipment.MaxDismantleTier), "equipment max_dismantle_tier is not a tier");
        }

        var talents = economy.Talents;
        Need(talents != null, "talents is missing");
        if (talents != null)
        {
            Need(talents.PriceBase > 0 && talents.PriceStep >= 0, "talents need price_base above 0 and price_step not negative");
            // Only the success of the lookup matters; the key it finds is dropped.
            Need(CurrencyExt.TryCurrencyKey(talents.PriceType, out _), $"talents price_type {talents.PriceType} has no balance");
            Need(talents.UpgradesPerLevel >= 1, "talents upgrades_per_level must be at least 1");
        }

        var cheats = economy.Cheats;
        Need(cheats != null, "cheats is missing");
        if (cheats != null)
            Need(cheats.Gold >= 0 && cheats.Money >= 0 && cheats.Blueprints >= 0, "cheat amounts are not negative");
    }

    /// <summary>Every reward a request grants is of a type the server can grant (boxes need a rule).</summary>
    private static void CheckGrantable(ContentFiles files, EconomyContent economy, List<string> problems)
    {
        // Missing rewards pass, as this looks only at the types that are listed. The economy
        // content is handed to CanGrant because the answer can depend on it.
        void Check(string file, string where, Rewards? rewards)
        {
            foreach (var stonk in rewards?.Stonks ?? [])
            {
                if (!Ledger.CanGrant(stonk.Type, economy))
                    problems.Add($"{file}: {where}: {stonk.Type} cannot be granted by the server");
            }
        }

        foreach (var (id, item) in files.Config.ShopConfig?.Items ?? [])
            Check(ContentReader.ConfigFile, $"shop item \"{id}\" rewards", item.Rewards);
        int index = 0;
        foreach (var milestone in files.Config.ProgressionRewards?.Rewards ?? [])
            Check(ContentReader.ConfigFile, $"milestone {index++}", milestone.Rewards);
        // Milestones are numbered from 0 and login days from 1, matching the numbers
        // CheckMilestones and CheckLoginGifts print.
        index = 0;
        foreach (var day in files.Config.DailyLoginReward?.Rewards ?? [])
            Check(ContentReader.ConfigFile, $"login gift day {++index}", day);
        if (files.Rift is { } rift)
        {
            Check(ContentReader.RiftFile, "stage_rewards", rift.StageRewards);
            Check(ContentReader.RiftFile, "victory_rewards", rift.VictoryRewards);
        }
    }

    private static void CheckRift(RiftContent rift, IReadOnlyList<string> stageNames, List<string> problems)
    {
        const string file = ContentReader.RiftFile;
        void Need(bool ok, string what)
        {
            if (!ok)
                problems.Add($"{file}: {what}");
        }

        Need(rift.BaseCombatStages >= 1, "base_combat_stages must be at least 1");
        Need(rift.LevelsPerExtraStage >= 1, "levels_per_extra_stage must be at least 1");
        Need(rift.MaxCombatStages >= rift.BaseCombatStages, "max_combat_stages must be at least base_combat_stages");
        Need(rift.CombatStages.Count >= rift.MaxCombatStages, "combat_stages must hold at least max_combat_stages stages (a level never repeats one)");
        // A stage without a spawn_config fails, since comparing null with 0 gives false. An empty
        // list would pass All, but the count rules above catch it.
        Need(rift.CombatStages.All(s => !s.IsBossStage && s.SpawnConfig?.EnemyDescriptors.Count > 0), "every combat stage spawns enemies and is no boss stage");
        Need(rift.BossStages.Count >= 1, "boss_stages is empty");
        // IsFinite is what stops infinity, which would pass the comparison with 0.
        Need(float.IsFinite(rift.HealthBase) && rift.HealthBase > 0 && float.IsFinite(rift.HealthPerLevel) && rift.HealthPerLevel >= 0,
            "health_base must be above 0 and health_per_level not negative");
        Need(rift.DamageBase > 0, "damage_base must be above 0");
        Need(rift.RewardGrowthPct >= 0, "reward_growth_pct is negative");
        Need(rift.DifficultyBase >= 0 && rift.DifficultyPerLevel >= 0, "difficulty numbers are not negative");
        Need(rift.VictoryRewards?.Stonks.Count > 0, "victory_rewards is empty");
        CheckRewards(file, "stage_rewards", rift.StageRewards, problems);

        // The levels are checked as they are sent: the first, one with every extra stage, a far one.
        var stages = new HashSet<string>(stageNames, StringComparer.Ordinal);
        // With base 3, max 6 and 5 levels per extra stage this gives 1 + 5 * 3 = 16. The Max calls
        // keep it at 1 or more when the settings are already reported as wrong, and the cast makes
        // the product a long.
        long full = 1 + (long)Math.Max(1, rift.LevelsPerExtraStage) * Math.Max(0, rift.MaxCombatStages - rift.BaseCombatStages);
        foreach (long level in new[] { 1L, full, 1000L })
        {
            // Need only records, so Build is also called for content that broke a rule above.
            var chapter = Rift.Build(rift, level);
            CheckChapter(file, $"level {level}", chapter, stages, problems);
        }
        // Every stage a level may draw, not only those the three levels above happen to draw.
        foreach (var stage in Rift.AllStages(rift))
            CheckStage(file, $"stage \"{stage.StageName}\"", stage, stages, problems);
    }

    /// <summary>
    /// Progress is split by 1000 into a chapter part and a remainder. The highest value allowed is
    /// the exact start of the chapter after the last: with 3 chapters 3999 and 4000 pass, 4001 and
    /// 5000 fail. A missing main campaign counts as 0 chapters.
    /// </summary>
    private static void CheckMilestones(Config config, List<string> problems)
    {
        const string file = ContentReader.ConfigFile;
        // Starting at 0 lets one comparison refuse both a first milestone of 0 and a repeated
        // value.
        int last = 0;
        int index = 0;
        var main = config.CampaignForId(Progress.MainCampaignId);
        int chapters = main?.Chapters.Count ?? 0;
        foreach (var milestone in config.ProgressionRewards?.Rewards ?? [])
        {
            var where = $"progression_rewards entry {index++} ({milestone.Progress})";
            if (milestone.Progress <= last)
                problems.Add($"{file}: {where}: milestones need progress above 0, in ascending order");
            // Keeps the highest value so far, not the latest: in 1000, 3000, 2000, 2500 both 2000
            // and 2500 are reported.
            last = Math.Max(last, milestone.Progress);
            if (milestone.Progress / 1000 > chapters + 1 || (milestone.Progress / 1000 == chapters + 1 && milestone.Progress % 1000 != 0))
                problems.Add($"{file}: {where}: lies beyond the main campaign's {chapters} chapters");
            if (milestone.Rewards == null || milestone.Rewards.Stonks.Count == 0)
                problems.Add($"{file}: {where}: grants nothing");
            CheckRewards(file, where, milestone.Rewards, problems);
        }
    }

    private static void CheckLoginGifts(Config config, List<string> problems)
    {
        const string file = ContentReader.ConfigFile;
        var days = config.DailyLoginReward?.Rewards;
        // A missing section and an empty list give the same single problem, and the return keeps
        // the loop from reading a null list.
        if (days == null || days.Count == 0)
        {
            problems.Add($"{file}: daily_login_reward holds no day");
            return;
        }
        for (int i = 0; i < days.Count; i++)
        {
            if (days[i].Stonks.Count == 0)
                problems.Add($"{file}: login gift day {i + 1}: grants nothing (an empty gift reads as a refusal)");
            CheckRewards(file, $"login gift day {i + 1}", days[i], problems);
        }
    }

    private static void CheckDailyPack(MetaState start, List<string> problems)
    {
        var field = start.Shop?.Iaps?.DailypackAvailable;
        // The order matters: null and the count are ruled out before the first entry is read.
        // True, false, false passes; true, true is too short, and false, true, true fails on its
        // first entry.
        if (field == null || field.Count < 3 || !field[0])
            problems.Add($"{ContentReader.StartStateFile}: shop.iaps.dailypack_available needs at least three entries, the first true");
    }
}
