/*
 * Creates, places and steps the pets of a mission. Entering InitStage adds the missing pet
 * records, builds a state machine for each new one and puts the pets beside the player. From then
 * on Step refreshes a pet's idle place and target, then advances its machine, whose conditions and
 * actions call the three traits with the pet's index. The current state lives in the pet's record,
 * which the machine reads and writes, so a record must exist before its machine is built.
 */
using System.Globalization;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// Up to two pets: they keep a place beside the player, chase the nearest enemy they can reach and
/// bite it. One state machine per pet; the module steps after every other module.
/// </summary>
public class PetSimulator : CombatSimModule
{
    public const int MaxPets = 2;

    public PetMoveTrait MoveTrait = new();
    public PetChaseTrait ChaseTrait = new();
    public PetMeleeAttackTrait MeleeAttackTrait = new();

    private readonly StateMachine<CDPetStateID>?[] stateMachines = new StateMachine<CDPetStateID>?[MaxPets];
    private bool warnedAboutPetCount;

    public CDPetRoot PetRoot => Data.Pet;

    public Google.Protobuf.Collections.RepeatedField<PetConfig> PetConfig => State.Config.PetConfig;

    /// <summary>
    /// Null for an index outside 0 to 1 and for a slot whose machine has not been created.
    /// </summary>
    public StateMachine<CDPetStateID>? StateMachineOf(int i) => i >= 0 && i < MaxPets ? stateMachines[i] : null;

    public override int ExecutionOrder() => 100;

    public override void OnEnterState(CDMissionStateID state)
    {
        if (state == CDMissionStateID.InitStage)
            CheckSpawn();
    }

    /// <summary>Creates the records and machines of configured pets not yet present, then places every pet.</summary>
    public void CheckSpawn()
    {
        var pets = Data.Pet.Pets;
        int wanted = PetConfig.Count;
        if (wanted > MaxPets)
        {
            // Spawning runs at each stage start, so the flag keeps the warning to one per
            // simulator.
            if (!warnedAboutPetCount)
            {
                QMLog.W(string.Format(CultureInfo.InvariantCulture,
                    "Combat configuration lists {0} pets; only the first {1} take part", wanted, MaxPets));
                warnedAboutPetCount = true;
            }
            wanted = MaxPets;
        }
        // Starts after the records already there, so those keep their state and target: with one
        // pet present and two wanted, only index 1 is created.
        for (int i = pets.Count; i < wanted; i++)
        {
            // Target -1 means no enemy; the chase test accepts only ids above 0.
            pets.Add(new CDPet
            {
                Pose = new CDPose2D { Position = new CDVec2(), Direction = new CDVec2() },
                State = CDPetStateID.Uninitialized,
                Target = -1,
                IdleTargetPos = new CDVec2(),
            });
            CreateStateMachine(i);
        }
        for (int j = 0; j < pets.Count; j++)
            SetSpawnPose(j);
    }

    public void CreateStateMachine(int i)
    {
        // Both accessors look the record up by index on each call instead of holding the object,
        // so the machine follows whatever record is in that slot.
        var sm = new StateMachine<CDPetStateID>(() => Data.Pet.Pets[i].State, s => Data.Pet.Pets[i].State = s);
        var move = MoveTrait;
        var chase = ChaseTrait;
        var melee = MeleeAttackTrait;

        sm.State(CDPetStateID.Spawn)
            .AlwaysTransition(CDPetStateID.Idle);
        sm.State(CDPetStateID.Idle)
            .TransitionIf(CDPetStateID.PreMelee, () => melee.CanAttack(i, false))
            .TransitionIf(CDPetStateID.Chasing, () => chase.CanChaseEnemy(i))
            .TransitionIf(CDPetStateID.Moving, () => move.ShouldMoveTowardsPlayer(i, PetMoveTrait.MaxPlayerIdleDistance));
        // Walking starts beyond 1.1 units from the idle place but ends only within 0.01, so a pet
        // does not flicker between Idle and Moving at one threshold.
        sm.State(CDPetStateID.Moving)
            .OnFixedUpdate(() => move.DoFixedUpdate(i))
            .TransitionIf(CDPetStateID.PreMelee, () => melee.CanAttack(i, false))
            .TransitionIf(CDPetStateID.Chasing, () => chase.CanChaseEnemy(i))
            .TransitionIf(CDPetStateID.Idle, () => !move.ShouldMoveTowardsPlayer(i, 0.01f));
        sm.State(CDPetStateID.Chasing)
            .OnFixedUpdate(() => chase.DoFixedUpdate(i))
            .TransitionIf(CDPetStateID.PreMelee, () => melee.CanAttack(i, false))
            .TransitionIf(CDPetStateID.Idle, () => !chase.CanChaseEnemy(i));
        // Passing true selects the wider stop radius, so an enemy that backs off a little does not
        // cancel the wind-up.
        sm.State(CDPetStateID.PreMelee)
            .OnFixedUpdate(() => melee.Aim(i))
            .TransitionIf(CDPetStateID.Idle, () => !melee.CanAttack(i, true))
            .TransitionAfter(CDPetStateID.PostMelee, () => melee.PreAttackTime(i));
        // The bite lands once, on entry. No range test leads out of this state, so the recovery
        // time runs in full even if the enemy is gone.
        sm.State(CDPetStateID.PostMelee)
            .OnFixedUpdate(() => melee.Aim(i))
            .OnEnter(() => melee.Attack(i))
            .TransitionAfter(CDPetStateID.Idle, () => melee.PostAttackTime(i));

        stateMachines[i] = sm;
        sm.SetState(CDPetStateID.Spawn);
    }

    public void SetSpawnPose(int i)
    {
        var pose = Data.Pet.Pets[i].Pose;
        pose.Position.Set(MoveTrait.PetIdleTargetPosition(i));
        pose.Direction.Set(MoveTrait.PetIdleTargetDirection(i));
    }

    public override void Step()
    {
        base.Step();
        var pets = Data.Pet.Pets;
        float dt = Data.Time.DeltaTime;
        for (int i = 0; i < pets.Count && i < MaxPets; i++)
        {
            // Both caches come before the machine because its transitions read IdleTargetPos and
            // Target; the other way round they would act on the previous step's values.
            MoveTrait.UpdateCache(i);
            MeleeAttackTrait.UpdateCache(i);
            stateMachines[i]?.DoFixedUpdate(dt);
        }
    }
}
