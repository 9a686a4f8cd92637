using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>A trait of the enemy module that may add states to each enemy's AI machine.</summary>
public class EnemyTrait : CombatTrait
{
    public virtual void AddStates(CDEnemy enemy, StateMachine<CDEnemyStateID> sm)
    {
    }
}

/// <summary>Stuns: a stunned enemy's machine sits in STUNNED until the time runs out.</summary>
public class EnemyStunTrait : EnemyTrait
{
    /// <summary>Stuns for duration seconds; a new stun replaces the time left of a running one.</summary>
    public void Stun(CDEnemy enemy, float duration)
    {
        enemy.Stun.IsStunned = true;
        enemy.Stun.Duration = duration;
    }

    public void UpdateStun(CDEnemy enemy)
    {
        var stun = enemy.Stun;
        if (!stun.IsStunned)
            return;
        stun.Duration -= Data.Time.DeltaTime;
        if (stun.Duration <= 0f)
        {
            stun.IsStunned = false;
            stun.Duration = 0f;
        }
    }

    public override void AddStates(CDEnemy enemy, StateMachine<CDEnemyStateID> sm)
    {
        sm.AnyState().TransitionIf(CDEnemyStateID.Stunned, () => enemy.Stun.IsStunned);
        sm.State(CDEnemyStateID.Stunned).TransitionIf(CDEnemyStateID.Idle, () => !enemy.Stun.IsStunned);
    }
}

/// <summary>Shred, damage over time: a number of ticks at an interval, one tick per step at most.</summary>
public class EnemyShredTrait : EnemyTrait
{
    /// <summary>Replaces the damage and the ticks left; a running timer keeps running.</summary>
    public void AddShred(CDEnemy enemy, uint damage, uint count, float interval)
    {
        var shred = enemy.ShredDebuff;
        shred.Count = count;
        shred.Damage = damage;
        shred.Interval = interval;
        if (shred.Next <= 0f)
            shred.Next = interval;
    }

    public void UpdateShred(CDEnemy enemy)
    {
        var shred = enemy.ShredDebuff;
        if (shred.Count == 0)
            return;
        shred.Next -= Data.Time.DeltaTime;
        if (shred.Next > 0f)
            return;
        uint before = shred.Count;
        shred.Count = before - 1;
        if (before != 1)
            shred.Next = shred.Interval;
        Sim.Enemy.TakeDamage(enemy, shred.Damage, false);

        float a = RNG.RandomF32();
        float b = RNG.RandomF32();
        float c = RNG.RandomF32();
        var p = enemy.Pose.Position;
        Sim.Gore.AddEffect(CDGoreType.BloodspraySmall, new Vec3(p.X, 0f, p.Y), new Vec3(2f * a - 1f, b, 2f * c - 1f), 0f);
    }
}
