using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>The experience bar: <see cref="target"/> is 15 units wide empty and 90 full (and at the last level); the height stays.</summary>
public sealed class ExperienceBar : Component
{
    public const float Empty = 15f;
    public const float Full = 90f;

    public RectTransform? target;

    /// <summary>The width for <paramref name="xp"/> of <paramref name="need"/>: full when nothing more is needed, else clamped to the bar.</summary>
    public static float WidthFor(long xp, long need) =>
        need < 1 ? Full : Empty + (Full - Empty) * Math.Clamp((float)xp / need, 0f, 1f);

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        var (xp, need) = StatusLabels.Experience();
        target!.SizeDelta = new Vector2(WidthFor(xp, need), target.SizeDelta.Y);
    }
}
