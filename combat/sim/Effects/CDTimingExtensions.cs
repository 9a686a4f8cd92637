/*
 * Runs the timer that pooled effect records share. The record's owner activates it, Update spends
 * the delay before adding to the age, and Reset switches it off once the age reaches MaxAge, which
 * lets FirstFree hand the slot out again. The query methods only read that state.
 */
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>The timer of every pooled record: a delay that runs out, then an age up to a lifetime.</summary>
public static class CDTimingExtensions
{
    public static void Update(this CDTiming timing, float dt)
    {
        if (!timing.Active)
            return;
        if (timing.Delay > timing.MaxDelay)
            QMLog.NYI("Timing.Delay > Timing.MaxDelay. Use SetDelay() instead of setting delay directly");
        if (timing.Delay > 0f)
        {
            float oldDelay = timing.Delay;
            timing.Delay -= dt;
            if (timing.Delay < 0f)
            {
                // The part of the step left after the delay counts as age: with 0.01 s of delay
                // and a 0.03 s step, Age grows by 0.02.
                timing.Age += dt - oldDelay;
                timing.Delay = 0f;
            }
        }
        else
        {
            timing.Age += dt;
        }
        // A MaxAge of 0 means no expiry: the timer stays active until something resets it.
        if (timing.MaxAge > 0f && timing.Age >= timing.MaxAge)
            timing.Reset();
    }

    public static void Reset(this CDTiming timing)
    {
        timing.Active = false;
        timing.Age = 0f;
        timing.Delay = 0f;
        timing.MaxAge = 0f;
        timing.MaxDelay = 0f;
    }

    public static void SetDelay(this CDTiming timing, float delay)
    {
        // Both are set together because Update logs a message when Delay exceeds MaxDelay.
        timing.Delay = delay;
        timing.MaxDelay = delay;
    }

    public static void SetMaxAge(this CDTiming timing, float maxAge) => timing.MaxAge = maxAge;

    public static bool IsActive(this CDTiming timing) => timing.Active;

    public static bool IsDelayed(this CDTiming timing) => timing.Active && timing.Delay > 0f;

    public static bool IsActiveAndLive(this CDTiming timing) => timing.Active && timing.Delay <= 0f;

    /// <summary>Fraction of the lifetime spent, or the age in seconds for a timer without lifetime.</summary>
    public static float Progress(this CDTiming timing) => timing.MaxAge > 0f ? timing.Age / timing.MaxAge : timing.Age;
}
