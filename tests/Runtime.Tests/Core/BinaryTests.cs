/*
 * Checks the byte array, list and dictionary helpers at their edges, such as empty input, lengths
 * beyond the end and missing keys.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

public class BinaryTests
{
    /// <summary>
    /// A length at or past the end gives an empty array instead of failing. Dropping 0 bytes must
    /// still return a copy, so that changes to the result cannot reach the source.
    /// </summary>
    [Theory]
    [InlineData(5, new byte[0])]
    [InlineData(7, new byte[0])]
    [InlineData(2, new byte[] { 3, 4, 5 })]
    [InlineData(0, new byte[] { 1, 2, 3, 4, 5 })]
    public void DropLeft(int len, byte[] expected)
    {
        var source = new byte[] { 1, 2, 3, 4, 5 };
        var result = Binary.DropLeft(source, len);
        Assert.Equal(expected, result);
        Assert.NotSame(source, result);
    }

    [Fact]
    public void ReadBufferCopiesInsideAndFailsOutside()
    {
        var a = new byte[] { 9, 8, 7, 6 };
        Assert.Equal(new byte[] { 8, 7 }, Binary.ReadBuffer(a, 1, 2));
        // Reading 0 bytes at offset 4, just past the last byte, is allowed; offset 3 with 2 bytes
        // would end at 5 and throws.
        Assert.Empty(Binary.ReadBuffer(a, 4, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Binary.ReadBuffer(a, 3, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Binary.ReadBuffer(a, -1, 1));
    }

    [Fact]
    public void CombineAndHex()
    {
        Assert.Equal(new byte[] { 1, 2, 3 }, Binary.CombineArrays([1], [], [2, 3]));
        Assert.Equal("0aff", Binary.ByteArrayToHexString([0x0A, 0xFF]));
        Assert.Equal("", Binary.ByteArrayToHexString([]));
    }

    /// <summary>
    /// Going backwards, a removal shifts only items already visited, so none is skipped. A null
    /// callback leaves the list as it is.
    /// </summary>
    [Fact]
    public void ForEachPurgeVisitsBackwardsAndRemovesPurged()
    {
        var list = new List<char> { 'a', 'b', 'c' };
        var visited = new List<char>();
        list.ForEachPurge(x =>
        {
            visited.Add(x);
            return x == 'b' ? PurgeAction.KEEP : PurgeAction.PURGE;
        });
        Assert.Equal(['b'], list);
        Assert.Equal(['c', 'b', 'a'], visited);

        list.ForEachPurge(null);
        Assert.Equal(['b'], list);
    }

    [Fact]
    public void GetOrNull()
    {
        var d = new Dictionary<int, string> { [1] = "one" };
        Assert.Equal("one", d.GetOrNull(1));
        Assert.Null(d.GetOrNull(2));
    }
}
