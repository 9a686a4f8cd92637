/*
 * Builds the ring as a strip: an inner and an outer vertex at each angle step, with two triangles
 * joining neighbouring pairs.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>A ring (or an arc of one) over the graphic's rectangle: the stick's rim.</summary>
public class UIInputCircleOutline : Graphic
{
    public Texture? texture;
    public float angleStart;
    public float angleEnd = 360f;

    /// <summary>The ring's width as a share of the rectangle.</summary>
    public float width = 0.05f;
    public int numSegments = 64;

    public override Texture? MainTexture => texture;

    protected override void OnPopulateMesh(UiMesh mesh, QM.Platform.UI.Rect rect)
    {
        mesh.Clear();
        int n = numSegments;
        // A negative count leaves the mesh empty; zero gives one vertex pair and no triangles.
        if (n < 0)
            return;
        var colour = UIInputCircle.To8Bit(Color);
        var c = rect.Center;
        // Shares of the full width and height: 0.05 gives 0.475 and 0.525, so the rim straddles
        // the rectangle's edge.
        float inner = 0.5f - width / 2f, outer = 0.5f + width / 2f;
        float step = n == 0 ? 0f : (angleEnd - angleStart) / n;
        for (int i = 0; i <= n; i++)
        {
            // Angle 0 lies along +y and grows towards +x.
            float a = (angleStart + step * i) * MathF.PI / 180f;
            float sin = MathF.Sin(a), cos = MathF.Cos(a);
            float v = n == 0 ? 0f : i / (float)n;
            mesh.AddVert(new Vector3(c.X + rect.Width * inner * sin, c.Y + rect.Height * inner * cos, 0f), colour, new Vector2(0f, v));
            mesh.AddVert(new Vector3(c.X + rect.Width * outer * sin, c.Y + rect.Height * outer * cos, 0f), colour, new Vector2(1f, v));
        }
        for (int i = 0; i < n; i++)
        {
            // Pair i is vertices 2i (inner) and 2i + 1 (outer), so segment 0 uses 0, 1, 2 and 1,
            // 3, 2.
            mesh.AddTriangle(2 * i, 2 * i + 1, 2 * i + 2);
            mesh.AddTriangle(2 * i + 1, 2 * i + 3, 2 * i + 2);
        }
    }
}
