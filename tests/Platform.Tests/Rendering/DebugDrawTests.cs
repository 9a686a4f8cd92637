/*
 * Queues debug shapes through Graphics.Debug, steps a small test world and reads back the calls
 * its renderer recorded. SegmentCount answers as soon as a shape is queued, while the drawing
 * itself shows up only after the next Step, as one dynamic mesh named "debug" per camera.
 * DebugDraws picks those calls out. A step also uses up the queue, so a test must look at its
 * draws before stepping again.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Rendering;

[Collection(ProcessState.Collection)]
public class DebugDrawTests
{
    static RenderCall[] DebugDraws(World3D w) => w.Renderer.Calls.Where(c => c.Kind == RenderCallKind.Dynamic && c.Mesh == "debug").ToArray();

    [Theory]
    [InlineData("line", 1)]
    [InlineData("box", 12)]
    [InlineData("circle", 16)]
    public void Shapes_become_segments_drawn_once_per_camera_in_the_frame_they_were_queued(string shape, int segments)
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 10, -10), Vector3.Zero);
        w.Camera("second", new Vector3(0, 10, 10), Vector3.Zero);
        w.Step();
        var debug = w.Engine.Graphics.Debug;
        switch (shape)
        {
            case "line": debug.Line(Vector3.Zero, Vector3.UnitX, Color.Red); break;
            case "box": debug.Box(Vector3.Zero, Vector3.One, Color.Green, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)); break;
            default: debug.Circle(Vector3.Zero, 2, Color.Blue, segmentCount: 16); break;
        }
        Assert.Equal(segments, debug.SegmentCount);
        w.Step();
        var draws = DebugDraws(w);
        Assert.Equal(new[] { "cam", "second" }, draws.Select(d => d.Camera));
        // A segment is drawn as a quad of two triangles, so the box's 12 segments give 24
        // triangles for each camera.
        Assert.All(draws, d => Assert.Equal(segments * 2, d.Triangles));

        w.Step();   // not queued again: gone
        Assert.Empty(DebugDraws(w));
    }

    [Fact]
    public void A_box_has_its_twelve_edges_and_a_circle_stays_on_its_radius()
    {
        var w = new World3D();
        var cam = w.Camera("cam", new Vector3(0, 10, 0.01f), Vector3.Zero);
        var debug = w.Engine.Graphics.Debug;
        // The ribbon has to be thin because the test measures its corners, not its centre line:
        // they must lie within 0.01 of the radius 3.
        debug.Thickness = 0.001f;
        debug.Circle(new Vector3(1, 0, 1), 3, Color.White);
        w.Step();
        var mesh = DebugDraws(w).Single().DynamicMesh!;
        foreach (var v in mesh.Vertices.ToArray())
            Assert.InRange(Vector2.Distance(new Vector2(v.Pos.X, v.Pos.Z), new Vector2(1, 1)), 2.99f, 3.01f);

        debug.Box(Vector3.Zero, new Vector3(2, 4, 6), Color.White);
        w.Step();
        // Four vertices make one edge. Corners 0 and 3 sit at one end and 1 and 2 at the other, so
        // the distance between their midpoints is the edge length with the thickness cancelled
        // out.
        var edges = DebugDraws(w).Single().DynamicMesh!.Vertices.ToArray().Chunk(4)
            .Select(q => Vector3.Distance((q[0].Pos + q[3].Pos) / 2, (q[1].Pos + q[2].Pos) / 2)).Order().ToArray();
        Assert.Equal(new float[] { 2, 2, 2, 2, 4, 4, 4, 4, 6, 6, 6, 6 }, edges.Select(e => MathF.Round(e, 3)));
        _ = cam;
    }

    [Fact]
    public void Nothing_is_drawn_when_off_outside_the_culling_mask_or_for_points_that_are_not_finite()
    {
        var w = new World3D();
        var cam = w.Camera("cam", new Vector3(0, 10, -10), Vector3.Zero);
        var debug = w.Engine.Graphics.Debug;
        debug.Line(new Vector3(float.NaN, 0, 0), Vector3.One, Color.Red);
        debug.Circle(Vector3.Zero, -1, Color.Red);
        Assert.Equal(0, debug.SegmentCount);

        debug.Layer = 5;
        // Clears only bit 5, the layer the line is queued on, so the camera still sees the other
        // layers.
        cam.CullingMask = ~(1 << 5);
        debug.Line(Vector3.Zero, Vector3.One, Color.Red);
        w.Step();
        Assert.Empty(DebugDraws(w));

        debug.Enabled = false;
        debug.Line(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Equal(0, debug.SegmentCount);
    }
}
