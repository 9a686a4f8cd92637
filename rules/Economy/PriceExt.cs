using QM.Data.Common;
using QM.Data.Equipment;
using QM.Data.Stonks;

namespace QM.Rules;

/// <summary>Rules over a price: what is asked, as a list of stonks.</summary>
public static class PriceExt
{
    /// <summary>Appends a new stonk; never merges with one of the same type already present.</summary>
    public static void AddStonk(this Price price, StonkType type, long amount) =>
        price.Stonks.Add(new Stonk { Type = type, Amount = amount });

    /// <summary>Appends the given stonk object itself (no copy).</summary>
    public static void AddStonk(this Price price, Stonk stonk) => price.Stonks.Add(stonk);

    public static void AddGold(this Price price, long amount) => price.AddStonk(StonkType.Gold, amount);
    public static void AddCredits(this Price price, long amount) => price.AddStonk(StonkType.Credits, amount);
    public static void AddExperience(this Price price, long amount) => price.AddStonk(StonkType.Experience, amount);
    public static void AddEnergy(this Price price, long amount) => price.AddStonk(StonkType.Energy, amount);

    /// <summary>The sum of the amounts of all stonks of the type; 0 when there is none.</summary>
    public static long StonkAmount(this Price? price, StonkType type) => StonkLists.Amount(price?.Stonks, type);

    public static long Gold(this Price? price) => price.StonkAmount(StonkType.Gold);
    public static long Credits(this Price? price) => price.StonkAmount(StonkType.Credits);
    public static long Experience(this Price? price) => price.StonkAmount(StonkType.Experience);
    public static long Energy(this Price? price) => price.StonkAmount(StonkType.Energy);

    /// <summary>Removes every stonk of the type; the others keep their order.</summary>
    public static void RemoveStonk(this Price price, StonkType type) => StonkLists.RemoveType(price.Stonks, type);

    /// <summary>The piece of the first equipment stonk, or none.</summary>
    public static EquipmentPiece? GetFirstEquipment(this Price price) => StonkLists.FirstEquipment(price.Stonks);

    /// <summary>The type of the first equipment box in the list, else <see cref="StonkType.Invalid"/>.</summary>
    public static StonkType GetBoxType(this Price price) => StonkLists.BoxType(price.Stonks);

    /// <summary>Merges the list in place into one stonk per type; equipment stonks stay as they are.</summary>
    public static void Compact(this Price price) => StonkLists.Compact(price.Stonks);

    public static bool Empty(this Price price)
    {
        ArgumentNullException.ThrowIfNull(price);
        return price.Stonks.Count == 0;
    }

    /// <summary>Appends deep copies of all of the other price's stonks, in order.</summary>
    public static void AddRewards(this Price price, Price? other) => StonkLists.AppendCopies(price.Stonks, other?.Stonks);
}
