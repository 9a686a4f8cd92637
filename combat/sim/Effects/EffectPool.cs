using Google.Protobuf.Collections;
using QM.Data.CombatData;

namespace QM.Combat;

/// <summary>Slot search shared by the effect pools.</summary>
internal static class EffectPool
{
    /// <summary>Index of the first slot whose timer is not active, or -1.</summary>
    public static int FirstFree<T>(RepeatedField<T> pool, Func<T, CDTiming> timing)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            if (!timing(pool[i]).Active)
                return i;
        }
        return -1;
    }

    /// <summary>Index of the oldest slot: the first of the greatest age, 0 when none is above 0.</summary>
    public static int Oldest<T>(RepeatedField<T> pool, Func<T, CDTiming> timing)
    {
        int best = 0;
        float bestAge = 0f;
        for (int i = 0; i < pool.Count; i++)
        {
            float age = timing(pool[i]).Age;
            if (age > bestAge)
            {
                best = i;
                bestAge = age;
            }
        }
        return best;
    }
}
