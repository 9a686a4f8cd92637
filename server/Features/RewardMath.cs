/*
 * Merges rewards into a running total in place, with amounts clamped at the limits of long instead
 * of wrapping.
 */
using QM.Data.Common;

namespace QM.Server.Features;

/// <summary>Sums of rewards the features grant: one stonk per type, in the order the types first came.</summary>
internal static class RewardMath
{
    public static void AddInto(Rewards total, Rewards? more)
    {
        foreach (var stonk in more?.Stonks ?? [])
        {
            if (stonk.Amount <= 0)
                continue;
            // Stonks that carry equipment never merge; each is appended as its own entry.
            var same = total.Stonks.FirstOrDefault(s => s.Type == stonk.Type && s.Equipment == null && stonk.Equipment == null);
            if (same != null)
                same.Amount = SaturatingAdd(same.Amount, stonk.Amount);
            else
                total.Stonks.Add(stonk.Clone());
        }
    }

    public static long SaturatingAdd(long a, long b)
    {
        long sum = unchecked(a + b);
        // A positive b must raise the sum, so a lower one has wrapped: long.MaxValue + 1 gives
        // long.MinValue, and long.MaxValue is returned.
        if (b > 0 && sum < a)
            return long.MaxValue;
        if (b < 0 && sum > a)
            return long.MinValue;
        return sum;
    }
}
