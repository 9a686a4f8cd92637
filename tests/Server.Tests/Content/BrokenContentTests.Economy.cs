/*
 * Breaks the shipped economy, rift, config and start-state content one fault at a time and expects
 * the checker to report it. The theory runs once per key of the case table, because test data
 * carries the name and the delegate is looked up inside the test. The shared Break helper then
 * edits the temporary copy made by the constructor, and ServerContent.Check reads that copy.
 */
using QM.Data.Config;
using QM.Data.Meta;
using QM.Server.Content;
using QM.Server.Economy.Schema;

namespace QM.Server.Tests.Content;

public sealed partial class BrokenContentTests
{
    /// <summary>
    /// Indexes count from zero while reports may count from one: Rewards[2] is login day 3. The
    /// rift case sets the maximum to the list's own count plus one, so it stays one stage short
    /// however many stages ship.
    /// </summary>
    private static readonly Dictionary<string, Breakage> EconomyCases = new()
    {
        ["missing economy file"] = new("economy.json", _ => "<delete>", "missing"),
        ["missing rift file"] = new("rift.json", _ => "<delete>", "missing"),
        ["wait of 0"] = new("economy.json", t => EditJson<EconomyContent>(t, c => c.Energy.MinWaitMs = 0), "min_wait_ms"),
        ["ad allowance apart from the start"] = new("economy.json", t => EditJson<EconomyContent>(t, c => c.Energy.AdsPerDay = 5), "ads_per_day 5"),
        ["box without weights"] = new("economy.json", t => EditJson<EconomyContent>(t, c => c.Shop.Boxes[0].Tiers.Clear()), "no tier has a weight"),
        ["level rule apart from the start"] = new("economy.json", t => EditJson<EconomyContent>(t, c => c.Levels.XpBase = 120), "xp_to_next"),
        ["fuse past the top"] = new("economy.json", t => EditJson<EconomyContent>(t, c => c.Equipment.MaxFuseTier = QM.Data.Equipment.EquipmentTier.LegendaryPlus), "max_fuse_tier"),
        ["rift with too few stages"] = new("rift.json", t => EditJson<RiftContent>(t, c => c.MaxCombatStages = c.CombatStages.Count + 1), "at least max_combat_stages"),
        ["rift stage not built"] = new("rift.json", t => EditJson<RiftContent>(t, c => c.CombatStages[0].StageName = "nowhere-01"), "not listed in stages.txt"),
        ["rift without boss"] = new("rift.json", t => EditJson<RiftContent>(t, c => c.BossStages.Clear()), "boss_stages is empty"),
        ["milestones out of order"] = new("config.json", t => EditJson<Config>(t, c => c.ProgressionRewards.Rewards[1].Progress = 1000), "ascending"),
        ["empty login gift"] = new("config.json", t => EditJson<Config>(t, c => c.DailyLoginReward.Rewards[2].Stonks.Clear()), "login gift day 3: grants nothing"),
        ["daily pack field short"] = new("start_state.json", t => EditJson<MetaState>(t, s => s.Shop.Iaps.DailypackAvailable.RemoveAt(2)), "dailypack_available"),
    };

    public static TheoryData<string> EconomyCaseNames => [.. EconomyCases.Keys];

    [Theory]
    [MemberData(nameof(EconomyCaseNames))]
    public void BrokenEconomyContentIsReportedUnderItsFile(string name)
    {
        var breakage = EconomyCases[name];
        Break(breakage);

        var problems = ServerContent.Check(directory);

        // Other problems may appear beside the expected one, but file prefix and telling text must
        // sit in the same entry.
        Assert.Contains(problems, p => p.StartsWith(breakage.File + ":", StringComparison.Ordinal) && p.Contains(breakage.Expected, StringComparison.Ordinal));
    }
}
