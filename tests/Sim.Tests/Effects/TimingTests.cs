using QM.Combat;
using QM.Data.CombatData;

namespace QM.Sim.Tests.Effects;

public class TimingTests
{
    [Theory]
    // active, delay, maxDelay, age, maxAge, dt -> active, delay, age
    [InlineData(true, 0.04f, 0.04f, 0f, 0f, 0.1f, true, 0f, 0.06f)]   // overshoot of the delay goes to the age
    [InlineData(true, 0.5f, 0.5f, 0f, 0f, 0.1f, true, 0.4f, 0f)]
    [InlineData(true, 0f, 0f, 0.45f, 0.5f, 0.05f, false, 0f, 0f)]     // reaches its lifetime and frees itself
    [InlineData(true, 0f, 0f, 100f, 0f, 0.05f, true, 0f, 100.05f)]    // no lifetime: never expires
    [InlineData(false, 0.3f, 0.3f, 0f, 0f, 0.1f, false, 0.3f, 0f)]    // inactive timers do not run
    public void UpdateRunsDelayThenAge(bool active, float delay, float maxDelay, float age, float maxAge, float dt,
        bool activeAfter, float delayAfter, float ageAfter)
    {
        var t = new CDTiming { Active = active, Delay = delay, MaxDelay = maxDelay, Age = age, MaxAge = maxAge };
        t.Update(dt);
        Assert.Equal(activeAfter, t.Active);
        Assert.Equal(delayAfter, t.Delay, 5);
        Assert.Equal(ageAfter, t.Age, 4);
        if (!activeAfter && active)
            Assert.Equal(0f, t.MaxAge);
    }

    [Fact]
    public void ProgressIsAFractionOnlyWithALifetime()
    {
        Assert.Equal(0.5f, new CDTiming { Age = 1f, MaxAge = 2f }.Progress());
        Assert.Equal(3f, new CDTiming { Age = 3f }.Progress());
        var t = new CDTiming { Active = true };
        t.SetDelay(0.2f);
        Assert.True(t.IsDelayed());
        Assert.False(t.IsActiveAndLive());
    }
}
