namespace QM.Server.Requests;

/// <summary>
/// A player's own seeded generator (SplitMix64). It starts from the player id, so a player's draws
/// repeat whenever the ids do (<c>--seed</c>), and its position is stored with the player so a
/// restart continues the sequence instead of replaying it.
/// </summary>
internal sealed class PlayerRandom
{
    private ulong state;

    public PlayerRandom(ulong state)
    {
        this.state = state;
    }

    /// <summary>The position to store.</summary>
    public ulong State => state;

    /// <summary>The first position of a player's sequence: FNV-1a of the player id.</summary>
    public static ulong SeedFor(string playerId)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in playerId)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong NextUInt64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, <paramref name="count"/>).</summary>
    public int Next(int count)
    {
        if (count <= 0)
            throw new ArgumentOutOfRangeException(nameof(count), "the range is empty");
        // Rejection keeps the pick uniform for every count.
        ulong limit = ulong.MaxValue - ulong.MaxValue % (ulong)count;
        ulong v;
        do
            v = NextUInt64();
        while (v >= limit);
        return (int)(v % (ulong)count);
    }

    /// <summary>An index picked with the given non-negative weights; -1 when they sum to 0.</summary>
    public int PickWeighted(IReadOnlyList<long> weights)
    {
        long total = 0;
        foreach (var w in weights)
            total += Math.Max(0, w);
        if (total <= 0)
            return -1;
        long roll = (long)(NextUInt64() % (ulong)total);
        for (int i = 0; i < weights.Count; i++)
        {
            long w = Math.Max(0, weights[i]);
            if (roll < w)
                return i;
            roll -= w;
        }
        return weights.Count - 1;
    }
}
