/*
 * Supplies the conditions and actions that the pet state machine calls, each taking a pet index
 * and keeping its results in that pet's record. The two UpdateCache methods run first in a step:
 * one stores the idle place, the other the target id, and the walking, chasing and biting code
 * reads those values. Movement goes through the navigation module, while damage and its side
 * effects go through the enemy module.
 */
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Rules;
using QM.Runtime;

namespace QM.Combat;

/// <summary>Shared access of the pet traits: a pet is named by its index.</summary>
public class PetTrait : CombatTrait
{
    public CDPet Pet(int i) => Data.Pet.Pets[i];

    public PetConfig PetConfig(int i) => State.Config.PetConfig[i];

    protected CDEnemy? TargetOf(int i) => Sim.Enemy.EnemyForId(Pet(i).Target);
}

/// <summary>The pet's place beside the player and the walk to it.</summary>
public class PetMoveTrait : PetTrait
{
    public const float MaxPlayerIdleDistance = 1.1f;

    public void UpdateCache(int i) => Pet(i).IdleTargetPos.Set(PetIdleTargetPosition(i));

    /// <summary>One unit to the player's left (pet 0) or right (the other), stopped by a wall.</summary>
    public Vec2 PetIdleTargetPosition(int i)
    {
        var pose = Data.Player.Local.Pose;
        var p = pose.Position.ToVec2();
        var d = pose.Direction.ToVec2();
        var o = i == 0 ? d.Rotate90() : d.Rotate90R();
        // Without a mesh nothing can stop the offset, and it is as long as the player's direction
        // vector; with one, the distance is 1 unit at most.
        if (Sim.Nav.NavMesh == null)
            return p + o;
        return Sim.Nav.MoveInDirection(p, o, 1f).NewPosition;
    }

    public Vec2 PetIdleTargetDirection(int i) => Data.Player.Local.Pose.Direction.ToVec2();

    public bool ShouldMoveTowardsPlayer(int i, float tolerance)
    {
        var pet = Pet(i);
        // Compares squares to avoid a root: with tolerance 1.1 the pet must be more than 1.21
        // squared units away.
        return pet.Pose.Position.ToVec2().SqrDistance(pet.IdleTargetPos.ToVec2()) > tolerance * tolerance;
    }

    /// <summary>Walks toward the idle place; without a route the pet is put on the player.</summary>
    public void DoFixedUpdate(int i)
    {
        var pet = Pet(i);
        var cfg = PetConfig(i);
        // The last argument is this step's walking distance: speed 4 at a step of 0.05 s gives 0.2
        // units.
        var r = Sim.Nav.MoveOnNavMeshAlongPath(pet.Pose.Position.ToVec2(), pet.IdleTargetPos.ToVec2(),
            cfg.Speed * Data.Time.DeltaTime);
        if (r.Success)
        {
            pet.Pose.Position.Set(r.NewPosition);
            pet.Pose.Direction.Set(r.Direction);
        }
        else
        {
            pet.Pose.Position.Set(Data.Player.Local.Pose.Position.ToVec2());
            pet.Pose.Direction.Set(PetIdleTargetDirection(i));
        }
    }
}

/// <summary>Running to the target.</summary>
public class PetChaseTrait : PetTrait
{
    /// <summary>
    /// Reads only the cached id, so it is as fresh as the last UpdateCache; both -1 and 0 count as
    /// no target.
    /// </summary>
    public bool CanChaseEnemy(int i) => Pet(i).Target > 0;

    public void DoFixedUpdate(int i)
    {
        var enemy = TargetOf(i);
        if (enemy == null)
            return;
        var pet = Pet(i);
        var r = Sim.Nav.MoveOnNavMeshAlongPath(pet.Pose.Position.ToVec2(), enemy.Pose.Position.ToVec2(),
            PetConfig(i).Speed * Data.Time.DeltaTime);
        // Without a route the pet stays where it is, unlike the walk to the player, which falls
        // back to the player's position.
        if (!r.Success)
            return;
        pet.Pose.Position.Set(r.NewPosition);
        pet.Pose.Direction.Set(r.Direction);
    }
}

/// <summary>Targeting, range, aim and the bite.</summary>
public class PetMeleeAttackTrait : PetTrait
{
    public const float AttackRadius = 1.25f;
    public const float StopAttackRadius = 2.75f;
    public const float BossStunFactor = 0.25f;

    /// <summary>Keeps a target that can still be attacked and reached, else takes the nearest by route.</summary>
    public void UpdateCache(int i)
    {
        var pet = Pet(i);
        var position = pet.Pose.Position.ToVec2();
        var enemy = TargetOf(i);
        // Only the corner count matters here, so the route is requested without smoothing. More
        // than one corner means there is a start and an end, hence a way to the enemy. The
        // dereference relies on CanBeAttacked having ruled out a missing enemy.
        if (enemy.CanBeAttacked()
            && Sim.Nav.ComputePath(position, enemy!.Pose.Position.ToVec2(), false).NumCorners > 1)
            return;
        // Storing -1 when nobody is found makes CanChaseEnemy false, which sends a chasing pet
        // back to Idle.
        pet.Target = Sim.Enemy.ClosestEnemy(position, true)?.EnemyId ?? -1;
    }

    public bool CanAttack(int i, bool alreadyAttacking)
    {
        var enemy = TargetOf(i);
        if (!enemy.CanBeAttacked())
            return false;
        // The enemy's own radius widens the reach: with a PushbackRadius of 0.5 an attack starts
        // within 1.75 units and is kept up within 3.25.
        float r = (alreadyAttacking ? StopAttackRadius : AttackRadius) + (enemy!.Stats?.Movement?.PushbackRadius ?? 0f);
        return enemy.Pose.Position.ToVec2().SqrDistance(Pet(i).Pose.Position.ToVec2()) < r * r;
    }

    public void Aim(int i)
    {
        var enemy = TargetOf(i);
        if (enemy == null)
            return;
        var pet = Pet(i);
        pet.Pose.Direction.Set((enemy.Pose.Position.ToVec2() - pet.Pose.Position.ToVec2()).normalized);
    }

    /// <summary>
    /// Wind-up and recovery share one second divided by the attack speed, 0.4 before the bite and
    /// 0.6 after: at speed 2 that is 0.2 s and 0.3 s.
    /// </summary>
    public float PreAttackTime(int i) => 0.4f / PetConfig(i).AttackSpeed;

    public float PostAttackTime(int i) => 0.6f / PetConfig(i).AttackSpeed;

    /// <summary>The bite: damage with a crit roll, blood, knockback, a stun roll and shred.</summary>
    public void Attack(int i)
    {
        var enemy = TargetOf(i);
        if (enemy == null)
            return;
        var pet = Pet(i);
        var cfg = PetConfig(i);
        // Position and direction are taken before the damage and knockback, so blood and push use
        // the place where the bite landed.
        var enemyPos = enemy.Pose.Position.ToVec2();
        var n = (enemyPos - pet.Pose.Position.ToVec2()).normalized;
        pet.Pose.Direction.Set(n);

        uint damage = cfg.Damage;
        bool crit = false;
        // Drawn on every bite, while the stun roll is drawn only when a stun chance is set; adding
        // or reordering draws changes the random results that follow.
        float r = RNG.RandomF32();
        if (r <= cfg.CritChance)
        {
            crit = true;
            // Damage 7 with multiplier 1.5 gives 10.5 before the conversion to a whole number.
            damage = SafeConvert.TruncateToUInt(cfg.CritMultiplier * (float)damage);
        }
        Sim.Enemy.TakeDamage(enemy, damage, crit);
        Sim.Gore.AddEffect(CDGoreType.Bloodspray, new Vec3(enemyPos.X, 0f, enemyPos.Y), new Vec3(n.X, 0f, n.Y), 0f);

        if (cfg.Pushback > 0f)
            Sim.Enemy.KnockBack(enemy, cfg.Pushback, n);

        if (cfg.StunChance > 0f)
        {
            float s = RNG.RandomF32();
            var variant = enemy.Stats?.EnemyDescriptor?.Variant ?? default;
            // A boss keeps a quarter of the chance: 0.4 becomes 0.1. An enemy without stats is
            // judged by the default variant.
            float f = variant.IsBoss() ? BossStunFactor : 1f;
            if (s <= f * cfg.StunChance)
                Sim.Enemy.StunTrait.Stun(enemy, cfg.StunDuration);
        }

        if (cfg.ShredCount != 0)
            Sim.Enemy.ShredTrait.AddShred(enemy, cfg.ShredDamage, cfg.ShredCount, cfg.ShredInterval);
    }
}
