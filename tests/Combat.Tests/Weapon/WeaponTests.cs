/*
 * Exercises the soldier's weapon in a SoldierRig: clip and reload, the shots of one pull, the
 * boost for standing still, and the gun models. Most timing tests step the rig and read the state
 * between steps, while the shot test calls Fire directly and inspects the projectiles it created.
 * Waits are chosen just below and just above a limit, so a changed duration fails on one side or
 * the other.
 */
using System.Numerics;
using QM.Data;

namespace Quillmarsh.Tests.Weapon;

[Collection(ProcessState.Collection)]
public sealed class WeaponTests
{
    [Fact]
    public void A_clip_of_five_fires_five_pulls_and_the_sixth_aim_waits_for_the_reload()
    {
        using var rig = new SoldierRig();
        // Enough health for the enemy to outlive five pulls; without a threat the reload would
        // take the short path tested further down.
        rig.AddEnemy(0f, 5f, health: 1_000_000);
        var soldier = rig.Soldier;
        int pulls = 0;
        int stepsAimingEmpty = 0;
        var last = soldier.currentStateId;
        for (int i = 0; i < 150 && pulls < 6; i++)
        {
            rig.Step();
            var now = soldier.currentStateId;
            // Counts entries into Recoil, not steps spent in it, since one pull can stay in that
            // state for several steps.
            if (now == PlayerCombatState.Recoil && last != PlayerCombatState.Recoil)
                pulls++;
            if (now == PlayerCombatState.Aim && rig.Weapon.clipRemaining == 0)
                stepsAimingEmpty++;
            // The first Idle after the fifth pull marks the start of the reload, and the timing
            // below is measured from here. The limit of 150 steps only ends a run that never gets
            // there.
            if (pulls == 5 && now == PlayerCombatState.Idle)
                break;
            last = now;
        }
        Assert.Equal(5, pulls);
        Assert.Equal(0, rig.Weapon.clipRemaining);
        // an enemy is there: the reload takes the weapon's full second, in Idle
        rig.StepSeconds(0.9f);
        Assert.Equal(PlayerCombatState.Idle, soldier.currentStateId);
        Assert.True(rig.Weapon.IsReloading);
        // 0.9 s leaves the reload running and 1.1 s is past its full second, so the clip is back
        // at five.
        rig.StepSeconds(0.2f);
        Assert.Equal(5, rig.Weapon.clipRemaining);
        // the recoil of the fifth pull hands back to Aim, which drops to Idle at its first step
        Assert.True(stepsAimingEmpty <= 1);
    }

    [Fact]
    public void Two_extra_bullets_and_three_bursts_make_nine_shots_staggered_by_the_bullet_with_wider_spread()
    {
        using var rig = new SoldierRig(s =>
        {
            s.Config.Weapon.BurstsPerShot = 3;
            s.Config.Weapon.Spread = 10f;
            s.Player.BoosterPicks.Add(Booster.SecondBullet);
            s.Player.BoosterPicks.Add(Booster.SecondBullet);
        });
        var enemy = rig.AddEnemy(0f, 6f);
        // Fire is called without stepping the soldier, so the target is set by hand.
        rig.Soldier.targetEnemy = enemy.Handle;
        // Drops any earlier projectiles, so that the count below covers this pull alone.
        rig.Projectiles.instances.Clear();
        rig.Weapon.Fire();

        var shots = rig.Projectiles.instances;
        Assert.Equal(9, shots.Count);
        // One bullet plus two extra makes three, times three bursts is nine. Shots of the same
        // bullet share a delay, and each further bullet adds 0.05 s.
        Assert.Equal(new[] { 0f, 0f, 0f, 0.05f, 0.05f, 0.05f, 0.1f, 0.1f, 0.1f }, shots.Select(s => s.info.Delay).OrderBy(d => d).ToArray());
        foreach (var shot in shots)
        {
            var f = Vector3.Transform(Vector3.UnitZ, shot.info.Orientation);
            // The enemy stands straight ahead on +Z, so the angle between the shot's forward
            // vector and that axis is its deviation.
            float degrees = MathF.Abs(MathF.Atan2(f.X, f.Z)) * 180f / MathF.PI;
            int bullet = (int)MathF.Round(shot.info.Delay / 0.05f);
            // The allowed angle grows by a tenth per bullet: 10, 11 and 12 degrees for bullets 0,
            // 1 and 2, with a little room for rounding.
            Assert.True(degrees <= 10f * (1f + 0.1f * bullet) + 1e-3f, $"bullet {bullet} turned {degrees}");
            Assert.Equal(1.5f, shot.info.Origin.Y);
        }
        Assert.Equal(4, rig.Weapon.clipRemaining);   // one cartridge per pull
    }

    [Fact]
    public void Without_a_threat_a_partly_used_clip_tops_up_in_a_quarter_second()
    {
        using var rig = new SoldierRig();
        rig.Weapon.clipRemaining = 2;
        // 0.2 s is still short of the quarter second and 0.26 s is past it. The clip goes from 2
        // to 5 at once, not one cartridge at a time.
        rig.StepSeconds(0.2f);
        Assert.Equal(2, rig.Weapon.clipRemaining);
        rig.StepSeconds(0.06f);
        Assert.Equal(5, rig.Weapon.clipRemaining);
        Assert.False(rig.Weapon.IsReloading);
    }

    [Fact]
    public void Standing_through_the_boost_up_halves_aim_and_recoil_and_moving_resets_it()
    {
        using var rig = new SoldierRig(s =>
        {
            s.Config.Weapon.BoostupDuration = 1f;
            s.Config.Weapon.BoostupFiringInterval = 0.5f;
        });
        // The unboosted time is read first, as both boosted values are compared with half of it.
        float aim = rig.Context.Views.Player.AimTime;
        // Just past the boost duration of 1 s, when the firing interval of 0.5 applies in full.
        rig.StepSeconds(1.02f);
        Assert.Equal(aim * 0.5f, rig.Weapon.AimTime, 5);
        Assert.Equal(aim * 0.5f, rig.Weapon.RecoilTime, 5);

        rig.Soldier.SetInputDirection(1f, 0f);
        rig.Step(2);
        Assert.Equal(aim, rig.Weapon.AimTime, 5);
    }

    [Fact]
    public void Every_gun_has_its_hold_points_and_its_own_outline()
    {
        using var rig = new SoldierRig();
        var outlines = new HashSet<string>();
        foreach (var name in QM.Toolkit.WeaponModels.Names)
        {
            var gun = QM.Platform.Assets.Instantiate<QM.Toolkit.PlayerWeapon>(QM.Toolkit.WeaponModels.AssetKey(name));
            Assert.NotNull(gun);
            Assert.NotNull(gun!.rightHandOffset);
            Assert.NotNull(gun.leftHandPosition);
            Assert.True(gun.muzzleTip!.LocalPosition.Z > gun.rightHandOffset!.LocalPosition.Z, name + ": the muzzle is ahead of the grip");
            var (mesh, _) = QM.Toolkit.WeaponModels.Model(name);
            // Smallest and largest coordinate per axis, which together give the model's bounding
            // box. Aggregate throws on a mesh without vertices.
            var min = mesh.Vertices.Aggregate(Vector3.Min);
            var max = mesh.Vertices.Aggregate(Vector3.Max);
            // The key is the box size to two decimals. Two guns whose sizes round alike fall
            // together in the set, and the count below comes up short.
            outlines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2} {1:F2} {2:F2}", max.X - min.X, max.Y - min.Y, max.Z - min.Z));
        }
        Assert.Equal(QM.Toolkit.WeaponModels.Names.Count, outlines.Count);
        Assert.Equal(QM.Toolkit.PlayerWeaponAnimOverride.Pistol, QM.Toolkit.WeaponModels.Model("p350").Points.Hold);
    }
}
