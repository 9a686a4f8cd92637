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

    /// <summary>Hangs a drawn object with <paramref name="mesh"/> and <paramref name="material"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Attach(Transform parent, string name, Mesh mesh, Material material)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        so.AddComponent<MeshRenderer>(r => r.Material = material);
        return so;
    }
}
