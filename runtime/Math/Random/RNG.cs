namespace QM.Runtime;

/// <summary>
/// Source of 32-bit random values with the derived draws the game needs. Every draw is
/// bit-exact so that seeded sequences match the server's.
/// </summary>
public abstract class RNG
{
    public abstract uint Random32();

    /// <summary>A float in [0, 1]; the 128 largest 32-bit values round up to exactly 1.</summary>
    public virtual float RandomF32()
    {
        uint r = Random32();
        return (float)(r * (1.0 / 4294967296.0));
    }

    /// <summary>An int in [0, maxValue); 0 without a draw when maxValue &lt; 2.</summary>
    public virtual int Next(int maxValue)
    {
        if (maxValue < 2)
            return 0;
        return (int)Bounded((uint)maxValue);
    }

    /// <summary>An unbiased value in [0, bound). Bound 1 gives 0 after one draw; bound 0 gives the raw draw.</summary>
    public virtual uint BoundedRandom32(uint bound)
    {
        if (bound == 0)
            return Random32();
        return Bounded(bound);
    }

    /// <summary>An int in [minValue, maxValue); minValue without a draw when the range holds fewer than 2 values.</summary>
    public virtual int RandomMinMax(int minValue, int maxValue)
    {
        if (maxValue < minValue)
            return minValue;
        uint d = unchecked((uint)(maxValue - minValue));
        if (d < 2)
            return minValue;
        return unchecked(minValue + (int)Bounded(d));
    }

    /// <summary>Fisher-Yates from the end: n - 1 calls of <see cref="Next"/> for n elements.</summary>
    public virtual void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public virtual List<int> Permutation(int count)
    {
        var list = new List<int>(Math.Max(count, 0));
        for (int i = 0; i < count; i++)
            list.Add(i);
        Shuffle(list);
        return list;
    }

    /// <summary>The element at position mod count of a fresh permutation of count; 0 without a draw when count is 0.</summary>
    public virtual uint ShuffledIndex(uint count, uint position)
    {
        if (count == 0)
            return 0;
        var permutation = Permutation(checked((int)count));
        return (uint)permutation[(int)(position % count)];
    }

    // Rejects the low (2^32 - n) mod n values so that every residue is equally likely.
    private uint Bounded(uint n)
    {
        uint threshold = unchecked(0u - n) % n;
        while (true)
        {
            uint r = Random32();
            if (r >= threshold)
                return r % n;
        }
    }
}
