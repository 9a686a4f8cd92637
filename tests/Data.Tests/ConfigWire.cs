using Google.Protobuf;
using Xunit;

namespace QM.Data.Tests;

/// <summary>Small readers of the protobuf wire form, for comparing bytes field by field.</summary>
public static class ConfigWire
{
    public static string Hex(IMessage message) => Convert.ToHexString(message.ToByteArray()).ToLowerInvariant();

    /// <summary>The message encodes to exactly these lower-case hex bytes and reads back from them as itself.</summary>
    public static void AssertExactWire(string because, IMessage message, string hex)
    {
        Assert.True(hex == Hex(message), because);
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(Convert.FromHexString(hex)));
    }

    /// <summary>The top-level fields of a serialized message, one byte array each, in wire order.</summary>
    public static List<byte[]> Fields(byte[] bytes)
    {
        var fields = new List<byte[]>();
        var input = new CodedInputStream(bytes);
        while (true)
        {
            var start = (int)input.Position;
            if (input.ReadTag() == 0)
                return fields;
            input.SkipLastField();
            fields.Add(bytes[start..(int)input.Position]);
        }
    }

    /// <summary>
    /// True when both hold the same top-level fields byte for byte; the order
    /// may differ, since generated code writes known fields before unknown ones.
    /// </summary>
    public static bool SameFields(byte[] a, byte[] b)
    {
        static IEnumerable<string> Sorted(byte[] bytes) => Fields(bytes).Select(Convert.ToHexString).Order(StringComparer.Ordinal);
        return Sorted(a).SequenceEqual(Sorted(b));
    }

    /// <summary>Numbers of the top-level fields on the wire that the message's schema does not define.</summary>
    public static List<int> UnknownNumbers(IMessage message) =>
        Fields(message.ToByteArray())
            .Select(f => WireFormat.GetTagFieldNumber(new CodedInputStream(f).ReadTag()))
            .Where(n => message.Descriptor.FindFieldByNumber(n) is null)
            .ToList();

    /// <summary>The generated deep copy of any message.</summary>
    public static IMessage DeepCopy(IMessage message) =>
        (IMessage)message.GetType().GetMethod("Clone", Type.EmptyTypes)!.Invoke(message, null)!;
}
