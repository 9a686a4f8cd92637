using System.Numerics;

namespace QM.Platform.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or plain colour) over the rectangle, tinted by its colour. A filled image shows only
/// <see cref="FillAmount"/> of itself: horizontally (from the left, or the right with
/// <see cref="FillOrigin"/> 1), vertically (from the bottom, or the top) or radially from the top, clockwise by default.
/// </summary>
public class Image : Graphic
{
    Sprite? sprite;
    ImageType type;
    FillMethod fillMethod;
    float fillAmount = 1f;
    int fillOrigin;
    bool clockwise = true, preserveAspect;

    public Sprite? Sprite { get => sprite; set { sprite = value; SetVerticesDirty(); } }
    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => fillMethod; set { fillMethod = value; SetVerticesDirty(); } }
    public float FillAmount { get => fillAmount; set { fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); SetVerticesDirty(); } }
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => clockwise; set { clockwise = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }
    /// <summary>Alpha of the graphic colour, as a shortcut.</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = value } ; }

    public override Texture? MainTexture => sprite?.Texture ?? Material?.MainTexture;

    /// <summary>Texture coordinates of the sprite (v up), the whole texture without one.</summary>
    Rect SpriteUv()
    {
        var t = sprite?.Texture;
        if (sprite == null || t == null || t.Width <= 0 || t.Height <= 0) return new Rect(0, 0, 1, 1);
        float u0 = sprite.X / t.Width, u1 = (sprite.X + sprite.Width) / t.Width;
        float vTop = 1 - sprite.Y / t.Height, vBottom = 1 - (sprite.Y + sprite.Height) / t.Height;
        return new Rect(u0, vBottom, u1 - u0, vTop - vBottom);
    }

    Rect DrawRect(Rect r)
    {
        if (!preserveAspect || sprite == null || sprite.Width <= 0 || sprite.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = sprite.Width / sprite.Height;
        if (r.Width / r.Height > aspect) { float w = r.Height * aspect; return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var r = DrawRect(rect);
        var uv = SpriteUv();
        if (type == ImageType.Simple || fillAmount >= 1f) { mesh.AddRect(r, Color, uv); return; }
        if (fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * fillAmount, uw = uv.Width * fillAmount;
                if (fillOrigin == 1) mesh.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), Color, new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
                else mesh.AddRect(new Rect(r.X, r.Y, w, r.Height), Color, new Rect(uv.X, uv.Y, uw, uv.Height));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * fillAmount, uh = uv.Height * fillAmount;
                if (fillOrigin == 1) mesh.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), Color, new Rect(uv.X, uv.YMax - uh, uv.Width, uh));
                else mesh.AddRect(new Rect(r.X, r.Y, r.Width, h), Color, new Rect(uv.X, uv.Y, uv.Width, uh));
                break;
            }
            default:
                AddRadial(mesh, r, uv);
                break;
        }
    }

    /// <summary>A fan from the centre over the part of the rectangle swept from the top by the fill angle.</summary>
    void AddRadial(UiMesh mesh, Rect r, Rect uv)
    {
        var c = r.Center;
        int centre = mesh.VertexCount;
        mesh.AddVert(new Vector3(c, 0), Color, Map(c, r, uv));
        // the sweep runs from the top centre over the border; the corners it passes are points of the fan
        float total = fillAmount * MathF.PI * 2f;
        float k = MathF.Atan2(r.Width / 2f, r.Height / 2f);
        var angles = new List<float> { 0f };
        foreach (var corner in new[] { k, MathF.PI - k, MathF.PI + k, 2 * MathF.PI - k })
            if (corner > 0 && corner < total) angles.Add(corner);
        angles.Add(total);
        int prev = -1;
        foreach (var a in angles)
        {
            float dirX = MathF.Sin(a) * (clockwise ? 1 : -1), dirY = MathF.Cos(a);
            // scale the direction until it meets the border of the rectangle
            float sx = MathF.Abs(dirX) < 1e-6f ? float.MaxValue : (r.Width / 2f) / MathF.Abs(dirX);
            float sy = MathF.Abs(dirY) < 1e-6f ? float.MaxValue : (r.Height / 2f) / MathF.Abs(dirY);
            var p = c + new Vector2(dirX, dirY) * Math.Min(sx, sy);
            int idx = mesh.VertexCount;
            mesh.AddVert(new Vector3(p, 0), Color, Map(p, r, uv));
            if (prev >= 0) mesh.AddTriangle(centre, prev, idx);
            prev = idx;
        }
    }

    static Vector2 Map(Vector2 p, Rect r, Rect uv) =>
        new(uv.X + (r.Width == 0 ? 0 : (p.X - r.X) / r.Width) * uv.Width, uv.Y + (r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height) * uv.Height);
}
