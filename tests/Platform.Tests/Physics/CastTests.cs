using System.Numerics;
using QM.Platform;

namespace QM.Tests.Platform;

[Collection(ProcessState.Collection)]
public class CastTests
{
    const int Walls = 13, Enemies = 11;

    /// <summary>Along +x from the origin: a sphere at x 4, a box at x 8 (a wall), a capsule at x 12.</summary>
    sealed class Row
    {
        public readonly World3D W = new();
        public readonly SphereCollider Sphere;
        public readonly BoxCollider Box;
        public readonly CapsuleCollider Capsule;

        public Row()
        {
            Sphere = W.Object("sphere", new Vector3(4, 0, 0), Enemies).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
            Box = W.Object("box", new Vector3(8, 0, 0), Walls).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
            Capsule = W.Object("capsule", new Vector3(12, 0, 0), Enemies).AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3; });
        }

        public PhysicsWorld P => W.Engine.Physics;
    }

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
        Assert.Equal(-Vector3.UnitX, h.Normal);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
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
        Assert.False(row.P.Linecast(Vector3.Zero, new Vector3(3.4f, 0, 0), out _));
        Assert.True(row.P.Linecast(Vector3.Zero, new Vector3(3.6f, 0, 0), out var h));
        Assert.Equal("sphere", h.Collider.Name);

        // from inside the box outwards: forward finds nothing of the box, backward finds its far face
        var start = new Vector3(8, 0, 0); var end = new Vector3(8, 0, -5);
        Assert.False(row.P.Linecast(start, end, out _, 1 << Walls));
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
        so.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        so.Transform.LocalScale = new Vector3(2, 1, 1);
        so.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        // a 2 x 1 box turned 45 degrees: a ray through its centre leaves the short half width (0.5) at 0.5 * sqrt 2
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(10 - 0.5f * MathF.Sqrt(2), h.Distance, 3);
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
        row.Capsule.Enabled = false;
        bool hit = row.P.SphereCast(new Vector3(0, y, 0), 0.5f, Vector3.UnitX, out var h, 100);
        Assert.Equal(expected != "", hit);
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 2);
        Assert.Equal(pointX, h.Point.X, 2);
        Assert.True(Vector3.Distance(h.Collider.ClosestPoint(h.Point), h.Point) < 1e-3f, "the hit point lies on the collider");
    }

    [Fact]
    public void A_sphere_cast_that_starts_overlapping_a_collider_skips_it()
    {
        var row = new Row();
        Assert.True(row.P.SphereCast(new Vector3(3.2f, 0, 0), 0.5f, Vector3.UnitX, out var h));
        Assert.Equal("box", h.Collider.Name);
    }

    [Fact]
    public void Triggers_are_found_only_when_asked_for()
    {
        var row = new Row();
        row.Sphere.IsTrigger = true;
        Assert.True(row.P.Raycast(Vector3.Zero, Vector3.UnitX, out var h, includeTriggers: false));
        Assert.Equal("box", h.Collider.Name);
        Assert.True(row.P.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal("sphere", h.Collider.Name);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void Degenerate_directions_hit_nothing(float dx, float dy, float dz)
    {
        var row = new Row();
        Assert.False(row.P.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out _));
        Assert.False(row.P.SphereCast(Vector3.Zero, 0.5f, new Vector3(dx, dy, dz), out _));
        Assert.False(row.P.Linecast(Vector3.One, Vector3.One, out _));
    }

    sealed class Enemy : Component { }

    [Fact]
    public void A_hit_leads_to_the_component_on_the_collider_or_its_parents()
    {
        var w = new World3D();
        var root = w.Object("enemy", new Vector3(0, 0, 5));
        var enemy = root.AddComponent<Enemy>();
        var part = w.Object("hitbox", Vector3.Zero, parent: root.Transform);
        part.AddComponent<SphereCollider>();
        Assert.True(w.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Same(enemy, h.Collider.GetOwner<Enemy>());
        Assert.Null(w.Object("lonely").AddComponent<SphereCollider>().GetOwner<Enemy>());
    }

    [Fact]
    public void Overlap_finds_colliders_touching_a_sphere()
    {
        var row = new Row();
        var found = new List<Collider>();
        row.P.OverlapSphere(new Vector3(6, 0, 0), 1.6f, found);
        Assert.Equal(new[] { "sphere", "box" }, found.Select(c => c.Name));
    }
}
