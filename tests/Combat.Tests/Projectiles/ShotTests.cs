/*
 * Launches projectiles built by Bullet through the rig's simulator and checks their timing,
 * bounces, piercing, splash, evasion and ballistic arc, along with some of the visuals and effects
 * they show. Tests adjust the returned ProjectileInfo before passing it to CreateProjectile, then
 * advance the rig by steps or seconds. The outcome is read from the shot's transform, the
 * simulator's instances, Lost for enemies and the record for the soldier. Unarmed keeps the
 * soldier's own gun out of the count.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Rules;

namespace Quillmarsh.Tests.Projectiles;

[Collection(ProcessState.Collection)]
public sealed class ShotTests
{
    static readonly Quaternion North = Quaternion.Identity;             // +z
    static readonly Quaternion South = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    static ProjectileInfo Bullet(Vector3 from, Quaternion towards) => new()
    {
        Origin = from,
        Orientation = towards,
        HitsEnemies = true,
        Speed = 20f,
        TimeToLive = 4f,
        DamageStats = new CDDamageStats { Base = 100 },
        AssetKey = EffectAssets.ProjectileGoldSmall,
        AssetKeyImpact = EffectAssets.ImpactGoldSmall,
        AssetKeySplash = EffectAssets.HEExplosion,
        Type = CDProjectileType.Directional,
    };

    // the soldier carries no cartridges, so only the test's own shots fly
    static SoldierRig Unarmed() => new(s => s.Config.Weapon.ClipSize = 0);

    static uint Lost(EnemyInstance enemy) => enemy.MaxHealth() - enemy.CurrentHealth();

    [Fact]
    public void A_delayed_shot_waits_unseen_and_its_lifetime_counts_from_launch()
    {
        using var rig = Unarmed();
        var info = Bullet(new Vector3(3f, 0f, 0f), North);
        info.Delay = 0.1f;
        info.TimeToLive = 0.2f;
        var shot = rig.Projectiles.CreateProjectile(info)!;
        var start = shot.Transform.Position;

        // Four steps are 0.08 s, still inside the 0.1 s delay; three more reach 0.14 s, after
        // launch.
        rig.Step(4);
        Assert.Equal(start, shot.Transform.Position);
        Assert.False(shot.visual!.SceneObject.ActiveSelf);
        rig.Step(3);
        Assert.True(shot.Transform.Position.Z > start.Z);
        Assert.True(shot.visual!.SceneObject.ActiveSelf);

        rig.StepSeconds(0.14f);   // 0.28 s after creation, 0.18 s after launch
        Assert.Contains(shot, rig.Projectiles.instances);
        rig.StepSeconds(0.06f);
        Assert.DoesNotContain(shot, rig.Projectiles.instances);
    }

    [Fact]
    public void Two_ricochets_bounce_off_two_walls_losing_damage_and_the_third_wall_stops_the_shot()
    {
        using var rig = Unarmed();
        rig.AddWall(3f, 4f, 4f, 1f);
        rig.AddWall(3f, -4f, 4f, 1f);
        var info = Bullet(new Vector3(3f, 0f, 0f), North);
        info.RicochetCount = 2;
        info.RicochetDamageReductionPct = 0.25f;
        var shot = rig.Projectiles.CreateProjectile(info)!;

        var fractions = new List<float>();
        // The 100 steps cover 2 s, half the shot's lifetime, so it does not vanish here by running
        // out of time.
        for (int i = 0; i < 100 && rig.Projectiles.instances.Contains(shot); i++)
        {
            // The fraction is sampled before each step and kept only when it changes, so the list
            // holds one entry per level. Exact comparison works because 1, 0.75 and 0.5 have exact
            // float values.
            if (fractions.Count == 0 || fractions[^1] != shot.info.DamageFraction)
                fractions.Add(shot.info.DamageFraction);
            rig.Step();
        }
        Assert.DoesNotContain(shot, rig.Projectiles.instances);
        Assert.Equal(new[] { 1f, 0.75f, 0.5f }, fractions);
    }

    [Fact]
    public void A_pierce_passes_the_first_enemy_hits_the_second_with_less_and_stops_there()
    {
        using var rig = Unarmed();
        var first = rig.AddEnemy(3f, 3f);
        var second = rig.AddEnemy(3f, 6f);
        var third = rig.AddEnemy(3f, 9f);
        var info = Bullet(new Vector3(3f, 0f, 0f), North);
        info.PierceCount = 1;
        info.PierceDamageReductionPct = 0.5f;
        rig.Projectiles.CreateProjectile(info);
        // At 20 units a second this is enough to pass z = 9, yet well short of the 4 s lifetime,
        // so an empty pool means the second enemy stopped the shot.
        rig.StepSeconds(1f);

        Assert.Equal(100u, Lost(first));
        Assert.Equal(50u, Lost(second));
        Assert.Equal(0u, Lost(third));
        Assert.Empty(rig.Projectiles.instances);
    }

    [Fact]
    public void A_splash_reaches_an_enemy_exactly_at_its_radius_and_not_beyond()
    {
        using var rig = Unarmed();
        var at = rig.AddEnemy(2f, 4f);
        var beyond = rig.AddEnemy(-2.05f, 4f);
        var info = Bullet(new Vector3(0f, 0f, 0f), North);
        info.Type = CDProjectileType.Positional;
        info.TargetLocation = new Vector3(0f, 0f, 4f);
        // At speed 20 a lifetime of 0.1 s covers 2 units, half the way to the target, yet the
        // expected damage fits a burst at the target itself: from there (2, 4) is exactly 2 away
        // and (-2.05, 4) is outside.
        info.TimeToLive = 0.1f;
        info.SplashRadius = 2f;
        info.SplashDamageFactor = 0.5f;
        rig.Projectiles.CreateProjectile(info);
        rig.StepSeconds(0.2f);

        Assert.Equal(50u, Lost(at));
        Assert.Equal(0u, Lost(beyond));
        Assert.Contains(rig.Effects.effects, e => e.SceneObject.Name.StartsWith(EffectAssets.HEExplosion, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void An_enemy_shot_is_evaded_by_chance_and_is_gone_either_way(float chance, bool evaded)
    {
        using var rig = Unarmed();
        // Reflection writes the chance into the view, and 0 and 1 take luck out of the result.
        typeof(QM.Combat.PlayerView).GetProperty(nameof(QM.Combat.PlayerView.EvadeChance))!.SetValue(rig.Context.Views.Player, chance);
        // With no evasion three hits of 100 give 300, which needs the wait after each shot: a hit
        // inside the cooldown would count for nothing.
        for (int shot = 0; shot < 3; shot++)
        {
            var info = Bullet(new Vector3(0f, 0f, 5f), South);
            info.HitsEnemies = false;
            info.HitsPlayer = true;
            rig.Projectiles.CreateProjectile(info);
            rig.StepSeconds(1.1f);   // lands, and the damage cooldown runs out
        }
        Assert.Empty(rig.Projectiles.instances);
        var stats = rig.Context.Data.Player.Local.HealthStats;
        Assert.Equal(evaded ? 3ul : 0ul, stats.TotalEvadeEvents);
        Assert.Equal(evaded ? 0u : 300u, rig.Record.DamageReceived);
    }

    /// <summary>
    /// Start and target coincide, so there is no distance to cover, and with speed 0 a flight time
    /// of distance over speed would be 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(0f)]
    public void A_ballistic_shot_aimed_at_its_own_foot_lands_at_once(float speed)
    {
        using var rig = Unarmed();
        var enemy = rig.AddEnemy(3f, 3f);
        var info = Bullet(new Vector3(3f, 0f, 3f), North);
        info.Type = CDProjectileType.Ballistic;
        info.Speed = speed;
        info.TargetLocation = new Vector3(3f, 0f, 3f);
        info.SplashRadius = 1f;
        info.SplashDamageFactor = 1f;
        rig.Projectiles.CreateProjectile(info);
        rig.Step();

        Assert.Empty(rig.Projectiles.instances);
        Assert.Equal(100u, Lost(enemy));
    }

    [Fact]
    public void A_ballistic_shot_arcs_half_its_distance_high_and_lands_on_time()
    {
        using var rig = Unarmed();
        var info = Bullet(new Vector3(0f, 0f, 0f), North);
        info.Type = CDProjectileType.Ballistic;
        // Four units at speed 4 take 1 s, so at 0.5 s the line is at 0.75 and the arc adds 2,
        // giving 2.75; by 1.02 s the shot has landed.
        info.Speed = 4f;
        info.TargetLocation = new Vector3(0f, 0f, 4f);
        var shot = rig.Projectiles.CreateProjectile(info)!;
        rig.StepSeconds(0.5f);
        Assert.InRange(shot.Transform.Position.Y, 2.6f, 2.8f);   // 1.5 → 0 along the line, plus 2 at the top
        rig.StepSeconds(0.52f);
        Assert.DoesNotContain(shot, rig.Projectiles.instances);
    }
}
