using Google.Protobuf.Collections;
using QM.Data.CombatData;

namespace QM.Combat;

/// <summary>
/// Reads the timer of one kind of pooled record. Implemented by empty structs so that each pool loop
/// is compiled for its record kind with the read inlined, instead of calling a delegate per slot.
/// </summary>
internal interface ITimingOf<T>
{
    CDTiming Of(T slot);
}

/// <summary>Slot search shared by the effect pools.</summary>
internal static class EffectPool
{
    /// <summary>Index of the first slot whose timer is not active, or -1.</summary>
    public static int FirstFree<T, TTiming>(RepeatedField<T> pool)
        where TTiming : struct, ITimingOf<T>
    {
        var timing = default(TTiming);
        for (int i = 0; i < pool.Count; i++)
        {
            if (!timing.Of(pool[i]).Active)
                return i;
        }
        return -1;
    }

    /// <summary>Index of the oldest slot: the first of the greatest age, 0 when none is above 0.</summary>
    public static int Oldest<T, TTiming>(RepeatedField<T> pool)
        where TTiming : struct, ITimingOf<T>
    {
        var timing = default(TTiming);
        int best = 0;
        float bestAge = 0f;
        for (int i = 0; i < pool.Count; i++)
        {
            float age = timing.Of(pool[i]).Age;
            if (age > bestAge)
            {
                best = i;
                bestAge = age;
            }
        }
        return best;
    }

    /// <summary>Runs the timer of every slot for one step.</summary>
    public static void UpdateTimings<T, TTiming>(RepeatedField<T> pool, float dt)
        where TTiming : struct, ITimingOf<T>
    {
        var timing = default(TTiming);
        for (int i = 0; i < pool.Count; i++)
            timing.Of(pool[i]).Update(dt);
    }
}
