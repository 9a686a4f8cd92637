namespace QM.Rules;

/// <summary>
/// Conversions of computed or server-sent numbers into unsigned health and damage values. They
/// saturate instead of wrapping: a NaN or a value at or below zero gives 0, a value beyond the range
/// gives the largest value.
/// </summary>
public static class SafeConvert
{
    private const float UIntLimit = 4294967296f; // 2^32, the first float beyond uint's range

    /// <summary>Truncation toward zero, saturating.</summary>
    public static uint TruncateToUInt(float value)
    {
        if (float.IsNaN(value) || value <= 0f)
            return 0;
        if (value >= UIntLimit)
            return uint.MaxValue;
        return (uint)value;
    }

    /// <summary>Rounding up, saturating.</summary>
    public static uint CeilToUInt(float value) => TruncateToUInt(MathF.Ceiling(value));

    public static uint SaturatingAdd(uint a, uint b)
    {
        uint sum = unchecked(a + b);
        return sum < a ? uint.MaxValue : sum;
    }
}
