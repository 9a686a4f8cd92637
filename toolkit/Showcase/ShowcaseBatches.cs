/*
 * Drives the moving part of the showcase scene, computing every position and colour from the
 * unscaled clock, so a frame never depends on the one before it. Configure has to run before the
 * first frame, because it gives the cubes their mesh and material and the other batches their
 * room. OnFrame then fills and draws one batch after another, using the camera's axes to orient
 * the strips and the sparkles. WorldShowcase adds the component, passes in the tier colours and
 * later looks for the names declared here among the recorded draws.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Toolkit.Showcase;

/// <summary>Fills and draws the showcase's four batches every frame: cubes bobbing in tier colours, a ring of strips, a marker and sparkles.</summary>
public sealed class ShowcaseBatches : Component
{
    /// <summary>
    /// WorldShowcase.CheckHeadless finds the cubes by this mesh name and the other three batches by
    /// their material names, so the four must stay distinct.
    /// </summary>
    public const string CubeMeshName = "showcase-cube";
    public const string LinesName = "showcase-lines";
    public const string TrianglesName = "showcase-marker";
    public const string SpritesName = "showcase-sparkles";

    /// <summary>
    /// Ten columns by twenty rows hold exactly WorldShowcase.CubeCount cubes; change the three
    /// together, or the field is no longer filled and centred.
    /// </summary>
    const int Columns = 10, Rows = 20;
    const float Spacing = 0.85f;
    static readonly Vector3 FieldCentre = new(0, 0, 7.5f);

    readonly InstancedRenderer cubes = new();
    readonly FastLineRenderer lines = new();
    readonly TriangleBatch marker = new();
    readonly UnlitSpriteBatch sparkles = new();
    // each batch draws with a material of its own name, so a recording tells them apart
    readonly Material lineMaterial = Materials.Transparent(Color.White, LinesName);
    readonly Material markerMaterial = Materials.Transparent(new Color(1, 1, 1, 0.85f), TrianglesName);
    readonly Material sparkleMaterial = Materials.Transparent(Color.White, SpritesName);
    Color[] tierColors = { Color.White };

    public InstancedRenderer Cubes => cubes;

    public void Configure(Color[] tiers)
    {
        // An empty array keeps the colours already held, so the modulo in OnFrame has a divisor of
        // at least one.
        tierColors = tiers.Length > 0 ? tiers : tierColors;
        var mesh = MeshFactory.Cube(0.5f);
        mesh.Name = CubeMeshName;
        cubes.Mesh = mesh;
        cubes.Material = LitShader.Material(Color.White, "showcase-cubes");
        cubes.SetMaxCount(WorldShowcase.CubeCount);
        lines.Initialize(256);
        lines.Width = 0.06f;
        // OnFrame adds 48 triangles here and 40 quads to the sparkles. Both batches silently drop
        // whatever exceeds their limit, so raise these numbers along with the loops.
        marker.Initialize(96);
        sparkles.Initialize(64, 0.22f);
        sparkleMaterial.MainTexture = SoftDot(32);
    }

    protected override void OnFrame()
    {
        float t = (float)Engine.Current!.Time.UnscaledTime;
        var camera = Engine.Current!.Graphics.MainCamera;
        var forward = camera != null ? camera.Transform.Forward : Vector3.UnitZ;
        var up = camera != null ? camera.Transform.Up : Vector3.UnitY;
        var right = camera != null ? camera.Transform.Right : Vector3.UnitX;

        for (int i = 0; i < WorldShowcase.CubeCount; i++)
        {
            int col = i % Columns, row = i / Columns;
            var p = new Vector3((col - (Columns - 1) * 0.5f) * Spacing, 0.35f + 0.18f * MathF.Sin(t * 1.7f + col * 0.45f + row * 0.8f), (row - (Rows - 1) * 0.5f) * Spacing) + FieldCentre;
            var m = Matrix4x4.CreateRotationY(t * 0.6f + i * 0.37f) * Matrix4x4.CreateTranslation(p);
            // Colours run along diagonals: cube 23 sits in column 3, row 2 and takes entry 5 of
            // seven.
            cubes.Add(m, tierColors[(col + row) % tierColors.Length]);
        }
        cubes.Draw();

        lines.CamForward = forward;
        lines.Clear();
        for (int ring = 0; ring < 2; ring++)
        {
            float radius = 5.6f + ring * 0.45f;
            // The point at k = 96 lands on the one at k = 0 and closes the ring. Height and glow
            // use whole multiples of the angle, so they match at the seam.
            for (int k = 0; k <= 96; k++)
            {
                float a = k / 96f * MathF.Tau;
                var p = new Vector3(MathF.Cos(a) * radius, 0.08f + 0.25f * MathF.Sin(a * 6 + t * 2 + ring), MathF.Sin(a) * radius) + FieldCentre;
                float glow = 0.5f + 0.5f * MathF.Sin(a * 3 - t * 3 + ring * 2);
                lines.Add(p, new Color(0.35f + 0.65f * glow, 0.75f, 1f, 0.55f + 0.45f * glow));
            }
            lines.End();
        }
        lines.Draw(lineMaterial);

        marker.Clear();
        var centre = new Vector3(0, 0.02f, -1.6f);
        const int Slices = 48;
        for (int k = 0; k < Slices; k++)
        {
            float a0 = k / (float)Slices * MathF.Tau, a1 = (k + 1) / (float)Slices * MathF.Tau;
            float pulse = 1.2f + 0.15f * MathF.Sin(t * 4);
            var o0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * pulse;
            var o1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * pulse;
            var inner = new Color(1f, 0.76f, 0.03f, 0.15f);
            var outer = new Color(1f, 0.45f, 0.1f, 0.9f);
            marker.Add(centre, centre + o0, centre + o1, inner, outer, outer, new Vector2(0.5f, 0.5f), new Vector2(1, 0), new Vector2(1, 1));
        }
        marker.Draw(markerMaterial);

        sparkles.Clear();
        for (int k = 0; k < 40; k++)
        {
            float a = k * 2.399963f;
            float r = 1f + (k % 10) * 0.45f;
            // Each sparkle repeats its climb about every 1.43 seconds, offset by k. Size and alpha
            // shrink with 1 - rise, which hides the jump back to the bottom.
            float rise = (t * 0.7f + k * 0.13f) % 1f;
            var p = new Vector3(MathF.Cos(a) * r, 0.6f + rise * 2.2f, MathF.Sin(a) * r) + FieldCentre;
            sparkles.Add(p, right * (1 - rise), up * (1 - rise), new Color(1f, 0.93f, 0.6f, 1 - rise));
        }
        sparkles.Draw(sparkleMaterial);
    }

    /// <summary>A white disc that fades out from its centre, for the sparkles.</summary>
    static Texture SoftDot(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres map into -1 to 1; for size 32 the first is -0.96875. Corners lie
                // beyond distance 1 and are clamped to zero alpha.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = (1 - d) * (1 - d);
                int p = (y * size + x) * 4;
                pixels[p] = pixels[p + 1] = pixels[p + 2] = 255;
                pixels[p + 3] = (byte)MathF.Round(a * 255);
            }
        return new Texture { Name = "showcase-sparkle", Width = size, Height = size, Pixels = pixels };
    }

    protected override void OnDestroyed()
    {
        lines.Destroy();
        marker.Destroy();
        sparkles.Destroy();
    }
}
