using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Native;

namespace QM.Combat;

/// <summary>
/// The enemies of the current stage: spawning with stage-scaled health, damage booking, the closest
/// enemy by straight line or route, movement and knockback, and the stun and shred debuffs. Ids are
/// list index + 1 and stay valid for the stage; the client's AI decides deaths.
/// </summary>
public class EnemySimulator : CombatSimModule
{
    public EnemyStunTrait StunTrait = new();
    public EnemyShredTrait ShredTrait = new();

    public CDEnemyRoot EnemyRoot => Data.Enemies;

    /// <summary>Appends an enemy at position with the given definition (kept by reference); returns its id.</summary>
    public int SpawnEnemy(EnemyStats enemyStats, Vec2 position)
    {
        var enemies = Data.Enemies.Enemies;
        int n = enemies.Count;
        float multiplier = Sim.Stage.StageConfig(CurrentStageIndex)?.HealthMultiplier ?? 1f;
        float scaled = multiplier * (float)(enemyStats.Health?.MaxHealth ?? 0u);
        uint health = SafeConvert.TruncateToUInt(scaled);
        var enemy = new CDEnemy
        {
            EnemyId = n + 1,
            Pose = new CDPose2D
            {
                Position = new CDVec2 { X = position.X, Y = position.Y },
                Direction = new CDVec2 { X = 0f, Y = -1f },
            },
            Stats = enemyStats,
            Health = new CDEnemyHealth { Current = health, Max = health, IsAlive = true, IsTargetable = true },
            HealthStats = new CDHealthStats(),
            Charge = new CDCharge { ChargeDelay = 0f },
            Stun = new CDStun { IsStunned = false, Duration = 0f },
            ShredDebuff = new CDShredDebuff(),
        };
        enemies.Add(enemy);
        return n + 1;
    }

    /// <summary>The enemy of an id of this stage; null for 0 or less and for ids past the list.</summary>
    public CDEnemy? EnemyForId(int id)
    {
        var enemies = Data.Enemies.Enemies;
        if (id <= 0 || id > enemies.Count)
            return null;
        return enemies[id - 1];
    }

    /// <summary>Books a hit: at most the health left; returns the damage dealt.</summary>
    public uint TakeDamage(CDEnemy enemy, uint damage, bool crit)
    {
        damage = Math.Min(damage, enemy.Health.Current);
        if (damage == 0)
            return 0;
        if (Diagnostics.Get().Settings?.Player?.NoDamageMode != true)
            enemy.Health.Current -= damage;
        State.Stats.DamageDealtByPlayer += damage;
        var stats = enemy.HealthStats;
        stats.TotalDamage += damage;
        stats.TotalDamageEvents += 1;
        if (crit)
            stats.TotalCritDamage += damage;
        Data.Visual.TimeSinceLastDamage = 0f;
        return damage;
    }

    /// <summary>
    /// The nearest targetable, living enemy: by straight distance, or with pathable by the length of
    /// its route (enemies without a route are never chosen). Ties keep the earlier enemy.
    /// </summary>
    public CDEnemy? ClosestEnemy(Vec2 pos, bool pathable)
    {
        float best = float.MaxValue;
        CDEnemy? result = null;
        var enemies = Data.Enemies.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!enemy.Health.IsTargetable || !enemy.Health.IsAlive)
                continue;
            var p = enemy.Pose.Position.ToVec2();
            float s = pos.SqrDistance(p);
            if (!(s < best))
                continue;
            if (!pathable)
            {
                result = enemy;
                best = s;
                continue;
            }
            var path = Sim.Nav.ComputePath(pos, p, true);
            if (path.NumCorners <= 1)
                continue;
            float l = path.TotalDistance();
            float l2 = l * l;
            if (!(best <= l2))
            {
                result = enemy;
                best = l2;
            }
        }
        return result;
    }

    /// <summary>Moves the enemy (flying or walking) and stores its new position.</summary>
    public NavSimMoveResult MoveInDirection(CDEnemy enemy, Vec2 direction, float distance)
    {
        var position = enemy.Pose.Position.ToVec2();
        var r = enemy.Stats?.Movement?.Flying == true
            ? Sim.Nav.MoveInDirectionFlying(position, direction, distance)
            : Sim.Nav.MoveInDirection(position, direction, distance);
        enemy.Pose.Position.Set(r.NewPosition);
        return r;
    }

    /// <summary>Pushes the enemy along dir by amount, sliding once along a wall it meets.</summary>
    public void KnockBack(CDEnemy enemy, float amount, Vec2 dir)
    {
        var r = Sim.Nav.MoveInDirectionRec(enemy.Pose.Position.ToVec2(), dir, amount, true);
        enemy.Pose.Position.Set(r.NewPosition);
    }

    /// <summary>Lets every trait add its states to the enemy's AI machine, in trait order.</summary>
    public void AddStates(CDEnemy enemy, StateMachine<CDEnemyStateID> sm)
    {
        for (int i = 0; i < traits.Count; i++)
            if (traits[i] is EnemyTrait trait)
                trait.AddStates(enemy, sm);
    }

    public void Clear() => Data.Enemies.Enemies.Clear();

    // Unlike the pools (see ClearsStagePools), the enemies stay until the unload state is left.
    public override void OnLeaveState(CDMissionStateID state)
    {
        if (state == CDMissionStateID.UnloadStage)
            Clear();
    }

    public override void OnReset()
    {
        base.OnReset();
        Clear();
    }

    public override void Step()
    {
        base.Step();
        var enemies = Data.Enemies.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            StunTrait.UpdateStun(enemies[i]);
            ShredTrait.UpdateShred(enemies[i]);
        }
    }
}
