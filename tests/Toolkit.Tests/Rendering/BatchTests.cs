/*
 * Checks the geometry that the triangle, sprite and line batches and the instanced renderer hand
 * to the renderer. A test fills a batch with Add, calls Draw, lets the RenderWorldFixture run a
 * frame, and then inspects the recorded draws and their meshes. The cases cover vertex layout,
 * full batches, reuse of meshes across frames and the choice between instanced and single draws.
 * What survives between calls matters most: the batches keep their items after Draw until Clear,
 * while a successful Draw of the instanced renderer empties it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using QM.Platform;

namespace QM.Toolkit.Tests.Rendering;

[Collection(ProcessState.Collection)]
public sealed class BatchTests : IDisposable
{
    readonly RenderWorldFixture world = new();
    readonly Material material = Materials.Transparent(Color.White, "batch");

    public BatchTests() => world.AddCamera();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Returns the mesh of the last frame's single dynamic draw. It fails when there are none or
    /// several, so a test that uses it also proves the number of draws. Call it after a step.
    /// </summary>
    DynamicMesh OnlyDraw()
    {
        var draws = world.DynamicDraws;
        Assert.Single(draws);
        return draws[0].DynamicMesh!;
    }

    [Fact]
    public void The_vertex_layout_is_position_colour_uv_in_24_bytes()
    {
        var layout = VertexLayout.ForBatches();
        Assert.Equal(24, layout.Stride);
        // The struct is checked against the stride as well, because its memory has to match what
        // the layout describes. Three floats of position take 12 bytes, four colour bytes end at
        // 16, and two floats of uv end at 24.
        Assert.Equal(24, Marshal.SizeOf<DynamicVertex>());
        Assert.Equal(new[] { (VertexAttribute.Position, 0), (VertexAttribute.Color, 12), (VertexAttribute.TexCoord0, 16) },
            layout.Attributes.Select(a => (a.Attribute, a.Offset)));
    }

    [Fact]
    public void Colours_become_clamped_bytes_rounded_half_to_even()
    {
        var batch = new TriangleBatch();
        batch.Initialize(1);
        // One channel for each case: 1.5 is clamped to 255, -0.2 to 0, and 0.5 × 255 = 127.5 lies
        // halfway and goes to the even 128.
        var c = new Color(1.5f, -0.2f, 0.5f, 1f);
        batch.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, c, c, c, default, default, default);
        batch.Draw(material);
        world.Step();
        var v = OnlyDraw().Vertices[0];
        Assert.Equal((255, 0, 128, 255), (v.R, v.G, v.B, v.A));
    }

    [Fact]
    public void A_line_of_one_point_draws_nothing_and_two_points_one_quad_with_u_along_it()
    {
        var lines = new FastLineRenderer();
        lines.Initialize(8);
        // The first point is only remembered; a quad needs a previous point to start from.
        lines.Add(Vector3.Zero, Color.White);
        lines.Draw(material);
        world.Step();
        Assert.Empty(world.DynamicDraws);

        // Neither Draw nor the frame has forgotten the first point, so this one completes a
        // segment from the origin to x = 3.
        lines.Add(new Vector3(3, 0, 0), Color.Red);
        lines.Draw(material);
        world.Step();
        var mesh = OnlyDraw();
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new uint[] { 0, 1, 2, 0, 3, 2 }, mesh.Indices.ToArray());
        // Vertices 0 and 1 sit at the start, 2 and 3 at the end. The u value is 3 at the end, the
        // length of the segment, and not 1.
        Assert.Equal(new[] { 0f, 0f, 3f, 3f }, mesh.Vertices.ToArray().Select(v => v.Uv.X));
        // the strip turns across the view: half width 0.1 to each side of the x axis, seen along z
        Assert.Equal(new Vector3(0, -0.1f, 0), mesh.Vertices[0].Pos);
        Assert.Equal(new Vector3(3, 0.1f, 0), mesh.Vertices[2].Pos);
        // Each end carries the colour given with its own point: white has full green, red has
        // none.
        Assert.Equal((byte)255, mesh.Vertices[0].G);
        Assert.Equal((byte)0, mesh.Vertices[2].G);
    }

    [Fact]
    public void Points_closer_than_the_minimum_build_the_quad_on_the_up_direction()
    {
        var lines = new FastLineRenderer();
        lines.Initialize(2);
        lines.Add(Vector3.Zero, Color.White);
        // The points are 0.00005 apart, too little to take a direction from, so the fallback
        // direction is used.
        lines.Add(new Vector3(0.00005f, 0, 0), Color.White);
        lines.Draw(material);
        world.Step();
        var v = OnlyDraw().Vertices;
        // side = width × (forward × up) = 0.1 × (0, 0, 1) × (0, 1, 0) = (−0.1, 0, 0)
        Assert.Equal(new Vector3(0.1f, 0, 0), v[0].Pos);
        // Vertex 0 is the first point minus side and vertex 1 the same point plus side, which
        // gives x = 0.1 and then -0.1.
        Assert.Equal(new Vector3(-0.1f, 0, 0), v[1].Pos);
    }

    [Fact]
    public void Clear_without_End_joins_the_next_frame_to_the_last_point()
    {
        var lines = new FastLineRenderer();
        lines.Initialize(8);
        lines.Add(Vector3.Zero, Color.White);
        lines.Add(new Vector3(1, 0, 0), Color.White);
        // Clear drops the finished quad but keeps (1, 0, 0) as the previous point, so the next Add
        // builds one quad from there to (1, 2, 0).
        lines.Clear();
        lines.Add(new Vector3(1, 2, 0), Color.White);
        lines.Draw(material);
        world.Step();
        var v = OnlyDraw().Vertices;
        Assert.Equal(1, lines.Count);
        // The two vertices of an end lie on opposite sides of the line, so half their sum is the
        // point itself, whatever the width.
        Assert.Equal(1f, (v[0].Pos + v[1].Pos).X / 2, 5);
        Assert.Equal(2f, (v[2].Pos + v[3].Pos).Y / 2, 5);

        // End forgets the previous point. The Add that follows is then a first point again and
        // makes no quad.
        lines.End();
        lines.Clear();
        lines.Add(new Vector3(5, 5, 0), Color.White);
        Assert.Equal(0, lines.Count);
    }

    public static TheoryData<string> FullKinds => new() { "triangles", "sprites" };

    [Theory]
    [MemberData(nameof(FullKinds))]
    public void A_full_batch_drops_the_next_item_and_keeps_the_earlier_ones(string kind)
    {
        // The two batches have different Add signatures; these delegates let one body test both
        // with an x position alone.
        Action<float> add;
        Action draw;
        if (kind == "triangles")
        {
            var t = new TriangleBatch();
            t.Initialize(2);
            add = x => t.Add(new Vector3(x, 0, 0), new Vector3(x, 1, 0), new Vector3(x + 1, 0, 0), Color.White, Color.White, Color.White, default, default, default);
            draw = () => t.Draw(material);
        }
        else
        {
            var s = new UnlitSpriteBatch();
            s.Initialize(2, 1f);
            add = x => s.Add(new Vector3(x, 0, 0), Vector3.UnitX, Vector3.UnitY, Color.White);
            draw = () => s.Draw(material);
        }
        add(10);
        add(20);
        // Both batches were given room for two items, so this third one must vanish without an
        // exception and without overwriting the others.
        add(30);
        draw();
        world.Step();
        var mesh = OnlyDraw();
        // Two triangles remain, or two sprites of two triangles each.
        Assert.Equal(kind == "triangles" ? 2 : 4, mesh.TriangleCount);
        // The bound is 29 and not 30 because a sprite at 30 with scale 1 reaches from 29 to 31.
        // The kept item at 20 has vertices between 19 and 21 for either kind.
        Assert.DoesNotContain(mesh.Vertices.ToArray(), v => v.Pos.X >= 29);
        Assert.Contains(mesh.Vertices.ToArray(), v => v.Pos.X >= 19 && v.Pos.X <= 21);
    }

    [Fact]
    public void Sprites_span_their_scaled_half_extents()
    {
        var s = new UnlitSpriteBatch();
        s.Initialize(1, 2f);
        // Centre (1, 1) with unit axes and scale 2 reaches 2 to each side, from -1 to 3.
        s.Add(new Vector3(1, 1, 0), Vector3.UnitX, Vector3.UnitY, Color.White);
        s.Draw(material);
        world.Step();
        var mesh = OnlyDraw();
        Assert.Equal(new[] { new Vector3(-1, -1, 0), new Vector3(3, 3, 0), new Vector3(-1, 3, 0), new Vector3(3, -1, 0) }, mesh.Vertices.ToArray().Select(v => v.Pos));
        // Vertices 0 and 1 are opposite corners, and both triangles share the diagonal between
        // them.
        Assert.Equal(new uint[] { 0, 1, 2, 0, 3, 1 }, mesh.Indices.ToArray());
    }

    [Fact]
    public void Refilling_in_the_same_frame_does_not_change_what_was_drawn()
    {
        var t = new TriangleBatch();
        t.Initialize(4);
        world.InFrame(() =>
        {
            t.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.Red, Color.Red, Color.Red, default, default, default);
            t.Draw(material);
            // The first draw is already queued but the frame has not ended. If both draws shared a
            // mesh, the red triangle would turn into the two blue ones.
            t.Clear();
            t.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.Blue, Color.Blue, Color.Blue, default, default, default);
            t.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.Blue, Color.Blue, Color.Blue, default, default, default);
            t.Draw(material);
        });
        var draws = world.DynamicDraws;
        Assert.Equal(2, draws.Count);
        Assert.Equal((1, (byte)255), (draws[0].DynamicMesh!.TriangleCount, draws[0].DynamicMesh!.Vertices[0].R));
        Assert.Equal((2, (byte)0), (draws[1].DynamicMesh!.TriangleCount, draws[1].DynamicMesh!.Vertices[0].R));

        // the meshes are reused the next frame rather than made again, and the kept items drawn twice
        var first = draws.Select(d => d.DynamicMesh).ToList();
        // Nothing was cleared, so the batch still holds its two blue triangles and both draws must
        // show them, using only meshes from the first frame.
        world.InFrame(() => { t.Draw(material); t.Draw(material); });
        Assert.Equal(2, world.DynamicDraws.Count);
        Assert.All(world.DynamicDraws, d =>
        {
            Assert.Contains(d.DynamicMesh, first);
            Assert.Equal((2, (byte)0), (d.DynamicMesh!.TriangleCount, d.DynamicMesh!.Vertices[0].R));
        });

        // written again after drawing in a frame: the earlier draw keeps what it showed
        world.InFrame(() =>
        {
            t.Draw(material);
            t.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.Green, Color.Green, Color.Green, default, default, default);
            t.Draw(material);
        });
        // The first draw stays at two triangles although a third was added before the frame ended.
        // The second draw has the two old ones plus the green one.
        Assert.Equal(new[] { 2, 3 }, world.DynamicDraws.Select(d => d.DynamicMesh!.TriangleCount));
        Assert.Equal((byte)0, world.DynamicDraws[1].DynamicMesh!.Vertices[0].R);
    }

    [Fact]
    public void A_limit_past_one_dynamic_mesh_is_lowered_with_a_warning_and_still_draws()
    {
        var lines = new FastLineRenderer();
        lines.Initialize(20000);
        // A segment takes four vertices, so the vertex limit of one mesh divided by four is the
        // largest number of segments.
        Assert.Equal(DynamicMesh.MaxVertices / 4, lines.Limit);
        Assert.Contains(world.Warnings, w => w.Contains("FastLineRenderer", StringComparison.Ordinal));
        // The loop adds Limit + 2 points, which make Limit + 1 segments: one more than fits, so
        // Count must stop at Limit.
        for (int i = 0; i <= lines.Limit + 1; i++) lines.Add(new Vector3(i, 0, 0), Color.White);
        Assert.Equal(lines.Limit, lines.Count);
        lines.Draw(material);
        world.Step();
        Assert.Equal(lines.Limit * 2, OnlyDraw().TriangleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Instances_draw_in_one_call_or_one_by_one_with_their_colours(bool instancing)
    {
        world.Renderer.SupportsInstancing = instancing;
        var r = new InstancedRenderer { Mesh = MeshFactory.Cube(), Material = Materials.Lit(Color.White, "cubes") };
        r.SetMaxCount(3);
        r.Add(Matrix4x4.CreateTranslation(1, 0, 0), Color.Red);
        r.Add(Matrix4x4.CreateTranslation(2, 0, 0), Color.Green);
        r.Add(Matrix4x4.CreateTranslation(3, 0, 0), Color.Blue);
        // The limit is 3, so this fourth cube is dropped and black appears in neither list of
        // expected colours.
        r.Add(Matrix4x4.CreateTranslation(4, 0, 0), Color.Black);
        r.Draw();
        // A Draw that went through empties the renderer, so its instances must be added again for
        // the next frame.
        Assert.Equal(0, r.DrawCount);
        world.Step();
        var draws = world.Renderer.Draws.ToList();
        var expected = new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1) };
        if (instancing)
        {
            var d = Assert.Single(draws);
            Assert.Equal((RenderCallKind.Instanced, 3), (d.Kind, d.Instances));
            Assert.Equal(expected, d.InstanceColours!);
        }
        else
        {
            Assert.Equal(3, draws.Count);
            Assert.All(draws, d => Assert.Equal(RenderCallKind.Mesh, d.Kind));
            // Without instancing the colour travels as the tint of each single draw. The x
            // translation checked next shows that order and placement are kept too.
            Assert.Equal(expected, draws.Select(d => new Vector4(d.Tint.R, d.Tint.G, d.Tint.B, d.Tint.A)));
            Assert.Equal(new[] { 1f, 2f, 3f }, draws.Select(d => d.ToWorld.M41));
        }
    }

    [Fact]
    public void Shrinking_after_adds_forgets_them_instead_of_drawing_past_the_new_arrays()
    {
        var r = new InstancedRenderer { Mesh = MeshFactory.Cube(), Material = Materials.Lit(Color.White) };
        r.SetMaxCount(10);
        for (int i = 0; i < 8; i++) r.Add(Matrix4x4.Identity, Color.Red);
        // Setting a new limit discards the eight waiting instances, so the Draw below has nothing
        // to send.
        r.SetMaxCount(4);
        Assert.Equal(0, r.DrawCount);
        r.Draw();
        world.Step();
        Assert.Empty(world.Renderer.Draws);

        // These six are added without a colour. Four fit, and the colour list must be null, with
        // nothing left over from the red ones added before.
        for (int i = 0; i < 6; i++) r.Add(Matrix4x4.Identity);
        r.Draw();
        world.Step();
        var d = Assert.Single(world.Renderer.Draws);
        Assert.Equal(4, d.Instances);
        Assert.Null(d.InstanceColours);
    }

    [Fact]
    public void Without_a_mesh_nothing_is_drawn_and_the_instances_wait()
    {
        var r = new InstancedRenderer();
        r.SetMesh("missing/cube");
        r.SetMaterial("missing/material");
        Assert.Contains(world.Lines, l => l.Text == "InstancedRenderer failed to load Mesh missing/cube");
        Assert.Contains(world.Lines, l => l.Text == "InstancedRenderer failed to load Material missing/material");
        r.SetMaxCount(2);
        r.Add(Matrix4x4.Identity);
        r.Draw();
        // With no mesh Draw returns early and keeps the count, unlike a successful Draw, which
        // sets it to 0.
        Assert.Equal(1, r.DrawCount);
    }

    // a quad is the two triangles a b c and a c d: the same vertices and indices as the two Adds,
    // also when only its first triangle fits
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void A_quad_writes_what_its_two_triangles_write(int limit)
    {
        var (a, b, c, d) = (new Vector3(1, 2, 3), new Vector3(-1, 0, 2), new Vector3(0.5f, -4, 1), new Vector3(7, 7, -7));
        var ad = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var bc = new Color(1f, 0.5f, 0f, 0.25f);
        var va = new DynamicVertex(a, ad, new Vector2(1, 1));
        var vb = new DynamicVertex(b, bc, new Vector2(0, 1));
        var vc = new DynamicVertex(c, bc, new Vector2(0, 0));
        var vd = new DynamicVertex(d, ad, new Vector2(1, 0));

        var pairs = new TriangleBatch();
        pairs.Initialize(limit);
        // A lone triangle comes first so that the quads do not start at vertex 0, which would hide
        // a wrong index offset. With limit 4 the second quad has room for its first triangle only;
        // with limit 3 it has none.
        pairs.Add(va, vb, vc);
        for (int i = 0; i < 2; i++)
        {
            pairs.Add(va, vb, vc);
            pairs.Add(va, vc, vd);
        }
        pairs.Draw(material);
        var quads = new TriangleBatch();
        quads.Initialize(limit);
        quads.Add(va, vb, vc);
        for (int i = 0; i < 2; i++)
            quads.AddQuad(a, b, c, d, ad.ToBytes(), bc.ToBytes());
        quads.Draw(material);
        world.Step();

        var draws = world.DynamicDraws;
        Assert.Equal(2, draws.Count);
        // Both batches are drawn in the same frame, and the draws are recorded in call order: the
        // pairs first, then the quads.
        var (expected, actual) = (draws[0].DynamicMesh!, draws[1].DynamicMesh!);
        Assert.Equal(limit, quads.Count);
        Assert.Equal(expected.Indices.ToArray(), actual.Indices.ToArray());
        Assert.Equal(expected.Vertices.ToArray(), actual.Vertices.ToArray());
    }
}
