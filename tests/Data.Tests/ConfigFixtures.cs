/*
 * Builds sample messages for the configuration, combat session and reward records, from small
 * pieces up to whole trees. The currency helpers feed Grant and Cost, which wrap them into Rewards
 * and Price, and the larger builders combine those with Piece, Chapter and BaseStats. Each call
 * creates a new tree, so a caller can change its result without affecting another. The values are
 * fixed, so two calls with the same arguments give equal messages. Some second list entries are
 * sparse on purpose of contrast with a filled first one, so not every scalar in a tree is set.
 */
using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Data.Stonks;

namespace QM.Data.Tests;

/// <summary>
/// Filled records of the game configuration, the combat session and the
/// feature replies: every scalar off its default, maps and lists with more
/// than one entry, so that a field lost on the way shows up as a difference.
/// </summary>
public static class ConfigFixtures
{
    /// <summary>
    /// The amount is passed through unchecked, so zero or a negative number is possible; a zero
    /// would be left off the wire like any proto3 default.
    /// </summary>
    public static Stonk Gold(long amount) => new() { Type = StonkType.Gold, Amount = amount };

    /// <summary>
    /// Differs from Gold only in its type, so a reward holding both shows whether the type of each
    /// entry is kept.
    /// </summary>
    public static Stonk Credits(long amount) => new() { Type = StonkType.Credits, Amount = amount };

    /// <summary>
    /// Used for the campaign's entry cost as well as for rewards, so the same kind of record occurs
    /// under both Price and Rewards.
    /// </summary>
    public static Stonk Energy(long amount) => new() { Type = StonkType.Energy, Amount = amount };

    /// <summary>
    /// The variant that carries a nested message: the piece sits in Equipment and Amount stays at
    /// 1, while the currency helpers leave Equipment unset.
    /// </summary>
    public static Stonk PieceStonk(long id) => new()
    {
        Type = StonkType.Equipment,
        Amount = 1,
        Equipment = Piece(id),
    };

    /// <summary>
    /// Only the id varies, so pieces in one tree are told apart by EquipmentId alone. The type is
    /// cast from a plain number, which an open proto3 enum keeps whether or not a member exists for
    /// it.
    /// </summary>
    public static EquipmentPiece Piece(long id) => new()
    {
        Type = (EquipmentType)101,
        Tier = EquipmentTier.Rare,
        Level = 7,
        EquipmentId = id,
    };

    /// <summary>
    /// Keeps the argument order, which matters because repeated fields compare by position. Called
    /// without arguments it returns an empty Rewards, not null.
    /// </summary>
    public static Rewards Grant(params Stonk[] stonks)
    {
        // The list property has no setter, so the message is created first and then filled.
        // Passing the array selects the Add overload for a sequence, which appends every element.
        var rewards = new Rewards();
        rewards.Stonks.Add(stonks);
        return rewards;
    }

    /// <summary>
    /// Counterpart of Grant for prices paid in stonks. A price met by watching an ad has no stonks
    /// and is built directly in GameConfig.
    /// </summary>
    public static Price Cost(params Stonk[] stonks)
    {
        // Stores the given instances themselves, so one Stonk object should not be passed to two
        // prices or rewards that are meant to change independently.
        var price = new Price();
        price.Stonks.Add(stonks);
        return price;
    }

    /// <summary>
    /// Two currencies with different amounts, so a mix-up of map keys is visible. The index syntax
    /// sets entries, and a repeated key would silently replace the earlier value.
    /// </summary>
    public static MetaState Meta() => new()
    {
        Currencies = new Currencies { Currency = { ["gold"] = 120, ["credits"] = 4500 } },
        PlayerLevel = new PlayerLevel { Level = 4 },
    };

    /// <summary>
    /// The id goes into ChapterId alone; everything else is the same for any chapter.
    /// PlayerProgress uses the keys 1 and 3 with a gap between them, so it cannot be mistaken for a
    /// list by position. The braces after the map and list properties add to the existing
    /// collections and do not assign new ones.
    /// </summary>
    public static ChapterConfig Chapter(string id) => new()
    {
        ChapterId = id,
        PlayerProgress = { [1] = 20, [3] = 75 },
        Rewards = new ChapterRewards { VictoryRewards = Grant(Credits(50), Gold(5)) },
        AvailableBoosters = { Booster.Shield, Booster.Heal, Booster.Ricochet },
        StageConfig =
        {
            new StageConfig
            {
                // The first stage has spawns and rewards, while the second has only a name and the
                // boss flag. The two descriptors follow the same idea: one sets Variant, the other
                // leaves it at its default.
                StageName = "stage_a",
                SpawnConfig = new SpawnConfig
                {
                    EnemyDescriptors =
                    {
                        new EnemyDescriptor { Type = (EnemyType)2, Variant = (EnemyVariant)1 },
                        new EnemyDescriptor { Type = (EnemyType)3 },
                    },
                },
                Rewards = Grant(Credits(12)),
            },
            new StageConfig { StageName = "stage_boss", IsBossStage = true },
        },
        Variant = 2,
        AttemptNum = 3,
    };

    /// <summary>
    /// The kit puts piece 11 in slot 1 and piece 15 in slot 5, so the id equals the slot plus ten
    /// and a swapped slot is easy to spot. Fractions such as 1.1f have no exact binary form, so
    /// they match only if the 32-bit value is kept unchanged.
    /// </summary>
    public static PlayerBaseStats BaseStats() => new()
    {
        Health = 1250,
        Kit = new EquipmentKit { Slots = { [1] = Piece(11), [5] = Piece(15) } },
        MoveSpeedMod = 1.1f,
        HealEffectMod = 1.1f,
        DamageReductionPt = 50,
        DamageReductionPower = 0.1f,
        RechargingShield = 100,
        FinisherHeal = 60,
        BoosterHeal = 110,
        DamageReductionMelee = 4,
        DamageReductionStationary = 6,
        AuraDamage = new CDDamageStats { Base = 25 },
        CreditRewardsPct = 0.2f,
        CritChance = 0.2f,
        CritMultiplier = 2,
    };

    /// <summary>
    /// Several numbers exceed 32-bit limits: CombatId is -5,000,000,000, below int.MinValue, and
    /// 1UL &lt;&lt; 40 is 1,099,511,627,776, above uint.MaxValue. The seed 0xDEADBEEF is
    /// 3,735,928,559, too large for a signed 32-bit integer. BoosterPicks holds SecondBullet twice,
    /// so a reader that treated the list as a set would lose an entry. StageName matches the first
    /// stage made by Chapter, which keeps the state and its configuration consistent.
    /// </summary>
    public static CombatState Combat() => new()
    {
        Chapter = new ChapterState
        {
            StageName = "stage_a",
            HasBeatenStage = true,
            CompletedFirstBoot = true,
            SpawnName = "1gr1cc",
            Stage = 1,
        },
        Player = new PlayerState
        {
            DamageReceived = 320,
            HasShownContinueDialog = true,
            Shield = 40,
            BoostersPickedUp = { [1] = true, [7] = true },
            DenyBoosterPickup = true,
            BoosterPicks = { Booster.Shield, Booster.SecondBullet, Booster.SecondBullet },
            DeathWardUsed = true,
        },
        Rewards = Grant(Credits(30), PieceStonk(99)),
        Metadata = new CombatMetadata
        {
            CombatId = -5_000_000_000L,
            Completed = true,
            Result = CombatResult.Victory,
            Doubled = true,
            PersonalBest = true,
            FeatureLevel = 102,
            StartedOffline = true,
        },
        Config = new CombatConfig
        {
            Seed = 0xDEADBEEF,
            ContinueInvulnerabilityDuration = 3,
            ChapterConfig = Chapter("ch_1"),
            Tutorial = new CombatTutorial { IsTutorial = true, TutorialVariant = 4, AlwaysRevivePlayer = true },
            CampaignId = "main",
            BaseStats = BaseStats(),
            Weapon = new WeaponConfig
            {
                Spread = 6,
                FiringInterval = 0.4f,
                ReloadTime = 1.2f,
                ClipSize = 12,
                BurstsPerShot = 2,
                KnockbackDistance = 0.8f,
                BoostupFiringInterval = 0.75f,
                BoostupDuration = 1.5f,
                AssetKey = "pbrmodel/p350pw",
                DamageStats = new CDDamageStats { Base = 220, BonusAir = 5, BonusBoss = 30 },
            },
            Benchmark = new CombatBenchmark { IsBenchmark = true },
            PetConfig =
            {
                new PetConfig
                {
                    // One pet with its fields filled, followed by one with just a type and damage,
                    // so a value leaking from the first entry into the second would be noticed.
                    Type = PetType.Dog, Damage = 40, Speed = 6, Pushback = 0.5f, StunChance = 0.1f, StunDuration = 1,
                    ShredDamage = 4, ShredCount = 8, ShredInterval = 0.5f, AttackSpeed = 1.1f, CritChance = 0.2f, CritMultiplier = 2.2f,
                },
                new PetConfig { Type = PetType.Drone, Damage = 1 },
            },
        },
        Stats = new CombatStats
        {
            DamageDealtByPlayer = 1UL << 40,
            DamageDealtToPlayer = 900,
            EnemiesKilled = 31,
            PlayerHeal = 200,
            TotalXpEarned = 75,
            ContinueUsed = CombatContinueUsed.Ad,
            FinishersPerformed = 2,
        },
        Performance = new CombatPerformanceStats
        {
            NumFrames = 600,
            FpsMean = 59.5f,
            FpsDsquared = 12.25,
            NumSpikes = 3,
            FpsStddev = 0.14f,
            TotalDuration = 10.1f,
        },
        Tutorial = new CombatTutorialState { HasMoved = true },
    };

    /// <summary>
    /// The full name is needed because inside QM.Data.Tests a bare Config means the namespace
    /// QM.Data.Config, not the type within it. Names refer to each other: shelf entries repeat the
    /// keys of Items, and each key equals its item's ItemId. Empty messages are included
    /// deliberately, as the "empty" shelf and the second daily reward; both must survive as
    /// entries, or the third reward would move up to second place. The progression rewards run from
    /// 3005 to 2005, so sorting them would change the record.
    /// </summary>
    public static global::QM.Data.Config.Config GameConfig() => new()
    {
        App = new AppConfig { DevMode = true },
        MinFeatureLevel = 102,
        Ads = new AdConfig
        {
            Placements =
            {
                new AdPlacement
                {
                    // This placement has no Rewards message, while the next one grants energy, so
                    // both the absent and the present case of that field occur in one list.
                    Placement = "CombatDoubler",
                    RewardType = AdCompletionReward.CombatDoubler,
                    AdunitId = "unit-1",
                },
                new AdPlacement
                {
                    Placement = "EnergyRefresh",
                    RewardType = AdCompletionReward.Rewards,
                    Rewards = Grant(Energy(5)),
                    AdunitId = "unit-2",
                },
            },
            DoublerAmount = 1.5f,
            Provider = global::QM.Data.Config.AdProvider.Applovin,
        },
        ShopConfig = new ShopConfig
        {
            Items =
            {
                ["equip_box_std"] = new ShopItem
                {
                    Price = Cost(Gold(100)),
                    Rewards = Grant(new Stonk { Type = (StonkType)200, Amount = 1 }),
                    MostPopular = true,
                    PercentageBonus = 25,
                    BoxedReward = true,
                    ItemId = "equip_box_std",
                    RemovedFromSale = true,
                    PriceVariants =
                    {
                        ["key"] = Cost(new Stonk { Type = (StonkType)20, Amount = 1 }),
                        ["ad"] = new Price { AdPlacementId = "box_ad" },
                        ["again1"] = Cost(Gold(80)),
                    },
                    ValueMultiple = 3,
                },
                ["daily1"] = new ShopItem { ItemId = "daily1" },
            },
            Shelves =
            {
                ["main"] = new global::QM.Data.Config.ShopShelf { Items = { "equip_box_std", "daily1" } },
                ["empty"] = new global::QM.Data.Config.ShopShelf(),
            },
        },
        TutorialConfig = new TutorialConfig { TutorialVariant = 2 },
        CampaignConfig =
        {
            new CampaignConfig
            {
                // Chapters lists three ids, but ChapterMeta has entries only for ch_1 and ch_2,
                // and ch_2 leaves Stages at zero. Code that reads this record cannot assume
                // metadata for every chapter. The second campaign, "rift", has nothing but its id.
                CampaignId = "main",
                Chapters = { "ch_1", "ch_2", "ch_3" },
                EntryCost = Cost(Energy(5)),
                ChapterMeta =
                {
                    ["ch_1"] = new ChapterMetaConfig { ChapterId = "ch_1", Stages = 10 },
                    ["ch_2"] = new ChapterMetaConfig { ChapterId = "ch_2" },
                },
            },
            new CampaignConfig { CampaignId = "rift" },
        },
        IsFromServer = true,
        Notifications = new NotificationConfig
        {
            LocalNotifications =
            {
                new LocalNotification { Delay = 2_147_483, Text = "Come back", NotificationId = "n1", Title = "Hey" },
                new LocalNotification { Delay = 3600, NotificationId = "n2" },
            },
        },
        Energy = new EnergyConfig { IsEnabled = true, TimeToReplenish = 600_000, SoftMaxEnergy = 20 },
        ProgressionRewards = new ProgressionRewardsConfig
        {
            Rewards =
            {
                new ProgressionReward { Progress = 3005, Rewards = Grant(Gold(30)) },
                new ProgressionReward { Progress = 2005, Rewards = Grant(Credits(200)) },
            },
        },
        DailyLoginReward = new DailyLoginRewardConfig { Rewards = { Grant(Gold(10)), new Rewards(), Grant(Energy(5)) } },
    };
}
