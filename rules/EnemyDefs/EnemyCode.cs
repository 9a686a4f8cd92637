using System.Text.RegularExpressions;
using QM.Data.Config;

namespace QM.Rules;

/// <summary>Short enemy codes back into types and variants, for stage spawn lists written by hand.</summary>
public static class EnemyCode
{
    // Filled on first use and kept; built aside and published whole, so a reader never sees it half filled.
    private static Dictionary<string, EnemyType>? codeToType;

    /// <summary>Every character that is not a capital letter or a digit.</summary>
    public static Regex NonCapitals { get; } = EnemyStatsExt.NonCapitals();

    public static string EnemyTypeToCode(EnemyType type) => type.ToID();

    /// <summary>The type of a code; an unknown code gives the dummy.</summary>
    public static EnemyType EnemyTypeFromCode(string? code)
    {
        var codes = codeToType;
        if (codes == null || codes.Count == 0)
        {
            codes = new Dictionary<string, EnemyType>(StringComparer.Ordinal);
            var numbers = EnumNames.EnemyTypeDescriptor.Values.Select(v => v.Number).Distinct().OrderBy(n => n);
            foreach (int number in numbers)
                codes.TryAdd(((EnemyType)number).ToID(), (EnemyType)number);
            codeToType = codes;
        }
        if (code != null && codes.TryGetValue(code, out var type))
            return type;
        return EnemyType.Dummy;
    }

    /// <summary>The variant of a letter; any other text gives the common variant.</summary>
    public static EnemyVariant EnemyVariantFromCode(string? letter) => letter switch
    {
        "C" => EnemyVariant.Common,
        "U" => EnemyVariant.Uncommon,
        "R" => EnemyVariant.Rare,
        "E" => EnemyVariant.Epic,
        "L" => EnemyVariant.Legendary,
        "B" => EnemyVariant.Boss1,
        "X" => EnemyVariant.Boss2,
        "Y" => EnemyVariant.Boss3,
        _ => EnemyVariant.Common,
    };

    public static string EnemyVariantToCode(EnemyVariant variant) => variant.ToID();
}
