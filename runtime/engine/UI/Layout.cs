using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Runtime.Engine;

/// <summary>An image slanted by two angles: x shifts with height, y with width.</summary>
public sealed class SkewedImage : Image, IMeshModifier
{
    float skewX, skewY;

    public float SkewX { get => skewX; set { skewX = value; SetVerticesDirty(); } }
    public float SkewY { get => skewY; set { skewY = value; SetVerticesDirty(); } }

    /// <summary>Runs after the image built its normal mesh.</summary>
    public void ModifyMesh(UiMesh mesh, Rect rect) => Skew(mesh, rect, skewX, skewY);

    /// <summary>Slants every vertex of <paramref name="mesh"/> within <paramref name="rect"/>.</summary>
    public static void Skew(UiMesh mesh, Rect rect, float skewXDegrees, float skewYDegrees)
    {
        float tx = MathF.Tan(skewXDegrees * MathF.PI / 180f), ty = MathF.Tan(skewYDegrees * MathF.PI / 180f);
        float w = rect.Width, h = rect.Height;
        for (int i = 0; i < mesh.Vertices.Count; i++)
        {
            var v = mesh.Vertices[i];
            var p = v.Position;
            float fy = h == 0 ? 0 : Math.Clamp((p.Y - rect.Y) / h, 0f, 1f);
            float fx = w == 0 ? 0 : Math.Clamp((p.X - rect.X) / w, 0f, 1f);
            v.Position = new Vector3(p.X + h * tx * fy, p.Y + w * ty * fx, p.Z);
            mesh.Vertices[i] = v;
        }
    }
}

/// <summary>Gives the target rectangle the source's size, after the other per-frame updates.</summary>
public sealed class UICopySize : Component
{
    public RectTransform? source, target;

    protected override void OnLateFrame()
    {
        if (source.IsAlive() && target.IsAlive()) target!.SizeDelta = source!.SizeDelta;
    }
}

/// <summary>Stacks its children downwards and takes their total height, after the other per-frame updates.</summary>
public sealed class UICustomVerticalLayout : Component
{
    public RectTransform? rt;

    protected override void OnLateFrame() => Apply();

    public void Apply()
    {
        rt ??= SceneObject.GetComponent<RectTransform>();
        float sum = 0;
        foreach (var child in Transform.Children)
        {
            var crt = child.SceneObject.GetComponent<RectTransform>();
            if (crt == null) continue;
            var lp = crt.LocalPosition;
            crt.LocalPosition = new Vector3(lp.X, -sum, lp.Z);
            sum += crt.SizeDelta.Y;
        }
        if (rt != null) rt.SizeDelta = new Vector2(rt.SizeDelta.X, sum);
    }
}
