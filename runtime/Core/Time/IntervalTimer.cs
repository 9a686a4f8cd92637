namespace QM.Runtime;

/// <summary>Fires at most once per period of a clock that the caller supplies.</summary>
public class IntervalTimer
{
    private readonly float period;
    private float lastTrigger = -9999f;

    public IntervalTimer(float newPeriod)
    {
        period = newPeriod;
    }

    public bool Trigger(float time)
    {
        if (time < lastTrigger + period)
            return false;
        lastTrigger = time;
        return true;
    }
}
