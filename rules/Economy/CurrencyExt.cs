using QM.Data.Meta;
using QM.Data.Stonks;
using QM.Runtime;

namespace QM.Rules;

/// <summary>
/// Reading and changing the currency balances of an account state. Only a currency type that has a
/// balance key is ever read or written; anything else is reported and left alone.
/// </summary>
public static class CurrencyExt
{
    /// <summary>
    /// The balance key of a currency type. False for a type outside the currency range and for a
    /// currency that has no key (activity points), which must never land under an empty key.
    /// </summary>
    public static bool TryCurrencyKey(StonkType type, out string key)
    {
        key = StonkExt.CurrencyNameForStonk(type);
        if (type.IsCurrency() && key.Length > 0)
            return true;
        key = "";
        return false;
    }

    /// <summary>The balance of a currency; 0 when absent or when the type has no balance.</summary>
    public static long Balance(this Currencies currencies, StonkType type)
    {
        if (currencies == null || !TryCurrencyKey(type, out var key))
            return 0;
        return currencies.Currency.TryGetValue(key, out long value) ? value : 0;
    }

    /// <summary>
    /// Adds sign x amount of the stonk to its balance, never letting it fall below 0. A type without a
    /// balance is logged as unknown and skipped; the result tells whether anything was applied.
    /// </summary>
    public static bool ApplyStonk(this Currencies currencies, Stonk stonk, int sign)
    {
        ArgumentNullException.ThrowIfNull(currencies);
        ArgumentNullException.ThrowIfNull(stonk);
        if (!TryCurrencyKey(stonk.Type, out var key))
        {
            QMLog.E("Unknown stonk type " + EnumNames.ShortName(stonk.Type) + " ApplyStonk!");
            return false;
        }
        long current = currencies.Currency.TryGetValue(key, out long value) ? value : 0;
        long delta = sign >= 0 ? stonk.Amount : -stonk.Amount;
        long next;
        try
        {
            next = checked(current + delta);
        }
        catch (OverflowException)
        {
            next = delta > 0 ? long.MaxValue : 0;
        }
        currencies.Currency[key] = Math.Max(0, next);
        return true;
    }
}
