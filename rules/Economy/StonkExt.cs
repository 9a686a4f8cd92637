using QM.Data.Stonks;

namespace QM.Rules;

/// <summary>Classification of stonk types and the keys of the account's currency balances.</summary>
public static class StonkExt
{
    /// <summary>
    /// The key under which the type's balance is kept in the account state; the empty string for a
    /// type that has no balance.
    /// </summary>
    public static string CurrencyNameForStonk(StonkType type) => (int)type switch
    {
        5 => "energy",
        10 => "gold",
        11 => "money",
        12 => "experience",
        20 => "equipmentbox_key_standard",
        21 => "equipmentbox_key_premium",
        100 => "blueprint",
        101 => "blueprint_weapon",
        102 => "blueprint_armor",
        103 => "blueprint_implant",
        104 => "blueprint_pet",
        901 => "random_blueprint",
        _ => "",
    };

    public static string CurrencyName(this Stonk stonk) => CurrencyNameForStonk(stonk.Type);

    /// <summary>Currencies, keys and blueprints: the types held as balances (10..199).</summary>
    public static bool IsCurrency(this StonkType type) => (int)type >= 10 && (int)type <= 199;

    public static bool IsCurrency(this Stonk stonk) => stonk.Type.IsCurrency();

    public static bool IsBlueprint(this StonkType type) => (int)type >= 100 && (int)type <= 199;

    public static bool IsKey(this StonkType type) => (int)type >= 20 && (int)type <= 29;

    /// <summary>An equipment box (200..299).</summary>
    public static bool IsBox(this StonkType type) => (int)type >= 200 && (int)type <= 299;

    /// <summary>A concrete piece or random equipment.</summary>
    public static bool IsEquipment(this StonkType type) =>
        type == StonkType.Equipment || type == StonkType.RandomEquipment;
}
