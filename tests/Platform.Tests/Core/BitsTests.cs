using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Core;

public sealed class BitsTests
{
    // the caches built on it rely on: equal bits are no change, a signed zero or a NaN written over a number is one
    [Theory]
    [InlineData(1.5f, 1.5f, true)]
    [InlineData(0f, -0f, false)]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(2f, 2.0000002f, false)]
    public void Values_are_the_same_when_their_bits_are(float a, float b, bool same)
    {
        Assert.Equal(same, Bits.Same(a, b));
        Assert.Equal(same, Bits.Same(new Vector3(1f, a, 3f), new Vector3(1f, b, 3f)));
        Assert.Equal(same, Bits.Same(new Vector4(1f, 2f, 3f, a), new Vector4(1f, 2f, 3f, b)));
        Assert.Equal(same, Bits.Same(new Quaternion(a, 0f, 0f, 1f), new Quaternion(b, 0f, 0f, 1f)));
        Assert.Equal(same, Bits.Same(new Color(0.5f, 0.5f, a, 1f), new Color(0.5f, 0.5f, b, 1f)));
    }
}
