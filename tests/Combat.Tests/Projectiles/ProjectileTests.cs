/*
 * Fires projectiles through the simulator and checks where they go, when they leave the pool and
 * how much health they cost. A test takes a rig from Rig, describes a shot, mostly with Bullet and
 * a with expression, hands it to CreateProjectile and steps the rig, often through FlyOut, until
 * the shot is gone from instances. Damage is then read with Lost for enemies or from the record
 * for the soldier. One splash test skips the projectile and calls SplashDamage on the enemies
 * directly.
 */
using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;

namespace Quillmarsh.Tests.Projectiles;

[Collection(ProcessState.Collection)]
public sealed class ProjectileTests
{
    /// <summary>A player's bullet of 100 base damage from (x, z) along the direction, 20 units a second.</summary>
    static ProjectileInfo Bullet(float x, float z, Vector3 direction) => new()
    {
        Origin = new Vector3(x, 0f, z),
        Orientation = Transform.LookRotation(Vector3.Normalize(direction), Vector3.UnitY),
        HitsEnemies = true,
        Speed = 20f,
        TimeToLive = 5f,
        DamageStats = new CDDamageStats { Base = 100 },
        Type = CDProjectileType.Directional,
    };

    /// <summary>A rig whose soldier holds an empty gun that never reloads, so only the test's shots fly.</summary>
    static SoldierRig Rig()
    {
        var rig = new SoldierRig(s => s.Config.Weapon.ReloadTime = 1e6f);
        // The clip has to be emptied as well: the long ReloadTime only keeps it from being
        // refilled.
        rig.Weapon.clipRemaining = 0;
        return rig;
    }

    static uint Lost(EnemyInstance enemy) => enemy.MaxHealth() - enemy.CurrentHealth();

    /// <summary>Steps until the shot is back in its pool; the last place it was seen alive.</summary>
    static Vector3 FlyOut(SoldierRig rig, ProjectileInstance shot, int maxSteps = 200)
    {
        // The position is read before each step, so the result is where the shot was at the start
        // of the step that removed it. Reaching maxSteps with the shot still flying fails the
        // assertion.
        var last = shot.Transform.Position;
        for (int i = 0; i < maxSteps && rig.Projectiles.instances.Contains(shot); i++)
        {
            last = shot.Transform.Position;
            rig.Step();
        }
        Assert.DoesNotContain(shot, rig.Projectiles.instances);
        return last;
    }

    [Fact]
    public void A_delayed_shot_waits_in_place_and_its_lifetime_counts_from_launch()
    {
        using var rig = Rig();
        var info = Bullet(3f, -8f, Vector3.UnitZ) with { Delay = 0.1f, TimeToLive = 0.2f };
        var shot = rig.Projectiles.CreateProjectile(info)!;
        var start = shot.Transform.Position;
        Assert.Equal(1.5f, start.Y);

        rig.StepSeconds(0.08f);
        Assert.Equal(start, shot.Transform.Position);
        rig.StepSeconds(0.06f);
        Assert.True(shot.Transform.Position.Z > start.Z);
        // launched at 0.1 s, it lives until 0.3 s
        rig.StepSeconds(0.12f);
        // At 0.26 s the shot is older than its 0.2 s lifetime counted from creation, so it can
        // still be here only if the delay is not counted; by 0.34 s it is past 0.3 s.
        Assert.Contains(shot, rig.Projectiles.instances);
        rig.StepSeconds(0.08f);
        Assert.DoesNotContain(shot, rig.Projectiles.instances);
    }

    [Fact]
    public void Two_ricochets_bounce_off_two_walls_and_die_at_the_third_each_bounce_costing_damage()
    {
        using var rig = Rig();
        rig.AddWall(4.5f, 5f, 1f, 4f);
        rig.AddWall(-4.5f, 5f, 1f, 4f);
        var info = Bullet(0f, 5f, Vector3.UnitX) with { RicochetCount = 2, RicochetDamageReductionPct = 0.2f };
        var shot = rig.Projectiles.CreateProjectile(info)!;

        var fractions = new List<float>();
        int bounces = 0;
        // The loop ends with the second bounce, when the count reaches zero, and leaves the shot
        // in flight for FlyOut. A bounce is seen as a change of RicochetCount across one step.
        for (int i = 0; i < 200 && rig.Projectiles.instances.Contains(shot) && shot.info.RicochetCount > 0; i++)
        {
            int before = shot.info.RicochetCount;
            rig.Step();
            if (shot.info.RicochetCount != before)
            {
                bounces++;
                fractions.Add(shot.info.DamageFraction);
            }
        }
        Assert.Equal(2, bounces);
        // The reduction is taken from the full fraction, not compounded: 1, 0.8, 0.6 rather than
        // 0.64.
        Assert.Equal(0.8f, fractions[0], 4);
        Assert.Equal(0.6f, fractions[1], 4);
        // after the second bounce it flies back to the right-hand wall and stays there
        var last = FlyOut(rig, shot);
        Assert.InRange(last.X, 3f, 4.01f);
    }

    [Fact]
    public void A_bounce_lets_a_shot_hit_again_the_enemy_it_pierced()
    {
        using var rig = Rig();
        rig.AddWall(4.5f, 5f, 1f, 4f);
        var enemy = rig.AddEnemy(0f, 5f);
        var info = Bullet(-3f, 5f, Vector3.UnitX) with { RicochetCount = 1, PierceCount = 1 };
        FlyOut(rig, rig.Projectiles.CreateProjectile(info)!);
        // through it, off the wall, and back into it with its last pierce spent
        Assert.Equal(200u, Lost(enemy));
    }

    [Fact]
    public void A_pierce_damages_two_enemies_the_second_at_the_reduced_fraction()
    {
        using var rig = Rig();
        var first = rig.AddEnemy(3f, 3f);
        var second = rig.AddEnemy(3f, 6f);
        var third = rig.AddEnemy(3f, 9f);
        var info = Bullet(3f, -2f, Vector3.UnitZ) with { PierceCount = 1, PierceDamageReductionPct = 0.25f };
        FlyOut(rig, rig.Projectiles.CreateProjectile(info)!);
        // PierceCount 1 allows one enemy to be passed: the first takes 100, the second 100 × (1 -
        // 0.25) = 75 and stops the shot, so the third is untouched.
        Assert.Equal(100u, Lost(first));
        Assert.Equal(75u, Lost(second));
        Assert.Equal(0u, Lost(third));
    }

    [Fact]
    public void A_splash_bullet_hurts_the_enemy_it_hits_and_every_enemy_in_the_radius()
    {
        using var rig = Rig();
        var hit = rig.AddEnemy(3f, 5f);
        var near = rig.AddEnemy(4.5f, 5f);
        var far = rig.AddEnemy(-1f, 5f);
        var info = Bullet(3f, -2f, Vector3.UnitZ) with { SplashRadius = 2f, SplashDamageFactor = 0.5f };
        FlyOut(rig, rig.Projectiles.CreateProjectile(info)!);
        // The enemy hit takes the direct 100 and also the splash of 100 × 0.5; the one 1.5 away
        // takes the splash alone, and the one 4 away is outside the radius of 2.
        Assert.Equal(150u, Lost(hit));
        Assert.Equal(50u, Lost(near));
        Assert.Equal(0u, Lost(far));
    }

    [Fact]
    public void A_splash_reaches_an_enemy_exactly_at_its_radius()
    {
        using var rig = Rig();
        // (3, 4) is exactly 5 from the centre, while (-3.01, -4) is about 5.006 away.
        var at = rig.AddEnemy(3f, 4f);
        var beyond = rig.AddEnemy(-3.01f, -4f);
        uint sum = rig.Enemies.SplashDamage(Vector3.Zero, new CDDamageStats { Base = 40 }, 1f, 5f, false);
        Assert.Equal(40u, sum);
        Assert.Equal(40u, Lost(at));
        Assert.Equal(0u, Lost(beyond));
    }

    [Theory]
    [InlineData(0f, 100u, 0u)]
    [InlineData(1f, 0u, 1u)]
    public void An_enemy_shot_is_evaded_only_by_chance_and_is_gone_either_way(float evade, uint received, ulong evades)
    {
        using var rig = Rig();
        typeof(QM.Combat.PlayerView).GetProperty(nameof(QM.Combat.PlayerView.EvadeChance))!.SetValue(rig.Context.Views.Player, evade);
        var info = Bullet(0f, -4f, Vector3.UnitZ) with { HitsEnemies = false, HitsPlayer = true };
        FlyOut(rig, rig.Projectiles.CreateProjectile(info)!);
        Assert.Equal(received, rig.Record.DamageReceived);
        Assert.Equal(evades, rig.Context.Data.Player.Local.HealthStats.TotalEvadeEvents);
    }

    /// <summary>
    /// The distance to cover is zero, so distance over speed is 0 at speed 10 and 0 / 0 at speed 0;
    /// neither may leave the shot hanging.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(0f)]
    public void A_ballistic_shot_aimed_at_its_own_origin_lands_at_once(float speed)
    {
        using var rig = Rig();
        var enemy = rig.AddEnemy(3f, 5f);
        var info = new ProjectileInfo
        {
            Origin = new Vector3(3f, 0f, 4f),
            TargetLocation = new Vector3(3f, 0f, 4f),
            Orientation = Quaternion.Identity,
            HitsEnemies = true,
            Speed = speed,
            TimeToLive = 5f,
            DamageStats = new CDDamageStats { Base = 100 },
            SplashRadius = 1.5f,
            SplashDamageFactor = 1f,
            Type = CDProjectileType.Ballistic,
        };
        var shot = rig.Projectiles.CreateProjectile(info)!;
        rig.Step();
        Assert.DoesNotContain(shot, rig.Projectiles.instances);
        // The enemy is 1 from the target, inside the radius of 1.5, and the exact 100 shows the
        // splash alone, with no direct hit on top.
        Assert.Equal(100u, Lost(enemy));
    }
}
