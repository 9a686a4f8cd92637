using System.Collections.Concurrent;
using System.Globalization;
using Google.Protobuf.Reflection;
using QM.Data;
using QM.Data.Config;
using QM.Data.Stonks;

namespace QM.Rules;

/// <summary>
/// Schema enum values as text: the value's schema name without the enum's prefix, each word
/// capitalised and the words joined (STONKTYPE_ACTIVITY_POINTS gives ActivityPoints). Names come from
/// the schema's descriptor, where a number's first declared name wins over its aliases; the
/// enumeration's own ToString is not used, since it may pick an alias.
/// </summary>
public static class EnumNames
{
    private sealed class Table
    {
        public readonly Dictionary<int, string> ByNumber = new();
        public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    }

    private static readonly ConcurrentDictionary<EnumDescriptor, Table> tables = new();

    public static EnumDescriptor StonkTypeDescriptor => Stonk.Descriptor.FindFieldByName("type").EnumType;
    public static EnumDescriptor BoosterDescriptor => ChapterConfig.Descriptor.FindFieldByName("available_boosters").EnumType;
    public static EnumDescriptor EnemyTypeDescriptor => EnemyDescriptor.Descriptor.FindFieldByName("type").EnumType;
    public static EnumDescriptor EnemyVariantDescriptor => EnemyDescriptor.Descriptor.FindFieldByName("variant").EnumType;

    /// <summary>The short name of a declared number, or none for a number the schema does not name.</summary>
    public static string? ShortNameOrNull(EnumDescriptor descriptor, int number) =>
        TableFor(descriptor).ByNumber.TryGetValue(number, out var name) ? name : null;

    /// <summary>The short name, or the decimal number when the schema does not name it.</summary>
    public static string ShortName(EnumDescriptor descriptor, int number) =>
        ShortNameOrNull(descriptor, number) ?? number.ToString(CultureInfo.InvariantCulture);

    public static string ShortName(StonkType value) => ShortName(StonkTypeDescriptor, (int)value);
    public static string ShortName(Booster value) => ShortName(BoosterDescriptor, (int)value);
    public static string ShortName(EnemyType value) => ShortName(EnemyTypeDescriptor, (int)value);
    public static string ShortName(EnemyVariant value) => ShortName(EnemyVariantDescriptor, (int)value);

    /// <summary>
    /// Reads a short name of any declared value (aliases included), case-sensitively, or a decimal number.
    /// </summary>
    public static bool TryParse(EnumDescriptor descriptor, string? text, out int number)
    {
        number = 0;
        if (string.IsNullOrEmpty(text))
            return false;
        if (TableFor(descriptor).ByName.TryGetValue(text, out number))
            return true;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>Schema value name to short form: prefix removed, words capitalised and joined.</summary>
    public static string ToShortForm(string enumName, string valueName)
    {
        string prefix = enumName.ToUpperInvariant() + "_";
        string rest = valueName.StartsWith(prefix, StringComparison.Ordinal) ? valueName[prefix.Length..] : valueName;
        var text = new System.Text.StringBuilder(rest.Length);
        foreach (var word in rest.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            text.Append(char.ToUpperInvariant(word[0]));
            text.Append(word[1..].ToLowerInvariant());
        }
        return text.ToString();
    }

    private static Table TableFor(EnumDescriptor descriptor) => tables.GetOrAdd(descriptor, static d =>
    {
        var table = new Table();
        foreach (var value in d.Values)
        {
            string shortName = ToShortForm(d.Name, value.Name);
            // Values are in declaration order: the first name of a number is its name.
            table.ByNumber.TryAdd(value.Number, shortName);
            table.ByName.TryAdd(shortName, value.Number);
        }
        return table;
    });
}
