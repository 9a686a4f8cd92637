/*
 * Tests a value that fades towards a target as DoUpdate feeds it elapsed time. Get takes a
 * fallback that is returned while no value has been set, so the tests pass -1 or 0 to tell a real
 * value from a missing one. The cases cover the first target, delays, retargeting, resets and the
 * choice of easing curve, with times and expected values worked out by hand.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Math;

public class TemporalInterpolatorTests
{
    [Fact]
    public void FirstTargetJumpsAndTheNextOneFades()
    {
        var value = new TemporalInterpolator(InterpolationType.Linear);
        Assert.Equal(-1f, value.Get(-1f));
        // With no earlier value there is nothing to fade from, so the duration of 2 is ignored and
        // the value is 5 at once.
        value.SetTarget(5f, 2f);
        Assert.Equal(5f, value.Get(0f));
        Assert.False(value.IsFading);

        value.SetTarget(10f, 2f);
        // Half of the duration has passed: 5 + (10 - 5) * 0.5 = 7.5. The next step passes the end
        // and must stop at 10.
        value.DoUpdate(1f);
        Assert.Equal(7.5f, value.Get(0f));
        value.DoUpdate(1.5f);
        Assert.Equal(10f, value.Get(0f));
        Assert.False(value.IsFading);
    }

    [Fact]
    public void DelayIsSpentBeforeTheFadeAndTheOvershootCarriesOver()
    {
        var value = new TemporalInterpolator(target: 1f, duration: 1f, delay: 0.5f, start: 0f, InterpolationType.Linear);
        Assert.Equal(0f, value.Get(-1f));
        value.DoUpdate(0.3f);
        Assert.Equal(0f, value.Get(-1f));
        value.DoUpdate(0.45f); // 0.2 of delay left, 0.25 fades
        Assert.Equal(0.25f, value.Get(-1f), 1e-5f);
    }

    [Fact]
    public void RetargetingTheSameTargetDoesNotRestartAndZeroDurationEndsTheFade()
    {
        var value = new TemporalInterpolator(InterpolationType.Linear);
        value.SetValue(0f);
        value.SetTarget(10f, 4f);
        value.DoUpdate(1f);
        value.SetTarget(10f, 1f); // same target: goes on over the old duration
        // Two of four time units have passed, giving 5; a restart with duration 1 would already
        // have reached 10.
        value.DoUpdate(1f);
        Assert.Equal(5f, value.Get(0f), 1e-5f);

        value.SetTarget(3f, 0f);
        Assert.Equal(3f, value.Get(0f));
        Assert.False(value.IsFading);
        value.DoUpdate(10f);
        Assert.Equal(3f, value.Get(0f));
    }

    [Fact]
    public void NegativeStepAndResetLeaveTheValue()
    {
        var value = new TemporalInterpolator(InterpolationType.EaseOut2);
        value.SetValue(0f);
        value.SetTarget(1f, 1f);
        // A negative step must not move the fade backwards, or the next step of 0.5 would not land
        // on the halfway value.
        value.DoUpdate(-1f);
        Assert.Equal(0f, value.Get(-1f));
        value.DoUpdate(0.5f);
        // EaseOut2 at half time is 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(0.75f, value.Get(-1f), 1e-6f);
        // Resetting drops the rest of the fade but keeps the value reached, so later updates
        // change nothing.
        value.ResetFade();
        value.DoUpdate(1f);
        Assert.Equal(0.75f, value.Get(-1f), 1e-6f);
    }

    [Theory]
    [InlineData(InterpolationType.EaseIn2, 0.25f)]
    [InlineData(InterpolationType.EaseIn3, 0.125f)]
    [InlineData(InterpolationType.EaseOut3, 0.875f)]
    [InlineData(InterpolationType.EaseInOut3, 0.5f)]
    [InlineData((InterpolationType)42, 0.5f)] // unknown curves act as linear
    public void CurveSelectsTheEasing(InterpolationType type, float atHalf)
    {
        var value = new TemporalInterpolator(target: 2f, duration: 2f, delay: 0f, start: 0f, type);
        value.DoUpdate(1f);
        Assert.Equal(2f * atHalf, value.Get(-1f), 1e-6f);
    }
}
