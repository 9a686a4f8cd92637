/*
 * Checks the triangles built for ribbon and smoke trails from points and lifetimes held in a ring.
 * Trail writes a curved test trail into world.Root, Step draws a frame, and world.Triangles
 * returns the triangles of one material in draw order. Both kinds use two triangles per piece, so
 * the index of a triangle tells which segment or puff it belongs to. Some tests overwrite points
 * or times after Trail, which works because the drawing happens in Step.
 */
using System.Numerics;
using QM.Data.CombatData;

namespace Quillmarsh.Tests.Renderers;

[Collection(ProcessState.Collection)]
public sealed class TrailRendererTests : IDisposable
{
    /// <summary>
    /// The number of slots in each trail's Points and Times; a trail longer than this would
    /// overwrite its own oldest points.
    /// </summary>
    const int Ring = 15;
    readonly RendererWorld world = new();

    public TrailRendererTests() => world.Add<CombatTrailRenderer>();

    public void Dispose() => world.Dispose();

    /// <summary>A trail of points along x (the oldest first) whose lifetimes run down from the newest.</summary>
    CDTrailEffect Trail(CDTrailEffectType type, int length, float duration = 1f, int offset = 0)
    {
        var trail = new CDTrailEffect
        {
            TrailId = 1,
            Config = new CDTrailEffectConfig { Type = type, Width = 0.5f, Duration = duration },
            Seed = 77,
            Offset = offset,
            Length = length,
        };
        // The slots are filled first because the loop below assigns by index, which needs the
        // entries to exist.
        for (int i = 0; i < Ring; i++)
        {
            trail.Points.Add(new CDVec3());
            trail.Times.Add(0f);
        }
        for (int i = 0; i < length; i++)
        {
            // Point i sits i slots after the offset and wraps at the end: with offset 11 and
            // length 9, points 0 to 3 take slots 11 to 14 and points 4 to 8 take slots 0 to 4.
            int slot = (i + offset) % Ring;
            // Z grows with the square of i, so neighbouring segments point in different directions
            // and a badly joined corner would show.
            trail.Points[slot] = new CDVec3 { X = i, Y = 1f, Z = 0.2f * i * i };
            // With length 3 and duration 1 the lifetimes are 1/3, 2/3 and 1; a duration of 0 makes
            // them all 0.
            trail.Times[slot] = duration * (i + 1) / length;
        }
        world.Root.Trails.Trails.Add(trail);
        return trail;
    }

    /// <summary>
    /// A ribbon has 2 × (length - 2) triangles, so lengths 2, 3 and 15 give 0, 2 and 26. Smoke has
    /// 2 × (length - 1), so lengths 1, 2 and 15 give 0, 2 and 28.
    /// </summary>
    [Theory]
    [InlineData(CDTrailEffectType.Basic, 2, 1f, 0)]
    [InlineData(CDTrailEffectType.Acid, 3, 1f, 2)]
    [InlineData(CDTrailEffectType.Lightblue, 15, 1f, 26)]
    [InlineData(CDTrailEffectType.Smoke, 1, 1f, 0)]
    [InlineData(CDTrailEffectType.Smoke, 2, 1f, 2)]
    [InlineData(CDTrailEffectType.Smoke, 15, 1f, 28)]
    [InlineData(CDTrailEffectType.Basic, 5, 0f, 0)]
    [InlineData(CDTrailEffectType.Smoke, 5, 0f, 0)]
    public void Ribbons_skip_the_oldest_segment_smoke_the_newest_point_and_no_lifetime_draws_nothing(CDTrailEffectType type, int length, float duration, int triangles)
    {
        Trail(type, length, duration);
        world.Step();
        string material = type == CDTrailEffectType.Smoke ? RenderContent.SmokeTrailMaterial : RenderContent.BasicTrailMaterial;
        var drawn = world.Triangles(material);
        Assert.Equal(triangles, drawn.Count);
        Assert.All(drawn, t => Assert.All(t, v => Assert.True(float.IsFinite(v.Pos.X) && float.IsFinite(v.Pos.Y) && float.IsFinite(v.Pos.Z))));
    }

    [Fact]
    public void The_one_segment_of_three_points_runs_from_point_1_to_2_with_width_and_opacity_by_lifetime()
    {
        var trail = Trail(CDTrailEffectType.Basic, 3);
        // Round lifetimes replace the thirds that Trail wrote. Width 0.5 times lifetimes 1 and 0.5
        // gives the half widths 0.5 and 0.25.
        trail.Times[1] = 0.5f;
        trail.Times[2] = 1f;
        world.Step();
        var tris = world.Triangles(RenderContent.BasicTrailMaterial);
        Assert.Equal(2, tris.Count);
        // corners at p1 ± w1·s1 and p0 ± w0·s0: half widths 0.5 and 0.25 about points 2 and 1
        var p1 = new Vector3(2, 1, 0.8f);
        var p0 = new Vector3(1, 1, 0.2f);
        Assert.Equal(0.5f, Vector3.Distance(tris[0][0].Pos, p1), 4);
        Assert.Equal(0.25f, Vector3.Distance(tris[0][1].Pos, p0), 4);
        Assert.Equal(0.25f, Vector3.Distance(tris[0][2].Pos, p0), 4);
        // alpha is the half width: 0.5 at the head, 0.25 at the older point
        Assert.Equal(128, tris[0][0].A);
        // 0.25 × 255 = 63.75 is stored as 64, just as 127.5 at the head is stored as 128.
        Assert.Equal(64, tris[0][1].A);
    }

    [Theory]
    [InlineData(6, 0)]
    [InlineData(9, 11)]  // the ring wraps inside the trail
    public void A_ribbon_joins_its_segments_at_each_point_between_them(int length, int offset)
    {
        Trail(CDTrailEffectType.Basic, length, offset: offset);
        world.Step();
        var tris = world.Triangles(RenderContent.BasicTrailMaterial);
        Assert.Equal(2 * (length - 2), tris.Count);
        for (int k = 0; k + 1 < length - 2; k++)
        {
            // Segment k owns triangles 2k and 2k + 1, so 2k + 2 is the first triangle of the
            // segment after it.
            var (a, b, next) = (tris[2 * k], tris[2 * k + 1], tris[2 * k + 2]);
            // the head corners of a segment are the tail corners of the next, about point k + 2
            Assert.Equal(a[0].Pos, next[1].Pos);
            Assert.Equal(b[2].Pos, next[2].Pos);
            var point = new Vector3(k + 2, 1f, 0.2f * (k + 2) * (k + 2));
            // The two shared corners lie at equal distances on either side of the point, so their
            // midpoint is the point itself.
            Assert.Equal(point, (a[0].Pos + b[2].Pos) / 2f);
        }
    }

    [Fact]
    public void A_puff_keeps_its_look_while_the_ring_advances()
    {
        var trail = Trail(CDTrailEffectType.Smoke, 4);
        world.Step();
        // Puffs come oldest first with two triangles each, so index 2 is the first triangle of the
        // second puff.
        var before = world.Triangles(RenderContent.SmokeTrailMaterial);
        // the puff of point 1 (ring slot 1), as it was
        var puff = before[2].Select(v => v.Pos).ToArray();

        // the oldest point drops out: slot 1 is now point 0 and keeps its lifetime
        trail.Offset = 1;
        // The length drops by one as the offset rises by one, which leaves the newest point in
        // slot 3. Two puffs remain, hence four triangles.
        trail.Length = 3;
        world.Step();
        var after = world.Triangles(RenderContent.SmokeTrailMaterial);
        Assert.Equal(4, after.Count);
        Assert.Equal(puff, after[0].Select(v => v.Pos).ToArray());
    }

    [Fact]
    public void A_segment_along_the_view_collapses_to_a_line()
    {
        var forward = world.Camera.Transform.Forward;
        var trail = Trail(CDTrailEffectType.Basic, 3);
        for (int i = 0; i < 3; i++)
        {
            // The points start at the origin and run along the view, so the length of the cross
            // product below is a vertex's distance from that line.
            var p = forward * i;
            trail.Points[i] = new CDVec3 { X = p.X, Y = p.Y, Z = p.Z };
        }
        world.Step();
        var tris = world.Triangles(RenderContent.BasicTrailMaterial);
        Assert.Equal(2, tris.Count);
        Assert.All(tris.SelectMany(t => t), v => Assert.True(Vector3.Cross(v.Pos, forward).Length() < 1e-3f));
    }
}
