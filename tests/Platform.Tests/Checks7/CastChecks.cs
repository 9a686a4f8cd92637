/*
 * Checks ray, sphere and line casts against colliders whose exact hit distances can be worked out
 * by hand. Each test places its colliders in a new World3D and casts at once, without stepping a
 * frame first, so a cast has to use the current poses. The cases cover long range, turned
 * capsules, destroyed objects, overlapping starts, NaN positions and ignore lists.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Tests.Platform;

[Collection(ProcessState.Collection)]
public class CastChecks
{
    [Theory]
    // shape at 3000 units along +z, radius 0.5; the ray passes at this distance from its centre
    [InlineData("sphere", 0.45f, true)]
    [InlineData("sphere", 0.55f, false)]
    [InlineData("capsule", 0.45f, true)]
    [InlineData("capsule", 0.55f, false)]
    public void A_grazing_shot_from_far_away_hits_exactly_what_passes_within_the_radius(string shape, float offset, bool hits)
    {
        var w = new World3D();
        var target = w.Object("target", new Vector3(0, 0, 3000));
        if (shape == "sphere") target.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        else target.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; });   // upright: the side is a cylinder
        // Aims at the point beside the centre at the same depth, so the ray passes the centre at
        // almost exactly the given offset.
        var dir = Vector3.Normalize(new Vector3(offset, 0, 3000));
        bool hit = w.Engine.Physics.Raycast(Vector3.Zero, dir, out var h);
        Assert.Equal(hits, hit);
        if (!hit) return;
        // The ray enters half a chord before its closest approach. With offset 0.45 that half
        // chord is sqrt(0.25 - 0.2025) = 0.218, so the hit lies near 2999.78.
        float expected = 3000 - MathF.Sqrt(0.25f - offset * offset);
        Assert.Equal(expected, h.Distance, 1);
        // A distance that is right to one decimal could still leave the point off the shape, so
        // the point is also compared with the collider's own closest point.
        Assert.True(Vector3.Distance(h.Collider.ClosestPoint(h.Point), h.Point) < 0.05f, "the point lies on the surface");
    }

    /// <summary>
    /// A distance of -1 stands for a miss. At 1.8 the ray is 0.3 beyond the segment end, which
    /// gives the 0.09 under the root; at 2.1 it is 0.6 beyond, outside the radius. Along z the near
    /// tip is at 10 - 1.5 - 0.5 = 8.
    /// </summary>
    [Theory]
    // capsule at (0, 0, 10), radius 0.5, height 4 (segment half length 1.5); ray along +z from (x, 0, 0)
    [InlineData(0, 0f, 0f, 0f, 9.5f)]        // along x, hit on the side
    [InlineData(0, 1.8f, 0f, 0f, 9.6f)]      // along x, hit on the end cap: 10 - sqrt(0.25 - 0.09)
    [InlineData(0, 2.1f, 0f, 0f, -1f)]       // beyond the end cap
    [InlineData(2, 0f, 0f, 0f, 8f)]          // along z: the end cap faces the ray
    [InlineData(2, 0.6f, 0f, 0f, -1f)]
    [InlineData(1, 1.8f, 0f, 90f, 9.6f)]     // along y, turned onto x by the object
    [InlineData(1, 0f, 1.8f, 90f, -1f)]      // ... so nothing is left above
    public void Capsules_lie_along_their_axis_after_the_object_turns(int axis, float x, float y, float rollDegrees, float distance)
    {
        var w = new World3D();
        var so = w.Object("capsule", new Vector3(0, 0, 10));
        so.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180f);
        so.AddComponent<CapsuleCollider>(c => { c.Direction = axis; c.Radius = 0.5f; c.Height = 4f; });
        bool hit = w.Engine.Physics.Raycast(new Vector3(x, y, 0), Vector3.UnitZ, out var h);
        Assert.Equal(distance >= 0, hit);
        if (hit) Assert.Equal(distance, h.Distance, 3);
    }

    [Fact]
    public void A_collider_whose_object_is_being_destroyed_is_not_hit_even_before_the_frame_ends()
    {
        var w = new World3D();
        var near = w.Object("near", new Vector3(0, 0, 5)).AddComponent<SphereCollider>();
        w.Object("far", new Vector3(0, 0, 9)).AddComponent<SphereCollider>();
        // Destroy takes the object out at the end of the frame, so the first cast meets a collider
        // that still exists but must no longer count. The second cast, after the step, checks the
        // same result once it is really gone.
        EngineObject.Destroy(near.SceneObject);
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("far", h.Collider.Name);
        w.Step();
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("far", h.Collider.Name);
        Assert.DoesNotContain(near, w.Engine.Physics.Colliders);
    }

    /// <summary>
    /// Two spheres touch when their centres are 0.5 + 0.3 = 0.8 apart, so a start at 0.7 already
    /// overlaps. The hit distance is the travel of the cast centre: 5.2 from z = 0 and 4.5 from z =
    /// 0.7. The hit point is on the surface of the struck sphere, at 5.5.
    /// </summary>
    [Theory]
    [InlineData(0f)]      // from the sphere's centre
    [InlineData(0.7f)]    // outside it, but the cast sphere already overlaps it
    public void A_sphere_cast_that_starts_on_a_sphere_skips_it_and_finds_what_lies_beyond(float startZ)
    {
        var w = new World3D();
        w.Object("start", Vector3.Zero).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        w.Object("beyond", new Vector3(0, 0, 6)).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        Assert.True(w.Engine.Physics.SphereCast(new Vector3(0, 0, startZ), 0.3f, Vector3.UnitZ, out var h));
        Assert.Equal("beyond", h.Collider.Name);
        Assert.Equal(6 - 0.8f - startZ, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 5.5f), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    /// <summary>
    /// Comparisons with NaN are false, so a hit test that merely rejects bad distances could let
    /// one through. The broken collider is first cast at alone, then with a wall behind it, to show
    /// that it neither reports a hit nor hides the wall.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void A_collider_with_a_broken_pose_is_passed_through(string shape)
    {
        var w = new World3D();
        var broken = w.Object("broken", new Vector3(float.NaN, 0, 2));
        switch (shape)
        {
            case "sphere": broken.AddComponent<SphereCollider>(); break;
            case "box": broken.AddComponent<BoxCollider>(); break;
            default: broken.AddComponent<CapsuleCollider>(); break;
        }
        Assert.False(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(w.Engine.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _));
        w.Object("wall", new Vector3(0, 0, 6)).AddComponent<BoxCollider>();
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("wall", h.Collider.Name);
        // The wall's centre is at 6 and its near face half a unit closer.
        Assert.Equal(5.5f, h.Distance, 3);
        Assert.True(w.Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out h));
        Assert.Equal("wall", h.Collider.Name);
    }

    /// <summary>
    /// The first sphere spans z 3.5 to 4.5 and the second begins at 5. From the start at 3.5 the
    /// first is touched at once, and with it ignored the second is hit after 1.5.
    /// </summary>
    [Fact]
    public void Ignored_colliders_are_passed_through_to_the_next_one_on_the_segment()
    {
        var w = new World3D();
        var first = w.Object("first", new Vector3(0, 0, 4)).AddComponent<SphereCollider>();
        w.Object("second", new Vector3(0, 0, 5.5f)).AddComponent<SphereCollider>();
        var ignore = new List<Collider> { first };
        var p = w.Engine.Physics;

        // from the point where the shot met the first collider, which it already went through
        Assert.True(p.Linecast(new Vector3(0, 0, 3.5f), new Vector3(0, 0, 8), out var h));
        Assert.Same(first, h.Collider);
        Assert.True(p.Linecast(new Vector3(0, 0, 3.5f), new Vector3(0, 0, 8), out h, ignore));
        Assert.Equal("second", h.Collider.Name);
        Assert.Equal(1.5f, h.Distance, 3);

        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out h, ignore));
        Assert.Equal("second", h.Collider.Name);
        Assert.True(p.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out h, ignore));
        Assert.Equal("second", h.Collider.Name);
        // h still holds the second collider from the sphere cast above, so both spheres are now
        // ignored and nothing is left on the segment.
        Assert.False(p.Linecast(Vector3.Zero, new Vector3(0, 0, 8), out _, new List<Collider> { first, h.Collider }));
    }
}
