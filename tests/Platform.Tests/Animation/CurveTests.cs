using QM.Platform;

namespace QM.Platform.Tests.Animation;

[Collection(ProcessState.Collection)]
public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]          // held before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 5f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(3f, 0f)]
    [InlineData(100f, 0f)]         // held after the last key
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Linear_curves_join_their_keys_with_straight_lines_and_hold_at_the_ends(float time, float value)
    {
        var c = Curve.Linear((1, 10), (0, 0), (3, 0));      // out of order on purpose
        Assert.Equal(value, c.Evaluate(time), 4);
        Assert.Equal((0f, 3f), (c.StartTime, c.EndTime));
    }

    [Fact]
    public void Ease_in_out_starts_and_ends_slowly_and_is_symmetric()
    {
        var c = Curve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0f, c.Evaluate(0), 5);
        Assert.Equal(0.5f, c.Evaluate(1), 5);
        Assert.Equal(1f, c.Evaluate(2), 5);
        Assert.True(c.Evaluate(0.2f) < 0.1f * 0.5f);          // slower than the straight line near the start
        Assert.Equal(1f, c.Evaluate(0.5f) + c.Evaluate(1.5f), 5);
    }

    [Fact]
    public void Smooth_curves_pass_through_their_keys_without_overshoot_or_kinks()
    {
        // a steep rise then a shallow one: the plain neighbour slope at (1, 9.9) would carry the curve above 10
        (float, float)[] points = { (0, 0), (1, 9.9f), (2, 10), (4, 10), (5, 2) };
        var c = Curve.Smooth(points);
        foreach (var (t, v) in points) Assert.Equal(v, c.Evaluate(t), 4);
        float last = 0;
        for (float t = 0; t <= 2; t += 0.005f)
        {
            float v = c.Evaluate(t);
            Assert.InRange(v, last - 1e-4f, 10.0001f);        // rising, never above the top key
            last = v;
        }
        for (float t = 2; t <= 4; t += 0.05f) Assert.Equal(10f, c.Evaluate(t), 3);   // the level stretch stays level
        // the slope is the same on both sides of an inner key (straight lines would go from 1 to 2 here)
        var bend = Curve.Smooth((0, 0), (1, 1), (2, 3));
        const float h = 1e-3f;
        float before = (bend.Evaluate(1) - bend.Evaluate(1 - h)) / h, after = (bend.Evaluate(1 + h) - bend.Evaluate(1)) / h;
        Assert.InRange(after - before, -0.05f, 0.05f);
        Assert.InRange(before, 1.2f, 1.8f);
    }

    [Fact]
    public void Keys_at_one_time_jump_infinite_tangents_step_and_bad_keys_are_left_out()
    {
        var jump = Curve.Linear((0, 0), (1, 0), (1, 5), (2, 5));
        Assert.Equal(0f, jump.Evaluate(0.999f), 4);
        Assert.Equal(5f, jump.Evaluate(1f), 4);

        var step = new Curve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(1, 3));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));

        using var log = LogCapture.Platform();
        var c = new Curve();
        Assert.Equal(0f, c.Evaluate(1));                       // empty
        Assert.Equal(-1, c.AddKey(float.NaN, 1));
        Assert.Equal(-1, c.AddKey(0, float.PositiveInfinity));
        Assert.Equal(0, c.AddKey(2, 4));
        Assert.Equal(0, c.AddKey(0, 2));
        Assert.Equal(4f, Curve.Constant(4).Evaluate(-3));
        Assert.Equal(2f, c.Evaluate(-1));
        Assert.Equal(2.3125f, c.Evaluate(0.5f), 4);            // flat tangents until shaped
        c.SetTangents(CurveTangents.Linear);
        Assert.Equal(2.5f, c.Evaluate(0.5f), 4);
        Assert.True(c.RemoveKey(0));
        Assert.False(c.RemoveKey(5));
        Assert.Equal(4f, c.Evaluate(0));
        Assert.Equal(2, log.Count("Curve key left out"));
    }
}
