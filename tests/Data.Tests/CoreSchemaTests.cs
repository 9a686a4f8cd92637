/*
 * Pins the layout and the wire behaviour of the core protobuf schemas: equipment, stonks, common,
 * booster, alert, meta, chapter config, credentials and diagnostics. Layouts describes each schema
 * as lines of text next to its generated descriptor; none of the tests written here reads it. The
 * tests work on messages from the Samples table, from the two builders SampleMetaState and
 * SampleChapter, or from hex, and send them through binary or JSON and back. They also fix how
 * unknown fields, unknown enum numbers, aliased names and floats behave. The last test stands
 * apart and compares the build constants with each other.
 */
namespace QM.Data.Tests;

// imported inside the namespace: the data layer's own namespaces (Combat, Meta, Credentials ...)
// would otherwise hide these names
using System.Globalization;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using QM.Data;
using QM.Data.Common;
using QM.Data.Config;
using QM.Data.Credentials;
using QM.Data.Diag;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Stonks;

/// <summary>
/// The class passes itself as type argument to its generic base and declares Layouts as a public
/// static property, so the table belongs to the type and needs no instance.
/// </summary>
public class CoreSchemaTests : SchemaLayoutTests<CoreSchemaTests>, ISchemaLayouts
{
    // The expected layout of every core schema file: numbers, types, labels,
    // aliases, reserved numbers and declaration order.
    public static IReadOnlyDictionary<string, (FileDescriptor File, string[] Lines)> Layouts { get; } = new Dictionary<string, (FileDescriptor File, string[] Lines)>
    {
        // The first line of each entry gives the file, package, C# namespace and imports. The
        // others describe one enum or message each: options and reserved numbers before the bar,
        // members after it in declaration order, not by number, so RANDOM_START 10 follows
        // RANDOM_PET 15. Enum values are listed without their type prefix: WEAPON_AKM here is
        // EQUIPMENTTYPE_WEAPON_AKM in JSON. In an alias enum, names sharing a number all appear,
        // and their order matters because JSON output uses the first.
        ["equipment"] = (EquipmentReflection.Descriptor, new[]
        {
            "file equipment.proto package quillmarsh ns QM.Data.Equipment imports ",
            "enum EquipmentType alias | INVALID 0, RANDOM 11, RANDOM_WEAPON 12, RANDOM_ARMOR 13, RANDOM_IMPLANT 14, RANDOM_PET 15, RANDOM_START 10, RANDOM_END 29, " +
                "WEAPON_P350 100, WEAPON_M590A1 101, WEAPON_UMP 102, WEAPON_HUNTER85 103, WEAPON_MK18 104, WEAPON_M134 105, WEAPON_CX8 106, WEAPON_AKM 107, WEAPON_SCAR 108, WEAPON_START 100, WEAPON_END 999, " +
                "ARMOR_LIGHT_RECON 1000, ARMOR_LIGHT_SWIFT 1001, ARMOR_HEAVY_VAMPIRIC 1100, ARMOR_HEAVY_SIEGE 1101, ARMOR_ENERGY_DEFLECTIVE 1200, ARMOR_ENERGY_SCORCHER 1201, " +
                "ARMOR_START 1000, ARMOR_END 1999, ARMOR_LIGHT_START 1000, ARMOR_LIGHT_END 1099, ARMOR_HEAVY_START 1100, ARMOR_HEAVY_END 1199, ARMOR_ENERGY_START 1200, ARMOR_ENERGY_END 1299, " +
                "IMPLANT_MELEE 2000, IMPLANT_RANGED 2001, IMPLANT_BOSSES 2002, IMPLANT_MINIONS 2003, IMPLANT_GROUND 2004, IMPLANT_AIR 2005, IMPLANT_START 2000, IMPLANT_END 2999, " +
                "PET_DOG_STUN 3000, PET_DOG_PUSH 3001, PET_DOG_SHRED 3002, PET_DRONE_1 3100, PET_DRONE_2 3101, PET_DRONE_3 3102, PET_START 3000, PET_END 3999",
            "enum EquipmentTier | COMMON 0, UNCOMMON 1, RARE 2, EPIC 3, EPIC_PLUS 4, LEGENDARY 5, LEGENDARY_PLUS 6",
            "enum EquipmentSlot | INVALID 0, PRIMARY_WEAPON 1, ARMOR 2, IMPLANT_LEFT 3, IMPLANT_RIGHT 4, PET_LEFT 5, PET_RIGHT 6",
            "message EquipmentPiece | type 1 EquipmentType; tier 2 EquipmentTier; level 3 int32; equipment_id 4 int64;",
            "message EquipmentKit | slots 20 map<int32,EquipmentPiece>;",
        }),
        ["stonks"] = (StonksReflection.Descriptor, new[]
        {
            "file stonks.proto package quillmarsh ns QM.Data.Stonks imports equipment.proto",
            "enum StonkType alias | INVALID 0, EQUIPMENT 1, ENERGY 5, GOLD 10, CREDITS 11, EXPERIENCE 12, ACTIVITY_POINTS 13, EQUIPMENTBOX_STANDARD_KEY 20, EQUIPMENTBOX_PREMIUM_KEY 21, " +
                "CURRENCIES_START 10, CURRENCIES_END 99, EQUIPMENTBOX_KEY_START 20, EQUIPMENTBOX_KEY_END 29, " +
                "BLUEPRINTS 100, BLUEPRINTS_WEAPON 101, BLUEPRINTS_ARMOR 102, BLUEPRINTS_IMPLANT 103, BLUEPRINTS_PET 104, BLUEPRINTS_START 100, BLUEPRINTS_END 199, " +
                "EQUIPMENTBOX_STANDARD 200, EQUIPMENTBOX_PREMIUM 201, EQUIPMENTBOX_START 200, EQUIPMENTBOX_END 299, RANDOM_START 900, RANDOM_BLUEPRINTS 901, RANDOM_EQUIPMENT 902",
            "message Stonk | type 1 StonkType; amount 2 int64; equipment 3 EquipmentPiece;",
        }),
        ["common"] = (CommonReflection.Descriptor, new[]
        {
            "file common.proto package quillmarsh ns QM.Data.Common imports stonks.proto",
            "enum ErrorCode | NONE 0, SERVER_ERROR 1, BAD_INPUT 2, NOT_ALLOWED 3, CANT_AFFORD 4, NOT_AVAILABLE 5, NOT_YET_IMPLEMENTED 6",
            "message Color | r 1 float; g 2 float; b 3 float; a 4 float;",
            "message Int32Range | min 1 int32; max 2 int32;",
            "message Int64Range | min 1 int64; max 2 int64;",
            "message FloatRange | min 1 float; max 2 float;",
            "message Rewards reserved 1-2 | stonks 3 repeated Stonk;",
            "message Price reserved 1-3 | stonks 4 repeated Stonk; ad_placement_id 5 string;",
            "message Result | success 1 bool; error_code 2 ErrorCode; extra 3 string;",
        }),
        ["booster"] = (BoosterReflection.Descriptor, new[]
        {
            "file booster.proto package quillmarsh ns QM.Data imports ",
            "enum Booster reserved 7 | INVALID 0, HEAL 1, ATTACK_DAMAGE 2, SECOND_BULLET 3, SPREAD_REDUCTION 4, EVADE 5, PIERCE 6, ATTACK_SPEED 8, MAX_HEALTH 9, " +
                "SHIELD 10, INCENDIARY 11, LIFESTEAL 12, HEADSHOT 13, EXPLOSIVE 14, RICOCHET 15",
            "enum Rarity | COMMON 0, UNCOMMON 1, RARE 2, EPIC 3, LEGENDARY 4",
        }),
        ["alert"] = (AlertReflection.Descriptor, new[]
        {
            "file alert.proto package quillmarsh ns QM.Data imports ",
            "enum AlertType | NONE 0, RED_CIRCLE 1, SPIKED_CIRCLE 2, DIRECTIONAL 3, YELLOW_SPIKED_CIRCLE 4",
        }),
        ["meta"] = (MetaReflection.Descriptor, new[]
        {
            "file meta.proto package quillmarsh ns QM.Data.Meta imports equipment.proto",
            "message MetaState reserved 1,3 | currencies 2 Currencies; player_level 4 PlayerLevel; boosters 5 Boosters [deprecated]; tutorial 6 TutorialState; " +
                "progression 7 ContentProgression; energy 8 EnergyState; equipment 9 EquipmentState; shop 10 ShopState; inbox 11 InboxState; " +
                "daily_login_reward 12 DailyLoginRewardState; feature_toggles 13 FeatureToggleState; talents 14 TalentState; badges 15 BadgeState; " +
                "patrol 16 PatrolState; battlepass 17 BattlePassMetaState;",
            "message Currencies | currency 1 map<string,int64>;",
            "message Boosters | levels 1 map<uint32,uint32>;",
            "message PlayerLevel | level 1 uint32; xp_to_next 2 int64;",
            "message ContentProgression | chapter_progression 1 map<string,int32>; campaign_progression 2 map<string,int32>; progression_rewards_claimed 3 map<string,int32>;",
            "message TutorialState | has_finished_initial_tutorial 1 bool; has_finished_crate_key_tutorial 2 bool; has_finished_equip_tutorial 3 bool; " +
                "has_finished_upgrade_tutorial 4 bool; has_finished_fuse_tutorial 5 bool;",
            "message EnergyState | amount 1 int64; last_replenishment_time 2 int64; ads_remaining 3 int64; ads_reset_time 4 int64; gold_reset_time 5 int64;",
            "message EquipmentState | equipment 1 map<int64,EquipmentPiece>; equipment_slots 2 map<int32,int64>; max_dismantle_tier 3 EquipmentTier; " +
                "can_afford_upgrade_slots 4 repeated int32; has_fused 5 bool;",
            "message ShopState reserved 3 | ads 1 map<string,ShopItemAdState>; premium_box_epic_countdown 2 int32; iaps 4 ShopIAPState;",
            "message ShopIAPState reserved 1,10-11,20,30 | dailypack_available 31 repeated bool;",
            "message ShopItemAdState | amount 1 int64; last_replenishment_time 2 int64; time_to_replenish 3 int64;",
            "message InboxState | unread_count 1 int64;",
            "message DailyLoginRewardState | next_claim 1 int64; next_day 2 int32;",
            "message FeatureToggleState reserved 3,6 | daily_login_reward_enabled 1 bool; equipment_enabled 2 bool; rift_enabled 4 bool; talents_enabled 5 bool; " +
                "packs_enabled 7 bool; dismantle_enabled 8 bool; patrol_enabled 9 bool; implants_enabled 10 bool; daily_achievements_enabled 11 bool; " +
                "battlepass_enabled 12 bool; pets_dog_enabled 13 bool; combat_music_enabled 14 bool;",
            "message BadgeState | upgrade_talents 1 bool; patrol 2 bool; daily_achievements 3 bool; battlepass 4 bool;",
            "message TalentState | levels 1 map<int32,int32>;",
            "message PatrolState | next_max 1 int64;",
            "message BattlePassMetaState reserved 1-2 | has_battle_pass 3 bool;",
        }),
        ["chapterconfig"] = (ChapterconfigReflection.Descriptor, new[]
        {
            "file chapterconfig.proto package quillmarsh ns QM.Data.Config imports common.proto,booster.proto",
            "enum EnemyVariant alias | COMMON 0, UNCOMMON 1, RARE 2, EPIC 3, LEGENDARY 4, BOSS_1 10, BOSS 10, BOSS_2 11, BOSS_3 12",
            "enum EnemyType reserved 1,102-105 | INVALID 0, STONE_GOLEM 2, COCKROACH_CHASER 3, ARACHNID_WANDERER 4, TURRET 5, ROAMING_MELEE 6, CHARGER 7, SNIPER 8, " +
                "GNASHER 9, ZOMBIE 10, MAULER 11, HOPPER 12, LOBBER 13, BOMBER 14, SKY_PIERCER 15, DUMMY 301",
            "message ChapterConfig reserved 2-4,6 | chapter_id 1 string; player_progress 5 map<int32,int32>; rewards 7 ChapterRewards; " +
                "available_boosters 8 repeated Booster; is_dev_combat 9 bool; stage_config 10 repeated StageConfig; variant 11 int32; attempt_num 12 int32;",
            "message StageConfig reserved 2,6 | stage_name 1 string; spawn_config 3 SpawnConfig; health_multiplier 4 float; is_boss_stage 5 bool; " +
                "enemy_movement_speed_multiplier 7 float; enemy_projectile_speed_multiplier 8 float; melee_damage 9 uint32; ranged_damage 10 uint32; " +
                "rewards 11 Rewards; finisher_count 12 int32;",
            "message ChapterRewards reserved 1-3 | victory_rewards 4 Rewards;",
            "message SpawnConfig reserved 1 | enemy_descriptors 2 repeated EnemyDescriptor;",
            "message EnemyDescriptor | type 1 EnemyType; variant 2 EnemyVariant;",
        }),
        ["credentials"] = (CredentialsReflection.Descriptor, new[]
        {
            "file credentials.proto package quillmarsh ns QM.Data.Credentials imports ",
            "message Credentials | environments 3 map<string,Credential>; current_environment 4 string; current_server 5 string;",
            "message Credential | player_id 1 string; password 2 string;",
        }),
        ["diag"] = (DiagReflection.Descriptor, new[]
        {
            "file diag.proto package quillmarsh ns QM.Data.Diag imports ",
            "message DiagnosticSettings | stage 1 StageRenderFlags; ui 2 UIDiagnosticsFlags; player 3 PlayerDiagnosticFlags;",
            "message StageRenderFlags | disable_mesh_renderer 1 bool; disable_sprite_renderer 2 bool; null_mesh_material 3 bool; show_nav_mesh 4 bool; " +
                "show_colliders 5 bool; show_entities 6 bool; show_projectiles 7 bool; show_alpha_issues 8 bool;",
            "message UIDiagnosticsFlags | hide_ui 1 bool;",
            "message PlayerDiagnosticFlags | hide_player_mesh 1 bool; hide_player_weapon 2 bool; no_damage_mode 3 bool;",
        }),
    };

    /// <summary>
    /// The id goes into the piece itself. SampleMetaState repeats it as the key of the equipment
    /// map, and the two are kept in step by hand.
    /// </summary>
    static EquipmentPiece Piece(EquipmentType type, EquipmentTier tier, int level, long id) =>
        new() { Type = type, Tier = tier, Level = level, EquipmentId = id };

    /// <summary>
    /// Sets every field of MetaState, so that a field lost on the way shows up as inequality.
    /// Returns a new object on each call, which lets a test change its copy. A field added to the
    /// schema should get a value here too.
    /// </summary>
    static MetaState SampleMetaState()
    {
        // The numbers probe the encoding: 9,000,000,000 does not fit in 32 bits, and -1 and -3 are
        // negative 64-bit values. The entry blueprint_pet and slot 6 map to 0, so the key must
        // survive although its value is the default.
        var state = new MetaState
        {
            Currencies = new Currencies { Currency = { ["gold"] = 120, ["money"] = 9_000_000_000L, ["blueprint_pet"] = 0 } },
            PlayerLevel = new PlayerLevel { Level = 7, XpToNext = -1 },
            Tutorial = new TutorialState { HasFinishedInitialTutorial = true, HasFinishedFuseTutorial = true },
            Progression = new ContentProgression
            {
                ChapterProgression = { ["ch1"] = 5 },
                CampaignProgression = { ["main"] = 1, ["rift"] = 12 },
                ProgressionRewardsClaimed = { ["main"] = 2005 },
            },
            Energy = new EnergyState { Amount = -3, LastReplenishmentTime = 1_700_000_000_000L, AdsRemaining = 2 },
            Equipment = new EquipmentState
            {
                Equipment =
                {
                    [11] = Piece(EquipmentType.WeaponAkm, EquipmentTier.LegendaryPlus, 80, 11),
                    [12] = Piece(EquipmentType.PetDogShred, EquipmentTier.Common, 0, 12),
                },
                EquipmentSlots = { [1] = 11, [5] = 12, [6] = 0 },
                MaxDismantleTier = EquipmentTier.Epic,
                CanAffordUpgradeSlots = { 1, 5 },
                HasFused = true,
            },
            Shop = new ShopState
            {
                Ads = { ["daily1"] = new ShopItemAdState { Amount = 0, LastReplenishmentTime = 5, TimeToReplenish = 180000 } },
                PremiumBoxEpicCountdown = 4,
                Iaps = new ShopIAPState { DailypackAvailable = { true, false, true } },
            },
            Inbox = new InboxState { UnreadCount = 3 },
            DailyLoginReward = new DailyLoginRewardState { NextClaim = 1, NextDay = 6 },
            FeatureToggles = new FeatureToggleState { EquipmentEnabled = true, PetsDogEnabled = true, CombatMusicEnabled = true },
            Talents = new TalentState { Levels = { [1] = 3, [10] = 1 } },
            Badges = new BadgeState { Battlepass = true },
            Patrol = new PatrolState { NextMax = 42 },
            Battlepass = new BattlePassMetaState { HasBattlePass = true },
        };
#pragma warning disable CS0612 // the retired booster levels still travel
        // The schema marks this field deprecated, so the generated property is obsolete and using
        // it raises CS0612. Setting it outside the initializer keeps the suppression down to this
        // one statement.
        state.Boosters = new Boosters { Levels = { [3] = 2 } };
#pragma warning restore CS0612
        return state;
    }

    /// <summary>
    /// Sets every field of ChapterConfig. Heal appears twice because a repeated field is a list:
    /// duplicates and order have to be kept. The second stage is empty and must still come back as
    /// an element of its own.
    /// </summary>
    static ChapterConfig SampleChapter() => new()
    {
        ChapterId = "rift:12",
        PlayerProgress = { [2] = 40, [4] = 75 },
        Rewards = new ChapterRewards { VictoryRewards = new Rewards { Stonks = { new Stonk { Type = StonkType.Gold, Amount = 50 } } } },
        AvailableBoosters = { Booster.Heal, Booster.Heal, Booster.Ricochet },
        IsDevCombat = true,
        StageConfig =
        {
            new StageConfig
            {
                // All fields of the stage are assigned, but EnemyMovementSpeedMultiplier is 0, the
                // default, and is therefore not written; it reads back as 0 all the same. Rewards
                // is present but empty, which differs from being absent. RangedDamage is the
                // largest uint, which a signed 32-bit reading would turn into -1.
                StageName = "lab-entrance-02",
                SpawnConfig = new SpawnConfig
                {
                    EnemyDescriptors =
                    {
                        new EnemyDescriptor { Type = EnemyType.Sniper, Variant = EnemyVariant.Rare },
                        new EnemyDescriptor { Type = EnemyType.Dummy, Variant = EnemyVariant.Boss3 },
                    },
                },
                HealthMultiplier = 1.5f,
                IsBossStage = true,
                EnemyMovementSpeedMultiplier = 0f,
                EnemyProjectileSpeedMultiplier = 2f,
                MeleeDamage = 200,
                RangedDamage = uint.MaxValue,
                Rewards = new Rewards(),
                FinisherCount = 2,
            },
            new StageConfig(),
        },
        Variant = -1,
        AttemptNum = 3,
    };

    /// <summary>
    /// Each row pairs a label with a message for the round-trip theory. The two gold entries under
    /// "rewards repeating a type" must stay separate, 5 and 2, and not be summed to 7. The kit
    /// holds an empty piece in slot 2, which must keep its slot.
    /// </summary>
    public static TheoryData<string, IMessage> Samples => new()
    {
        { "stonk with piece", new Stonk { Type = StonkType.RandomEquipment, Amount = 3, Equipment = Piece(EquipmentType.RandomWeapon, EquipmentTier.Rare, 0, 0) } },
        { "price with ad", new Price { Stonks = { new Stonk { Type = StonkType.Energy, Amount = 5 }, new Stonk { Type = StonkType.Gold, Amount = 1 } }, AdPlacementId = "EnergyRefresh" } },
        { "rewards repeating a type", new Rewards { Stonks = { new Stonk { Type = StonkType.Gold, Amount = 5 }, new Stonk { Type = StonkType.Gold, Amount = 2 } } } },
        { "result", new Result { Success = false, ErrorCode = ErrorCode.CantAfford, Extra = "no" } },
        { "ranges and colour", new Color { R = 0.25f, G = -1f, B = float.MaxValue, A = float.Epsilon } },
        { "kit", new EquipmentKit { Slots = { [1] = Piece(EquipmentType.WeaponScar, EquipmentTier.Epic, 33, 7), [2] = new EquipmentPiece() } } },
        { "meta state", SampleMetaState() },
        { "chapter", SampleChapter() },
        { "credentials", new Credentials { Environments = { ["Dev"] = new Credential { PlayerId = "p1", Password = new string('a', 64) }, ["Local"] = new Credential() }, CurrentEnvironment = "Local", CurrentServer = "127.0.0.1:8080" } },
        { "diag", new DiagnosticSettings { Stage = new StageRenderFlags { ShowAlphaIssues = true }, Player = new PlayerDiagnosticFlags { NoDamageMode = true } } },
    };

    /// <summary>
    /// Takes each sample through three ways of copying: encoding and parsing, merging its bytes
    /// into an empty message, and Clone. All must give an equal message, and the parsed one must
    /// also have the same hash code and encode to the same bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Messages_survive_wire_round_trip_clone_and_merge(string name, IMessage sample)
    {
        // The label only names the test case; the discard counts as a use of the parameter.
        _ = name;
        byte[] bytes = sample.ToByteArray();
        var parsed = sample.Descriptor.Parser.ParseFrom(bytes);
        Assert.Equal(sample, parsed);
        Assert.Equal(sample.GetHashCode(), parsed.GetHashCode());
        Assert.Equal(bytes, parsed.ToByteArray());

        // Parsing no bytes yields an empty message of the right type without naming that type. The
        // target has to be empty, because merging appends to repeated fields and would double the
        // entries of a filled one.
        var merged = sample.Descriptor.Parser.ParseFrom(ByteString.Empty);
        merged.MergeFrom(bytes);
        Assert.Equal(sample, merged);

        // IMessage has no Clone of its own; each generated class declares one with its own return
        // type, hence the lookup by reflection. Type.EmptyTypes asks for the overload without
        // parameters.
        var clone = sample.GetType().GetMethod("Clone", Type.EmptyTypes)!.Invoke(sample, null);
        Assert.Equal(sample, clone);
        Assert.NotSame(sample, clone);
    }

    /// <summary>
    /// Pins the exact bytes in both directions. In the packed cases one tag and one length cover
    /// all elements: 42 is field 8 with wire type 2, 03 the length, then 1, 1 and 15 for the
    /// boosters. In the last case 3A 02 opens field 7 with two bytes, which are 22 00, the empty
    /// field 4.
    /// </summary>
    [Theory]
    // Map field 20 takes a two-byte tag; entry = key 1, value piece {type 100}.
    [InlineData("kit", "A2 01 06 08 01 12 02 08 64")]
    // Repeated enums and bools are packed.
    [InlineData("boosters", "42 03 01 01 0F")]
    [InlineData("daily packs", "FA 01 03 01 00 01")]
    // A present but empty sub-message is still written.
    [InlineData("empty victory rewards", "3A 02 22 00")]
    public void Wire_encoding_is_pinned(string name, string hex)
    {
        // Attribute arguments must be constants, so a case passes a name and the message is built
        // here. A name without an arm throws, so a new case cannot pass by accident.
        IMessage message = name switch
        {
            "kit" => new EquipmentKit { Slots = { [1] = new EquipmentPiece { Type = EquipmentType.WeaponP350 } } },
            "boosters" => new ChapterConfig { AvailableBoosters = { Booster.Heal, Booster.Heal, Booster.Ricochet } },
            "daily packs" => new ShopIAPState { DailypackAvailable = { true, false, true } },
            "empty victory rewards" => new ChapterConfig { Rewards = new ChapterRewards { VictoryRewards = new Rewards() } },
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
        // The text is compared as it stands, so the expected hex has to be upper case with single
        // spaces between the bytes.
        Assert.Equal(hex, DescriptorWalk.Hex(message.ToByteArray()));
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(DescriptorWalk.FromHex(hex)));
    }

    [Fact]
    public void Unknown_fields_survive_parse_write_merge_and_clone()
    {
        // Top level: the retired field 1 (varint 7) and an unknown field 99 (text "x");
        // nested inside energy (field 8): an unknown field 9 (varint 1).
        var original = new MetaState { Energy = new EnergyState { Amount = 4 } };
        // The appended bytes carry field 8 a second time. A parser merges repeated occurrences of
        // a singular sub-message, so the amount 4 from the original stays and the unknown field 9
        // joins it in the same Energy.
        byte[] wire = DescriptorWalk.Append(original, "08 07 9A 06 01 78 42 02 48 01");

        var parsed = MetaState.Parser.ParseFrom(wire);
        Assert.Equal(4, parsed.Energy.Amount);
        // Unknown fields take part in equality, so the parsed message differs from the original
        // although all known values agree. The comparisons further down rely on this to detect a
        // lost unknown field.
        Assert.NotEqual(original, parsed);
        var reparsed = MetaState.Parser.ParseFrom(parsed.ToByteArray());
        Assert.Equal(parsed, reparsed);
        // These checks search for fragments instead of comparing the whole text, because unknown
        // fields are written after the known ones and so need not keep their place in the input.
        Assert.Contains("08 07", DescriptorWalk.Hex(parsed.ToByteArray()), StringComparison.Ordinal);
        Assert.Contains("9A 06 01 78", DescriptorWalk.Hex(parsed.ToByteArray()), StringComparison.Ordinal);
        Assert.Contains("48 01", DescriptorWalk.Hex(parsed.ToByteArray()), StringComparison.Ordinal);

        // The target has only an inbox, a field that the parsed message lacks, so the merge must
        // add the rest and leave the count of 2 alone.
        var target = new MetaState { Inbox = new InboxState { UnreadCount = 2 } };
        target.MergeFrom(parsed);
        Assert.Equal(2, target.Inbox.UnreadCount);
        var roundTrip = MetaState.Parser.ParseFrom(target.ToByteArray());
        // With the inbox removed again, what remains should be exactly the merged content, unknown
        // fields at both levels included.
        roundTrip.Inbox = null;
        Assert.Equal(parsed, roundTrip);

        Assert.Equal(parsed, parsed.Clone());
    }

    /// <summary>
    /// The varint 89 06 is 9 + 6 * 128 = 777, a number StonkType does not define. It must stay in
    /// the field and be written again as the same bytes, not be replaced by 0.
    /// </summary>
    [Fact]
    public void Unknown_enum_numbers_survive_a_round_trip()
    {
        var stonk = Stonk.Parser.ParseFrom(DescriptorWalk.FromHex("08 89 06 10 01")); // type 777
        Assert.Equal(777, (int)stonk.Type);
        Assert.Equal("08 89 06 10 01", DescriptorWalk.Hex(stonk.ToByteArray()));
    }

    /// <summary>
    /// BOSS and BOSS_1 both have the number 10, so messages built with either name must be equal,
    /// share a hash code and count once in a set.
    /// </summary>
    [Fact]
    public void Aliased_enum_names_are_one_value()
    {
        var a = new EnemyDescriptor { Type = EnemyType.Zombie, Variant = EnemyVariant.Boss };
        var b = new EnemyDescriptor { Type = EnemyType.Zombie, Variant = EnemyVariant.Boss1 };
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Single(new HashSet<EnemyDescriptor> { a, b });

        // The JSON reader accepts either name; the writer prints the name declared first.
        var fromAlias = JsonParser.Default.Parse<EnemyDescriptor>("{\"type\":\"ENEMYTYPE_ZOMBIE\",\"variant\":\"ENEMYVARIANT_BOSS\"}");
        Assert.Equal(b, fromAlias);
        // The layout lists BOSS_1 before BOSS. Swapping the two declarations would leave the
        // binary form alone but change this text.
        Assert.Equal("{ \"type\": \"ENEMYTYPE_ZOMBIE\", \"variant\": \"ENEMYVARIANT_BOSS_1\" }", JsonFormatter.Default.Format(fromAlias));
    }

    /// <summary>
    /// CURRENCIES_END is 99 and RANDOM_START is 900, and no earlier value has these numbers, so
    /// both print under their own names. CURRENCIES_START is 10, the same as GOLD, which is
    /// declared first.
    /// </summary>
    [Theory]
    // Range markers that share a number print as the real value declared before them.
    [InlineData(StonkType.CurrenciesStart, "STONKTYPE_GOLD")]
    [InlineData(StonkType.BlueprintsStart, "STONKTYPE_BLUEPRINTS")]
    [InlineData(StonkType.EquipmentboxKeyStart, "STONKTYPE_EQUIPMENTBOX_STANDARD_KEY")]
    [InlineData(StonkType.CurrenciesEnd, "STONKTYPE_CURRENCIES_END")]
    [InlineData(StonkType.RandomStart, "STONKTYPE_RANDOM_START")]
    public void Json_names_of_aliased_stonk_types(StonkType type, string jsonName)
    {
        string json = JsonFormatter.Default.Format(new Stonk { Type = type, Amount = 5 });
        // The amount is quoted because protobuf JSON writes 64-bit integers as strings.
        Assert.Equal($"{{ \"type\": \"{jsonName}\", \"amount\": \"5\" }}", json);
        // The parsed type equals the marker even where another name was printed, since both stand
        // for the same number.
        Assert.Equal(type, JsonParser.Default.Parse<Stonk>(json).Type);
    }

    /// <summary>
    /// Generated messages compare floats by their bits, not with ==. NaN therefore equals itself,
    /// and 0.0 differs from -0.0, the reverse of what == would give in both cases.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(0.0f, -0.0f, false)]
    [InlineData(1.5f, 1.5f, true)]
    public void Float_fields_compare_bitwise(float left, float right, bool equal)
    {
        var a = new StageConfig { HealthMultiplier = left };
        var b = new StageConfig { HealthMultiplier = right };
        Assert.Equal(equal, a.Equals(b));
        // Hash codes are compared only for equal messages; unequal ones are free to share a hash
        // code.
        if (equal)
            Assert.Equal(a.GetHashCode(), b.GetHashCode());

        // A negative zero is not the default, so it is written and read back as itself.
        var back = StageConfig.Parser.ParseFrom(a.ToByteArray());
        // Compares the bits as integers, as a float comparison with == would reject NaN and treat
        // the two zeros as the same.
        Assert.Equal(BitConverter.SingleToInt32Bits(left), BitConverter.SingleToInt32Bits(back.HealthMultiplier));
    }

    /// <summary>
    /// Sends both large samples through the JSON formatter and parser with default settings. The
    /// two text checks pin details that a round trip alone would not notice: 64-bit numbers as
    /// strings, and enum values under their full schema names.
    /// </summary>
    [Fact]
    public void Json_text_form_round_trips()
    {
        var state = SampleMetaState();
        string json = JsonFormatter.Default.Format(state);
        // Relies on gold being the first currency added in SampleMetaState, since the map is
        // printed in the order of insertion.
        Assert.Contains("\"currency\": { \"gold\": \"120\"", json, StringComparison.Ordinal);
        Assert.Contains("\"type\": \"EQUIPMENTTYPE_WEAPON_AKM\"", json, StringComparison.Ordinal);
        Assert.Equal(state, JsonParser.Default.Parse<MetaState>(json));

        var chapter = SampleChapter();
        Assert.Equal(chapter, JsonParser.Default.Parse<ChapterConfig>(JsonFormatter.Default.Format(chapter)));
    }

    /// <summary>
    /// Requires that the version name, version code and build date have a fixed form and that name
    /// and code describe the same version.
    /// </summary>
    [Fact]
    public void Build_constants_agree_with_each_other()
    {
        // Expects three dotted numbers, a hyphen and exactly six lower-case hex digits. Only the
        // three numbers are captured, so the suffix plays no part in the version code.
        var match = Regex.Match(BuildConfig.VersionName, @"^(\d+)\.(\d+)\.(\d+)-[0-9a-f]{6}$");
        Assert.True(match.Success, BuildConfig.VersionName);
        int Part(int i) => int.Parse(match.Groups[i].Value, CultureInfo.InvariantCulture);
        // Each of the last two parts has three decimal digits to itself: 1.2.3 gives 1,002,003. A
        // part of 1000 or more would spill into the one before it, so 1.2.1000 would give the same
        // code as 1.3.0.
        Assert.Equal(BuildConfig.VersionCode, Part(1) * 1_000_000 + Part(2) * 1_000 + Part(3));

        // The quotes make UTC literal text that has to be present; it does not convert the time.
        // The invariant culture keeps separators and AM/PM markers independent of the machine.
        var date = DateTime.ParseExact(BuildConfig.BuildDate, "M/d/yyyy h:mm:ss tt 'UTC'", CultureInfo.InvariantCulture);
        // Formatting the date again makes the check strict: parsing with M also takes a month
        // written 01, but the output has no leading zero, so such a text would not match.
        Assert.Equal(BuildConfig.BuildDate, date.ToString("M/d/yyyy h:mm:ss tt 'UTC'", CultureInfo.InvariantCulture));
    }
}
