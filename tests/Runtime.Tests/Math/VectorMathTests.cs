/*
 * Tests the vector types and the scalar helpers with small hand-computed values. Vector cases
 * cover normalisation of very short input, arithmetic and the mapping from the plane to 3D. Easing
 * functions share one property test, fed from a table of names and delegates, while range and
 * interpolation helpers are checked at and beyond their limits.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Math;

public class VectorMathTests
{
    /// <summary>
    /// The length limit lies between 0.0005 and 0.0011. Shorter vectors give (0, 1) instead of a
    /// division by a length near zero, so callers get a unit vector even from zero input.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0f, 0f, 1f)]   // too short: the fixed fallback
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.0011f, 0f, 1f, 0f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, -2f, 0f, -1f)]
    public void Vec2NormalizedGuardsShortVectors(float x, float y, float nx, float ny)
    {
        var n = new Vec2(x, y).normalized;
        Assert.Equal(nx, n.X, 1e-6f);
        Assert.Equal(ny, n.Y, 1e-6f);
    }

    [Fact]
    public void Vec2ArithmeticAndPlaneMapping()
    {
        var a = new Vec2(3f, -4f);
        var b = new Vec2(-1f, 2f);
        Assert.Equal(25f, a.SqrDistance(Vec2.Zero));
        Assert.Equal(5f, a.Distance(Vec2.Zero));
        Assert.Equal(-11f, a.Dot(b));
        Assert.Equal(new Vec2(3f, 2f), a.Max(b));
        Assert.Equal(new Vec2(-1f, -4f), a.Min(b));
        // The 2D y component goes to Z, with height 0, since the ground plane is x-z.
        Assert.Equal(new Vec3(3f, 0f, -4f), a.x0y);
        Assert.Equal(new Vec2(1.5f, -2f), a / 2f);
        // Division has to match multiplication by the reciprocal, which can differ from dividing
        // each component in the last bit.
        Assert.Equal(a * (1f / 3f), a / 3f);
        Assert.Equal(new Vec2(-3f, 4f), -a);
        Assert.Equal(new Vec2(2f, -2f), a + b);
        // The two quarter turns undo each other in either order; Rotate90 maps (x, y) to (-y, x),
        // so (3, -4) becomes (4, 3).
        Assert.Equal(a.Rotate90R().Rotate90(), a);
        Assert.Equal(a, a.Rotate90().Rotate90R());
        Assert.Equal(new Vec2(4f, 3f), a.Rotate90());
        Assert.Equal(float.MaxValue, Vec2.MaxValue.Y);
    }

    [Fact]
    public void Vec3NormalizedIsUnitLength()
    {
        var n = new Vec3(2f, -3f, 6f).normalized;
        Assert.Equal(1f, n.magnitude, 1e-6f);
        // The length is the root of 4 + 9 + 36, which is 7.
        Assert.Equal(2f / 7f, n.X, 1e-6f);
        Assert.Equal(49f, new Vec3(2f, -3f, 6f).sqrMagnitude);
        Assert.Equal(1f, Vec3.Forward.Dot(Vec3.Forward + Vec3.Up * 5f));
    }

    /// <summary>
    /// The name is more than a label: the test uses it to decide whether the midpoint is checked.
    /// </summary>
    public static TheoryData<string, Func<float, float>> Easings => new()
    {
        { "EaseIn2", QMMath.EaseIn2 },
        { "EaseOut2", QMMath.EaseOut2 },
        { "EaseInOut2", QMMath.EaseInOut2 },
        { "EaseIn3", QMMath.EaseIn3 },
        { "EaseOut3", QMMath.EaseOut3 },
        { "EaseInOut3", QMMath.EaseInOut3 },
    };

    [Theory]
    [MemberData(nameof(Easings))]
    public void EasingsRunMonotonicallyFromZeroToOne(string name, Func<float, float> ease)
    {
        Assert.Equal(0f, ease(0f));
        Assert.Equal(1f, ease(1f));
        float last = 0f;
        for (int i = 1; i <= 100; i++)
        {
            float v = ease(i / 100f);
            // The small slack lets float noise pass where a curve is almost flat.
            Assert.True(v >= last - 1e-6f, $"{name} falls at {i}");
            last = v;
        }
        // In-out curves are symmetric, so they pass through one half at half time.
        if (name.Contains("InOut"))
            Assert.Equal(0.5f, ease(0.5f), 1e-6f);
    }

    [Theory]
    [InlineData(5f, 5f, 10f, 0f)]
    [InlineData(10f, 5f, 10f, 1f)]
    [InlineData(7.5f, 5f, 10f, 0.5f)]
    [InlineData(-3f, 5f, 10f, 0f)]
    [InlineData(99f, 5f, 10f, 1f)]
    public void RemapClampsToTheRange(float t, float min, float max, float expected) =>
        Assert.Equal(expected, QMMath.Remap(t, min, max));

    [Fact]
    public void ScalarHelpers()
    {
        // InvRemap does not clamp, unlike Remap: a factor of -0.5 over 0..10 gives -5.
        Assert.Equal(2f, QMMath.InvRemap(2f, 0f, 1f));
        Assert.Equal(-5f, QMMath.InvRemap(-0.5f, 0f, 10f));
        Assert.Equal(2f, QMMath.SpreadedLinearDecrease(0, 0f));
        // This value and the one above fit 2 * (1 - x) / (n + 1): 2 * 0.5 / 4 = 0.25.
        Assert.Equal(0.25f, QMMath.SpreadedLinearDecrease(3, 0.5f));
        // Adding one to the largest uint would wrap to zero in 32 bits, and a division by it would
        // not be finite.
        Assert.True(float.IsFinite(QMMath.SpreadedLinearDecrease(uint.MaxValue, 0f)));
        Assert.Equal(10f, QMMath.Lerpf(0f, 10f, 3f));
        Assert.Equal(2.5f, QMMath.Lerpf(0f, 10f, 0.25f));
        Assert.Equal(0f, QMMath.Lerpf(0f, 10f, -1f));
        Assert.Equal(-1f, QMMath.Clampf(-7f, -1f, 1f));
        // The value fits x / (1 + x), here 3 / 4.
        Assert.Equal(0.75f, QMMath.Power(3f));
        Assert.Equal(long.MaxValue, QMMath.Max(long.MaxValue, -1));
    }
}
