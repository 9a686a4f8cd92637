/*
 * Checks the damage, trigger distance, cooldowns and aim of stage traps against a live soldier.
 * Most tests open a SoldierRig, whose soldier starts at the origin, hang traps under a stage made
 * by StageOf, step the simulation and then read the damage record or a shot count. The last one
 * instead builds a stage from text in a CombatWorld, to check where the muzzle ends up and which
 * turret the plate is linked to.
 */
using System.Numerics;
using QM.Platform;

namespace Quillmarsh.Tests.Stage;

[Collection(ProcessState.Collection)]
public sealed class TrapTests
{
    /// <summary>A turret stand-in that counts its shots.</summary>
    sealed class CountingTrap : FiringTrap
    {
        public int Fired;

        protected override void OnTrigger() => Fired++;
    }

    /// <summary>
    /// Without a combat controller the stage counts as outside a combat, and its traps use their
    /// fixed damage.
    /// </summary>
    static SceneObject StageOf(SoldierRig rig, bool inCombat = true)
    {
        var o = new SceneObject(rig.Host.Engine, "Stage");
        var root = o.AddComponent<StageRoot>();
        if (inCombat)
            root.SetCombatController(rig.Controller);
        return o;
    }

    static T Trap<T>(SceneObject stage, float x, float z, float yawDegrees = 0f) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name, stage.Transform);
        o.Transform.LocalPosition = new Vector3(x, 0f, z);
        // Yaw turns +Z towards +X: 90 degrees faces a trap along +X and 270 along -X.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return o.AddComponent<T>();
    }

    [Fact]
    public void Traps_deal_half_the_stage_s_melee_damage_and_100_outside_a_combat()
    {
        using var rig = new SoldierRig(s => s.Config.ChapterConfig.StageConfig[0].MeleeDamage = 35);
        var inCombat = Trap<AuraTrap>(StageOf(rig), 0f, 5f);
        var shown = Trap<AuraTrap>(StageOf(rig, inCombat: false), 0f, 5f);
        rig.Step();
        // Half of 35 is 17.5, and the fraction is dropped.
        Assert.Equal(17u, inCombat.Damage);
        Assert.Equal(100u, shown.Damage);
    }

    /// <summary>
    /// The three frames last only 0.06 s, so the plate's cooldown allows a single shot at 0.49. At
    /// exactly 0.5 the plate stays silent, though the aura at the same distance still hurts the
    /// soldier.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 0)]
    [InlineData(0.49f, true, 1)]
    [InlineData(0f, false, 0)]
    public void A_plate_fires_only_strictly_within_its_trigger_distance_and_only_once_the_soldier_exists(float distance, bool soldier, int shots)
    {
        using var rig = new SoldierRig();
        var stage = StageOf(rig);
        var turret = Trap<CountingTrap>(stage, 3f, 3f);
        var plate = Trap<TriggerTrap>(stage, distance, 0f);
        var aura = Trap<AuraTrap>(stage, distance, 0f);
        plate.traps.Add(turret);
        var kept = rig.Player.playerInstance;
        // Clearing the reference hides the soldier from the traps for the three frames; it is put
        // back before the checks.
        if (!soldier)
            rig.Player.playerInstance = null;
        rig.Step(3);
        rig.Player.playerInstance = kept;
        Assert.Equal(shots, turret.Fired);
        Assert.Equal(soldier ? aura.Damage : 0u, rig.Record.DamageReceived);
    }

    [Fact]
    public void A_plate_that_retriggers_every_second_fires_its_three_second_turrets_every_three_seconds()
    {
        using var rig = new SoldierRig();
        var stage = StageOf(rig);
        var turrets = new[] { Trap<CountingTrap>(stage, 3f, 3f), Trap<CountingTrap>(stage, -3f, 3f) };
        var plate = Trap<TriggerTrap>(stage, 0f, 0f);
        plate.cooldown = 1f;
        foreach (var t in turrets)
        {
            t.cooldown = 3f;
            plate.traps.Add(t);
        }
        // An empty entry in the list must not stop the plate from firing the others.
        plate.traps.Add(null);
        rig.StepSeconds(7f);
        // The plate triggers about once a second, but a turret ignores triggers during its own
        // cooldown, so seven seconds give shots near 0, 3 and 6 s.
        Assert.All(turrets, t => Assert.Equal(3, t.Fired));
    }

    [Fact]
    public void A_turret_shot_hurts_an_enemy_on_its_line_and_the_soldier_alike()
    {
        using var rig = new SoldierRig();
        // a wall keeps the soldier's own gun off the enemy
        rig.AddWall(0f, 3f, 6f, 1f);
        var enemy = rig.AddEnemy(0f, 6f);
        var stage = StageOf(rig);
        // Each turret stands 4 units from its target and fires along X, at z = 6 and z = 0, so the
        // wall between z 2.5 and 3.5 is in neither line.
        var atEnemy = Trap<BulletFiringTrap>(stage, -4f, 6f, 90f);
        var atSoldier = Trap<BulletFiringTrap>(stage, 4f, 0f, 270f);
        rig.Step();
        uint damage = atEnemy.Damage;
        Assert.Equal(100u, damage);
        uint enemyBefore = SoldierRig.RecordOf(enemy).Health.Current;
        uint soldierBefore = rig.Record.DamageReceived;
        Assert.True(atEnemy.Trigger());
        Assert.True(atSoldier.Trigger());
        // The second call comes in the same frame, while the turret is still cooling down, so it
        // is refused.
        Assert.False(atSoldier.Trigger());
        rig.StepSeconds(1f);
        Assert.Equal(enemyBefore - damage, SoldierRig.RecordOf(enemy).Health.Current);
        Assert.Equal(soldierBefore + damage, rig.Record.DamageReceived);
    }

    [Fact]
    public void An_aura_trap_lands_only_as_often_as_the_soldier_s_damage_cooldown_allows()
    {
        using var rig = new SoldierRig();
        var aura = Trap<AuraTrap>(StageOf(rig), 0.5f, 0f);
        rig.StepSeconds(2.5f);
        // The soldier stands in the aura for all 125 steps, yet only three hits count: one at the
        // start and one after each of two cooldowns.
        Assert.Equal(3 * aura.Damage, rig.Record.DamageReceived);
    }

    [Fact]
    public void A_turret_s_muzzle_keeps_its_offset_in_the_stage_s_axes_wherever_the_stage_is_placed()
    {
        using var w = new CombatWorld();
        var file = StageFile.Parse("turrets", """
            turret: yaw=90 origin=0,-0.6
            plate: turrets=1
            grid:
            ###D###
            #.....#
            #.t.p.#
            #.P.F.#
            #######
            """);
        var parent = new SceneObject("Offset stage parent");
        parent.Transform.Position = new Vector3(5f, 0f, 3f);
        var root = StageBuilder.Build(file, parent.Transform);
        var turret = root.SceneObject.GetComponentInChildren<BulletFiringTrap>()!;
        // The offset is added unrotated. If the turret's yaw of 90 turned it, the muzzle would lie
        // 0.6 along -X instead of -Z.
        var expected = turret.Transform.Position + new Vector3(0f, 0f, -0.6f);
        Assert.True(Vector3.Distance(expected, turret.projectileOrigin!.Position) < 1e-4f, turret.projectileOrigin.Position.ToString());
        // The turret line gives no id, and the plate's turrets=1 still finds it.
        Assert.Same(turret, Assert.Single(root.SceneObject.GetComponentInChildren<TriggerTrap>()!.traps));
    }
}
