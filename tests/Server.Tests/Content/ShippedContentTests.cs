/*
 * Pins the shape of the content that ships: campaigns, tutorial, stage list, shop, ads and the new
 * player's state. The tests read one ServerContent loaded from the default directory, apart from
 * the first, which runs the checker on that directory directly. They compare exact values and
 * order, so a deliberate content change has to be made here too.
 */
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Server.Content;

namespace QM.Server.Tests.Content;

/// <summary>The content shipped with the server: it passes its own check and has the agreed shape.</summary>
public sealed class ShippedContentTests
{
    /// <summary>
    /// Loaded once and shared, so tests must only read it. Load throws on content with problems,
    /// which would fail the tests that use this field, while the check test lists the problems
    /// themselves.
    /// </summary>
    private static readonly ServerContent Content = ServerContent.Load(ServerContent.DefaultDirectory);

    [Fact]
    public void ShippedContentPassesTheCheck()
    {
        Assert.Empty(ServerContent.Check(ServerContent.DefaultDirectory));
    }

    [Fact]
    public void MainCampaignPlaysThreeChaptersThatOpenQuietlyAndEndOnABoss()
    {
        var main = Content.Config.CampaignConfig.Single(c => c.CampaignId == "main");
        Assert.Equal(["lab", "bunker", "vault"], main.Chapters);
        Assert.Equal(5, EnergyOf(main.EntryCost));
        // Chapter lengths in campaign order: lab 8, bunker 10, vault 12.
        Assert.Equal([8, 10, 12], main.Chapters.Select(id => Content.Chapters[id].StageConfig.Count));

        foreach (var (id, boosterRoom) in new[] { ("lab", "lab-booster1-02"), ("bunker", "lab-booster2-02"), ("vault", "lab-booster3-02") })
        {
            var stages = Content.Chapters[id].StageConfig;
            Assert.Equal("lab-entrance-02", stages[0].StageName);
            // A null spawn config is what makes the opening stage quiet.
            Assert.Null(stages[0].SpawnConfig);
            Assert.Equal(boosterRoom, stages[1].StageName);
            Assert.True(stages[^1].IsBossStage);
            // The stage count is kept twice, in the campaign's metadata and as the chapter's real
            // list, and the two must agree.
            Assert.Equal(main.ChapterMeta[id].Stages, stages.Count);
            Assert.NotEmpty(Content.Chapters[id].Rewards.VictoryRewards.Stonks);

            // Enemies get tougher through a chapter, never weaker.
            var health = stages.Select(s => s.HealthMultiplier).ToList();
            // Sorting leaves the list unchanged only if it never falls. Equal neighbours pass: 1,
            // 1.2, 1.2 is fine, while 1, 1.2, 1.1 is not.
            Assert.Equal(health.Order(), health);
        }

        // The lookup goes by campaign and chapter together: the same chapter is found under main
        // but gives null under rift, and the tutorial is not reachable as a chapter of main.
        Assert.Same(Content.Chapters["bunker"], Content.FindChapter("main", "bunker"));
        Assert.Null(Content.FindChapter("rift", "bunker"));
        Assert.Null(Content.FindChapter("main", "tutorial"));
    }

    [Fact]
    public void RiftHasNoChaptersAndCostsFiveEnergy()
    {
        var rift = Content.Config.CampaignConfig.Single(c => c.CampaignId == "rift");
        Assert.Empty(rift.Chapters);
        Assert.Equal(5, EnergyOf(rift.EntryCost));
    }

    [Fact]
    public void TutorialIsTheFourteenthVariantWithItsTwelveStages()
    {
        var tutorial = Content.Tutorial;
        Assert.Equal("tutorial", tutorial.CampaignId);
        Assert.Equal("tutorial", tutorial.ChapterConfig.ChapterId);
        Assert.True(tutorial.CombatTutorial.IsTutorial);
        Assert.True(tutorial.CombatTutorial.AlwaysRevivePlayer);
        Assert.Equal(14, tutorial.CombatTutorial.TutorialVariant);
        Assert.Equal(14, Content.Config.TutorialConfig.TutorialVariant);

        var names = tutorial.ChapterConfig.StageConfig.Select(s => s.StageName).ToList();
        // The range gives tutorial0-14 to tutorial10-14, eleven names, and the boss makes twelve.
        // The order is compared as well.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => $"tutorial{i}-14").Append("tutorialboss-14"), names);
        var boss = tutorial.ChapterConfig.StageConfig[^1];
        // Single throws unless the boss stage has exactly one enemy descriptor.
        Assert.Equal(EnemyType.Gnasher, boss.SpawnConfig.EnemyDescriptors.Single().Type);
        Assert.Equal(40u, boss.MeleeDamage);
        Assert.Equal(StonkType.EquipmentboxStandardKey, tutorial.ChapterConfig.StageConfig[5].Rewards.Stonks.Single().Type);
    }

    [Fact]
    public void StageListHoldsTheLabAndTutorialStages()
    {
        Assert.Equal(71, Content.StageNames.Count(n => n.StartsWith("lab-", StringComparison.Ordinal)));
        Assert.Equal(12, Content.StageNames.Count(n => n.StartsWith("tutorial", StringComparison.Ordinal) && n.EndsWith("-14", StringComparison.Ordinal)));
        // 71 lab stages and 12 tutorial stages make 83, so this total leaves no room for a name
        // outside the two groups.
        Assert.Equal(83, Content.StageNames.Count);
    }

    [Fact]
    public void ConfigurationCarriesEnergyShopAndAds()
    {
        var config = Content.Config;
        Assert.False(config.App.DevMode);
        Assert.False(config.IsFromServer);
        Assert.True(config.Energy.IsEnabled);
        Assert.Equal(300_000, config.Energy.TimeToReplenish);
        Assert.Equal(20, config.Energy.SoftMaxEnergy);
        Assert.Equal(["equip_box_std", "equip_box_prem", "equip_box_prem10"], config.ShopConfig.Shelves["gacha"].Items);
        Assert.Equal(["gold_to_money_1", "gold_to_money_2", "gold_to_money_3"], config.ShopConfig.Shelves["sentinel"].Items);
        Assert.Equal(QM.Data.Config.AdProvider.Applovin, config.Ads.Provider);
        Assert.Equal(2f, config.Ads.DoublerAmount);
        // Placement order is part of the comparison, so adding or moving a placement fails here.
        Assert.Equal(
            ["EnergyRefresh", "CombatContinue", "CombatDoubler", "DevTest", "ShopBoxStd", "DailyPack", "PatrolBonus"],
            config.Ads.Placements.Select(p => p.Placement));
        // Only the first two delays are fixed; later notifications may change freely.
        Assert.Equal([600, 3600], config.Notifications.LocalNotifications.Take(2).Select(n => n.Delay));
    }

    [Fact]
    public void NewPlayerStartsWithTheirPistolAndEveryFeature()
    {
        var start = Content.StartState;
        Assert.Equal(200, start.Currencies.Currency["gold"]);
        Assert.Equal(1000, start.Currencies.Currency["money"]);
        Assert.Equal(1u, start.PlayerLevel.Level);
        Assert.Equal(100, start.PlayerLevel.XpToNext);
        Assert.Equal(20, start.Energy.Amount);
        // Two lookups: the slot number gives an equipment id, and that id gives the item. Either
        // one throws if the start state equips something it does not hold.
        var pistol = start.Equipment.Equipment[start.Equipment.EquipmentSlots[(int)EquipmentSlot.PrimaryWeapon]];
        Assert.Equal((EquipmentType.WeaponP350, EquipmentTier.Common, 1L), (pistol.Type, pistol.Tier, pistol.EquipmentId));

        var toggles = start.FeatureToggles;
        // Walks the message descriptor, so a toggle added to the schema is tested without a change
        // here and must be switched on in the start state. The cast expects each field to be a
        // bool; another type would throw.
        foreach (var field in QM.Data.Meta.FeatureToggleState.Descriptor.Fields.InFieldNumberOrder())
        {
            Assert.True((bool)field.Accessor.GetValue(toggles), field.Name);
        }
    }

    /// <summary>
    /// Adds up the energy entries of a price and ignores other currencies. A price without energy
    /// gives 0, and two entries of 2 and 3 give 5.
    /// </summary>
    private static long EnergyOf(Price price) =>
        price.Stonks.Where(s => s.Type == StonkType.Energy).Sum(s => s.Amount);
}
