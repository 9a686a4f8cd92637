/*
 * Checks what enemy types have in common in their stats: health, class mask, size, team colour,
 * default timings, descriptor text and the lines logged while building. A hand-written table of
 * types is crossed with the variant numbers and compared with what
 * EnemyBaseStats.StatsForDescriptor returns, while BaseStats.Get and its lookup helpers are also
 * called directly. Expected values per variant come from the Variants helper, not from the rules
 * under test. The log is shared with the code being tested, so a test that counts messages a
 * second time has to clear it first.
 */
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Rules;

namespace QM.Rules.Tests.EnemyStats;

/// <summary>
/// xUnit runs the classes of one collection one after another. Several tests here compare the full
/// list of log messages, so an enemy built by a test running at the same time could add a line and
/// break them.
/// </summary>
[Collection(ProcessState.Collection)]
public class EnemyBaseStatsTests : EnemyTest
{
    // type, spawn type, melee flag, flying flag, base health, asset
    private static readonly Dictionary<EnemyType, (EnemySpawnType Spawn, bool Melee, bool Flying, uint Health, string Asset)> Types = new()
    {
        [EnemyType.StoneGolem] = (EnemySpawnType.Ranged, false, false, 1000, "enemy/stonegolem"),
        [EnemyType.CockroachChaser] = (EnemySpawnType.Melee, true, false, 800, "enemy/cockroach"),
        [EnemyType.ArachnidWanderer] = (EnemySpawnType.Ranged, false, false, 800, "enemy/arachnidwanderer"),
        [EnemyType.Turret] = (EnemySpawnType.Ranged, false, false, 800, "enemy/worm"),
        [EnemyType.RoamingMelee] = (EnemySpawnType.Melee, true, false, 400, "enemy/roamingspider"),
        [EnemyType.Charger] = (EnemySpawnType.Melee, true, false, 1000, "enemy/charger"),
        [EnemyType.Sniper] = (EnemySpawnType.Ranged, false, false, 800, "enemy/sniper"),
        [EnemyType.Gnasher] = (EnemySpawnType.Melee, false, false, 1000, "enemy/gnasher"),
        [EnemyType.Zombie] = (EnemySpawnType.Melee, false, false, 800, "enemy/zombie"),
        [EnemyType.Mauler] = (EnemySpawnType.Melee, true, false, 1000, "enemy/mauler"),
        [EnemyType.Hopper] = (EnemySpawnType.Ranged, false, false, 800, "enemy/hopper"),
        [EnemyType.Lobber] = (EnemySpawnType.Ranged, false, false, 1000, "enemy/lobber"),
        [EnemyType.Bomber] = (EnemySpawnType.Ranged, false, true, 1000, "enemy/bomber"),
        [EnemyType.SkyPiercer] = (EnemySpawnType.Flier, true, true, 1000, "enemy/skypiercer"),
        [EnemyType.Dummy] = (EnemySpawnType.Melee, false, false, 1200, "enemy/dummyzombie"),
    };

    /// <summary>
    /// Crosses the 15 types of the table with the 9 variant numbers, which gives 135 cases. A type
    /// added to the table is covered without further changes.
    /// </summary>
    public static IEnumerable<object[]> AllTypesAndVariants() => Variants.Of(Types.Keys.ToArray());

    [Theory]
    [MemberData(nameof(AllTypesAndVariants))]
    public void EveryTypeAndVariantBuildsOnTheFrame(EnemyType type, int variant)
    {
        var row = Types[type];
        var descriptor = new EnemyDescriptor { Type = type, Variant = (EnemyVariant)variant };
        var stats = EnemyBaseStats.StatsForDescriptor(descriptor);

        Assert.NotNull(stats);
        Assert.Same(descriptor, stats.EnemyDescriptor);
        Assert.Equal(row.Spawn, stats.SpawnType);
        Assert.Equal(row.Asset, stats.Visuals.Asset);
        // The cast drops any fraction, and both health fields have to match the result. For a
        // StoneGolem of variant 3 that is 1000 * 2.5 = 2500.
        uint health = (uint)(row.Health * Variants.HealthMultiplier(variant));
        Assert.Equal(health, stats.Health.MaxHealth);
        Assert.Equal(health, stats.Health.BaseHealth);
        // Bit 1 is flying, 2 is boss and 4 is melee. The melee bit follows the table's flag and
        // not the spawn type: a Zombie spawns as Melee but lacks the bit, so its Boss1 gives 2,
        // while a Charger Boss1 gives 2 + 4 = 6.
        var mask = (row.Flying ? 1 : 0) | (Variants.IsBoss(variant) ? 2 : 0) | (row.Melee ? 4 : 0);
        Assert.Equal(mask, (int)stats.ClassMask);
        Assert.Equal(Variants.Size(variant), stats.Visuals.SizeFactor);
        // Numbers outside 0 to 4 and 10 to 12 fall back to colour 0, so variant 7 is expected to
        // get the common colour.
        int color = variant is (>= 0 and <= 4) or (>= 10 and <= 12) ? variant : 0;
        Assert.Equal(color, (int)stats.Visuals.TeamColor);
        Assert.True(stats.Visuals.LeaveCorpse);
        Assert.Equal(CDGoreType.Bloodspray, stats.Visuals.ImpactEffect);
        Assert.Equal(1f, stats.State.DyingTime);
        Assert.Equal(0.25f, stats.Movement.PushbackRadius);
        Assert.Equal(row.Flying, stats.Movement.Flying);
        Assert.Equal(0, stats.Splitter.Level);
        // only the dummy warns, and only for a variant other than common
        Assert.Equal(type == EnemyType.Dummy && variant != 0 ? 1 : 0, Log.Messages.Count);
    }

    /// <summary>
    /// Uses literal values instead of the table and Variants, so a wrong entry in those helpers
    /// cannot hide a wrong result here.
    /// </summary>
    [Fact]
    public void CommonZombieIsThePlainFrame()
    {
        var stats = Build(EnemyType.Zombie, EnemyVariant.Common);
        Assert.Equal(800u, stats.Health.MaxHealth);
        Assert.Equal(0.9f, stats.Visuals.SizeFactor);
        Assert.Equal(TeamColor.Common, stats.Visuals.TeamColor);
        Assert.Equal(EnemySpawnType.Melee, stats.SpawnType);
        Assert.Equal(0, (int)stats.ClassMask);
        Assert.Equal(0.25f, stats.Visuals.TeamIntensity);
        Assert.Equal(0f, stats.State.IdleDelayBase); // the zombie sets its idle timings to 0, 0
        Assert.Equal(0.25f, stats.State.SpawnDelayBase);
        Assert.Equal(0.25f, stats.State.SpawnDelayRandom);
        Assert.Equal(1f, stats.State.AttackWeight);
        Assert.Equal(1f, stats.State.MovementWeight);
        Assert.Equal(0f, stats.State.ChargeWeight);
        Assert.Equal(EnemyChargeType.Nocharge, stats.Charge.Type);
        Assert.Null(stats.Henchmen);
        Assert.Empty(stats.Splitter.Children);
        Assert.Empty(stats.Attack.Ranged);
    }

    /// <summary>
    /// Calls BaseStats.Get directly, so it sees the stats before a type has put in its own values.
    /// Health is 600 here, although a finished Epic Turret has 800 * 2.5 = 2000.
    /// </summary>
    [Fact]
    public void FrameValues()
    {
        var descriptor = new EnemyDescriptor { Type = EnemyType.Turret, Variant = EnemyVariant.Epic };
        var stats = BaseStats.Get(EnemySpawnType.Ranged, descriptor, melee: true, flying: false);
        Assert.Same(descriptor, stats.EnemyDescriptor);
        Assert.Equal("", stats.Visuals.Asset);
        Assert.False(stats.Visuals.NewAnimationSystem);
        Assert.Equal(0.625f, stats.Attack.Aura.Radius);
        Assert.Null(stats.Attack.Melee);
        Assert.Equal(EnemyMovementType.Immobile, stats.Movement.Type);
        Assert.Null(stats.Movement.Dash);
        Assert.Null(stats.Movement.MovementStartAttack);
        // Fields left out of this initializer must hold their defaults too, so a non-zero
        // ChargeWeight in the frame would fail the comparison.
        Assert.Equal(new EnemyStateParameters
        {
            DyingTime = 1f, IdleDelayBase = 0.1f, IdleDelayRandom = 0.2f, AttackWeight = 1f, MovementWeight = 1f,
            SpawnDelayBase = 0.25f, SpawnDelayRandom = 0.25f,
        }, stats.State);
        Assert.Equal(new EnemyHealth { BaseHealth = 600, MaxHealth = 600 }, stats.Health);
        Assert.Equal(new EnemyAudio(), stats.Audio);
        // The mask is 4 because melee is passed as true, even though the table lists Turret as not
        // melee: Get goes by its argument and not by the type.
        Assert.Equal(4, (int)stats.ClassMask);
    }

    [Fact]
    public void SkyPiercerBossIsFlyingBossMelee() =>
        Assert.Equal(7, (int)Build(EnemyType.SkyPiercer, EnemyVariant.Boss1).ClassMask);

    /// <summary>
    /// A type that StatsForDescriptor does not know gives null and not an exception. The whole
    /// message list is compared, so a missing or second line fails. DescriptorText supplies the
    /// expected text, and its exact format is pinned by DescriptorTextUsesFirstDeclaredNames.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(999, 3)]
    [InlineData(-5, 0)]
    public void UnknownTypesYieldNoneAndOneErrorLine(int type, int variant)
    {
        var descriptor = new EnemyDescriptor { Type = (EnemyType)type, Variant = (EnemyVariant)variant };
        Assert.Null(EnemyBaseStats.StatsForDescriptor(descriptor));
        Assert.Equal(["Unknown enemy " + BaseStats.DescriptorText(descriptor)], Log.Messages);
    }

    [Fact]
    public void DescriptorTextUsesFirstDeclaredNames()
    {
        Assert.Equal("{ \"type\": \"ENEMYTYPE_INVALID\", \"variant\": \"ENEMYVARIANT_COMMON\" }",
            BaseStats.DescriptorText(new EnemyDescriptor()));
        // 10 has an alias; the first declared name is the one written
        Assert.Equal("{ \"type\": \"ENEMYTYPE_SKY_PIERCER\", \"variant\": \"ENEMYVARIANT_BOSS_1\" }",
            BaseStats.DescriptorText(new EnemyDescriptor { Type = EnemyType.SkyPiercer, Variant = EnemyVariant.Boss1 }));
        // Values without a declared name are written as bare numbers, without the quotes that
        // names get.
        Assert.Equal("{ \"type\": 77, \"variant\": 7 }",
            BaseStats.DescriptorText(new EnemyDescriptor { Type = (EnemyType)77, Variant = (EnemyVariant)7 }));
        // A null descriptor is handled like an unknown type. Single below also shows that the
        // DescriptorText calls above logged nothing.
        Assert.Null(EnemyBaseStats.StatsForDescriptor(null!));
        Assert.Equal("Unknown enemy null", Log.Messages.Single());
    }

    [Fact]
    public void EachCallBuildsAnIndependentRecord()
    {
        var descriptor = new EnemyDescriptor { Type = EnemyType.RoamingMelee, Variant = EnemyVariant.Boss2 };
        var first = EnemyBaseStats.StatsForDescriptor(descriptor)!;
        var second = EnemyBaseStats.StatsForDescriptor(descriptor)!;
        Assert.Equal(first, second);
        Assert.NotSame(first, second);
        // The descriptor is the one object the two records share by reference, so changing it
        // after a build would show in both.
        Assert.Same(first.EnemyDescriptor, second.EnemyDescriptor);
        // These writes come after the equality check because they make the records differ. Boss2
        // health is 35 * 400 = 14000 and its first child has half, 7000. Both must survive in the
        // second record, so nested parts have to be built anew for each call.
        first.Health.MaxHealth = 1;
        first.Splitter.Children[0].Health.MaxHealth = 1;
        Assert.Equal(35u * 400u, second.Health.MaxHealth);
        Assert.Equal(7000u, second.Splitter.Children[0].Health.MaxHealth);
    }

    [Fact]
    public void DummyWarnsForOtherVariantsAndBuildsNormally()
    {
        // The warning does not stop the build: the Rare multiplier still applies, giving 1200 * 2
        // = 2400.
        var stats = Build(EnemyType.Dummy, EnemyVariant.Rare);
        Assert.Equal(["Unimplemented variant for { \"type\": \"ENEMYTYPE_DUMMY\", \"variant\": \"ENEMYVARIANT_RARE\" }"], Log.Messages);
        Assert.Equal(2400u, stats.Health.MaxHealth);
        Assert.Equal(EnemyMovementType.Immobile, stats.Movement.Type);
        Assert.Empty(stats.Attack.Ranged);
        Assert.Null(stats.Attack.Melee);
        Assert.Null(stats.Attack.Aura);
        Assert.Equal(["audio/zombiedeath"], stats.Audio.Death);
        Assert.Equal(0.5f, stats.Visuals.TeamIntensity);
        Assert.Equal(0.25f, stats.State.IdleDelayBase);
        Assert.Equal(1.25f, stats.State.IdleDelayRandom);

        // Without this the warning from the Rare build would still be in the list and the check
        // for Common would fail.
        Log.Clear();
        Build(EnemyType.Dummy, EnemyVariant.Common);
        Assert.Empty(Log.Messages);
    }

    /// <summary>
    /// The cases sit on both sides of the valid ranges: 4 and 5, 9 and 10, 12 and 13, and -1 below
    /// zero. The descriptor's type is left at its default because neither lookup needs a valid one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.9f)]
    [InlineData(4, 4, 1.4f)]
    [InlineData(10, 10, 2f)]
    [InlineData(12, 12, 2f)]
    [InlineData(5, 0, 0.9f)]
    [InlineData(9, 0, 0.9f)]
    [InlineData(13, 0, 0.9f)]
    [InlineData(-1, 0, 0.9f)]
    public void VariantTables(int variant, int teamColor, float size)
    {
        var descriptor = new EnemyDescriptor { Variant = (EnemyVariant)variant };
        Assert.Equal(teamColor, (int)BaseStats.TeamColorForDescriptor(descriptor));
        Assert.Equal(size, BaseStats.SizeFactorForDescriptor(descriptor));
    }
}
