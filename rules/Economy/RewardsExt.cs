using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Stonks;

namespace QM.Rules;

/// <summary>Rules over rewards (what is granted) and over plain stonk lists.</summary>
public static class RewardsExt
{
    public static void AddStonk(this Rewards rewards, StonkType type, long amount) =>
        rewards.Stonks.Add(new Stonk { Type = type, Amount = amount });

    /// <summary>Appends the given stonk object itself (no copy).</summary>
    public static void AddStonk(this Rewards rewards, Stonk stonk) => rewards.Stonks.Add(stonk);

    public static void AddGold(this Rewards rewards, long amount) => rewards.AddStonk(StonkType.Gold, amount);
    public static void AddCredits(this Rewards rewards, long amount) => rewards.AddStonk(StonkType.Credits, amount);
    public static void AddExperience(this Rewards rewards, long amount) => rewards.AddStonk(StonkType.Experience, amount);
    public static void AddEnergy(this Rewards rewards, long amount) => rewards.AddStonk(StonkType.Energy, amount);

    /// <summary>The sum of the amounts of the type; a missing record counts as empty.</summary>
    public static long StonkAmount(this Rewards? rewards, StonkType type) => StonkLists.Amount(rewards?.Stonks, type);

    /// <summary>The sum over the list's stonks of the type, skipping empty slots.</summary>
    public static long StonkAmount(this IReadOnlyList<Stonk>? stonks, StonkType type) => StonkLists.Amount(stonks, type);

    public static long Gold(this Rewards? rewards) => rewards.StonkAmount(StonkType.Gold);
    public static long Credits(this Rewards? rewards) => rewards.StonkAmount(StonkType.Credits);
    public static long Experience(this Rewards? rewards) => rewards.StonkAmount(StonkType.Experience);
    public static long Energy(this Rewards? rewards) => rewards.StonkAmount(StonkType.Energy);

    public static EquipmentPiece? GetFirstEquipment(this Rewards rewards) => StonkLists.FirstEquipment(rewards.Stonks);

    public static StonkType GetBoxType(this Rewards rewards) => StonkLists.BoxType(rewards.Stonks);

    public static void Clear(this Rewards rewards) => rewards.Stonks.Clear();

    public static void Compact(this Rewards rewards) => StonkLists.Compact(rewards.Stonks);

    /// <summary>True when there is no record or no stonk.</summary>
    public static bool Empty(this Rewards? rewards) => rewards == null || rewards.Stonks.Count == 0;

    public static bool IsEmpty(this IReadOnlyList<Stonk>? stonks) => stonks == null || stonks.Count == 0;

    /// <summary>Appends deep copies of the other record's stonks.</summary>
    public static void AddRewards(this Rewards rewards, Rewards? other) => StonkLists.AppendCopies(rewards.Stonks, other?.Stonks);

    /// <summary>True when any stonk is a piece or random equipment.</summary>
    public static bool ContainsEquipment(this IReadOnlyList<Stonk>? stonks)
    {
        if (stonks == null)
            return false;
        foreach (var stonk in stonks)
        {
            if (stonk != null && StonkExt.IsEquipment(stonk.Type))
                return true;
        }
        return false;
    }

    public static bool ContainsEquipment(this Rewards? rewards) => ContainsEquipment(rewards?.Stonks);

    /// <summary>True when some equipment stonk carries the same piece (type, tier, level and id equal).</summary>
    public static bool ContainsEquipment(this IReadOnlyList<Stonk>? stonks, EquipmentPiece? piece)
    {
        if (stonks == null || piece == null)
            return false;
        foreach (var stonk in stonks)
        {
            if (stonk == null || stonk.Type != StonkType.Equipment || stonk.Equipment == null)
                continue;
            var own = stonk.Equipment;
            if (own.Type == piece.Type && own.Tier == piece.Tier && own.Level == piece.Level
                && own.EquipmentId == piece.EquipmentId)
                return true;
        }
        return false;
    }

    public static bool ContainsEquipment(this Rewards? rewards, EquipmentPiece? piece) =>
        ContainsEquipment(rewards?.Stonks, piece);

    // Equality regardless of order and splitting: two stonks of 5 gold equal one of 10. Concrete pieces
    // must match one for one; random equipment sums per placeholder piece. A type one side lacks totals
    // 0 there. A non-empty list never equals an empty or missing one, even when all its totals are 0.
    public static bool IsEqual(this Price? left, Price? right) => StonkLists.AreEqual(left?.Stonks, right?.Stonks);
    public static bool IsEqual(this Price? left, Rewards? right) => StonkLists.AreEqual(left?.Stonks, right?.Stonks);
    public static bool IsEqual(this Rewards? left, Rewards? right) => StonkLists.AreEqual(left?.Stonks, right?.Stonks);
    public static bool IsEqual(this Rewards? left, Price? right) => StonkLists.AreEqual(left?.Stonks, right?.Stonks);
    public static bool IsEqual(this Rewards? left, IReadOnlyList<Stonk>? right) => StonkLists.AreEqual(left?.Stonks, right);
    public static bool IsEqual(this Price? left, IReadOnlyList<Stonk>? right) => StonkLists.AreEqual(left?.Stonks, right);
    public static bool IsEqual(this IReadOnlyList<Stonk>? left, IReadOnlyList<Stonk>? right) => StonkLists.AreEqual(left, right);
}
