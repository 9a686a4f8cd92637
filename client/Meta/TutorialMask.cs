using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Client;

/// <summary>
/// Frames one element of a screen for a menu tutorial: every frame the mask's rectangle is laid over
/// its target's, in the units of the mask's canvas.
/// </summary>
public sealed class TutorialMask : Component
{
    RectTransform? rt;
    readonly Vector3[] corners = new Vector3[4];
    Canvas? canvas;
    RectTransform? target;

    /// <summary>The rectangle to frame; null shows the mask where it stands.</summary>
    public RectTransform? Target { get => target; set => target = value; }

    protected override void OnFrame() => Follow();

    /// <summary>Lays the mask over the target now.</summary>
    public void Follow()
    {
        if (!target.IsAlive()) return;
        rt ??= GetComponent<RectTransform>();
        canvas ??= GetComponentInParent<Canvas>(true);
        if (rt == null) return;
        float scale = canvas != null && canvas.ScaleFactor > 0 ? 1f / canvas.ScaleFactor : 1f;
        target!.GetWorldCorners(corners);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.OffsetMin = new Vector2(corners[0].X, corners[0].Y) * scale;
        rt.OffsetMax = new Vector2(corners[2].X, corners[2].Y) * scale;
    }
}
