using QM.Data.Config;

namespace QM.Rules;

/// <summary>Reading enemy types and variants from names written by hand ("Stone Golem", "Boss1", "301").</summary>
public static class ConfigHelper
{
    /// <summary>Blanks removed, then a value name in short form or a decimal number; anything else throws.</summary>
    public static EnemyType ParseEnemyType(string text) =>
        TryParseEnemyType(text, out var type) ? type : throw new ArgumentException("Unknown enemy type '" + text + "'", nameof(text));

    public static EnemyVariant ParseEnemyVariant(string text) =>
        TryParseEnemyVariant(text, out var variant) ? variant : throw new ArgumentException("Unknown enemy variant '" + text + "'", nameof(text));

    public static bool TryParseEnemyType(string? text, out EnemyType type)
    {
        bool ok = EnumNames.TryParse(EnumNames.EnemyTypeDescriptor, RemoveBlanks(text), out int number);
        type = ok ? (EnemyType)number : EnemyType.Invalid;
        return ok;
    }

    public static bool TryParseEnemyVariant(string? text, out EnemyVariant variant)
    {
        bool ok = EnumNames.TryParse(EnumNames.EnemyVariantDescriptor, RemoveBlanks(text), out int number);
        variant = ok ? (EnemyVariant)number : EnemyVariant.Common;
        return ok;
    }

    private static string? RemoveBlanks(string? text) => text?.Replace(" ", "", StringComparison.Ordinal);
}
