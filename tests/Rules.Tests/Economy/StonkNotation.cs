/*
 * Converts between short text and Stonk lists so that economy tests can state inputs and expected
 * results as strings. Parse splits the text into items and takes pieces from the Pieces table,
 * while Format writes a list back by searching the same table for an equal piece. Both directions
 * depend on that table, so a piece needs an entry there before it can be read or written.
 */
using QM.Data.Equipment;
using QM.Data.Stonks;

namespace QM.Rules.Tests.Economy;

/// <summary>
/// Stonk lists written as text: "Gold 5, Equipment A, RandomEquipment 2 W". Pieces A, B and C are
/// owned pieces; W and R are random placeholders (a rare weapon and a rare armor).
/// </summary>
internal static class StonkNotation
{
    /// <summary>
    /// A and B differ only in EquipmentId, A and C only in Level, so a test can tell which of the
    /// two properties decides a match.
    /// </summary>
    public static readonly EquipmentPiece A = new() { Type = EquipmentType.WeaponP350, Tier = EquipmentTier.Rare, Level = 3, EquipmentId = 11 };
    public static readonly EquipmentPiece B = new() { Type = EquipmentType.WeaponP350, Tier = EquipmentTier.Rare, Level = 3, EquipmentId = 12 };
    public static readonly EquipmentPiece C = new() { Type = EquipmentType.WeaponP350, Tier = EquipmentTier.Rare, Level = 4, EquipmentId = 11 };
    public static readonly EquipmentPiece W = new() { Type = EquipmentType.RandomWeapon, Tier = EquipmentTier.Rare };
    public static readonly EquipmentPiece R = new() { Type = EquipmentType.RandomArmor, Tier = EquipmentTier.Rare };

    private static readonly Dictionary<string, EquipmentPiece> Pieces = new() { ["A"] = A, ["B"] = B, ["C"] = C, ["W"] = W, ["R"] = R };

    /// <summary>"null" gives no list at all.</summary>
    public static Stonk[]? Parse(string? text)
    {
        // A null reference and the word "null" both give null, whereas an empty string reaches the
        // loop and gives an empty array.
        if (text == null || text == "null")
            return null;
        var stonks = new List<Stonk>();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = item.Split(' ');
            var stonk = new Stonk { Type = Enum.Parse<StonkType>(parts[0]) };
            // An Equipment item has no amount in the text: its second word is the piece key, and
            // the amount is set to 1.
            if (stonk.Type == StonkType.Equipment)
            {
                stonk.Amount = 1;
                // The clone keeps a test that changes its stonk from altering the shared static
                // piece.
                stonk.Equipment = Pieces[parts[1]].Clone();
            }
            else
            {
                stonk.Amount = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts.Length > 2)
                    stonk.Equipment = Pieces[parts[2]].Clone();
            }
            stonks.Add(stonk);
        }
        return stonks.ToArray();
    }

    public static string Format(IEnumerable<Stonk> stonks) => string.Join(", ", stonks.Select(Format));

    private static string Format(Stonk stonk)
    {
        // The key is found by value equality, so a clone still prints as its letter; a piece that
        // equals no table entry makes First throw.
        string piece = stonk.Equipment == null ? "" : " " + Pieces.First(p => p.Value.Equals(stonk.Equipment)).Key;
        // Numbers 1, 10 and 11 have fixed names here; another declared type prints its enum name,
        // and an undeclared one its number, such as "50".
        string type = ((int)stonk.Type) switch
        {
            1 => "Equipment",
            10 => "Gold",
            11 => "Credits",
            _ => Enum.GetName(stonk.Type) ?? ((int)stonk.Type).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return stonk.Type == StonkType.Equipment ? type + piece : type + " " + stonk.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + piece;
    }
}
