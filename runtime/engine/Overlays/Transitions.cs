/*
 * Holds two entrance animations that run in unscaled time and so keep moving while game time is
 * stopped. SlideInAnimation restarts on each enable and moves an anchored position to zero through
 * an interpolator. TransitionIn samples the curves of a TransitionPreset: ResetTransition records
 * the destination and start time, OnFrame turns elapsed time into 0..1, and ApplyAt writes the
 * pose.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Runtime.Engine;

/// <summary>Slides the element in from <see cref="distance"/> units against <see cref="direction"/>, in unscaled time.</summary>
public sealed class SlideInAnimation : Component
{
    public readonly TemporalInterpolator interp = new(InterpolationType.EaseOut3);
    public RectTransform? rectTransform;
    public float duration = 0.5f;
    public float distance = 1000;
    public Vector2 direction = new(-1, 0);

    protected override void OnEnabled()
    {
        interp.ResetFade();
        interp.SetValue(0);
        interp.SetTarget(1, duration);
        rectTransform = SceneObject.GetComponent<RectTransform>();
        // Places the element at once, so that it does not stay at its old position until the next
        // OnFrame.
        Step();
    }

    protected override void OnFrame() => Step();

    void Step()
    {
        interp.DoUpdate(Time.UnscaledDeltaTime);
        float v = QMMath.EaseOut2(interp.Get(0));
        // With direction (-1, 0) and distance 1000, v = 0 gives x = 1000, v = 0.5 gives 500 and v
        // = 1 gives 0. The slide ends at anchored position zero, not at a stored position.
        if (rectTransform.IsAlive()) rectTransform!.AnchoredPosition = direction * (-distance * (1 - v));
    }
}

/// <summary>Five curves over the animation time 0..1 that drive a <see cref="TransitionIn"/>.</summary>
public sealed class TransitionPreset : Asset
{
    /// <summary>
    /// The defaults leave the element in place at scale 1 and full opacity, so a preset needs only
    /// the curves it animates.
    /// </summary>
    public AnimationCurve xAnimationCurve = AnimationCurve.Constant(0);
    public AnimationCurve yAnimationCurve = AnimationCurve.Constant(0);
    public AnimationCurve zAnimationCurve = AnimationCurve.Constant(0);
    public AnimationCurve scaleAnimationCurve = AnimationCurve.Constant(1);
    public AnimationCurve opacityAnimationCurve = AnimationCurve.Constant(1);

    public AnimationCurve XAnimationCurve => xAnimationCurve;
    public AnimationCurve YAnimationCurve => yAnimationCurve;
    public AnimationCurve ZAnimationCurve => zAnimationCurve;
    public AnimationCurve ScaleAnimationCurve => scaleAnimationCurve;
    public AnimationCurve OpacityAnimationCurve => opacityAnimationCurve;
}

/// <summary>Plays a preset's curves on position, scale and opacity, ending at the authored position.</summary>
public sealed class TransitionIn : Component
{
    public bool resetOnEnable = true;
    public float duration = 0.5f;
    public float delay;
    public ParticleEmitter? completionParticles;
    public TransitionPreset? transitionPreset;
    public bool isComplete;
    public Vector3 positionCurveOffset;
    public Vector3 destinationPosition;
    public double startTime;
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// Keeps OnEnabled from starting the transition before OnStarted has looked up the CanvasGroup.
    /// </summary>
    bool started;

    public float Delay => delay;
    public float Duration => duration;
    public void SetDelay(float delayValue) => delay = delayValue;

    protected override void OnStarted()
    {
        canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        started = true;
        ResetTransition();
    }

    protected override void OnEnabled()
    {
        if (started && resetOnEnable) ResetTransition();
    }

    public void ResetTransition()
    {
        var p = transitionPreset;
        if (p == null)
        {
            Log.W("TransitionIn with no Transition Preset set.");
            return;
        }
        // The position at the time of the reset becomes the destination, so the element must be in
        // its final place when this is called.
        destinationPosition = LocalPosition;
        startTime = Time.UnscaledTime;
        isComplete = false;
        // The curves' end values are subtracted in ApplyAt, so the motion ends on the destination
        // even if a curve does not end at 0. An x curve from -300 to 20 starts 320 units left of
        // it.
        positionCurveOffset = new Vector3(p.xAnimationCurve.Evaluate(1), p.yAnimationCurve.Evaluate(1), p.zAnimationCurve.Evaluate(1));
        ApplyAt(0);
    }

    protected override void OnFrame()
    {
        if (transitionPreset == null || isComplete || duration <= 0) return;
        // With delay 0.2 and duration 0.5, t is 0.5 at 0.45 seconds after the reset. During the
        // delay it is negative, and the clamp below holds the first pose.
        float t = (float)((Time.UnscaledTime - startTime - delay) / duration);
        if (t >= 1)
        {
            // The final pose is still applied below in this frame; later frames return early,
            // which leaves the element free to be moved by other code.
            isComplete = true;
            if (completionParticles.IsAlive()) completionParticles!.Play();
        }
        ApplyAt(Math.Clamp(t, 0f, 1f));
    }

    void ApplyAt(float t)
    {
        var p = transitionPreset!;
        LocalPosition = destinationPosition + new Vector3(p.xAnimationCurve.Evaluate(t), p.yAnimationCurve.Evaluate(t), p.zAnimationCurve.Evaluate(t)) - positionCurveOffset;
        // The curve value becomes the local scale on all three axes and replaces the authored
        // scale.
        Transform.LocalScale = new Vector3(p.scaleAnimationCurve.Evaluate(t));
        if (canvasGroup.IsAlive()) canvasGroup!.Alpha = Math.Clamp(p.opacityAnimationCurve.Evaluate(t), 0f, 1f);
    }

    Vector3 LocalPosition
    {
        get => SceneObject.GetComponent<RectTransform>() is { } rt ? rt.LocalPosition : Transform.LocalPosition;
        set
        {
            if (SceneObject.GetComponent<RectTransform>() is { } rt) rt.LocalPosition = value;
            else Transform.LocalPosition = value;
        }
    }
}
