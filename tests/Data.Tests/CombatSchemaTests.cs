/*
 * Holds the protobuf combat and enemy records to a fixed schema from three sides: bytes on the
 * wire, deep copies and the descriptors compiled into the generated code. The wire and copy tests
 * build filled messages through CombatFixtures, then serialise, parse, clone and compare them. The
 * descriptor tests read every proto in Files through AllProtos and compare it with hand-written
 * tables of names, numbers and order. Those tables are the agreed layout, so a deliberate schema
 * change needs an edit in the matching table as well as in the proto.
 */
namespace QM.Data.Tests;

// imported inside the namespace: the data layer's own namespaces (Combat, Meta, Credentials ...)
// would otherwise hide these names
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using AlertType = QM.Data.AlertType;
using QM.Data.CombatData;
using QM.Data.Enemy;
using static QM.Data.Tests.CombatFixtures;

/// <summary>
/// Sample messages are built anew for each test, so a test may alter its own message freely. The
/// static state is two lookup tables, Files and Samples, which the tests only read.
/// </summary>
public class CombatSchemaTests
{
    /// <summary>
    /// Keyed by the descriptor's own file name, such as "cd_root.proto", which is also the first
    /// column of FileLayout. AllProtos sees just the files listed here, so types from imports such
    /// as booster or alert stay outside the descriptor checks. A new schema file has to be added
    /// here and in FileLayout; listing a descriptor twice makes ToDictionary throw during type
    /// initialisation.
    /// </summary>
    static readonly Dictionary<string, FileDescriptor> Files = new[]
    {
        CdCommonReflection.Descriptor, CdRootReflection.Descriptor, CdMissionReflection.Descriptor,
        CdStageReflection.Descriptor, CdEnemyReflection.Descriptor, CdPlayerReflection.Descriptor,
        CdPetReflection.Descriptor, CdProjectileReflection.Descriptor, CdAreaeffectReflection.Descriptor,
        CdRewardReflection.Descriptor, CdVisualReflection.Descriptor, CdTrailsReflection.Descriptor,
        CdGoreReflection.Descriptor, CdAudioReflection.Descriptor, EnemyReflection.Descriptor,
    }.ToDictionary(f => f.Name);

    /// <summary>
    /// An unknown file name fails with a KeyNotFoundException from the dictionary, before any
    /// assertion runs.
    /// </summary>
    static FileDescriptorProto Proto(string file) => DescriptorWalk.Proto(Files[file]);

    /// <summary>
    /// Lazy: each enumeration goes through Files again and asks Proto for every file, so callers
    /// can query it repeatedly without sharing an iterator.
    /// </summary>
    static IEnumerable<FileDescriptorProto> AllProtos => Files.Keys.Select(Proto);

    /// <summary>
    /// Stores factories instead of messages, so each lookup by name yields a newly built record.
    /// CDEnemyRoot needs a lambda because its fixture takes the enemies as arguments, while the
    /// others convert directly from a method group. A fixture added here must fill every top-level
    /// field of its record, or PopulatedRecordSurvivesTheWire rejects it.
    /// </summary>
    static readonly Dictionary<string, Func<IMessage>> Samples = new()
    {
        ["CDDamageStats"] = DamageStats,
        ["CDTrailEmitter"] = TrailEmitter,
        ["CDMissionRoot"] = Mission,
        ["CDStageData"] = StageData,
        ["CDEnemyRoot"] = () => Enemies(Enemy()),
        ["CDPlayerRoot"] = Player,
        ["CDPetRoot"] = Pets,
        ["CDProjectileRoot"] = Projectiles,
        ["CDAreaEffectRoot"] = AreaEffects,
        ["CDRewardRoot"] = Rewards,
        ["CDVisualRoot"] = Visual,
        ["CDTrailsRoot"] = Trails,
        ["CDGoreRoot"] = Gore,
        ["CDAudioRoot"] = Audio,
        ["EnemyStats"] = Enemy,
        ["EnemyAttack"] = RangedAttack,
        ["EnemyProjectile"] = Projectile,
        ["CDRoot"] = Root,
    };

    /// <summary>
    /// Gives the theory one row per key of Samples. Only the name travels as test data, and the
    /// test builds the message itself, so a new sample is picked up without another edit.
    /// </summary>
    public static TheoryData<string> SampleNames => new(Samples.Keys);

    // ---- wire form -------------------------------------------------------

    [Theory]
    [MemberData(nameof(SampleNames))]
    public void PopulatedRecordSurvivesTheWire(string name)
    {
        // The loop below guards the sample before the round trip. A field left at its default
        // would compare equal even if the wire lost it, so the test would prove nothing for that
        // field. It looks only at the record's own fields; the contents of nested messages are
        // covered where they have an entry in Samples.
        IMessage original = Samples[name]();
        foreach (var field in original.Descriptor.Fields.InDeclarationOrder())
            Assert.True(IsSet(field.Accessor.GetValue(original), field), $"{name}.{field.Name} is left unset by the sample");

        // Checked in two ways: the parsed message must equal the source, and writing it again must
        // give identical bytes. The second check also notices a difference in the written form
        // that message equality would not report.
        byte[] bytes = original.ToByteArray();
        IMessage parsed = original.Descriptor.Parser.ParseFrom(bytes);

        Assert.Equal(original, parsed);
        Assert.Equal(bytes, parsed.ToByteArray());
    }

    /// <summary>
    /// Decides by runtime type, with the order of cases doing the work. An unset message field
    /// reads as null, whereas a present one counts as set even when it is empty. Lists and strings
    /// need content, and enums are compared through their number, so a negative value such as -1
    /// counts as set. Remaining value types are compared with a default instance of the same type:
    /// a boxed 0u is unset, a boxed 3u is set.
    /// </summary>
    static bool IsSet(object? value, FieldDescriptor field) => value switch
    {
        null => false,
        IList list => list.Count > 0,
        IMessage => true,
        string s => s.Length > 0,
        bool b => b,
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture) != 0,
        _ => !value.Equals(Activator.CreateInstance(value.GetType())),
    };

    // Hand-encoded bytes: each pins field numbers, wire types, zig-zag-free
    // negative enums (ten-byte varints), packing of repeated scalars and the
    // two-byte tags of the high field numbers.
    public static TheoryData<string, string> WireBytes => new()
    {
        { "damage stats", "08 C8 01 10 01 18 02 20 03 28 04 30 05 38 AC 02" },
        { "mission with a negative state", "08 FF FF FF FF FF FF FF FF FF 01 10 01 18 01" },
        { "clock", "09 00 00 00 00 00 00 F8 3F 15 00 00 00 3F 18 4B" },
        { "rng snapshot", "08 FF FF FF FF FF FF FF FF FF 01 10 03" },
        { "trail ring", "08 03 1A 05 0D 00 00 80 3F 22 08 00 00 00 3F 00 00 80 3E 30 0E 38 02" },
        { "projectile launch", "30 04 48 05 78 04" },
        { "enemy class mask and splitter", "E2 01 02 30 01 88 02 05" },
        { "enemy projectile look", "A0 01 02 AA 01 02 08 64" },
        { "idle attack hint", "08 FF FF FF FF FF FF FF FF FF 01" },
    };

    /// <summary>
    /// Builds the message for a WireBytes row, matched by the row's text, so a row and its case
    /// must be renamed together; an unmatched name throws. Most cases set only a few fields because
    /// proto3 omits zero scalars: V3(1, 0, 0) takes five bytes, 0D 00 00 80 3F, with nothing for y
    /// and z. Player | Collider is 1 | 4 and appears as 48 05, field 9 with value 5.
    /// </summary>
    static IMessage WireSample(string name) => name switch
    {
        "damage stats" => DamageStats(),
        "mission with a negative state" => Mission(),
        "clock" => new CDTime { SimTime = 1.5, DeltaTime = 0.5f, NumTimesteps = 75 },
        "rng snapshot" => new CDRNG { PcgState = ulong.MaxValue, PcgInc = 3 },
        "trail ring" => new CDTrailEffect { TrailId = 3, Points = { V3(1, 0, 0) }, Times = { 0.5f, 0.25f }, Offset = 14, Length = 2 },
        "projectile launch" => new CDProjectileInfo
        {
            Type = CDProjectileType.Positional, LayerMask = CDLayerMask.Player | CDLayerMask.Collider, ImpactAlert = AlertType.YellowSpikedCircle,
        },
        "enemy class mask and splitter" => new EnemyStats
        {
            Splitter = new EnemySplitter { Level = 1 }, ClassMask = EnemyClassMask.Flying | EnemyClassMask.Melee,
        },
        "enemy projectile look" => new EnemyProjectile
        {
            Visual = CDProjectileVisual.AcidBall, Trail = new CDTrailEffectConfig { Type = CDTrailEffectType.Smoke },
        },
        "idle attack hint" => new EnemyAttackVisuals { AnimationHint = EnemyAttackAnimationHint.AttackIdle },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Takes each WireBytes row in both directions, so an encoder and a parser that share the same
    /// mistake cannot pass by agreeing with each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireBytes))]
    public void EncodesToTheAgreedBytes(string name, string hex)
    {
        // Worked example for the class mask row: the bytes 88 02 give 8 + 2 * 128 = 264, which is
        // field 33 (264 >> 3) with wire type 0. The following 05 is Flying | Melee, 1 | 4. In the
        // same row E2 01 gives 226, field 28 with wire type 2, for the splitter.
        IMessage message = WireSample(name);
        // Compared as text, so a failure shows the differing bytes. The hex in the table must keep
        // the form that DescriptorWalk.Hex prints: upper-case pairs with single spaces.
        Assert.Equal(hex, DescriptorWalk.Hex(message.ToByteArray()));
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(DescriptorWalk.FromHex(hex)));
    }

    /// <summary>
    /// Covers data that this schema has no name for: numbers without an enum member, and a field
    /// number that is no longer declared. Both must be carried along by a reader that does not know
    /// them.
    /// </summary>
    [Fact]
    public void ValuesOutsideAnEnumAndRetiredFieldsSurviveAParseAndAWrite()
    {
        // classMask carries flag combinations; team colours outside the table are kept as numbers.
        var stats = new EnemyStats { ClassMask = (EnemyClassMask)7, Visuals = new EnemyVisuals { TeamColor = (TeamColor)7 } };
        // Field 3 of EnemyStats is retired; an old writer's value must pass through untouched.
        byte[] withRetired = DescriptorWalk.Append(stats, "18 2A");

        // The added bytes 18 2A are the tag for field 3 as a varint (3 << 3 | 0 = 0x18) followed
        // by the value 42. With no field 3 declared, the parser keeps them among the message's
        // unknown fields.
        var parsed = EnemyStats.Parser.ParseFrom(withRetired);
        // 7 is Flying | Boss | Melee (1 | 2 | 4), a combination without a member of its own.
        // Proto3 enums are open, so parsing keeps the number and does not fall back to zero.
        Assert.Equal(7, (int)parsed.ClassMask);
        // TeamColor goes from 4 straight to 10, so 7 has no member there either.
        Assert.Equal(7, (int)parsed.Visuals.TeamColor);

        // SpawnType is set on the target alone. The source holds the zero value, which a proto3
        // merge treats as absent, so Ranged must still be there afterwards.
        var merged = new EnemyStats { SpawnType = EnemySpawnType.Ranged };
        merged.MergeFrom(parsed);
        // Unknown fields are written after the known ones, which is why the retired bytes are
        // expected at the very end. Finding them here shows that MergeFrom carries unknown fields
        // over too.
        Assert.EndsWith("18 2A", DescriptorWalk.Hex(merged.ToByteArray()));
        Assert.Equal(EnemySpawnType.Ranged, merged.SpawnType);
    }

    // ---- deep copy -------------------------------------------------------

    [Fact]
    public void CopyOfACombatStateIsEqualAndIndependent()
    {
        // The edits further down index deep into this fixture, so Root must keep at least two
        // splitter levels with children, a ranged attack with a projectile, two navmesh triangles
        // and two times in the first trail.
        CDRoot original = Root();
        original.Player.Local.Pose.Direction.X = float.NaN; // NaN compares bitwise: equal to itself
        CDRoot copy = original.Clone();

        // Equality and hash code are asserted together because equal messages must hash alike,
        // here with a NaN inside as well.
        Assert.Equal(original, copy);
        Assert.Equal(original.GetHashCode(), copy.GetHashCode());
        // Equality alone would also pass if the clone shared its children with the source, so this
        // asks for separate instances.
        Assert.NotSame(original.Enemies.Enemies[0].Stats, copy.Enemies.Enemies[0].Stats);

        // Change the copy deep inside every kind of branch; the original must not move.
        copy.Enemies.Enemies[0].Stats.Splitter.Children[0].Splitter.Children[0].Health.MaxHealth = 1;
        // Passes through singular messages as well as lists, down to a scalar in the trail config.
        copy.Enemies.Enemies[0].Stats.Attack.Ranged[0].Projectile.Trail.Width = 9;
        // Adding and clearing test the list containers themselves, in contrast to the edits of
        // elements inside them.
        copy.Enemies.Enemies.Add(new CDEnemy { EnemyId = 3 });
        // Here and in the trail times the list holds plain numbers, so a shared list would show up
        // through the replaced element.
        copy.Stage.StageData.Navmesh.Triangles[1].NeighbourIndex[0] = -1;
        copy.Trails.Trails[0].Times[1] = 0;
        copy.Projectile.Projectiles[0].TrailEmitter.StartPosition.Z = 0;
        copy.Rewards.Drops.Clear();
        copy.Mission.State = CDMissionStateID.Quit;

        // The original is compared with a newly built state and not with the copy, which has just
        // been changed. This relies on Root returning equal content on each call, and the NaN has
        // to be put in again to match.
        CDRoot pristine = Root();
        pristine.Player.Local.Pose.Direction.X = float.NaN;
        Assert.Equal(pristine, original);
        // Confirms that the edits did reach the copy; without it the check above could pass
        // although nothing had been changed.
        Assert.NotEqual(original, copy);

        // Floats compare bitwise: 0 and -0 differ.
        Assert.NotEqual(new CDVec2 { X = 0f }, new CDVec2 { X = -0f });
    }

    // ---- descriptors against the layout ---------------------------------

    // file, namespace, imports in order, enums in order, messages in order
    public static TheoryData<string, string, string, string, string> FileLayout => new()
    {
        { "cd_common.proto", "QM.Data.CombatData", "", "CDLayerMask CDDamageMask CDTrailEffectType",
          "CDVec2 CDVec3 CDTiming CDPose2D CDPose3D CDHealthStats CDTrailEmitter CDTrailEffectConfig CDDamageStats CDStun CDShredDebuff" },
        { "cd_root.proto", "QM.Data.CombatData",
          "cd_reward cd_gore cd_player cd_stage cd_visual cd_enemy cd_mission cd_areaeffect cd_projectile cd_trails cd_audio cd_pet",
          "", "CDRoot CDTime CDRNG" },
        { "cd_mission.proto", "QM.Data.CombatData", "", "CDMissionStateID", "CDMissionRoot" },
        { "cd_stage.proto", "QM.Data.CombatData", "cd_common booster", "CDSpawnPriority",
          "CDStageRoot CDStageData CDCollider CDNavMesh CDNavMeshTriangle CDBoosterCrate CDEnemySpawn CDStageDoor" },
        { "cd_enemy.proto", "QM.Data.CombatData", "cd_common enemy", "CDEnemyStateID", "CDEnemyRoot CDEnemy CDEnemyHealth CDCharge" },
        { "cd_player.proto", "QM.Data.CombatData", "cd_common", "",
          "CDPlayerRoot CDPlayer CDPlayerDamageCooldown CDInvulnerability CDFootstepsData" },
        { "cd_pet.proto", "QM.Data.CombatData", "cd_common", "CDPetStateID", "CDPetRoot CDPet" },
        { "cd_projectile.proto", "QM.Data.CombatData", "cd_common alert", "CDProjectileVisual CDProjectileType",
          "CDProjectileRoot CDProjectile CDProjectileInfo" },
        { "cd_areaeffect.proto", "QM.Data.CombatData", "alert cd_common", "CDAreaEffectType", "CDAreaEffectRoot CDAreaEffect" },
        { "cd_reward.proto", "QM.Data.CombatData", "stonks cd_common", "", "CDRewardRoot CDRewardDrop" },
        { "cd_visual.proto", "QM.Data.CombatData", "cd_common", "CDVisualEffectType", "CDVisualRoot CDVisualEffect" },
        { "cd_trails.proto", "QM.Data.CombatData", "cd_common", "", "CDTrailsRoot CDTrailEffect" },
        { "cd_gore.proto", "QM.Data.CombatData", "cd_common", "CDGoreType", "CDGoreRoot CDGoreEffect" },
        { "cd_audio.proto", "QM.Data.CombatData", "cd_common", "CDAudioEffectType CDAudioGroup", "CDAudioRoot CDAudioEffect" },
        { "enemy.proto", "QM.Data.Enemy", "cd_common cd_gore chapterconfig cd_areaeffect cd_projectile alert",
          "EnemySpawnType EnemyMovementType EnemyClassMask EnemyChargeType EnemyAttackAnimationHint BurstType EnemyAttackTarget EnemyAttackPattern TeamColor",
          "EnemyStats EnemySplitter EnemyHenchmen EnemyHealth EnemyVisuals EnemyStateParameters EnemyAttackStats EnemyDamageAura EnemyMeleeAttack " +
          "EnemyMovement EnemyDash EnemyCharge EnemyTrail EnemyAudio EnemyAttack EnemyBurstInfo EnemyAttackVisuals EnemyAreaEffect EnemyProjectile" },
    };

    /// <summary>
    /// Sequences are compared element by element, so reordering declarations or imports fails just
    /// as a missing or an extra one does.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileLayout))]
    public void FileDeclaresItsTypesInOrder(string file, string ns, string imports, string enums, string messages)
    {
        // The table leaves out the ".proto" suffix of imports, and the test adds it back:
        // "cd_common booster" becomes cd_common.proto followed by booster.proto.
        var proto = Proto(file);
        Assert.Equal("proto3", proto.Syntax);
        Assert.Equal("quillmarsh", proto.Package);
        Assert.Equal(ns, proto.Options.CsharpNamespace);
        Assert.Equal(Words(imports).Select(i => i + ".proto"), proto.Dependency);
        Assert.Equal(Words(enums), proto.EnumType.Select(e => e.Name));
        Assert.Equal(Words(messages), proto.MessageType.Select(m => m.Name));
        // Keeping every message at the top level lets the other tests find one by searching
        // MessageType alone. It also rules out map fields, since protobuf represents each of those
        // by a nested entry type.
        Assert.Empty(proto.MessageType.SelectMany(m => m.NestedType));
        // Fields are retired by number only. A name reserved in a proto would fail here, because
        // the table of retired ranges has no place for it.
        Assert.Empty(proto.MessageType.SelectMany(m => m.ReservedName));
    }

    /// <summary>
    /// Dropping empty entries makes "" yield an empty array, which is how a row says that a file
    /// has no imports or no enums.
    /// </summary>
    static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // message, field, number, type ("repeated " prefix for lists; scalars by their proto name)
    public static TheoryData<string, string, int, string> FieldSample => new()
    {
        { "CDTiming", "max_delay", 5, "float" },
        { "CDTrailEmitter", "start_time", 2, "double" },
        { "CDTrailEmitter", "config", 5, "CDTrailEffectConfig" },
        { "CDHealthStats", "total_evade_events", 6, "uint64" },
        { "CDDamageStats", "bonus_minion", 7, "uint32" },
        { "CDShredDebuff", "next", 4, "float" },
        { "CDRoot", "rewards", 1, "CDRewardRoot" },
        { "CDRoot", "area_effects", 10, "CDAreaEffectRoot" },
        { "CDRoot", "pet", 14, "CDPetRoot" },
        { "CDTime", "num_timesteps", 3, "int64" },
        { "CDRNG", "pcg_inc", 2, "uint64" },
        { "CDMissionRoot", "state", 1, "CDMissionStateID" },
        { "CDStageRoot", "stage_load_total", 3, "float" },
        { "CDStageData", "spawns", 6, "repeated CDEnemySpawn" },
        { "CDStageData", "door", 7, "CDStageDoor" },
        { "CDNavMeshTriangle", "neighbour_index", 2, "repeated int32" },
        { "CDNavMeshTriangle", "edge_normal", 4, "repeated CDVec2" },
        { "CDBoosterCrate", "preferred_rarities", 2, "repeated Rarity" },
        { "CDBoosterCrate", "explicit_boosters", 3, "repeated Booster" },
        { "CDEnemySpawn", "ranged_priority", 3, "CDSpawnPriority" },
        { "CDEnemy", "stats", 4, "EnemyStats" },
        { "CDEnemy", "shred_debuff", 10, "CDShredDebuff" },
        { "CDEnemyHealth", "max", 2, "uint32" },
        { "CDPlayer", "emitter", 6, "CDTrailEmitter" },
        { "CDInvulnerability", "show_effect", 2, "bool" },
        { "CDPet", "target", 3, "int32" },
        { "CDProjectile", "trail_emitter", 8, "CDTrailEmitter" },
        { "CDProjectileInfo", "layer_mask", 9, "CDLayerMask" },
        { "CDProjectileInfo", "impact_alert", 15, "AlertType" },
        { "CDAreaEffect", "delay_alert", 7, "AlertType" },
        { "CDRewardRoot", "collect_anim", 3, "float" },
        { "CDRewardDrop", "stonk_type", 3, "StonkType" },
        { "CDVisualRoot", "effects", 2, "repeated CDVisualEffect" },
        { "CDTrailsRoot", "last_trail_id", 2, "int32" },
        { "CDTrailEffect", "times", 4, "repeated float" },
        { "CDGoreEffect", "direction", 3, "CDVec3" },
        { "CDAudioRoot", "last_effect_id", 2, "int64" },
        { "CDAudioEffect", "effect_id", 6, "int64" },
        { "EnemyStats", "spawn_type", 19, "EnemySpawnType" },
        { "EnemyStats", "enemy_descriptor", 29, "EnemyDescriptor" },
        { "EnemyStats", "henchmen", 32, "EnemyHenchmen" },
        { "EnemyStats", "classMask", 33, "EnemyClassMask" },
        { "EnemySplitter", "children", 5, "repeated EnemyStats" },
        { "EnemyHenchmen", "henchmen", 1, "repeated EnemyStats" },
        { "EnemyVisuals", "impact_effect", 9, "CDGoreType" },
        { "EnemyVisuals", "team_color", 11, "TeamColor" },
        { "EnemyStateParameters", "dyingTime", 1, "float" },
        { "EnemyStateParameters", "attack_initial_delay", 12, "float" },
        { "EnemyMovement", "movement_start_attack", 6, "EnemyAttack" },
        { "EnemyMovement", "flying", 13, "bool" },
        { "EnemyCharge", "trail", 5, "EnemyTrail" },
        { "EnemyTrail", "duration", 2, "float" },
        { "EnemyAudio", "charge", 4, "repeated string" },
        { "EnemyMeleeAttack", "attack_sounds", 6, "repeated string" },
        { "EnemyAttack", "type", 1, "CDProjectileType" },
        { "EnemyAttack", "pattern_size", 13, "float" },
        { "EnemyAttack", "delay_alert", 22, "AlertType" },
        { "EnemyAttack", "damage_mask", 26, "CDDamageMask" },
        { "EnemyBurstInfo", "count", 1, "uint32" },
        { "EnemyAttackVisuals", "animation_hint", 1, "EnemyAttackAnimationHint" },
        { "EnemyAreaEffect", "type", 1, "CDAreaEffectType" },
        { "EnemyProjectile", "ricochet_count", 11, "uint32" },
        { "EnemyProjectile", "visual", 20, "CDProjectileVisual" },
        { "EnemyProjectile", "trail", 21, "CDTrailEffectConfig" },
    };

    /// <summary>
    /// Single requires the message name to occur exactly once across the files, so a missing or
    /// duplicated message throws before any field is compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldSample))]
    public void FieldHasItsNumberAndType(string message, string field, int number, string type)
    {
        var m = AllProtos.SelectMany(p => p.MessageType).Single(x => x.Name == message);
        // Looks the field up by its proto name, with the spelling as declared: classMask and
        // dyingTime are in camel case while their neighbours use underscores.
        var f = Assert.Single(m.Field, x => x.Name == field);
        Assert.Equal(number, f.Number);
        Assert.Equal(type, TypeText(f));
        // Neither explicit presence nor oneof membership is allowed for the sampled fields. A
        // scalar therefore cannot tell unset from zero, and a zero is not written to the wire.
        Assert.False(f.HasProto3Optional);
        Assert.False(f.HasOneofIndex);
    }

    /// <summary>
    /// Produces the notation used in FieldSample, so that one string compares both the type and
    /// whether the field is a list.
    /// </summary>
    static string TypeText(FieldDescriptorProto f)
    {
        // Messages and enums carry a qualified name, so .quillmarsh.CDVec3 is cut after its last
        // dot to CDVec3. Without a dot, LastIndexOf gives -1 and the slice starts at 0, keeping
        // the whole name. Scalars use the lower-cased enum member, so Uint64 becomes "uint64".
        string t = f.Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Enum
            ? f.TypeName[(f.TypeName.LastIndexOf('.') + 1)..]
            : f.Type.ToString().ToLowerInvariant();
        return f.Label == FieldDescriptorProto.Types.Label.Repeated ? "repeated " + t : t;
    }

    // Field numbers in declaration order, for the messages with gaps or retired numbers,
    // and the retired ranges ("a-b" inclusive).
    public static TheoryData<string, string, string> SparseMessages => new()
    {
        { "EnemyStats", "10 19 20 21 22 24 27 28 29 30 32 33", "1-9 11-18 23 25-26 31" },
        { "EnemySplitter", "5 6", "1-4" },
        { "EnemyVisuals", "1 3 4 5 8 9 10 11 12", "2 6-7" },
        { "EnemyDamageAura", "2", "1" },
        { "EnemyMeleeAttack", "2 3 4 5 6", "1" },
        { "EnemyTrail", "2 3", "1" },
        { "EnemyAttack", "1 3 4 5 6 7 8 9 10 11 13 14 15 16 17 18 19 20 21 22 23 24 25 26", "2" },
        { "EnemyProjectile", "1 3 4 5 6 8 9 11 12 15 16 17 18 19 20 21", "2 7 10 13-14" },
        { "CDEnemyRoot", "1", "2" },
        { "CDRewardRoot", "1 3 4 5 6", "2" },
        { "CDRoot", "1 2 3 4 5 6 7 8 9 10 11 12 13 14", "" },
        { "CDProjectileInfo", "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15", "" },
    };

    /// <summary>
    /// Together the two columns account for each number up to the highest one in use. A number
    /// dropped from a message should move from the first column to the second, so that it cannot be
    /// given a new meaning while old data still carries it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SparseMessages))]
    public void MessageKeepsItsNumbersAndRetiredRanges(string message, string numbers, string reserved)
    {
        var m = AllProtos.SelectMany(p => p.MessageType).Single(x => x.Name == message);
        // Numbers are joined as declared, without sorting, so moving a field within its message is
        // reported too.
        Assert.Equal(numbers, string.Join(" ", m.Field.Select(f => f.Number)));
        // A message's reserved range stores an exclusive end, hence End - 1. A range with Start 6
        // and End 8 prints as "6-7", and one with Start 2 and End 3 prints as "2".
        Assert.Equal(reserved, string.Join(" ", m.ReservedRange.Select(r => r.End - 1 == r.Start ? $"{r.Start}" : $"{r.Start}-{r.End - 1}")));
    }

    /// <summary>
    /// Closes the gap left by the row-by-row check, which cannot notice a message missing from
    /// SparseMessages.
    /// </summary>
    [Fact]
    public void OnlyTheDeclaredMessagesHaveRetiredNumbers()
    {
        // CDRoot and CDProjectileInfo are in the table with an empty retired column, so they are
        // taken out by name. Another row with an empty column has to be excluded here too. Both
        // lists are sorted because the table and the files have different orders.
        var expected = SparseMessages.Select(row => (string)row[0]).Where(n => n is not "CDRoot" and not "CDProjectileInfo").Order();
        var actual = AllProtos.SelectMany(p => p.MessageType).Where(m => m.ReservedRange.Count > 0).Select(m => m.Name).Order();
        Assert.Equal(expected, actual);

        var enumsWithRetired = AllProtos.SelectMany(p => p.EnumType).Where(e => e.ReservedRange.Count > 0);
        var projectileType = Assert.Single(enumsWithRetired);
        Assert.Equal("CDProjectileType", projectileType.Name);
        // An enum's reserved range has an inclusive end, unlike a message's, so (1, 1) means the
        // single number 1. That is the gap between INVALID 0 and DIRECTIONAL 2.
        Assert.Equal((1, 1), (projectileType.ReservedRange[0].Start, projectileType.ReservedRange[0].End));
    }

    // enum, values in declaration order (without the enum's prefix)
    public static TheoryData<string, string> EnumValues => new()
    {
        { "CDLayerMask", "NONE 0, ENTITIES 3, ALL 7, PLAYER 1, ENEMIES 2, COLLIDER 4" },
        { "CDDamageMask", "NONE 0, MELEE 1, RANGED 2, SPLASH 4, BOSS 8" },
        { "CDTrailEffectType", "INVALID 0, BASIC 1, ACID 2, LIGHTBLUE 3, SMOKE 100" },
        { "CDMissionStateID", "UNINITIALIZED 0, BOOT 1, ERROR -1, CHECK_CONTINUE -2, PLAYER_DEAD -3, VICTORY -4, QUIT -5, " +
          "LOAD_STAGE 10, INIT_STAGE 20, ENTER_STAGE_FADE 30, MAIN_COMBAT 40, POST_COMBAT 50, BOOSTER_PICKUP 60, " +
          "WAIT_PLAYER_STAGE_EXIT 70, EXIT_STAGE_FADE 80, UNLOAD_STAGE 90" },
        { "CDEnemyStateID", "UNINITIALIZED 0, SPAWN 18, IDLE 1, DECIDE 2, MOVING 3, PRE_ATTACK 4, MAIN_ATTACK 5, MELEE_PRE_ATTACK 6, " +
          "MELEE_ATTACK 7, DYING 8, DEAD 9, START_TELEPORT 10, TELEPORTING 11, FINISH_TELEPORT 12, PRE_CHARGE_ATTACK 13, " +
          "CHARGE_ATTACK 14, SPAWN_HENCHMEN 15, FINISHER_IDLE 16, FINISHER_ACTIVE 17, STUNNED 19" },
        { "CDPetStateID", "UNINITIALIZED 0, SPAWN 1, IDLE 2, MOVING 3, CHASING 10, PRE_MELEE 11, POST_MELEE 12" },
        { "CDSpawnPriority", "LOW 0, MEDIUM 1, HIGH 2" },
        { "CDProjectileType", "INVALID 0, DIRECTIONAL 2, BALLISTIC 3, POSITIONAL 4" },
        { "CDProjectileVisual", "NONE 0, ROCK 1, ACID_BALL 2" },
        { "CDVisualEffectType", "INVALID 0, FOOTSTEP 1, ACID_BALL_SPLAT 2, ROCK_CRACK 3" },
        { "CDGoreType", "INVALID 0, BLOODSPRAY 1, GIBS 2, BLOODSPRAY_SMALL 3" },
        { "CDAudioGroup", "NONE 0, PLAYERFIRE 1, PLAYERRELOAD 2, PLAYERVOCALIZATION 3, ENEMYDAMAGE 4, ENEMYATTACK 5, ENEMYMOVE 6, " +
          "ENEMYDEATH 7, ENEMYPROJECTILE 8, COINPICKUP 9, AMBIENT 10, PAUSEAMBIENT 11, FOOTSTEP 12" },
        { "EnemySpawnType", "MELEE 0, RANGED 1, FLIER 2" },
        { "EnemyMovementType", "IMMOBILE 0, RANDOM_NAVMESH 1, RANDOM_FLIER 2, CHASE 3, DIRECTIONAL 4, TELEPORT 5, CHASE_FLIER 6" },
        { "EnemyClassMask", "DEFAULT 0, FLYING 1, BOSS 2, MELEE 4" },
        { "EnemyAttackAnimationHint", "ATTACK_PRIMARY 0, ATTACK_SECONDARY 1, ATTACK_IDLE -1" },
        { "EnemyAttackTarget", "PLAYER 0, RANDOM_DIRECTION 1, ALIGNED 2, RANDOM_LOCATION 3" },
        { "EnemyAttackPattern", "SPREAD 0, CIRCULAR 1, LINE 2, RANDOM_LOCATION 3, EVEN_SPREAD 4" },
        { "TeamColor", "COMMON 0, UNCOMMON 1, RARE 2, EPIC 3, LEGENDARY 4, BOSS_1 10, BOSS_2 11, BOSS_3 12" },
    };

    /// <summary>
    /// Compares a whole enum as one string in declaration order, which need not be numeric order:
    /// CDEnemyStateID has SPAWN 18 right after its zero value.
    /// </summary>
    [Theory]
    [MemberData(nameof(EnumValues))]
    public void EnumHasItsValuesInDeclarationOrder(string name, string values)
    {
        var e = AllProtos.SelectMany(p => p.EnumType).Single(x => x.Name == name);
        // The prefix is the enum name in upper case with no underscores between its words, so
        // CDLAYERMASK_PLAYER becomes "PLAYER". The slice cuts by length without looking at the
        // text; that the prefix is right is asserted in the next test.
        string prefix = name.ToUpperInvariant() + "_";
        Assert.Equal(values, string.Join(", ", e.Value.Select(v => $"{v.Name[prefix.Length..]} {v.Number}")));
    }

    /// <summary>
    /// Applies to every enum in Files, including those without a row in EnumValues.
    /// </summary>
    [Fact]
    public void EveryEnumStartsAtZeroUnderItsOwnPrefixWithoutAliases()
    {
        foreach (var e in AllProtos.SelectMany(p => p.EnumType))
        {
            // Proto3 takes the first value as the default, so an absent enum field reads as this
            // zero entry.
            Assert.Equal(0, e.Value[0].Number);
            string prefix = e.Name.ToUpperInvariant() + "_";
            Assert.All(e.Value, v => Assert.StartsWith(prefix, v.Name, StringComparison.Ordinal));
            // No value shares a number, so none of these enums may allow aliases.
            Assert.Equal(e.Value.Count, e.Value.Select(v => v.Number).Distinct().Count());
            // Options is null for an enum that declares none, which counts as aliases not allowed.
            Assert.False(e.Options?.AllowAlias ?? false, e.Name);
        }
    }

    /// <summary>
    /// Checks the generated C# members, where the other enum tests read descriptors. The generator
    /// strips the prefix and changes the case, so TEAMCOLOR_BOSS_3 is reached as TeamColor.Boss3.
    /// </summary>
    [Fact]
    public void EnumValuesReachCodeWithTheirNumbers()
    {
        // The combined layer values are the ors of their parts; code builds masks by or.
        Assert.Equal(CDLayerMask.Entities, CDLayerMask.Player | CDLayerMask.Enemies);
        Assert.Equal(CDLayerMask.All, CDLayerMask.Entities | CDLayerMask.Collider);
        // Negative and out-of-sequence values are picked on purpose, since they would expose
        // numbering by position: Spawn is declared second in its enum but has the number 18.
        Assert.Equal(-1, (int)CDMissionStateID.Error);
        Assert.Equal(-5, (int)CDMissionStateID.Quit);
        Assert.Equal(18, (int)CDEnemyStateID.Spawn);
        Assert.Equal(19, (int)CDEnemyStateID.Stunned);
        Assert.Equal(-1, (int)EnemyAttackAnimationHint.AttackIdle);
        Assert.Equal(100, (int)CDTrailEffectType.Smoke);
        Assert.Equal(12, (int)TeamColor.Boss3);
    }
}
