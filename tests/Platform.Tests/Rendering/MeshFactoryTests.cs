/*
 * Builds the stock shapes and a merged mesh and checks their geometry directly, with no world or
 * renderer. Shapes feeds names to one theory, and Make turns each name into a mesh, so a new shape
 * needs an entry in both. The merge test uses two sub-meshes over one vertex array to show which
 * vertices are carried over and how each matrix acts on them.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Rendering;

public class MeshFactoryTests
{
    public static TheoryData<string> Shapes => new() { "cube", "plane", "sphere", "cylinder", "capsule" };

    static Mesh Make(string name) => name switch
    {
        "cube" => MeshFactory.Cube(2),
        "plane" => MeshFactory.Plane(4, 6, 3),
        "sphere" => MeshFactory.Sphere(1),
        "cylinder" => MeshFactory.Cylinder(1, 3),
        _ => MeshFactory.Capsule(0.5f, 3),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_meshes_index_only_their_own_vertices_and_have_unit_normals_pointing_out(string name)
    {
        var m = Make(name);
        var idx = Assert.Single(m.SubMeshes);
        Assert.True(idx.Length > 0 && idx.Length % 3 == 0);
        // An index past the vertex array would make a triangle read a vertex that does not exist.
        Assert.All(idx, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Uvs.Length);
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            Assert.Equal(1f, m.Normals[i].Length(), 3);
            // centred shapes: normals never point back toward the middle
            if (name != "plane" && m.Vertices[i].LengthSquared() > 1e-6f) Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > -1e-4f);
        }
    }

    [Fact]
    public void Merging_applies_each_piece_matrix_and_takes_only_the_named_sub_mesh()
    {
        var two = new Mesh { Name = "two", Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }, Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY } };
        two.SubMeshes.Add(new[] { 0, 1, 2 });
        two.SubMeshes.Add(new[] { 0, 2, 3 });
        var merged = MeshFactory.Merge(new[]
        {
            (two, 1, Matrix4x4.CreateTranslation(10, 0, 0)),
            (two, 0, Matrix4x4.CreateRotationZ(MathF.PI / 2)),
            (two, 5, Matrix4x4.Identity),          // no such sub-mesh: skipped
        });
        // Each piece brings only the three vertices its sub-mesh uses, and its indices are shifted
        // past the pieces before it: 0 to 2, then 3 to 5.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Assert.Single(merged.SubMeshes));
        Assert.Equal(new Vector3(10, 0, 0), merged.Vertices[0]);
        // The third index of sub-mesh 1 is vertex 3, (0, 0, 1), which the translation moves to
        // (10, 0, 1).
        Assert.Equal(new Vector3(10, 0, 1), merged.Vertices[2]);
        Assert.True(Vector3.Distance(merged.Vertices[4], new Vector3(0, 1, 0)) < 1e-5f);   // x turned to y
        Assert.True(Vector3.Distance(merged.Normals[3], new Vector3(-1, 0, 0)) < 1e-5f);   // up turned to -x
    }
}
