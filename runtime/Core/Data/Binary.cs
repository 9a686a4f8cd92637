using System.Globalization;
using System.Text;

namespace QM.Runtime;

/// <summary>Byte-array helpers of the crypto, deflate and wire code.</summary>
public static class Binary
{
    public static byte[] CombineArrays(params byte[][] a)
    {
        int total = 0;
        foreach (var part in a)
            total += part.Length;
        var result = new byte[total];
        int offset = 0;
        foreach (var part in a)
        {
            Buffer.BlockCopy(part, 0, result, offset, part.Length);
            offset += part.Length;
        }
        return result;
    }

    /// <summary>A copy of len bytes from offset; the range must lie inside a.</summary>
    public static byte[] ReadBuffer(byte[] a, int offset, int len)
    {
        if (offset < 0 || len < 0 || offset > a.Length - len)
            throw new ArgumentOutOfRangeException(nameof(len), $"range {offset}+{len} outside an array of {a.Length} bytes");
        var result = new byte[len];
        Buffer.BlockCopy(a, offset, result, 0, len);
        return result;
    }

    /// <summary>A copy of a without its first len bytes; empty when len is at least a's length.</summary>
    public static byte[] DropLeft(byte[] a, int len)
    {
        if (len >= a.Length)
            return [];
        len = Math.Max(len, 0);
        return ReadBuffer(a, len, a.Length - len);
    }

    public static string ByteArrayToHexString(byte[] ba)
    {
        var sb = new StringBuilder(ba.Length * 2);
        foreach (byte b in ba)
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0:x2}", b);
        return sb.ToString();
    }
}

public enum PurgeAction
{
    KEEP = 0,
    PURGE = 1,
}

public static class CollectionExtension
{
    /// <summary>Visits the elements from the last to the first and removes those for which action says PURGE.</summary>
    public static void ForEachPurge<T>(this IList<T> list, Func<T, PurgeAction>? action)
    {
        if (action == null)
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (action(list[i]) == PurgeAction.PURGE)
                list.RemoveAt(i);
        }
    }
}

public static class DictionaryExtension
{
    public static TValue? GetOrNull<TKey, TValue>(this IDictionary<TKey, TValue> d, TKey k)
        where TValue : class
        => d.TryGetValue(k, out var value) ? value : null;
}
