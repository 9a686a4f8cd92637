namespace QM.Runtime;

public enum InterpolationType
{
    Linear = 0,
    EaseOut2 = 1,
    EaseOut3 = 2,
    EaseIn2 = 3,
    EaseIn3 = 4,
    EaseInOut2 = 5,
    EaseInOut3 = 6,
}

/// <summary>
/// A float that fades towards a target over time along an easing curve, after an optional delay.
/// The owner calls <see cref="DoUpdate"/> once per frame and reads <see cref="Get"/>.
/// </summary>
public sealed class TemporalInterpolator : ICloneable
{
    /// <summary>An interpolator of its own at the same point (a copied component fades on its own).</summary>
    public object Clone() => MemberwiseClone();

    private float? currentValue;
    private float? targetValue;
    private float? startValue;
    private float delay;
    private float timeElapsed;
    private float duration = 1f;
    private InterpolationType type;

    public TemporalInterpolator(InterpolationType newType)
    {
        type = newType;
    }

    /// <summary>Starts at <paramref name="start"/> and, after <paramref name="delay"/>, fades to <paramref name="target"/>.</summary>
    public TemporalInterpolator(float target, float duration, float delay, float start, InterpolationType newType)
        : this(newType)
    {
        SetTarget(start, 0f);
        this.delay = delay;
        SetTarget(target, duration);
    }

    /// <summary>True while a fade runs (its delay included).</summary>
    public bool IsFading => startValue.HasValue && targetValue.HasValue;

    public float Get(float def) => currentValue ?? def;

    public void SetValue(float value) => SetTarget(value, 0f);

    public void SetDelay(float newDelay) => delay = newDelay;

    public void SetTarget(float target, float newDuration)
    {
        if (!currentValue.HasValue)
        {
            currentValue = target;
            return;
        }
        if (newDuration <= 0f)
        {
            currentValue = target;
            targetValue = null;
            startValue = null;
            return;
        }
        if ((targetValue.HasValue && targetValue.Value == target) || currentValue.Value == target)
            return; // a fade towards the same target goes on without restarting
        duration = newDuration;
        targetValue = target;
        startValue = currentValue;
        timeElapsed = 0f;
    }

    public void DoUpdate(float deltaTime)
    {
        if (!startValue.HasValue || !targetValue.HasValue || deltaTime < 0f)
            return;
        if (delay > 0f)
        {
            delay -= deltaTime;
            if (delay >= 0f)
                return;
            deltaTime = -delay;
            delay = 0f;
        }

        timeElapsed += deltaTime;
        float t = QMMath.Clamp01f(timeElapsed / duration);
        if (t >= 1f)
        {
            currentValue = targetValue;
            targetValue = null;
            startValue = null;
            return;
        }
        float e = type switch
        {
            InterpolationType.EaseOut2 => QMMath.EaseOut2(t),
            InterpolationType.EaseOut3 => QMMath.EaseOut3(t),
            InterpolationType.EaseIn2 => QMMath.EaseIn2(t),
            InterpolationType.EaseIn3 => QMMath.EaseIn3(t),
            InterpolationType.EaseInOut2 => QMMath.EaseInOut2(t),
            InterpolationType.EaseInOut3 => QMMath.EaseInOut3(t),
            _ => t,
        };
        currentValue = startValue.Value + QMMath.Clamp01f(e) * (targetValue.Value - startValue.Value);
    }

    public void ResetFade()
    {
        targetValue = null;
        startValue = null;
    }
}
