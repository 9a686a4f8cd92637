using System.Numerics;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// Builds one mesh from coloured primitives placed by matrices: each piece keeps its own colour in the
/// vertex colours, so a whole model draws with one lit material.
/// </summary>
public sealed class ProceduralModel
{
    static readonly Mesh UnitBox = MeshFactory.Cube(1f);
    static readonly Mesh UnitCylinder = MeshFactory.Cylinder(0.5f, 1f, 14);
    static readonly Mesh UnitSphere = MeshFactory.Sphere(0.5f, 8, 12);

    readonly List<(Mesh Mesh, int SubMesh, Matrix4x4 ToWorld)> pieces = new();

    public int PieceCount => pieces.Count;

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="at"/>, turned by <paramref name="rotation"/>.</summary>
    public ProceduralModel Box(Vector3 at, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(UnitBox, color, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at));

    /// <summary>A cylinder lying along +z from <paramref name="from"/>, <paramref name="length"/> long.</summary>
    public ProceduralModel Tube(Vector3 from, float length, float radius, Color color) =>
        Add(UnitCylinder, color, Matrix4x4.CreateScale(radius * 2f, length, radius * 2f)
            * Matrix4x4.CreateRotationX(MathF.PI / 2f)
            * Matrix4x4.CreateTranslation(from + new Vector3(0, 0, length / 2f)));

    /// <summary>An upright cylinder standing on <paramref name="at"/>.</summary>
    public ProceduralModel Column(Vector3 at, float height, float radius, Color color) =>
        Add(UnitCylinder, color, Matrix4x4.CreateScale(radius * 2f, height, radius * 2f) * Matrix4x4.CreateTranslation(at + new Vector3(0, height / 2f, 0)));

    /// <summary>An ellipsoid of <paramref name="size"/> centred at <paramref name="at"/>.</summary>
    public ProceduralModel Ball(Vector3 at, Vector3 size, Color color) =>
        Add(UnitSphere, color, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at));

    public ProceduralModel Add(Mesh primitive, Color color, Matrix4x4 toModel)
    {
        var coloured = new Mesh
        {
            Name = primitive.Name,
            Vertices = primitive.Vertices,
            Normals = primitive.Normals,
            Uvs = primitive.Uvs,
            Colors = Enumerable.Repeat(color, primitive.Vertices.Length).ToArray(),
        };
        coloured.SubMeshes.Add(primitive.SubMeshes[0]);
        pieces.Add((coloured, 0, toModel));
        return this;
    }

    public Mesh Build(string name) => MeshFactory.Merge(pieces, name);

    /// <summary>A flat ring on the ground plane facing up, between the two radii.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 48)
    {
        segments = Math.Clamp(segments, 3, 256);
        var v = new Vector3[(segments + 1) * 2];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var idx = new List<int>(segments * 6);
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments, c = MathF.Cos(a), si = MathF.Sin(a);
            v[s * 2] = new Vector3(c * inner, 0, si * inner);
            v[s * 2 + 1] = new Vector3(c * outer, 0, si * outer);
            n[s * 2] = n[s * 2 + 1] = Vector3.UnitY;
            uv[s * 2] = new Vector2(s / (float)segments, 0);
            uv[s * 2 + 1] = new Vector2(s / (float)segments, 1);
            if (s == segments) continue;
            int a0 = s * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            idx.AddRange(new[] { a0, b0, a1, a1, b0, b1 });
        }
        var mesh = new Mesh { Name = "ring", Vertices = v, Normals = n, Uvs = uv };
        mesh.SubMeshes.Add(idx.ToArray());
        return mesh;
    }

    /// <summary>Hangs a drawn object with <paramref name="mesh"/> and <paramref name="material"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Attach(Transform parent, string name, Mesh mesh, Material material)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        so.AddComponent<MeshRenderer>(r => r.Material = material);
        return so;
    }
}
