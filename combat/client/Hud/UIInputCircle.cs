using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>A filled disc over the graphic's rectangle, in 64 segments: the stick's background.</summary>
public class UIInputCircle : Graphic
{
    public const int Segments = 64;

    public Texture? texture;

    public override Texture? MainTexture => texture;

    protected override void OnPopulateMesh(UiMesh mesh, QM.Platform.UI.Rect rect)
    {
        mesh.Clear();
        var colour = To8Bit(Color);
        var c = rect.Center;
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        mesh.AddVert(new Vector3(c, 0f), colour, Vector2.Zero);
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            mesh.AddVert(new Vector3(c.X + hw * MathF.Sin(a), c.Y + hh * MathF.Cos(a), 0f), colour, new Vector2(0f, i / (float)Segments));
        }
        for (int i = 0; i < Segments; i++)
            mesh.AddTriangle(0, i + 1, i + 2 > Segments ? 1 : i + 2);
    }

    /// <summary>The colour as the mesh stores it: 8 bits a channel, rounded half to even.</summary>
    public static Color To8Bit(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    static float Channel(float v) => (float)Math.Round(Math.Clamp(v, 0f, 1f) * 255.0, MidpointRounding.ToEven) / 255f;
}
