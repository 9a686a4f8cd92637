/*
 * Drives the alpha of the RawImage and Image on its object from the unscaled time since OnEnabled,
 * so a slowed or paused game clock does not hold up the fade.
 */
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit;

/// <summary>Fades its picture in over <see cref="duration"/> seconds of real time each time it is shown.</summary>
public sealed class FadeIn : Component
{
    public float start;
    public RawImage? rawImage;
    public Image? image;
    public float duration = 0.5f;

    protected override void OnEnabled()
    {
        rawImage = GetComponent<RawImage>();
        image = GetComponent<Image>();
        start = (float)Time.UnscaledTime;
        SetAlpha(0);
    }

    /// <summary>
    /// With a duration of 0.5 s, 0.125 s after the start gives alpha 0.25; zero or less skips the
    /// division and gives 1.
    /// </summary>
    protected override void OnFrame() =>
        SetAlpha(duration > 0 ? Math.Clamp(((float)Time.UnscaledTime - start) / duration, 0f, 1f) : 1f);

    void SetAlpha(float a)
    {
        foreach (Graphic? g in new Graphic?[] { rawImage, image })
        {
            if (!g.IsAlive()) continue;
            g!.Color = g.Color with { A = a };
            g.CrossFadeAlpha(1f, duration, true);
        }
    }
}
