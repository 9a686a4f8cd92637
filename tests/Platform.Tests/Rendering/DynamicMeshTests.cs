/*
 * Fills small dynamic meshes through each way in (triangles, quads, line strips, SetData and
 * Commit) and checks the vertices, indices and counts that result. Capacity is fixed when the mesh
 * is made, by ForTriangles or ForQuads, and a call that does not fit reports it in its return
 * value instead of throwing. The Add methods append and leave earlier content alone when refused,
 * whereas a refused SetData or Commit leaves the mesh empty.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Rendering;

public class DynamicMeshTests
{
    [Fact]
    public void Colours_become_bytes_clamped_and_rounded_half_to_even()
    {
        // 1.5 clamps to 255 and -0.2 to 0. 0.5 * 255 is 127.5, a tie that goes to the even
        // neighbour 128.
        var v = new DynamicVertex(Vector3.Zero, new Color(1.5f, -0.2f, 0.5f, 1), Vector2.Zero);
        Assert.Equal((255, 0, 128, 255), (v.R, v.G, v.B, v.A));
        // 12 bytes of position, 4 of colour and 8 of texture coordinates, with no padding between
        // them.
        Assert.Equal(24, System.Runtime.InteropServices.Marshal.SizeOf<DynamicVertex>());
    }

    [Fact]
    public void A_full_mesh_drops_what_does_not_fit_and_keeps_what_was_there()
    {
        var m = DynamicMesh.ForTriangles(2);
        Assert.True(m.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.Red));
        Assert.True(m.AddTriangle(Vector3.One, Vector3.UnitX, Vector3.UnitY, Color.Green));
        Assert.False(m.AddTriangle(new Vector3(5), Vector3.UnitX, Vector3.UnitY, Color.Blue));
        // A quad is refused as well: the six indices of two triangles already fill the mesh.
        Assert.False(m.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.Blue));
        Assert.Equal(2, m.TriangleCount);
        // Vertex 3 is the first corner of the second triangle, so the refused calls have
        // overwritten nothing.
        Assert.Equal(Vector3.One, m.Vertices[3].Pos);
        Assert.Equal(new uint[] { 0, 1, 2, 3, 4, 5 }, m.Indices.ToArray());
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.True(m.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.Red));
    }

    [Fact]
    public void A_quad_about_its_centre_runs_round_its_edge_with_the_colour_on_every_corner()
    {
        var m = DynamicMesh.ForQuads(1);
        // The two axes are half extents: the first corner is (1, 2) - (1, 0) - (0, 2) = (0, 0) and
        // the opposite one (2, 4), at the centre's z of 3.
        Assert.True(m.AddQuad(new Vector3(1, 2, 3), Vector3.UnitX, 2 * Vector3.UnitY, new Color(1, 0.5f, 0, 0.25f)));
        var v = m.Vertices.ToArray();
        Assert.Equal(new[] { new Vector3(0, 0, 3), new Vector3(2, 0, 3), new Vector3(2, 4, 3), new Vector3(0, 4, 3) }, v.Select(c => c.Pos));
        Assert.Equal(new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY }, v.Select(c => c.Uv));
        Assert.All(v, c => Assert.Equal((255, 128, 0, 64), (c.R, c.G, c.B, c.A)));
        Assert.Equal(new uint[] { 0, 1, 2, 0, 2, 3 }, m.Indices.ToArray());
    }

    [Fact]
    public void A_line_strip_faces_the_viewer_and_runs_u_along_its_length()
    {
        var m = DynamicMesh.ForQuads(8);
        // One point makes no segment, so nothing is added and the next strip starts at vertex 0.
        Assert.Equal(0, m.AddLineStrip(new[] { Vector3.Zero }, 0.1f, Vector3.UnitZ, Color.White));
        // The result is the number of quads added, one for each pair of neighbouring points.
        Assert.Equal(2, m.AddLineStrip(new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, 0.1f, Vector3.UnitZ, Color.White));
        var v = m.Vertices;
        Assert.Equal(0, v[0].Uv.X);
        Assert.Equal(3, v[1].Uv.X, 4);
        // u is the distance run so far, not a 0 to 1 fraction: 3 at the end of the first segment
        // and 3 + 4 = 7 at the end of the second, whose vertices start at index 4.
        Assert.Equal(7, v[5].Uv.X, 4);
        // seen along +z, the first segment's sides lie apart in y, 2 x half width
        Assert.Equal(0.2f, MathF.Abs(v[0].Pos.Y - v[3].Pos.Y), 4);
        Assert.All(v.ToArray(), x => Assert.Equal(0, x.Pos.Z, 5));
    }

    [Fact]
    public void Points_closer_than_a_tenth_of_a_millimetre_still_give_a_quad()
    {
        var m = DynamicMesh.ForQuads(2);
        Assert.Equal(1, m.AddLineStrip(new[] { Vector3.Zero, new Vector3(0.00001f, 0, 0) }, 0.5f, Vector3.UnitZ, Color.White));
        // The width must survive a nearly zero length: a half width of 0.5 puts the sides about 1
        // apart.
        Assert.True(Vector3.Distance(m.Vertices[0].Pos, m.Vertices[3].Pos) > 0.9f);
    }

    [Fact]
    public void Set_data_copies_the_buffers_and_refuses_what_does_not_fit_or_points_past_them()
    {
        var m = DynamicMesh.ForQuads(1);
        var verts = new DynamicVertex[4];
        for (int i = 0; i < 4; i++) verts[i] = new DynamicVertex(new Vector3(i, 0, 0), Color.White, Vector2.Zero);
        var indices = new uint[] { 0, 1, 2, 0, 3, 1 };
        Assert.True(m.SetData(verts, indices));
        verts[0].Pos = new Vector3(9, 9, 9);
        indices[0] = 3;
        Assert.Equal(Vector3.Zero, m.Vertices[0].Pos);
        Assert.Equal(new uint[] { 0, 1, 2, 0, 3, 1 }, m.Indices.ToArray());

        // Index 3 lies past the three vertices passed in. The refusal also discards the data
        // accepted earlier, as the zero counts show.
        Assert.False(m.SetData(verts.AsSpan(0, 3), new uint[] { 0, 1, 3 }));
        Assert.Equal((0, 0), (m.VertexCount, m.IndexCount));
        Assert.False(m.SetData(new DynamicVertex[5], new uint[] { 0, 1, 2 }));
        Assert.False(m.SetData(verts, new uint[] { 0, 1 }));
        Assert.Equal(0, m.IndexCount);
    }

    [Theory]
    [InlineData(4, 6, new uint[] { 0, 1, 2, 0, 3, 1 }, true)]
    [InlineData(3, 3, new uint[] { 0, 1, 3 }, false)]      // an index past the vertices
    [InlineData(0, 3, new uint[] { 0, 0, 0 }, false)]      // indices without vertices
    [InlineData(5, 3, new uint[] { 0, 1, 2 }, false)]      // more vertices than the buffer holds
    [InlineData(4, 2, new uint[] { 0, 1 }, false)]         // not whole triangles
    [InlineData(0, 0, new uint[0], true)]
    public void Commit_takes_what_was_written_in_place_and_refuses_as_set_data_does(int vertices, int indexCount, uint[] indices, bool ok)
    {
        var m = DynamicMesh.ForQuads(1);
        // Fills the whole buffer with x equal to the index, so that vertex 3 can be recognised
        // after the commit.
        for (int i = 0; i < m.VertexBuffer.Length; i++) m.VertexBuffer[i] = new DynamicVertex(new Vector3(i, 0, 0), Color.White, Vector2.Zero);
        indices.AsSpan(0, Math.Min(indices.Length, m.IndexBuffer.Length)).CopyTo(m.IndexBuffer);
        int version = m.Version;
        Assert.Equal(ok, m.Commit(vertices, indexCount));
        // The version rises on a refusal too, since that changes the mesh by emptying it.
        Assert.True(m.Version > version);
        Assert.Equal(ok ? (vertices, indexCount) : (0, 0), (m.VertexCount, m.IndexCount));
        if (ok && vertices > 0) Assert.Equal(new Vector3(3, 0, 0), m.Vertices[3].Pos);
    }
}
