/*
 * Checks the physics queries (rays, line casts, sphere casts, overlaps and the change stamp) in
 * small worlds whose answers can be worked out by hand. Several tests use the layout that Row
 * builds, fresh for each test case; the others fill a World3D of their own. A test places
 * colliders, casts straight away, usually without stepping the world, and compares the hit's
 * collider, distance, point and normal. The last test makes random changes instead, and holds the
 * world against bounds computed afresh and against its own earlier answers.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Physics;

/// <summary>
/// xunit runs the test classes of one collection one after another, so these tests do not run in
/// parallel with the others that name this collection.
/// </summary>
[Collection(ProcessState.Collection)]
public class CastTests
{
    /// <summary>
    /// Layer numbers, not masks: a cast takes a bit set, so walls alone are 1 &lt;&lt; 13, and -1
    /// has all bits set and lets both layers through. Layer 2, which one case below asks for, holds
    /// nothing of the row.
    /// </summary>
    const int Walls = 13, Enemies = 11;

    /// <summary>Along +x from the origin: a sphere at x 4, a box at x 8 (a wall), a capsule at x 12.</summary>
    sealed class Row
    {
        public readonly World3D W = new();
        public readonly SphereCollider Sphere;
        public readonly BoxCollider Box;
        public readonly CapsuleCollider Capsule;

        /// <summary>
        /// Along the x axis the sphere fills 3.5 to 4.5, the box 7 to 9 and the capsule 11.5 to
        /// 12.5. The distances below come from these edges, so moving or resizing a shape here
        /// breaks several tests at once. The capsule stands upright and reaches 1.5 up and down,
        /// higher than the box's 1.
        /// </summary>
        public Row()
        {
            Sphere = W.Object("sphere", new Vector3(4, 0, 0), Enemies).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
            Box = W.Object("box", new Vector3(8, 0, 0), Walls).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
            Capsule = W.Object("capsule", new Vector3(12, 0, 0), Enemies).AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3; });
        }

        public PhysicsWorld P => W.Engine.Physics;
    }

    /// <summary>
    /// The expected distance is the near edge minus the origin: from x 5 the capsule's edge at 11.5
    /// lies 6.5 away, and from x 8, inside the box, 3.5 away. The distance of a case that expects
    /// no hit is never compared.
    /// </summary>
    [Theory]
    // origin x, layer mask, expected collider ("" none), expected distance
    [InlineData(0f, -1, "sphere", 3.5f)]
    [InlineData(0f, 1 << Walls, "box", 7f)]
    [InlineData(5f, 1 << Enemies, "capsule", 6.5f)]
    [InlineData(0f, 1 << 2, "", 0f)]
    [InlineData(4f, 1 << Enemies, "capsule", 7.5f)]    // starts inside the sphere: the sphere is not reported
    [InlineData(8f, -1, "capsule", 3.5f)]              // starts inside the box
    [InlineData(12f, -1, "", 0f)]                      // starts inside the capsule, nothing beyond
    public void A_ray_reports_the_nearest_collider_of_its_mask_ahead_of_it(float x, int mask, string expected, float distance)
    {
        var row = new Row();
        bool hit = row.P.Raycast(new Vector3(x, 0, 0), Vector3.UnitX, out var h, 100, mask);
        Assert.Equal(expected != "", hit);
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(x + distance, 0, 0), h.Point);
        // The row is hit square on, so the normal points straight back against the ray.
        Assert.Equal(-Vector3.UnitX, h.Normal);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
        // With the sphere disabled and the box's object inactive, only the capsule is left. No
        // step runs between a switch and the next cast, so each switch must count at once, in both
        // directions.
        var row = new Row();
        row.Sphere.Enabled = false;
        row.Box.SceneObject.SetActive(false);
        Assert.True(row.P.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal("capsule", h.Collider.Name);
        row.Sphere.Enabled = true;
        Assert.True(row.P.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal("sphere", h.Collider.Name);
    }

    [Fact]
    public void A_line_cast_stops_at_its_end_and_can_be_cast_back_to_find_what_contains_its_start()
    {
        var row = new Row();
        // The sphere's surface is at x 3.5: a segment ending at 3.4 falls 0.1 short, and one
        // ending at 3.6 crosses it.
        Assert.False(row.P.Linecast(Vector3.Zero, new Vector3(3.4f, 0, 0), out _));
        Assert.True(row.P.Linecast(Vector3.Zero, new Vector3(3.6f, 0, 0), out var h));
        Assert.Equal("sphere", h.Collider.Name);

        // from inside the box outwards: forward finds nothing of the box, backward finds its far face
        var start = new Vector3(8, 0, 0); var end = new Vector3(8, 0, -5);
        Assert.False(row.P.Linecast(start, end, out _, 1 << Walls));
        // Cast back from z -5, the segment meets the face at z -1 after 4 units, with the normal
        // towards where that cast began. Since a shape that holds the start is not reported,
        // swapping the ends is how a caller learns that the start was inside one.
        Assert.True(row.P.Linecast(end, start, out var back, 1 << Walls));
        Assert.Equal("box", back.Collider.Name);
        Assert.Equal(4, back.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, back.Normal);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_hit_on_their_real_faces()
    {
        var w = new World3D();
        var so = w.Object("turned", new Vector3(0, 0, 10));
        // The scale of 2 applies to the box's own x axis before the turn, giving half widths of 1
        // and 0.5. The ray meets the short pair of faces at 0.5 / cos 45 = 0.707 from the centre
        // and the long pair only at 1.414, so it enters at 10 - 0.707 = 9.293.
        so.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        so.Transform.LocalScale = new Vector3(2, 1, 1);
        so.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        // a 2 x 1 box turned 45 degrees: a ray through its centre leaves the short half width (0.5) at 0.5 * sqrt 2
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(10 - 0.5f * MathF.Sqrt(2), h.Distance, 3);
        // The normal must be of unit length in spite of the uneven scale, and as the face is
        // turned by 45 degrees, its x and z parts are equally large. The sign of x is left open,
        // the sign of z must face the ray.
        Assert.True(MathF.Abs(h.Normal.Length() - 1) < 1e-4f);
        Assert.True(h.Normal.Z < 0 && MathF.Abs(MathF.Abs(h.Normal.X) - MathF.Abs(h.Normal.Z)) < 1e-4f);
    }

    [Theory]
    // a sphere of radius 0.5 moved along +x at height y
    [InlineData(0f, "sphere", 3f, 3.5f)]        // meets the sphere head on
    [InlineData(0.9f, "sphere", 3.5641f, 3.7821f)]  // grazes it: 4 - sqrt(1 - 0.81); contact half way between the centres
    [InlineData(1.2f, "box", 6.5417f, 7f)]       // above the face: meets the top edge, 7 - sqrt(0.25 - 0.04)
    [InlineData(1.6f, "", 0f, 0f)]               // clears everything
    public void A_sphere_cast_hits_what_a_ray_misses_and_reports_the_contact_on_the_collider(float y, string expected, float distance, float pointX)
    {
        var row = new Row();
        // The capsule reaches y 1.5, while a sphere of radius 0.5 moving at y 1.6 reaches down to
        // 1.1. Left on, the capsule would be hit in the case that has to clear everything.
        row.Capsule.Enabled = false;
        bool hit = row.P.SphereCast(new Vector3(0, y, 0), 0.5f, Vector3.UnitX, out var h, 100);
        Assert.Equal(expected != "", hit);
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        // The distance is how far the moving sphere's centre travels, not how far away the contact
        // is: head on, the centre stops at x 3 while the two surfaces touch at x 3.5.
        Assert.Equal(distance, h.Distance, 2);
        Assert.Equal(pointX, h.Point.X, 2);
        // The closest point of a collider to a point on its surface is that point itself, so a gap
        // here would mean that the contact lies off the shape, for instance at the moving sphere's
        // centre.
        Assert.True(Vector3.Distance(h.Collider.ClosestPoint(h.Point), h.Point) < 1e-3f, "the hit point lies on the collider");
    }

    [Fact]
    public void A_sphere_cast_that_starts_overlapping_a_collider_skips_it()
    {
        var row = new Row();
        // From x 3.2 the centres are 0.8 apart, less than the two radii together (1), so the cast
        // begins in contact with the sphere and must go on to the box.
        Assert.True(row.P.SphereCast(new Vector3(3.2f, 0, 0), 0.5f, Vector3.UnitX, out var h));
        Assert.Equal("box", h.Collider.Name);
    }

    [Fact]
    public void Triggers_are_found_only_when_asked_for()
    {
        var row = new Row();
        row.Sphere.IsTrigger = true;
        // Left out, as in the second cast, includeTriggers lets triggers be hit; only an explicit
        // false makes the ray pass through the sphere to the box.
        Assert.True(row.P.Raycast(Vector3.Zero, Vector3.UnitX, out var h, includeTriggers: false));
        Assert.Equal("box", h.Collider.Name);
        Assert.True(row.P.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal("sphere", h.Collider.Name);
    }

    /// <summary>
    /// NaN, zero and infinity cannot be normalised to a usable direction. The row lies right ahead
    /// along +x, so a direction replaced by some default could show up as a hit.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void Degenerate_directions_hit_nothing(float dx, float dy, float dz)
    {
        var row = new Row();
        Assert.False(row.P.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out _));
        Assert.False(row.P.SphereCast(Vector3.Zero, 0.5f, new Vector3(dx, dy, dz), out _));
        // Equal ends make a segment of no length, which has no direction either.
        Assert.False(row.P.Linecast(Vector3.One, Vector3.One, out _));
    }

    sealed class Enemy : Component { }

    [Fact]
    public void A_hit_leads_to_the_component_on_the_collider_or_its_parents()
    {
        var w = new World3D();
        var root = w.Object("enemy", new Vector3(0, 0, 5));
        var enemy = root.AddComponent<Enemy>();
        // The position is taken relative to the parent, which puts the hitbox at z 5. At the
        // world's origin the ray would start inside it and report nothing.
        var part = w.Object("hitbox", Vector3.Zero, parent: root.Transform);
        part.AddComponent<SphereCollider>();
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        // The collider sits on the child and the Enemy on the root, so GetOwner has to climb the
        // parents. Without such a component on the way up, as for the lonely object, it gives
        // null.
        Assert.Same(enemy, h.Collider.GetOwner<Enemy>());
        Assert.Null(w.Object("lonely").AddComponent<SphereCollider>().GetOwner<Enemy>());
    }

    [Fact]
    public void Overlap_finds_colliders_touching_a_sphere()
    {
        var row = new Row();
        var found = new List<Collider>();
        // The query covers x 4.4 to 7.6, so it overlaps the sphere (up to 4.5) and the box (from
        // 7) by their edges only, with both centres outside. The comparison below also fixes the
        // order of the results.
        row.P.OverlapSphere(new Vector3(6, 0, 0), 1.6f, found);
        Assert.Equal(new[] { "sphere", "box" }, found.Select(c => c.Name));
    }

    [Theory]
    // shape at 3000 units along +z, radius 0.5; the ray passes at this distance from its centre
    [InlineData("sphere", 0.45f, true)]
    [InlineData("sphere", 0.55f, false)]
    [InlineData("capsule", 0.45f, true)]
    [InlineData("capsule", 0.55f, false)]
    public void A_grazing_shot_from_far_away_hits_exactly_what_passes_within_the_radius(string shape, float offset, bool hits)
    {
        // Distance is the difficulty here: 3000 squared is 9,000,000, where neighbouring floats
        // are 1 apart, so a formula that subtracts the squared radius (0.25) from squared
        // distances to the origin would lose it. Offsets of 0.45 and 0.55, on either side of the
        // radius, show such an error as a wrong hit or miss.
        var w = new World3D();
        var target = w.Object("target", new Vector3(0, 0, 3000));
        if (shape == "sphere") target.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        else target.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; });   // upright: the side is a cylinder
        var dir = Vector3.Normalize(new Vector3(offset, 0, 3000));
        bool hit = w.Engine.Physics.Raycast(Vector3.Zero, dir, out var h);
        Assert.Equal(hits, hit);
        if (!hit) return;
        // Half the chord at offset 0.45 is sqrt(0.25 - 0.2025) = 0.218, so the hit is expected
        // near 2999.78. The slight slant of the ray is ignored, which one decimal place allows
        // for.
        float expected = 3000 - MathF.Sqrt(0.25f - offset * offset);
        Assert.Equal(expected, h.Distance, 1);
        Assert.True(Vector3.Distance(h.Collider.ClosestPoint(h.Point), h.Point) < 0.05f, "the point lies on the surface");
    }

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
        // Direction counts the object's own axes: 0 is x, 1 is y, 2 is z. The height includes both
        // caps, so the straight part is 4 - 2 * 0.5 = 3 long, and at x 1.8 the ray meets the cap
        // 0.3 beyond its end. Lying along z, the capsule reaches forward from 10 to 8.
        so.AddComponent<CapsuleCollider>(c => { c.Direction = axis; c.Radius = 0.5f; c.Height = 4f; });
        bool hit = w.Engine.Physics.Raycast(new Vector3(x, y, 0), Vector3.UnitZ, out var h);
        // A negative expected distance stands for a miss.
        Assert.Equal(distance >= 0, hit);
        if (hit) Assert.Equal(distance, h.Distance, 3);
    }

    [Fact]
    public void A_collider_whose_object_is_being_destroyed_is_not_hit_even_before_the_frame_ends()
    {
        var w = new World3D();
        var near = w.Object("near", new Vector3(0, 0, 5)).AddComponent<SphereCollider>();
        w.Object("far", new Vector3(0, 0, 9)).AddComponent<SphereCollider>();
        // Destroy only marks the object until the world steps. The first cast therefore runs while
        // the near sphere is still waiting to go and must already pass it by; after the step it
        // must have left the collider list too.
        EngineObject.Destroy(near.SceneObject);
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("far", h.Collider.Name);
        w.Step();
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("far", h.Collider.Name);
        Assert.DoesNotContain(near, w.Engine.Physics.Colliders);
    }

    [Theory]
    [InlineData(0f)]      // from the sphere's centre
    [InlineData(0.7f)]    // outside it, but the cast sphere already overlaps it
    public void A_sphere_cast_that_starts_on_a_sphere_skips_it_and_finds_what_lies_beyond(float startZ)
    {
        var w = new World3D();
        w.Object("start", Vector3.Zero).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        w.Object("beyond", new Vector3(0, 0, 6)).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        // The two radii add up to 0.8, so a start at z 0.7 overlaps the first sphere although the
        // centre lies outside it. The second is touched when the centre is 0.8 short of z 6, after
        // 5.2 units from z 0 or 4.5 units from z 0.7.
        Assert.True(w.Engine.Physics.SphereCast(new Vector3(0, 0, startZ), 0.3f, Vector3.UnitZ, out var h));
        Assert.Equal("beyond", h.Collider.Name);
        Assert.Equal(6 - 0.8f - startZ, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 5.5f), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void A_collider_with_a_broken_pose_is_passed_through(string shape)
    {
        var w = new World3D();
        // Only x is NaN. Comparisons with NaN are false, so a test written to reject misses can
        // let such a shape through as a hit, and at z 2 it would come before the wall.
        var broken = w.Object("broken", new Vector3(float.NaN, 0, 2));
        switch (shape)
        {
            case "sphere": broken.AddComponent<SphereCollider>(); break;
            case "box": broken.AddComponent<BoxCollider>(); break;
            default: broken.AddComponent<CapsuleCollider>(); break;
        }
        Assert.False(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(w.Engine.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _));
        // One broken collider must not spoil the search for the rest: the wall behind it is still
        // found, at its near face 6 - 0.5.
        w.Object("wall", new Vector3(0, 0, 6)).AddComponent<BoxCollider>();
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("wall", h.Collider.Name);
        Assert.Equal(5.5f, h.Distance, 3);
        Assert.True(w.Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out h));
        Assert.Equal("wall", h.Collider.Name);
    }

    [Fact]
    public void Ignored_colliders_are_passed_through_to_the_next_one_on_the_segment()
    {
        var w = new World3D();
        var first = w.Object("first", new Vector3(0, 0, 4)).AddComponent<SphereCollider>();
        w.Object("second", new Vector3(0, 0, 5.5f)).AddComponent<SphereCollider>();
        // The list is matched by collider, and ignoring one means that the search goes on behind
        // it, not that the cast ends there.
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
        // The variable h still holds the second sphere from the sphere cast above, so both
        // colliders on the segment are ignored and nothing remains.
        Assert.False(p.Linecast(Vector3.Zero, new Vector3(0, 0, 8), out _, new List<Collider> { first, h.Collider }));
    }

    [Theory]
    [InlineData("moved", true)]
    [InlineData("parent moved", true)]
    [InlineData("resized", true)]
    [InlineData("made a trigger", true)]
    [InlineData("turned off", true)]
    [InlineData("added", true)]
    [InlineData("moved to the enemies' layer", true)]
    [InlineData("an enemy moved", false)]
    [InlineData("nothing", false)]
    public void The_change_stamp_of_a_mask_moves_with_every_change_its_casts_could_see(string change, bool moves)
    {
        var row = new Row();
        var holder = row.W.Object("holder", new Vector3(0, 0, 5), Walls);
        // The box keeps its place at x 8 under the holder, so moving the holder moves it without
        // touching its own transform. The stamp is read after this, as the reparenting may count
        // as a change itself.
        row.Box.Transform.SetParent(holder.Transform, keepWorldPose: true);
        int walls = 1 << Walls;
        long before = row.P.ChangeStamp(walls);
        // The case "nothing" has no branch: it checks that reading the stamp twice does not move
        // it. A box that leaves for the enemies' layer counts as a change, since casts on the
        // walls can no longer hit it.
        switch (change)
        {
            case "moved": row.Box.Transform.Position += new Vector3(0, 0, 1); break;
            case "parent moved": holder.Transform.Position += new Vector3(0, 0, 1); break;
            case "resized": row.Box.Size = new Vector3(3, 3, 3); break;
            case "made a trigger": row.Box.IsTrigger = true; break;
            case "turned off": row.Box.Enabled = false; break;
            case "added": row.W.Object("wall", new Vector3(20, 0, 0), Walls).AddComponent<BoxCollider>(); break;
            case "moved to the enemies' layer": row.Box.SceneObject.Layer = Enemies; break;
            case "an enemy moved": row.Sphere.Transform.Position += new Vector3(0, 0, 1); break;
        }
        // Only a difference is tested, not its size or direction, so a stamp is good for comparing
        // and not for counting changes.
        Assert.Equal(moves, row.P.ChangeStamp(walls) != before);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, int.MaxValue)]
    [InlineData(3, 0)]
    public void Shapes_follow_every_change_and_casts_answer_alike_while_the_stamp_stands(int seed, int broadPhaseMinimum)
    {
        // Random moves, reparentings (also under moving parents), copies, switches, layer changes,
        // reshapes and destructions of spheres in a small forest, some added to objects that are off.
        // After each change every collider in the world must sit where its transform puts it now, and
        // casts on the walls' layer must answer as before the change when their stamp did not move
        // (unless what they hit is on its way out: casts already pass those by).
        var w = new World3D();
        var rng = new Random(seed);
        var p = w.Engine.Physics;
        // Zero and int.MaxValue are the two ends of this setting, and the results must hold at
        // both.
        p.BroadPhaseMinimum = broadPhaseMinimum;
        var objects = new List<SceneObject>();
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 Point(float spread) => new(R(-spread, spread), R(-1f, 2f), R(-spread, spread));
        // Gives no parent in one case of three. The list must not be empty, as there would be no
        // element to pick; Add checks this itself, and the destroying step refills the list.
        Transform? Someone() => rng.Next(3) == 0 ? null : objects[rng.Next(objects.Count)].Transform;
        void Add()
        {
            var parent = objects.Count > 0 ? Someone() : null;
            var so = w.Object("o" + objects.Count, Point(parent == null ? 20f : 2f), rng.Next(3) == 0 ? Enemies : Walls, parent);
            objects.Add(so);
            // Switching off comes before the component is added, so that some colliders are born
            // on inactive objects and join the world only when they are switched on.
            if (rng.Next(4) == 0) so.SetActive(false);
            if (rng.Next(3) > 0) so.AddComponent<SphereCollider>(s => { s.Radius = R(0.3f, 2f); s.Center = Point(1f); });
        }
        for (int i = 0; i < 40; i++) Add();
        // The segments are drawn once and stay the same for the whole run; otherwise the answers
        // of two steps could not be compared.
        var rays = Enumerable.Range(0, 30).Select(_ => (From: Point(25f), To: Point(25f))).ToArray();
        var hits = new RaycastHit?[rays.Length];
        long stamp = Cast(hits);

        for (int step = 0; step < 800; step++)
        {
            var so = objects[rng.Next(objects.Count)];
            var sphere = so.GetComponent<SphereCollider>();
            switch (rng.Next(12))
            {
                case 0: so.Transform.Position += new Vector3(R(-3f, 3f), 0f, R(-3f, 3f)); break;
                case 1: so.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(0f, 6f), 0f, 0f); break;
                case 2: so.Transform.LocalScale = new Vector3(R(0.5f, 2f)); break;
                // The new parent is picked from the same list, so it can be the object itself or
                // one below it.
                case 3: so.Transform.SetParent(Someone(), rng.Next(2) == 0); break;
                case 4: so.SetActive(!so.ActiveSelf); break;
                case 5: if (sphere != null) sphere.Enabled = !sphere.Enabled; break;
                case 6: Add(); break;
                case 7:
                    EngineObject.Destroy(rng.Next(3) == 0 && sphere != null ? sphere : so);
                    // Only half of the destructions are followed by a step, so the checks below
                    // also run while objects are waiting to be removed.
                    if (rng.Next(2) == 0) w.Step();
                    objects.RemoveAll(o => o.IsDestroyed);
                    if (objects.Count == 0) Add();
                    break;
                case 8: so.Layer = rng.Next(3) == 0 ? Enemies : Walls; break;
                case 9: objects.Add(ObjectCopier.Instantiate(so, Someone(), rng.Next(2) == 0)); break;
                case 10: if (sphere != null) { sphere.Center = Point(1f); sphere.Radius = R(0.3f, 2f); } break;
                default: so.Transform.ResetLocal(); break;
            }
            foreach (SphereCollider s in p.Colliders)
            {
                // A sphere stays a sphere under uneven scale and takes the largest axis: radius 1
                // under a scale of (0.5, 2, 1) becomes 2. Abs keeps mirrored scales positive. The
                // bounds are compared exactly, so the order of these operations matters to the
                // last bit.
                var scale = Vector3.Abs(s.Transform.LossyScale);
                var centre = s.Transform.TransformPoint(s.Center);
                var r = new Vector3(s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                Assert.Equal(new Bounds(centre - r, centre + r), s.Bounds);
            }
            // Cast writes into the same array, so the old answers must be copied before it runs.
            var before = hits.ToArray();
            long now = Cast(hits);
            // A stamp that stands promises equal answers; one that moved promises nothing, so then
            // the answers are not compared. A pending destruction can change a hit without moving
            // the stamp, which is why old hits on such objects are left out.
            if (now == stamp && !before.Any(h => h is { } hit && (hit.Collider.IsDestroyPending || hit.Collider.SceneObject.IsDestroyPending)))
                Assert.Equal(before, hits);
            stamp = now;
        }

        // Fills the array with the hit of each segment, or null for a miss, and returns the stamp
        // that belongs to these answers.
        long Cast(RaycastHit?[] into)
        {
            for (int i = 0; i < rays.Length; i++)
                into[i] = p.Linecast(rays[i].From, rays[i].To, out var h, 1 << Walls) ? h : null;
            return p.ChangeStamp(1 << Walls);
        }
    }
}
