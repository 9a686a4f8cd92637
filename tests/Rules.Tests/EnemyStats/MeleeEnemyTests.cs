/*
 * Checks what CockroachChaser, Zombie, Charger, Mauler and RoamingMelee add to the common stats:
 * attack radius, movement, dash, charge, boss attacks, henchmen and splitting. The theories run
 * over the numbers in Variants.All and keep most expected values in eight-column arrays, which Col
 * and At index by variant. Number 7 has no column, so its expected value comes from a fallback
 * that differs from one setting to the next. The facts then pin single variants with literal
 * numbers.
 */
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Rules;

namespace QM.Rules.Tests.EnemyStats;

[Collection(ProcessState.Collection)]
public class MeleeEnemyTests : EnemyTest
{
    public static IEnumerable<object[]> AllVariants() => Variants.Only();

    /// <summary>
    /// Closes the gap between variants 4 and 10, so 10, 11 and 12 use columns 5, 6 and 7. A number
    /// that is no variant gives -1, which callers must test before indexing.
    /// </summary>
    private static int Col(int variant) => variant switch { >= 0 and <= 4 => variant, 10 => 5, 11 => 6, 12 => 7, _ => -1 };

    /// <summary>
    /// Gives 0 for a number without a column. A caller cannot tell that from a 0 in the table, so a
    /// setting with another fallback has to handle it itself.
    /// </summary>
    private static float At(float[] columns, int variant) => Col(variant) is var c and >= 0 ? columns[c] : 0f;

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Cockroach(int variant)
    {
        var stats = Build(EnemyType.CockroachChaser, (EnemyVariant)variant);
        float size = Variants.Size(variant);
        // Boss2 and Boss3 get a radius cut by a tenth: Boss1 has 2 * 1.75 = 3.5, the other two
        // 3.15.
        float radius = size * 1.75f * (variant is 11 or 12 ? 0.9f : 1f);
        Assert.Null(stats.Attack.Aura);
        Assert.Equal(radius, stats.Attack.Melee.Radius, 5);
        Assert.Equal(0.4f, stats.Attack.Melee.PreAttackDuration);
        Assert.Equal(0.733f, stats.Attack.Melee.AttackDuration);
        Assert.Equal(At([0, 0, 1, 1.25f, 1.5f, 2, 2, 2], variant), stats.Attack.Melee.KnockbackDistance);

        float speed = At([0, 2.5f, 3, 3.5f, 4, 4, 4.5f, 5], variant);
        Assert.Equal(EnemyMovementType.Chase, stats.Movement.Type);
        // Speed is 0 for Common, from the table, and for 7, from the fallback in At. Both are
        // expected to move at 2.
        Assert.Equal(speed > 0 ? speed : 2f, stats.Movement.Speed);
        Assert.Equal(6.25f, stats.Movement.Range);
        // The same two variants have a dash amount of 0, which must show up as no dash object at
        // all and not as a dash of length 0.
        float dash = At([0, 2.5f, 3, 3.5f, 4, 5, 6, 7], variant);
        if (dash > 0)
            Assert.Equal(new EnemyDash { Amount = dash, Duration = At([0, 0.25f, 0.3f, 0.35f, 0.4f, 0.5f, 0.5f, 0.5f], variant), MinCooldown = 1, MaxCooldown = 4 },
                stats.Movement.Dash);
        else
            Assert.Null(stats.Movement.Dash);

        Assert.Equal(Variants.IsBoss(variant) ? 1 : 0, stats.Attack.Ranged.Count);
        int henchmen = variant switch { 11 => 1, 12 => 2, _ => 0 };
        // Henchmen is null when an enemy brings none, so null counts as 0.
        Assert.Equal(henchmen, stats.Henchmen?.Henchmen.Count ?? 0);
        Assert.Equal(["audio/cucaattack1", "audio/cucaattack2"], stats.Audio.Attack);
        Assert.Equal(3, stats.Audio.Death.Count);
    }

    [Fact]
    public void CockroachBossThree()
    {
        var stats = Build(EnemyType.CockroachChaser, EnemyVariant.Boss3);
        Assert.Equal(40000u, stats.Health.MaxHealth);
        Assert.Equal(3.15f, stats.Attack.Melee.Radius, 5);
        Assert.Equal(7f, stats.Movement.Dash.Amount);
        Assert.Equal(0.5f, stats.Movement.Dash.Duration);
        Assert.Equal(0.5f, stats.Visuals.TeamIntensity);
        // Single fails unless there is exactly one ranged attack, so an extra one is caught here
        // as well.
        var rain = stats.Attack.Ranged.Single();
        Assert.Equal(CDProjectileType.Ballistic, rain.Type);
        Assert.Equal(EnemyAttackPattern.Circular, rain.Pattern);
        Assert.Equal(25u, rain.Count);
        Assert.Equal(1.25f, rain.Projectile.ImpactRadius);
        Assert.Equal("audio/wallimpact5", rain.Projectile.ImpactAudio);
        Assert.Equal(new EnemyHenchmen { Delay = 20, Duration = 1, Weight = 1 }.Delay, stats.Henchmen.Delay);
        // The henchmen are complete enemies with their own variant multiplier: an Epic Turret has
        // 800 * 2.5 = 2000 health, whatever the boss has.
        Assert.All(stats.Henchmen.Henchmen, h =>
        {
            Assert.Equal(EnemyType.Turret, h.EnemyDescriptor.Type);
            Assert.Equal(EnemyVariant.Epic, h.EnemyDescriptor.Variant);
            Assert.Equal(2000u, h.Health.MaxHealth);
        });
        // Two separate records are needed, because a change to the health of a shared one would
        // hit both henchmen.
        Assert.NotSame(stats.Henchmen.Henchmen[0], stats.Henchmen.Henchmen[1]);
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void Zombie(int variant)
    {
        var stats = Build(EnemyType.Zombie, (EnemyVariant)variant);
        Assert.True(stats.Visuals.NewAnimationSystem);
        Assert.Null(stats.Attack.Aura);
        Assert.Equal(Variants.Size(variant) * 1.75f * (variant is 11 or 12 ? 0.9f : 1f), stats.Attack.Melee.Radius, 5);
        Assert.Equal(1f, stats.Attack.Melee.PreAttackDuration);
        // Here the 0 from At is the expected result: variant 7 still has the Chase type but a
        // speed of 0, unlike the cockroach, which falls back to 2.
        Assert.Equal(At([1, 1.5f, 2, 2.5f, 3, 2, 2.5f, 3], variant), stats.Movement.Speed);
        Assert.Equal(EnemyMovementType.Chase, stats.Movement.Type);
        if (Variants.IsBoss(variant))
        {
            var slime = stats.Attack.Ranged.Single();
            Assert.Null(slime.Projectile);
            Assert.Equal(new EnemyAreaEffect { Type = CDAreaEffectType.Slime, Radius = 1.5f, Duration = 5 }, slime.AreaEffect);
            Assert.Equal(15u, slime.Count);
            Assert.Equal(QM.Data.AlertType.YellowSpikedCircle, slime.DelayAlert);
        }
        else
            Assert.Empty(stats.Attack.Ranged);
        // An empty list stands in for null, so the checks below also run for variants without
        // henchmen. Assert.All passes on an empty list, which is why the count is checked as well.
        var henchmen = stats.Henchmen?.Henchmen ?? [];
        Assert.Equal(variant switch { 11 => 1, 12 => 2, _ => 0 }, henchmen.Count);
        Assert.All(henchmen, h => Assert.Equal(variant == 11 ? EnemyVariant.Rare : EnemyVariant.Epic, h.EnemyDescriptor.Variant));
        Assert.Equal(["audio/zombiedeath"], stats.Audio.Death);
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void ChargerAndMauler(int variant)
    {
        // Both types are held to the same numbers. They differ in the new animation system, which
        // Mauler uses, and in the charge sound, which Charger has.
        foreach (var type in new[] { EnemyType.Charger, EnemyType.Mauler })
        {
            var stats = Build(type, (EnemyVariant)variant);
            float size = Variants.Size(variant);
            // Variant 7 falls back to 8, the Common speed, so At with its 0 cannot be used here.
            float chargeSpeed = Col(variant) is var c and >= 0 ? new[] { 8f, 10, 12, 14, 16, 16, 16, 18 }[c] : 8f;
            // Common and 7 get a trail duration of 0, but the trail object must still exist with
            // its width of half the size.
            float trail = At([0, 2.5f, 3, 3.5f, 4, 3, 3.5f, 4], variant);
            Assert.Equal(new EnemyCharge
            {
                Type = EnemyChargeType.Straight, Speed = chargeSpeed, PreDuration = 1, Duration = 4, MinDelay = 1,
                Trail = new EnemyTrail { Duration = trail, Width = size * 0.5f },
            }, stats.Charge);
            // The public ChargeSpeed helpers must agree with the speed stored in the built stats.
            Assert.Equal(chargeSpeed, type == EnemyType.Charger ? Charger.ChargeSpeed((EnemyVariant)variant) : Mauler.ChargeSpeed((EnemyVariant)variant));
            Assert.Equal(1f, stats.State.ChargeWeight);
            Assert.Equal(EnemyMovementType.RandomNavmesh, stats.Movement.Type);
            Assert.Equal(3.75f, stats.Movement.Range);
            Assert.Equal(size, stats.Attack.Aura.Radius, 5);
            Assert.Equal(type == EnemyType.Mauler, stats.Visuals.NewAnimationSystem);
            Assert.Equal(["audio/enemy-charger-death"], stats.Audio.Death);
            Assert.Equal(type == EnemyType.Charger ? ["audio/enemy-charger-charge"] : Array.Empty<string>(), stats.Audio.Charge);
            if (Variants.IsBoss(variant))
            {
                var boulders = stats.Attack.Ranged.Single();
                Assert.Equal(variant switch { 10 => 20u, 11 => 25u, _ => 30u }, boulders.Count);
                Assert.Equal(1.75f, boulders.Projectile.ImpactRadius);
                Assert.Equal(3f, boulders.Projectile.SpeedVariance);
                Assert.Equal(2f, stats.State.IdleDelayBase);
            }
            else
                Assert.Empty(stats.Attack.Ranged);
        }
    }

    [Theory]
    [MemberData(nameof(AllVariants))]
    public void RoamingSpiderSplits(int variant)
    {
        var stats = Build(EnemyType.RoamingMelee, (EnemyVariant)variant);
        // Children per parent, number of generations below the root, and size factor per
        // generation. Common and 7 do not split.
        var (children, splits, sizeFactor) = variant switch
        {
            1 or 2 => (2, 1, 0.85f),
            3 or 4 => (3, 1, 0.85f),
            10 or 11 or 12 => (2, 3, 0.75f),
            _ => (0, 0, 1f),
        };
        uint health = stats.Health.MaxHealth;
        float size = stats.Visuals.SizeFactor;
        // Holds one level of the split tree at a time, starting with the root. For a boss it grows
        // from 1 to 2, 4 and 8 enemies.
        var generation = new List<QM.Data.Enemy.EnemyStats> { stats };
        for (int level = 1; level <= splits; level++)
        {
            generation = generation.SelectMany(g => g.Splitter.Children).ToList();
            Assert.Equal((int)Math.Pow(children, level), generation.Count);
            // Health is halved from the previous generation and rounded up. Boss2 goes 14000,
            // 7000, 3500, 1750.
            health = (uint)Math.Ceiling(health * 0.5);
            size *= sizeFactor;
            Assert.All(generation, g =>
            {
                Assert.Equal(level, g.Splitter.Level);
                Assert.Equal(health, g.Health.MaxHealth);
                Assert.Equal(size, g.Visuals.SizeFactor, 5);
                // Splitting changes health and size but not movement or class mask, so the
                // children of a boss keep the boss bit.
                Assert.Equal(stats.Movement, g.Movement);
                Assert.Equal(stats.ClassMask, g.ClassMask);
            });
        }
        // The last generation must end the splitting. For variants that do not split the loop
        // never ran, so this checks the root itself.
        Assert.All(generation, g => Assert.Empty(g.Splitter.Children));
        Assert.Equal(variant is 11 or 12 ? 1 : 0, stats.Attack.Ranged.Count);
        Assert.Equal(variant == 10 ? EnemyMovementType.Directional : EnemyMovementType.RandomNavmesh, stats.Movement.Type);
        Assert.Equal(3, stats.Audio.Move.Count);
    }

    [Fact]
    public void RoamingSpiderBossOne()
    {
        var stats = Build(EnemyType.RoamingMelee, EnemyVariant.Boss1);
        Assert.Equal(8000u, stats.Health.MaxHealth);
        // Two children with half the health each add up to their parent, so the four generations
        // hold 8000 apiece, 32000 in total.
        Assert.Equal(8000u + 2 * 4000 + 4 * 2000 + 8 * 1000, stats.TotalHealthIncludingSplits());
        Assert.Equal(5f, stats.Movement.Speed);
        // Three generations down the size is 2 * 0.75 * 0.75 * 0.75 = 0.84375.
        Assert.Equal(0.84375f, stats.Splitter.Children[0].Splitter.Children[0].Splitter.Children[0].Visuals.SizeFactor, 5);
        Assert.Equal(0f, stats.State.IdleDelayRandom);

        // Epic has 400 * 2.5 = 1000 health and splits once into three children of 500, so together
        // they hold more than the parent did.
        var epic = Build(EnemyType.RoamingMelee, EnemyVariant.Epic);
        Assert.Equal(3, epic.Splitter.Children.Count);
        Assert.All(epic.Splitter.Children, c => Assert.Equal(500u, c.Health.MaxHealth));
        Assert.Equal(1.25f * 0.85f, epic.Splitter.Children[0].Visuals.SizeFactor, 5);
    }
}
