using Google.Protobuf.Collections;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>
/// A module that owns one fixed-size pool of effect records: the pool is emptied when a stage
/// loads or unloads and when the simulation is reset.
/// </summary>
public abstract class EffectPoolModule : CombatSimModule
{
    private protected EffectPoolModule()
    {
    }

    public override void OnEnterState(CDMissionStateID state)
    {
        if (ClearsStagePools(state))
            Clear();
    }

    public override void OnReset()
    {
        base.OnReset();
        Clear();
    }

    /// <summary>Brings the pool to its size with every slot reset.</summary>
    public abstract void Clear();

    /// <summary>
    /// The slot for a new effect: the first free one, else the oldest, reset first. A pool never
    /// sized yet is cleared before the search.
    /// </summary>
    private protected T TakeSlot<T, TTiming>(RepeatedField<T> pool, Action<T> resetSlot)
        where TTiming : struct, ITimingOf<T>
    {
        if (pool.Count == 0)
            Clear();
        int index = EffectPool.FirstFree<T, TTiming>(pool);
        if (index < 0)
        {
            index = EffectPool.Oldest<T, TTiming>(pool);
            resetSlot(pool[index]);
        }
        return pool[index];
    }

    /// <summary>Sizes the pool, fills every missing sub-record of its root, then resets every slot.</summary>
    private protected static void ResetPool<T>(object root, RepeatedField<T> pool, int count, Action<T> resetSlot)
        where T : new()
    {
        InitializeArray(pool, count);
        ObjectNormalizer.EnsureNoNullPointers(root);
        for (int i = 0; i < pool.Count; i++)
            resetSlot(pool[i]);
    }
}
