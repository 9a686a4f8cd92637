using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;

namespace QM.Client;

/// <summary>
/// Draws the eye to a badge or a reward button: while enabled, its object grows from
/// <see cref="minSize"/> to <see cref="maxSize"/> over each <see cref="duration"/> seconds of real
/// time while <see cref="canvasRenderer"/> fades out, then starts again (a cyclic pulse swells and
/// shrinks instead of jumping back).
/// </summary>
public sealed class PulseAnim : Component
{
    public float minSize;
    public float maxSize = 2f;
    public float duration = 1f;
    [Optional] public CanvasGroup? canvasRenderer;
    public bool cyclic;

    bool animating = true;

    /// <summary>The progress at <paramref name="time"/> seconds: the time within the period (not divided by it), or its sine arc when cyclic.</summary>
    public static float Progress(double time, float duration, bool cyclic)
    {
        float p = duration > 0 ? (float)(time % duration) : 0f;
        return cyclic ? MathF.Sin(p * MathF.PI) : p;
    }

    /// <summary>The scale at progress <paramref name="p"/>.</summary>
    public static float ScaleAt(float p, float min, float max) => min + (max - min) * Math.Clamp(QMMath.EaseIn2(p), 0f, 1f);

    /// <summary>The alpha at progress <paramref name="p"/>: 1 - p³.</summary>
    public static float AlphaAt(float p) => QMMath.EaseOut3(1f - p);

    public void SetEnabled(bool enabled)
    {
        animating = enabled;
        if (!enabled) Apply(0f);
    }

    protected override void OnFrame()
    {
        if (!animating) return;
        Apply(Progress(QM.Platform.Engine.Current?.Time.UnscaledTime ?? 0, duration, cyclic));
    }

    void Apply(float p)
    {
        float s = ScaleAt(p, minSize, maxSize);
        Transform.LocalScale = new Vector3(s, s, s);
        if (canvasRenderer != null) canvasRenderer.Alpha = AlphaAt(p);
    }
}
