/*
 * Runs the pet simulator inside a combat context and checks where pets stand, whom they target and
 * what a bite does. A test puts pets in the config, places the player and enters InitStage, in
 * that order, since pets are placed from the player's pose. It then steps the pets or calls the
 * melee trait's UpdateCache and Attack directly, and reads the result from the shared pet, enemy
 * and gore data. Tests in which a bite lands first install a scripted random queue, so one draw
 * too many fails them.
 */
using QM.Combat;
using QM.Combat.Native.Nav;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Runtime;
using QM.Sim.Tests.Enemies;
using QM.Sim.Tests.Nav;

namespace QM.Sim.Tests.Pets;

public class PetSimulatorTests
{
    /// <summary>Open ground from (-3, -3) to (3, 3).</summary>
    private static CDNavMesh Arena() => NavMeshBuilder.Grid(6, 6, 1f, new Vec2(-3f, -3f), (_, _) => true);

    /// <summary>
    /// Attack speed counts bites per second: at 0.4, wind-up and recovery add up to 2.5 s. Crit
    /// chance, stun, pushback and shred are left unset, so a test that needs one sets it before
    /// calling WithPets.
    /// </summary>
    private static PetConfig Dog(float attackSpeed = 1f) => new()
    {
        Type = PetType.Dog,
        Damage = 10,
        Speed = 4f,
        AttackSpeed = attackSpeed,
        CritMultiplier = 1.5f,
    };

    /// <summary>
    /// The config and the player's pose must be in place before InitStage is entered, because that
    /// call creates the pets and derives their places from the pose.
    /// </summary>
    private static SimFixture WithPets(CDNavMesh mesh, Vec2 player, Vec2 facing, params PetConfig[] pets)
    {
        var f = new SimFixture(mesh);
        f.Context.State.Config.PetConfig.Add(pets);
        f.PlacePlayer(player, facing);
        f.Sim.Pets.OnEnterState(CDMissionStateID.InitStage);
        return f;
    }

    /// <summary>
    /// Steps the pet module alone, so spawned enemies stay where a test put them instead of
    /// walking. The frame time is written by hand because Timestep is not run.
    /// </summary>
    private static void StepPets(SimFixture f, float dt, int steps = 1)
    {
        f.Data.Time.DeltaTime = dt;
        for (int i = 0; i < steps; i++)
            f.Sim.Pets.Step();
    }

    private static Vec2 Pos(CDPet pet) => pet.Pose.Position.ToVec2();

    /// <summary>
    /// With the player facing (0, 1), pet 0 belongs on the left (lower x) and pet 1 on the right.
    /// In the second row the left place would be x = -3.6, outside the arena, so pet 0 stops at the
    /// edge, x = -3, while pet 1 keeps its full unit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f)]     // open ground: one unit to either side
    [InlineData(-2.6f, 0f, -3f, 0f, -1.6f, 0f)] // a wall 0.4 to the left stops pet 0's place
    public void PetsArePlacedBesideThePlayerOnOppositeSides(float px, float py, float x0, float y0, float x1, float y1)
    {
        var f = WithPets(Arena(), new Vec2(px, py), new Vec2(0f, 1f), Dog(), Dog());

        var pets = f.Data.Pet.Pets;
        Assert.Equal(2, pets.Count);
        Assert.True(Pos(pets[0]).Distance(new Vec2(x0, y0)) < 1e-4f, $"pet 0 at {Pos(pets[0])}");
        Assert.True(Pos(pets[1]).Distance(new Vec2(x1, y1)) < 1e-4f, $"pet 1 at {Pos(pets[1])}");
        Assert.All(pets, p => Assert.Equal(new Vec2(0f, 1f), p.Pose.Direction.ToVec2()));
        Assert.All(pets, p => Assert.Equal(-1, p.Target));
        Assert.All(pets, p => Assert.Equal(CDPetStateID.Spawn, p.State));
    }

    [Fact]
    public void BiteLandsAfterTheWindUpAndTheRecoveryRunsItsFullTime()
    {
        // attack speed 0.4: 1.0 s of wind-up and 1.5 s of recovery, four and six steps of 0.25 s
        var f = WithPets(Arena(), Vec2.Zero, new Vec2(0f, 1f), Dog(attackSpeed: 0.4f));
        // One bite takes one draw here, for the crit; without a stun chance there is no second
        // roll. The other value is spare.
        ScriptedCombatRNG.Install(f).Then(0.99f, 0.99f);
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(maxHealth: 100), new Vec2(-2f, 0.5f)))!;
        var pet = f.Data.Pet.Pets[0];
        var states = new List<CDPetStateID>();

        // Sixteen steps end just before a second bite: wind-up fills indices 1 to 4, recovery 5 to
        // 10, index 11 is Idle, and the wind-up from 12 would bite at 16.
        for (int step = 0; step < 16; step++)
        {
            StepPets(f, 0.25f);
            states.Add(pet.State);
        }

        int windUp = states.IndexOf(CDPetStateID.PreMelee);
        int bite = states.IndexOf(CDPetStateID.PostMelee);
        Assert.True(windUp >= 0);
        Assert.Equal(windUp + 4, bite);
        Assert.Equal(CDPetStateID.Idle, states[bite + 6]);
        Assert.All(states.Skip(bite).Take(6), s => Assert.Equal(CDPetStateID.PostMelee, s));
        // one bite so far: the next wind-up has begun, its bite is still to come
        Assert.Equal(90u, enemy.Health.Current);
        Assert.Equal(enemy.EnemyId, pet.Target);
        // facing the enemy
        Assert.True(pet.Pose.Direction.X < -0.8f);
    }

    [Fact]
    public void WindUpIsDroppedWhenTheTargetLeavesTheStopRadius()
    {
        var f = WithPets(Arena(), Vec2.Zero, new Vec2(0f, 1f), Dog(attackSpeed: 0.4f));
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(pushback: 0.5f), new Vec2(-2f, 0.5f)))!;
        var pet = f.Data.Pet.Pets[0];
        // The first step takes the pet out of Spawn and the second starts the wind-up, as the
        // enemy already stands about 1.12 away.
        StepPets(f, 0.25f, 2);
        Assert.Equal(CDPetStateID.PreMelee, pet.State);

        // 3.0 away: inside 2.75 + 0.5 the wind-up goes on, though a new one would not start
        enemy.Pose.Position.Set(Pos(pet) + new Vec2(0f, 3.0f));
        Assert.False(f.Sim.Pets.MeleeAttackTrait.CanAttack(0, false));
        StepPets(f, 0.25f);
        Assert.Equal(CDPetStateID.PreMelee, pet.State);

        // 3.3 is past the limit of 3.25, so this step falls back to Idle and the enemy keeps its
        // full health.
        enemy.Pose.Position.Set(Pos(pet) + new Vec2(0f, 3.3f));
        StepPets(f, 0.25f);
        Assert.Equal(CDPetStateID.Idle, pet.State);
        Assert.Equal(100u, enemy.Health.Current);
    }

    /// <summary>
    /// A draw equal to the chance still succeeds, as 0.5 against 0.5 shows. The crit draw is made
    /// even at chance 0, but the stun draw only when there is a stun chance. Against a boss a stun
    /// chance of 1 acts like 0.25, so 0.25 stuns and 0.26 does not.
    /// </summary>
    [Theory]
    // crit chance, crit draw, stun chance, stun draw (NaN: none), boss, expected damage, crit, stunned
    [InlineData(0.5f, 0.3f, 0f, float.NaN, false, 15u, true, false)]
    [InlineData(0.5f, 0.5f, 0f, float.NaN, false, 15u, true, false)]
    [InlineData(0.5f, 0.6f, 0f, float.NaN, false, 10u, false, false)]
    [InlineData(0f, 0.3f, 0.9f, 0.9f, false, 10u, false, true)]
    [InlineData(0f, 0.3f, 1f, 0.25f, true, 10u, false, true)]
    [InlineData(0f, 0.3f, 1f, 0.26f, true, 10u, false, false)]
    public void BiteRollsCritThenStun(float critChance, float critDraw, float stunChance, float stunDraw, bool boss,
        uint damage, bool crit, bool stunned)
    {
        var dog = Dog();
        dog.CritChance = critChance;
        dog.StunChance = stunChance;
        dog.StunDuration = 1.5f;
        var f = WithPets(Arena(), Vec2.Zero, new Vec2(0f, 1f), dog);
        var rng = ScriptedCombatRNG.Install(f).Then(critDraw);
        if (!float.IsNaN(stunDraw))
            rng.Then(stunDraw);
        var stats = EnemyFixture.Stats(maxHealth: 100, variant: boss ? EnemyVariant.Boss2 : EnemyVariant.Epic);
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(stats, new Vec2(-1f, 1f)))!;
        // Attack bites the stored target. It is set by hand because neither Step nor UpdateCache
        // runs here to choose one.
        f.Data.Pet.Pets[0].Target = enemy.EnemyId;

        f.Sim.Pets.MeleeAttackTrait.Attack(0);

        // An empty queue proves that no scripted draw was skipped; the generator itself fails on
        // an extra one, so together they fix the exact number of draws.
        Assert.Equal(0, rng.Left);
        Assert.Equal(100u - damage, enemy.Health.Current);
        // A crit is counted with its whole damage, 15, not just the 5 gained over a normal bite.
        Assert.Equal(crit ? damage : 0u, enemy.HealthStats.TotalCritDamage);
        Assert.Equal(stunned, enemy.Stun.IsStunned);
        Assert.Equal(stunned ? 1.5f : 0f, enemy.Stun.Duration);
        var spray = Assert.Single(f.Data.Gore.Effects, g => g.Timing.Active);
        Assert.Equal(CDGoreType.Bloodspray, spray.Type);
        // The simulation plane maps to x and z in effect records, with y as height: the enemy at
        // (-1, 1) gives (-1, 0, 1).
        Assert.Equal((-1f, 0f, 1f), (spray.Location.X, spray.Location.Y, spray.Location.Z));
        // the pet at (-1, 0) bites straight up the y axis
        Assert.Equal((0f, 0f, 1f), (spray.Direction.X, spray.Direction.Y, spray.Direction.Z));
        Assert.Equal(new Vec2(0f, 1f), f.Data.Pet.Pets[0].Pose.Direction.ToVec2());
    }

    [Fact]
    public void BiteKnocksBackAndShreds()
    {
        var dog = Dog();
        dog.Pushback = 0.5f;
        dog.ShredCount = 3;
        dog.ShredDamage = 2;
        dog.ShredInterval = 0.5f;
        var f = WithPets(Arena(), Vec2.Zero, new Vec2(0f, 1f), dog);
        ScriptedCombatRNG.Install(f).Then(0.99f);
        var pet = f.Data.Pet.Pets[0];
        var enemy = f.Sim.Enemy.EnemyForId(f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(), Pos(pet) + new Vec2(0f, 1f)))!;
        pet.Target = enemy.EnemyId;

        f.Sim.Pets.MeleeAttackTrait.Attack(0);

        // The enemy stood 1 unit ahead of the pet, and the pushback of 0.5 moves it on along the
        // bite to 1.5.
        Assert.True((Pos(pet) + new Vec2(0f, 1.5f)).Distance(enemy.Pose.Position.ToVec2()) < 1e-4f);
        Assert.Equal((2u, 3u, 0.5f, 0.5f),
            (enemy.ShredDebuff.Damage, enemy.ShredDebuff.Count, enemy.ShredDebuff.Interval, enemy.ShredDebuff.Next));
    }

    [Fact]
    public void PetRetargetsWhenItsTargetCanNoLongerBeReachedAndFollowsThePlayerWithoutEnemies()
    {
        // two islands: x 0..3 and x 4..7
        var f = WithPets(Meshes.Islands(), new Vec2(0.5f, 0.5f), new Vec2(1f, 0f), Dog());
        // The queue stays empty on purpose: choosing a target must not draw random numbers.
        ScriptedCombatRNG.Install(f);
        var near = f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(), new Vec2(2.0f, 0.5f));
        var far = f.Sim.Enemy.SpawnEnemy(EnemyFixture.Stats(), new Vec2(2.9f, 0.5f));
        var pet = f.Data.Pet.Pets[0];
        // From here the enemies are 1.8 and 2.7 away, so the nearer one is the clear first choice.
        pet.Pose.Position.Set(new Vec2(0.2f, 0.5f));

        f.Sim.Pets.MeleeAttackTrait.UpdateCache(0);
        Assert.Equal(near, pet.Target);

        // the target is carried onto the other island: no route any more
        f.Sim.Enemy.EnemyForId(near)!.Pose.Position.Set(new Vec2(5f, 0.5f));
        f.Sim.Pets.MeleeAttackTrait.UpdateCache(0);
        Assert.Equal(far, pet.Target);

        // The near enemy is still alive but out of reach and the far one is now dead, so no target
        // is left and it becomes -1.
        f.Sim.Enemy.EnemyForId(far)!.Health.IsAlive = false;
        f.Sim.Pets.MeleeAttackTrait.UpdateCache(0);
        Assert.Equal(-1, pet.Target);
        Assert.False(f.Sim.Pets.ChaseTrait.CanChaseEnemy(0));
    }

    [Fact]
    public void PetWithoutEnemiesWalksBackToItsPlaceBesideThePlayer()
    {
        var f = WithPets(Arena(), new Vec2(-2f, 0f), new Vec2(0f, 1f), Dog());
        var pet = f.Data.Pet.Pets[0];
        StepPets(f, 0.1f, 2);
        Assert.Equal(CDPetStateID.Idle, pet.State);

        f.PlacePlayer(new Vec2(2f, 1f), new Vec2(0f, 1f));
        StepPets(f, 0.1f);
        Assert.Equal(CDPetStateID.Moving, pet.State);
        // The new place (1, 1) is about 4.1 from (-3, 0). At 0.4 per step that takes 11 steps, so
        // 20 leave ample room to arrive and settle.
        StepPets(f, 0.1f, 20);

        Assert.Equal(CDPetStateID.Idle, pet.State);
        Assert.True(Pos(pet).Distance(new Vec2(1f, 1f)) <= 0.01f, $"pet at {Pos(pet)}");
        Assert.Equal(-1, pet.Target);
    }

    [Fact]
    public void PetsAreKeptAcrossStagesAndCreatedAgainAfterAReset()
    {
        var f = WithPets(Arena(), Vec2.Zero, new Vec2(0f, 1f), Dog());
        var first = f.Data.Pet.Pets[0];
        // A marker value, not a spawned enemy: it shows below that the record was carried over and
        // not reset.
        first.Target = 3;

        f.PlacePlayer(new Vec2(1f, 1f), new Vec2(1f, 0f));
        f.Sim.Pets.OnEnterState(CDMissionStateID.InitStage);
        Assert.Same(first, Assert.Single(f.Data.Pet.Pets));
        Assert.Equal(3, first.Target);
        Assert.Equal(new Vec2(1f, 2f), Pos(first));

        var state = f.Context.State;
        // Setting the same state again empties the pet list, but the config in that state still
        // holds the dog, so the next InitStage creates a new pet with target -1.
        f.Context.SetState(state);
        Assert.Empty(f.Data.Pet.Pets);
        f.PlacePlayer(Vec2.Zero, new Vec2(0f, 1f));
        f.Sim.Pets.OnEnterState(CDMissionStateID.InitStage);
        Assert.Equal(-1, Assert.Single(f.Data.Pet.Pets).Target);
        StepPets(f, 0.1f);
        Assert.Equal(CDPetStateID.Idle, f.Data.Pet.Pets[0].State);
    }
}
