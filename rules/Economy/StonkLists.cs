/*
 * Holds the shared work behind the price and rewards extension methods, which pass their stonk
 * lists in here. Nothing is kept between calls: Compact, RemoveType and AppendCopies change the
 * list they are given, while the other list methods only read theirs. Two keys decide what counts
 * as the same: PieceKey matches concrete pieces, and AmountKey groups amounts for both Compact and
 * the totals in AreEqual, so a change to AmountKey alters merging and comparison together.
 */
using QM.Data.Equipment;
using QM.Data.Stonks;
using Google.Protobuf.Collections;

namespace QM.Rules;

/// <summary>
/// The list rules that prices and rewards share: sums, compaction and order-free comparison.
/// </summary>
internal static class StonkLists
{
    /// <summary>The four fields by which two pieces count as the same piece.</summary>
    private readonly record struct PieceKey(EquipmentType Type, EquipmentTier Tier, int Level, long EquipmentId)
    {
        /// <summary>
        /// A missing piece gets the default key, so equipment stonks without a piece match one
        /// another.
        /// </summary>
        public static PieceKey Of(EquipmentPiece? piece) =>
            piece == null ? default : new PieceKey(piece.Type, piece.Tier, piece.Level, piece.EquipmentId);
    }

    /// <summary>
    /// What stonks are summed under. Random-equipment stonks are told apart by their placeholder piece
    /// (the kind and tier of the random pieces); every other type sums under the type alone.
    /// </summary>
    private readonly record struct AmountKey(StonkType Type, EquipmentType PieceType, EquipmentTier PieceTier)
    {
        public static AmountKey Of(Stonk stonk)
        {
            // The placeholder's level and id are left out, so random stonks differing only in
            // those still sum together. Without a placeholder, the stonk falls through to the
            // Invalid/Common key below.
            if (stonk.Type == StonkType.RandomEquipment && stonk.Equipment != null)
                return new AmountKey(stonk.Type, stonk.Equipment.Type, stonk.Equipment.Tier);
            return new AmountKey(stonk.Type, EquipmentType.Invalid, EquipmentTier.Common);
        }
    }

    /// <summary>
    /// Matches on type alone, so random equipment is summed across all its placeholders, unlike
    /// under AmountKey.
    /// </summary>
    public static long Amount(IReadOnlyList<Stonk>? stonks, StonkType type)
    {
        if (stonks == null)
            return 0;
        long sum = 0;
        for (int i = 0; i < stonks.Count; i++)
        {
            var stonk = stonks[i];
            if (stonk != null && stonk.Type == type)
                sum += stonk.Amount;
        }
        return sum;
    }

    /// <summary>
    /// A merged stonk stands where its type first appeared: [Gold 5, piece A, Gold 3] becomes [Gold
    /// 8, piece A]. Null entries are dropped.
    /// </summary>
    public static void Compact(RepeatedField<Stonk> stonks)
    {
        var output = new List<Stonk>(stonks.Count);
        var merged = new Dictionary<AmountKey, Stonk>();
        foreach (var stonk in stonks)
        {
            if (stonk == null)
                continue;
            if (stonk.Type == StonkType.Equipment)
            {
                output.Add(stonk);
                continue;
            }
            var key = AmountKey.Of(stonk);
            if (merged.TryGetValue(key, out var total))
            {
                // The same object already sits in output, so raising its amount here updates the
                // result too.
                total.Amount += stonk.Amount;
                continue;
            }
            // A fresh stonk takes the sum because the list may hold objects a caller still
            // references; adding to those would change the caller's amounts.
            total = new Stonk { Type = stonk.Type, Amount = stonk.Amount };
            if (stonk.Type == StonkType.RandomEquipment && stonk.Equipment != null)
                total.Equipment = stonk.Equipment.Clone();
            merged.Add(key, total);
            output.Add(total);
        }
        // Cleared only after the loop, which is still reading this list while output is built.
        stonks.Clear();
        stonks.AddRange(output);
    }

    public static bool AreEqual(IReadOnlyList<Stonk>? left, IReadOnlyList<Stonk>? right)
    {
        bool leftEmpty = left == null || left.Count == 0;
        if (right == null)
            return leftEmpty;
        if (leftEmpty || right.Count == 0)
            return leftEmpty && right.Count == 0;

        // Concrete pieces must match one for one: [A, B] is not [A, A].
        var pieces = new Dictionary<PieceKey, int>();
        foreach (var stonk in left!)
        {
            if (stonk != null && stonk.Type == StonkType.Equipment)
            {
                var key = PieceKey.Of(stonk.Equipment);
                pieces[key] = pieces.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var stonk in right)
        {
            if (stonk != null && stonk.Type == StonkType.Equipment)
            {
                var key = PieceKey.Of(stonk.Equipment);
                // A count of 0 means right holds more of this piece than left does.
                if (!pieces.TryGetValue(key, out int count) || count == 0)
                    return false;
                pieces[key] = count - 1;
            }
        }
        // Catches pieces only left has: [A, B] against [A] leaves B at 1.
        foreach (int count in pieces.Values)
        {
            if (count != 0)
                return false;
        }

        // A type that one side lacks totals 0 there: [Gold 0, Credits 1] is [Credits 1].
        var leftTotals = Totals(left);
        var rightTotals = Totals(right);
        foreach (var (key, total) in leftTotals)
        {
            if (rightTotals.GetValueOrDefault(key) != total)
                return false;
        }
        // The first pass misses keys found only in right, such as Credits 1 in [Gold 5] against
        // [Gold 5, Credits 1].
        foreach (var (key, total) in rightTotals)
        {
            if (leftTotals.GetValueOrDefault(key) != total)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Concrete equipment is totalled here as well, so matching pieces with different summed
    /// amounts still compare unequal.
    /// </summary>
    private static Dictionary<AmountKey, long> Totals(IReadOnlyList<Stonk> stonks)
    {
        var totals = new Dictionary<AmountKey, long>();
        foreach (var stonk in stonks)
        {
            if (stonk == null)
                continue;
            var key = AmountKey.Of(stonk);
            totals[key] = totals.GetValueOrDefault(key) + stonk.Amount;
        }
        return totals;
    }

    /// <summary>
    /// Stops at the first concrete equipment stonk even if its piece is null; random equipment is
    /// passed over.
    /// </summary>
    public static EquipmentPiece? FirstEquipment(IReadOnlyList<Stonk> stonks)
    {
        foreach (var stonk in stonks)
        {
            if (stonk != null && stonk.Type == StonkType.Equipment)
                return stonk.Equipment;
        }
        return null;
    }

    public static StonkType BoxType(IReadOnlyList<Stonk> stonks)
    {
        foreach (var stonk in stonks)
        {
            if (stonk != null && StonkExt.IsBox(stonk.Type))
                return stonk.Type;
        }
        return StonkType.Invalid;
    }

    public static void RemoveType(RepeatedField<Stonk> stonks, StonkType type)
    {
        // Runs backwards because RemoveAt shifts later entries down, and a forward loop would skip
        // the one after each removal.
        for (int i = stonks.Count - 1; i >= 0; i--)
        {
            if (stonks[i] != null && stonks[i].Type == type)
                stonks.RemoveAt(i);
        }
    }

    public static void AppendCopies(RepeatedField<Stonk> target, IEnumerable<Stonk>? source)
    {
        if (source == null)
            return;
        // The snapshot allows a list to be appended to itself: [Gold 5] ends as [Gold 5, Gold 5],
        // without the loop reading its own additions.
        foreach (var stonk in source.ToList())
        {
            if (stonk != null)
                target.Add(stonk.Clone());
        }
    }
}
