/*
 * Checks that the protobuf messages of the combat, config and game-feature schemas keep their wire
 * form, so that stored files and replies from other builds stay readable. BuildSamples fills one
 * static table of named messages; most round-trip theories pass only a name and look the message
 * up again inside the test. From there a message goes through bytes, a temporary file or stored
 * hex and must come back equal. Further tables pin exact bytes, unknown fields, reserved numbers
 * and enum names, with ConfigWire comparing the bytes and the descriptors supplying the schema.
 * The samples are shared, so a test must leave them unchanged.
 */
namespace QM.Data.Tests;

// imported inside the namespace: the data layer's own namespaces (Combat, Meta, Credentials ...)
// would otherwise hide these names
using Google.Protobuf;
using Google.Protobuf.Reflection;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Protocol;
using static QM.Data.Tests.ConfigFixtures;

public class ConfigSchemaTests
{
    // Schema files covered here; the queued actions have their own tests.
    static readonly string[] Files =
    {
        "combat.proto", "config.proto", "proto_progression.proto", "proto_dailyreward.proto", "proto_tutorial.proto",
        "proto_campaign.proto", "proto_rift.proto", "proto_equipment.proto", "proto_talents.proto", "proto_inbox.proto",
        "proto_patrol.proto", "proto_dailyachievements.proto", "proto_battlepass.proto", "proto_debug.proto",
    };

    /// <summary>
    /// EarlierStores ties two of these entries to stored hex, so a change to what Combat() or
    /// GameConfig() returns makes StoreOfAnEarlierBuildStillLoads fail until sample and bytes agree
    /// again.
    /// </summary>
    static readonly Dictionary<string, IMessage> Samples = BuildSamples();

    static Dictionary<string, IMessage> BuildSamples()
    {
        // This object is edited below, so it must not be the one kept under "game config"; that
        // entry calls GameConfig() a second time. Proto3 enums are open, which lets a field hold a
        // number that has no name.
        var unknownEnums = GameConfig();
        unknownEnums.Ads.Provider = (global::QM.Data.Config.AdProvider)99;
        unknownEnums.Ads.Placements[0].RewardType = (AdCompletionReward)42;

        // The second level leaves BattlepassReward unset and its free reward has only a type. An
        // absent sub-message must come back as null, not as an empty message, or the equality
        // check fails.
        var ladder = new BattlePassState
        {
            SeasonEndTime = 1_767_000_000_000,
            Season = 3,
            ActivityPoints = 40,
            Levels =
            {
                new BattlePassLevel
                {
                    FreeReward = new BattlePassReward { RewardType = BattlePassRewardType.Gold1, Rewards = Grant(Gold(10)) },
                    BattlepassReward = new BattlePassReward { HasClaimed = true, RewardType = (BattlePassRewardType)7 },
                },
                new BattlePassLevel { FreeReward = new BattlePassReward { RewardType = BattlePassRewardType.PremiumKey } },
            },
            SkipPrice = Cost(Gold(50)),
            ActivityPointsNeeded = 100,
            CurrentLevel = 1,
        };
        // The last entry of Rewards has no field set. An element of a repeated field is still
        // written, with length zero, so the parsed list must again hold two entries.
        var objectives = new DailyAchievementState
        {
            Achievements =
            {
                new DailyAchievementInfo
                {
                    ActivityPointsRewarded = 10, CanClaim = true, Achievement = DailyAchievement.ThreeRounds, Progress = 3, Target = 3,
                },
                new DailyAchievementInfo { HasClaimed = true, Achievement = (DailyAchievement)10 },
            },
            ActivityPointsOwned = 25,
            Rewards = { new DailyAchievementRewards { ActivityPointsNeeded = 20, HasClaimed = true }, new DailyAchievementRewards() },
            RefreshesAt = 1_767_000_000_000,
        };
        var log = new ClDebugLog { Channel = DebugLogChannel.Recovery, Message = "Account recovery failed", Level = (DebugLogLevel)9 };
        log.Attributes["error"] = "timeout";
        log.Attributes["type"] = "Link";

        // The values aim at edges of the encoding. RiftLevel is 2^33 + 1, which would shrink to 1
        // if cut to 32 bits, and MaxLevels maps 9 to 0, an entry that must survive although its
        // value is the default. The keys double as test case names and as lookup keys in
        // StoredRecords and EarlierStores, so rename them together.
        return new Dictionary<string, IMessage>
        {
            ["combat state"] = Combat(),
            ["game config"] = GameConfig(),
            ["game config with enum numbers from a newer server"] = unknownEnums,
            ["progression collect reply"] = new SvProgressionCollectRewardResponse
            {
                CampaignId = "main", Progress = 2005, Rewards = Grant(Gold(30)), Meta = Meta(), Success = true,
            },
            ["daily login claim reply"] = new SvDailyLoginRewardClaimResponse { Rewards = Grant(Gold(10)), Metastate = Meta() },
            ["tutorial reply"] = new SvRequestTutorialResponse
            {
                Config = new CombatTutorialConfig
                {
                    CampaignId = "tutorial",
                    TutorialVariant = 2,
                    ChapterConfig = Chapter("tutorial"),
                    CombatTutorial = new CombatTutorial { IsTutorial = true, TutorialVariant = 3, AlwaysRevivePlayer = true },
                },
            },
            ["campaign combat refusal"] = new SvRequestCombatResponse
            {
                Result = new Result { ErrorCode = ErrorCode.CantAfford, Extra = "energy" },
                Config = Chapter("ch_2"),
                Seed = uint.MaxValue,
            },
            ["rift reply"] = new SvRequestRiftResponse
            {
                RiftConfig = new RiftConfig { CampaignId = "rift", RiftLevel = (1L << 33) + 1, ChapterConfig = Chapter("rift:12"), Difficulty = 140 },
            },
            ["upgrade reply"] = new SvUpgradeEquipmentResponse
            {
                MetaState = Meta(),
                Result = SvUpgradeEquipmentResponse.Types.Result.Okay,
                EquipmentId = 11,
                UpgradePrice = new UpgradeEquipmentPrice { EquipmentId = 11, Price = Cost(Credits(900)), CanUpgrade = true },
            },
            ["fuse reply"] = new SvFuseEquipmentResponse
            {
                MetaState = Meta(),
                Result = SvFuseEquipmentResponse.Types.Result.Okay,
                EquipmentId = 11,
                Refunds = Grant(Credits(100)),
            },
            ["dismantle reply with an unknown result"] = new SvDismantleEquipmentResponse
            {
                EquipmentId = 12, Reward = Grant(Credits(40)), MetaState = Meta(), Result = (SvDismantleEquipmentResponse.Types.Result)7,
            },
            ["talent upgrade reply"] = new SvUpgradeTalentResponse
            {
                Meta = Meta(),
                TalentConfig = new TalentConfig
                {
                    NextPrice = Cost(Credits(500)), MaxLevels = { [1] = 10, [9] = 0 }, TimesUpgraded = 14, MinPlayerLevel = 5,
                },
                Result = new Result { Success = true },
                UpgradedTalent = Talent.Reload,
            },
            ["collect mail reply"] = new SvCollectMailResponse
            {
                Rewards = Grant(Gold(3)),
                Inbox = new Inbox
                {
                    Mail =
                    {
                        new IngameMail
                        {
                            MailId = "m-2", Title = "Welcome", Rewards = Grant(Gold(3)), ExpiryDate = 1_767_000_000_000,
                            ReceivedDate = 1_766_000_000_000, Collected = true, Text = "Hello",
                        },
                        new IngameMail { MailId = "m-1" },
                    },
                },
                Meta = Meta(),
            },
            ["patrol fetch reply"] = new SvFetchPatrolRewardsResponse
            {
                Rewards = Grant(Credits(7)), TimeStart = 1_766_000_000_000, MaxTime = 28_800_000, MinTime = 60_000,
                XpPerMinute = 2, CreditsPerMinute = 5, NextBonusTime = 1_766_000_360_000,
            },
            ["patrol claim reply"] = new SvClaimPatrolRewardsResponse
            {
                Rewards = Grant(Credits(7)), Metastate = Meta(), Result = new Result { Success = true },
            },
            ["daily milestone reply"] = new SvDailyAchievementsRewardsClaimResponse
            {
                Result = new Result { ErrorCode = ErrorCode.NotAllowed }, AchievementState = objectives, Metastate = Meta(), Rewards = Grant(Gold(5)),
            },
            ["battle pass claim reply"] = new SvBattlePassClaimResponse
            {
                Result = new Result { Success = true }, BattlepassState = ladder, Metastate = Meta(), Rewards = Grant(Gold(10)),
                Level = 1, BattlepassType = BattlePassType.Battlepass,
            },
            ["debug log record"] = log,
        };
    }

    /// <summary>
    /// Hands out names instead of messages, which keeps the test case names short; each test
    /// fetches its message from Samples.
    /// </summary>
    public static TheoryData<string> SampleNames => new(Samples.Keys);

    /// <summary>
    /// Encodes a sample, parses it with the parser found through its descriptor, and compares both
    /// the objects and a second encoding.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleNames))]
    public void FilledMessageSurvivesTheWire(string name)
    {
        var original = Samples[name];
        var bytes = original.ToByteArray();

        var parsed = original.Descriptor.Parser.ParseFrom(bytes);

        Assert.Equal(original, parsed);
        // Message equality ignores the order of map entries, while the bytes do not, so this also
        // requires that encoding the parsed copy repeats the same order.
        Assert.Equal(bytes, parsed.ToByteArray());
    }

    [Fact]
    public void EverySchemaFileHasAWireSample()
    {
        // Looks at the file that declares the outermost message of each sample. A message that
        // only appears nested inside a sample does not cover its own file, so a new entry in Files
        // needs a sample whose top-level type is declared there.
        var covered = Samples.Values.Select(m => m.Descriptor.File.Name).ToHashSet();
        Assert.All(Files, f => Assert.Contains(f, covered));
    }

    public static TheoryData<string> StoredRecords => new() { "combat state", "game config", "game config with enum numbers from a newer server" };

    // The stores "combat" and "config" hold one whole message each.
    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void StoredRecordReadsBackEqual(string name)
    {
        // The Guid gives each run its own file, so cases running side by side do not overwrite
        // each other.
        var original = Samples[name];
        var path = Path.Combine(Path.GetTempPath(), $"qm-store-{Guid.NewGuid():N}");
        try
        {
            // The inner using closes the file before it is opened for reading and before its
            // length is taken.
            using (var output = File.Create(path))
                original.WriteTo(output);

            IMessage loaded;
            using (var input = File.OpenRead(path))
                loaded = original.Descriptor.Parser.ParseFrom(input);

            Assert.Equal(original, loaded);
            // Equal sizes show that the file holds the bare message, with no length prefix or
            // trailer around it.
            Assert.Equal(original.CalculateSize(), (int)new FileInfo(path).Length);
        }
        finally
        {
            // Runs after a failed assertion too; File.Delete does not throw when the file was
            // never created.
            File.Delete(path);
        }
    }

    public static TheoryData<string, string> EarlierStores => new()
    {
        { "combat state", ConfigStoredFiles.CombatHex },
        { "game config", ConfigStoredFiles.ConfigHex },
    };

    // What an earlier build stored must still load into the same record and
    // be written back byte for byte.
    [Theory]
    [MemberData(nameof(EarlierStores))]
    public void StoreOfAnEarlierBuildStillLoads(string name, string hex)
    {
        var stored = Convert.FromHexString(hex);

        var loaded = Samples[name].Descriptor.Parser.ParseFrom(stored);

        Assert.Equal(Samples[name], loaded);
        // A field number dropped from the schema would still parse, but as an unknown field. This
        // check looks at the top level of the record only.
        Assert.Empty(ConfigWire.UnknownNumbers(loaded));
        Assert.Equal(stored, loaded.ToByteArray());
    }

    /// <summary>
    /// Checks the numbers themselves, where the round-trip theory only compares two messages with
    /// each other. Falling back to a default value on parsing would turn 99 or 42 into 0.
    /// </summary>
    [Fact]
    public void EnumNumbersFromANewerServerAreKeptAfterReload()
    {
        var stored = Samples["game config with enum numbers from a newer server"].ToByteArray();

        var loaded = global::QM.Data.Config.Config.Parser.ParseFrom(stored);

        Assert.Equal(99, (int)loaded.Ads.Provider);
        Assert.Equal(42, (int)loaded.Ads.Placements[0].RewardType);
    }

    /// <summary>
    /// Each row is a reason, a message and its lower-case hex. A tag is the field number times 8
    /// plus the wire type, stored as a varint: field 16 with type 2 gives 130, written 82 01, so
    /// numbers from 16 up need two bytes. Scalars at their default are left out, whereas a
    /// sub-message that is set is written even when empty, as a tag and length 00. In the rift row,
    /// 2^31 + 1 becomes 81 80 80 80 08 after tag 08.
    /// </summary>
    public static TheoryData<string, IMessage, string> ExactWire => new()
    {
        { "a default combat configuration is empty", new CombatConfig { Seed = 0 }, "" },
        { "weapon takes a two-byte tag", new CombatConfig { Weapon = new WeaponConfig() }, "820100" },
        { "each pet entry takes a two-byte tag", new CombatConfig { PetConfig = { new PetConfig(), new PetConfig() } }, "920100920100" },
        { "kit takes a two-byte tag", new PlayerBaseStats { Kit = new global::QM.Data.Equipment.EquipmentKit() }, "a20100" },
        {
            "a new combat record with empty sub-messages is not empty",
            new CombatState
            {
                Chapter = new ChapterState(), Player = new PlayerState(), Rewards = new Rewards(), Metadata = new CombatMetadata(),
                Config = new CombatConfig(), Stats = new CombatStats(), Performance = new CombatPerformanceStats(),
                Tutorial = new CombatTutorialState(),
            },
            "0a00120022002a0032003a0042004a00"
        },
        { "a real dismantle writes no dry_run", new ClDismantleEquipment { EquipmentId = 5, DryRun = false }, "0805" },
        { "claiming day 0 is empty", new ClDailyLoginRewardClaim { Day = 0 }, "" },
        { "claiming the first milestone is empty", new ClDailyAchievementsRewardsClaim { Index = 0 }, "" },
        { "claiming the first free reward is empty", new ClBattlePassClaim { Level = 0, BattlepassType = BattlePassType.Free }, "" },
        { "the tutorial request is empty", new ClRequestTutorial(), "" },
        { "a mail with empty strings is empty", new IngameMail { MailId = "", Title = "", Text = "" }, "" },
        { "a refused progression collect omits success", new SvProgressionCollectRewardResponse { Success = false }, "" },
        { "a generic error record with no text is empty", new ClDebugLog { Channel = DebugLogChannel.Generic, Level = DebugLogLevel.Error }, "" },
        { "a rift level above 2^31 stays a 64-bit varint", new ClRequestRift { RiftLevel = (1L << 31) + 1 }, "088180808008" },
        { "a zero difficulty is not written", new RiftConfig { RiftLevel = 1 }, "1001" },
    };

    [Theory]
    [MemberData(nameof(ExactWire))]
    public void WireFormIsExact(string because, IMessage message, string hex) => ConfigWire.AssertExactWire(because, message, hex);

    /// <summary>
    /// The indexer replaces an existing entry, where Add would throw on the repeated key. The entry
    /// length 10 hex is 16: seven bytes for the key with its header and nine for the value.
    /// </summary>
    [Fact]
    public void DebugAttributeSetTwiceKeepsOneEntryWithTheLastValue()
    {
        var record = new ClDebugLog();
        record.Attributes["error"] = "first";
        record.Attributes["error"] = "timeout";

        // field 4, one entry: key "error" (field 1), value "timeout" (field 2)
        Assert.Equal("22100a056572726f72120774696d656f7574", ConfigWire.Hex(record));
    }

    public static TheoryData<string, IMessage, string> UnknownData => new()
    {
        // field 30 (varint 7) and field 21 (reserved, string "x") from another version
        { "game config", new global::QM.Data.Config.Config(), "f00107aa010178" },
        // field 3 of the combat record is unused: a length-delimited value there must be kept
        { "combat state", new CombatState(), "1a0201020a00" },
    };

    /// <summary>
    /// The empty message only supplies the descriptor and thus the parser. The result is compared
    /// field by field because the order can change: 1a020102 0a00 comes back as 0a00 1a020102,
    /// known field 1 first.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnknownData))]
    public void FieldsThisSchemaDoesNotDefineAreWrittenBack(string because, IMessage empty, string hex)
    {
        var bytes = Convert.FromHexString(hex);

        var parsed = empty.Descriptor.Parser.ParseFrom(bytes);

        // Guards the case itself: if the schema later defines these numbers, the row no longer
        // tests unknown data and fails here.
        Assert.NotEmpty(ConfigWire.UnknownNumbers(parsed));
        Assert.True(ConfigWire.SameFields(bytes, parsed.ToByteArray()), because);
    }

    /// <summary>
    /// Pairs a message name with its reserved numbers, where 9-11 includes both ends. The text is
    /// expanded by Numbers, so how the ranges are grouped does not matter, only which numbers they
    /// cover.
    /// </summary>
    public static TheoryData<string, string> Reserved => new()
    {
        { "Config", "1,2,3,7,9-11,17-18,21" },
        { "EnergyConfig", "" },
        { "ShopItem", "7" },
        { "ShopConfig", "" },
        { "TutorialConfig", "1-2,4" },
        { "AdPlacement", "3" },
        { "CombatState", "" },
        { "CombatConfig", "1,3-4,6-10,12" },
        { "CombatTutorial", "2,4" },
        { "ChapterState", "2" },
        { "WeaponConfig", "1,10,12-13" },
        { "PlayerState", "6-9,11" },
        { "PlayerBaseStats", "2-19,25-27,33" },
    };

    // Reserved numbers protect stored files; numbers that are merely unused
    // must stay free.
    [Theory]
    [MemberData(nameof(Reserved))]
    public void ReservedNumbersAreExactlyThese(string message, string expected)
    {
        // The name is looked up in the config schema first and in the combat schema second; a
        // misspelt name ends as null and fails the next assertion.
        var descriptor = ConfigReflection.Descriptor.FindTypeByName<MessageDescriptor>(message)
            ?? CombatReflection.Descriptor.FindTypeByName<MessageDescriptor>(message);
        Assert.NotNull(descriptor);

        var file = DescriptorWalk.Proto(descriptor.File);
        var proto = file.MessageType.Single(m => m.Name == message);
        // The end of a reserved range in a message descriptor is exclusive: 9-11 is held as start
        // 9 and end 12, giving a count of 3. Sorting makes the declaration order irrelevant.
        var actual = proto.ReservedRange.SelectMany(r => Enumerable.Range(r.Start, r.End - r.Start)).Order();

        Assert.Equal(Numbers(expected), actual);
        Assert.DoesNotContain(proto.Field, f => actual.Contains(f.Number));
    }

    // Log lines print these generated names and the talent icons are found by
    // them, so a renamed or renumbered value breaks text that users see.
    public static TheoryData<Type, string> PrintedEnumNames => new()
    {
        { typeof(DebugLogLevel), "Error 0, Warn 1, Info 2" },
        { typeof(DebugLogChannel), "Generic 0, Error 1, Socialgame 10, Ads 30, Recovery 40, Appsflyer 50" },
        {
            typeof(Talent),
            "Invalid 0, Hitpoints 1, Dps 2, FinisherHeal 3, StationaryDmg 4, MeleeDmg 5, AttackRate 6, BoosterHeal 7, Reload 8, Patrol 9, Equipment 10"
        },
    };

    [Theory]
    [MemberData(nameof(PrintedEnumNames))]
    public void PrintedEnumNamesMatchTheirNumbers(Type type, string expected)
    {
        // Enum.GetValues returns the values in ascending numeric order, so the expected text has
        // to list them by number, not by declaration.
        var actual = Enum.GetValues(type).Cast<object>().Select(v => $"{Enum.GetName(type, v)} {Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)}");

        // Compares whole lists, so an added value fails the test just as a renamed one does.
        Assert.Equal(expected.Split(", "), actual);
    }

    /// <summary>
    /// Expands text such as "1-2,4" into 1, 2, 4. Empty parts are dropped, so a text without ranges
    /// yields no numbers.
    /// </summary>
    static IEnumerable<int> Numbers(string ranges) =>
        ranges.Split(',', StringSplitOptions.RemoveEmptyEntries).SelectMany(part =>
        {
            var ends = part.Split('-').Select(int.Parse).ToArray();
            // For a single number the first and last element are the same, so 7 gives a count of
            // 1; 9-11 gives 11 - 9 + 1 = 3.
            return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
        }).Order();
}
