/*
 * Compares two ways of answering the same physics query: BroadPhaseMinimum at 0 sends it through
 * the grid, and int.MaxValue makes it test the colliders one by one. The random test changes a
 * world step by step and demands equal answers from both. The remaining tests place colliders by
 * hand to pin down moves, copies, layer changes, ties, near ties and the release of destroyed
 * objects. Queries often follow a change with no frame step between, so the world has to notice
 * changes at query time.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using QM.Platform;

namespace QM.Platform.Tests.Physics;

/// <summary>
/// Casts and overlaps through the grid answer exactly what testing every collider answers, while
/// colliders move, turn, scale, change shape, change parents, switch off and on, or come and go
/// between the queries, change layer, or lie exactly on top of another (a tie the list order settles).
/// </summary>
[Collection(ProcessState.Collection)]
public class BroadPhaseTests
{
    /// <summary>
    /// Bit n stands for layer n. Objects here use layers 0 to 3, so 0b1011 asks for layers 0, 1 and
    /// 3 and leaves out layer 2.
    /// </summary>
    static readonly int[] LayerMasks = { 0b0001, 0b0010, 0b0100, 0b1000, 0b0101, 0b0110, 0b1011 };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Grid_queries_match_testing_every_collider_through_random_changes(int seed)
    {
        var w = new World3D();
        // A fixed seed makes a failing run repeatable. Setup, changes and queries share this one
        // generator, so adding or reordering a single draw alters everything that follows it.
        var rng = new Random(seed);
        var p = w.Engine.Physics;
        var objects = new List<SceneObject>();
        var colliders = new List<Collider>();
        // Scales a draw from [0, 1) to the range from a to b: a draw of 0.25 with R(-3, 3) gives
        // -3 + 0.25 * 6 = -1.5.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 Point(float spread) => new(R(-spread, spread), R(-1f, 2f), R(-spread, spread));

        void AddCollider()
        {
            // some under a parent of their own, so that moving the parent moves them
            Transform? parent = objects.Count > 0 && rng.Next(3) == 0 ? objects[rng.Next(objects.Count)].Transform : null;
            var so = w.Object("c" + colliders.Count, parent == null ? Point(30f) : Point(2f), rng.Next(4), parent);
            objects.Add(so);
            if (colliders.Count > 0 && rng.Next(6) == 0)
            {
                // a twin of another collider, at the same place: every cast meets both at one distance
                var twin = ObjectCopier.Instantiate(colliders[rng.Next(colliders.Count)].SceneObject);
                objects.Add(twin);
                colliders.AddRange(twin.GetComponents<Collider>());
            }
            switch (rng.Next(4))
            {
                case 0: colliders.Add(so.AddComponent<SphereCollider>(s => s.Radius = R(0.2f, 1.5f))); break;
                case 1: colliders.Add(so.AddComponent<BoxCollider>(b => b.Size = new Vector3(R(0.2f, 3f), R(0.5f, 2f), R(0.2f, 3f)))); break;
                case 2: colliders.Add(so.AddComponent<BoxCollider>(b => b.Size = new Vector3(R(10f, 60f), 2f, 0.5f))); break;   // a long wall
                default: colliders.Add(so.AddComponent<CapsuleCollider>(c => { c.Radius = R(0.2f, 0.8f); c.Height = R(1f, 3f); c.Direction = rng.Next(3); })); break;
            }
        }

        for (int i = 0; i < 120; i++)
            AddCollider();

        int hits = 0;
        var found = new List<Collider>();
        var expected = new List<Collider>();
        for (int round = 0; round < 400; round++)
        {
            // Queries 0 to 2 share the world left by this change, while queries 3 to 5 each follow
            // one more. That makes four changes a round, some met by a grid that has just answered
            // a query.
            Change(rng.Next(10));
            for (int q = 0; q < 6; q++)
            {
                if (q >= 3) Change(rng.Next(10));
                var origin = Point(35f);
                var dir = Vector3.Normalize(new Vector3(R(-1f, 1f), R(-0.2f, 0.2f), R(-1f, 1f)));
                // Two components of this direction are exactly zero, a case that random directions
                // would hardly produce.
                if (q == 0) dir = Vector3.UnitX;   // along an axis
                // Query 1 is long enough to cross most of the 60 by 60 area where objects are
                // scattered; the others stay within 12.
                float length = q == 1 ? 80f : R(0.1f, 12f);
                // Only query 2 sweeps a sphere with a real radius. The others pass 0, which must
                // still work as a cast.
                float radius = q == 2 ? R(0.1f, 1f) : 0f;
                // single layers and mixes, with colliders of other layers still waiting to be rebinned
                int mask = q >= 3 ? LayerMasks[rng.Next(LayerMasks.Length)] : PhysicsWorld.AllLayers;
                var end = origin + dir * length;

                // The grid is asked first and the full test second, with no change between them.
                // Comparing the tuples compares the whole RaycastHit, so the two must agree on
                // more than whether something was hit.
                var a = Query(true, () => (p.SphereCast(origin, radius, dir, out var h, length, mask), h));
                var b = Query(false, () => (p.SphereCast(origin, radius, dir, out var h, length, mask), h));
                Assert.Equal(b, a);
                var c = Query(true, () => (p.Linecast(origin, end, out var h, mask), h));
                var d = Query(false, () => (p.Linecast(origin, end, out var h, mask), h));
                Assert.Equal(d, c);
                hits += (a.Item1 ? 1 : 0) + (c.Item1 ? 1 : 0);

                // both ways on two masks from one grid query, as four separate casts answer
                p.BroadPhaseMinimum = 0;
                p.LinecastBothWays(origin, end, mask, 0b0110, out var first, out var second);
                // The start-to-end answer for the first mask is already in d. The other three are
                // cast afresh without the grid, with origin and end swapped for the way back.
                Assert.Equal(d, (first.FromStart, first.StartHit));
                Assert.Equal(Query(false, () => (p.Linecast(end, origin, out var h, mask), h)), (first.FromEnd, first.EndHit));
                Assert.Equal(Query(false, () => (p.Linecast(origin, end, out var h, 0b0110), h)), (second.FromStart, second.StartHit));
                Assert.Equal(Query(false, () => (p.Linecast(end, origin, out var h, 0b0110), h)), (second.FromEnd, second.EndHit));

                float overlap = R(0.1f, 4f);
                // Query left the setting at int.MaxValue, so it must be set again before the grid
                // is asked. The overlap fills a list instead of returning a hit, so it can't go
                // through Query.
                p.BroadPhaseMinimum = 0;
                found.Clear();
                p.OverlapSphere(origin, overlap, found, mask);
                p.BroadPhaseMinimum = int.MaxValue;
                expected.Clear();
                p.OverlapSphere(origin, overlap, expected, mask);
                // Lists compare item by item, so the grid must return the same colliders in the
                // same order, not merely the same set.
                Assert.Equal(expected, found);
            }
        }
        // Two ways that both miss agree trivially. This makes sure that more than 200 of the 4800
        // counted casts hit something, so the comparisons carry weight.
        Assert.True(hits > 200, "the queries should hit things: " + hits);

        (bool, RaycastHit) Query(bool grid, Func<(bool, RaycastHit)> cast)
        {
            // The setting stays in place after the cast returns, so code that calls the world
            // directly has to choose its own value first.
            p.BroadPhaseMinimum = grid ? 0 : int.MaxValue;
            return cast();
        }

        void Change(int kind)
        {
            // Both picks are made whatever the kind, so neither list may be empty: indexing an
            // empty list would throw. The destroy case below keeps this true by adding a collider
            // when either runs out.
            var so = objects[rng.Next(objects.Count)];
            var collider = colliders[rng.Next(colliders.Count)];
            switch (kind)
            {
                case 0: so.Transform.Position += new Vector3(R(-3f, 3f), 0f, R(-3f, 3f)); break;
                case 1: so.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(0f, 6f), R(-0.3f, 0.3f), 0f); break;
                case 2: so.Transform.LocalScale = new Vector3(R(0.5f, 2f)); break;
                case 3:
                    // Spheres change size and boxes shift their centre, both without touching the
                    // transform. A capsule drawn here stays as it is.
                    if (collider is SphereCollider s) s.Radius = R(0.2f, 2f);
                    else if (collider is BoxCollider box) box.Center = new Vector3(R(-1f, 1f), 0f, R(-1f, 1f));
                    break;
                case 4:
                    var other = objects[rng.Next(objects.Count)];
                    so.Transform.SetParent(rng.Next(3) == 0 ? null : other.Transform, rng.Next(2) == 0);
                    break;
                case 5: so.SetActive(!so.ActiveSelf); break;
                case 6: collider.Enabled = !collider.Enabled; break;
                case 7:
                    if (rng.Next(2) == 0) AddCollider();
                    else
                    {
                        EngineObject.Destroy(so);
                        // The step comes between Destroy and the sweep so that the destruction has
                        // been carried out. Both lists are then swept by IsAlive instead of just
                        // dropping so, because other objects may have been parented under it.
                        w.Host.Step(1, 0.02);
                        colliders.RemoveAll(c => !c.IsAlive());
                        objects.RemoveAll(o => !o.IsAlive());
                        if (objects.Count == 0 || colliders.Count == 0) AddCollider();
                    }
                    break;
                case 8: so.Layer = rng.Next(4); break;
                default: so.Transform.Position = Point(30f); break;
            }
        }
    }

    [Fact]
    public void A_collider_moved_far_away_is_found_at_its_new_place_and_no_longer_at_the_old()
    {
        var w = new World3D();
        var p = w.Engine.Physics;
        p.BroadPhaseMinimum = 0;
        var target = w.Object("target", new Vector3(0f, 0f, 0f)).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        // The fillers run from x = 100 to 217 at z = 100, far from the lines cast below, so they
        // add to the collider count without being hit.
        for (int i = 0; i < 40; i++)
            w.Object("filler" + i, new Vector3(100f + i * 3f, 0f, 100f)).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        Assert.True(p.Linecast(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f), out var h));
        Assert.Same(target, h.Collider);
        // No frame is stepped after the move, so the next cast must itself see that the collider
        // left its old place.
        target.Transform.Position = new Vector3(-50f, 0f, -50f);
        Assert.False(p.Linecast(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f), out _));
        Assert.True(p.Linecast(new Vector3(-52f, 0f, -50f), new Vector3(-48f, 0f, -50f), out h));
        Assert.Same(target, h.Collider);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void A_copy_of_a_live_collider_is_hit_where_the_copy_is(int broadPhaseMinimum)
    {
        var w = new World3D();
        var p = w.Engine.Physics;
        p.BroadPhaseMinimum = broadPhaseMinimum;
        var original = w.Object("original", new Vector3(0f, 0f, 0f));
        original.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        var copy = ObjectCopier.Instantiate(original);
        copy.Transform.Position = new Vector3(10f, 0f, 0f);
        // The copy must be registered as a collider of its own, exactly once. The casts then look
        // at both places, which would expose a copy that moved the original along or stayed behind
        // at its position.
        Assert.Equal(2, p.Colliders.Count);
        Assert.True(p.Linecast(new Vector3(8f, 0f, 0f), new Vector3(12f, 0f, 0f), out var h));
        Assert.Same(copy, h.Collider.SceneObject);
        Assert.True(p.Linecast(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f), out h));
        Assert.Same(original, h.Collider.SceneObject);
    }
    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Of_two_hits_at_one_distance_the_collider_added_first_wins(int broadPhaseMinimum)
    {
        var w = new World3D();
        var p = w.Engine.Physics;
        p.BroadPhaseMinimum = broadPhaseMinimum;
        // too big for the grid's cells, so the grid hands it out after the small one
        var floor = w.Object("floor", new Vector3(-100f, 0f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(216f, 1f, 200f));
        var crate = w.Object("crate", new Vector3(7.5f, 0f, 0f)).AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        Assert.True(p.Linecast(new Vector3(20f, 0f, 0f), Vector3.Zero, out var h));
        // Both faces lie at x = 8: the floor's at -100 + 216 / 2 and the crate's at 7.5 + 0.5. The
        // distance is 20 - 8 = 12 for either, and these values are exact in a float, so the tie is
        // a true one.
        Assert.Equal(12f, h.Distance);
        Assert.Same(floor, h.Collider);
        Assert.True(p.SphereCast(new Vector3(20f, 0f, 0f), 0.25f, -Vector3.UnitX, out h, 30f));
        Assert.Same(floor, h.Collider);
        // With the floor gone the same line must reach the crate, which shows that the crate was a
        // real rival in the tie and that a destroyed collider no longer answers.
        EngineObject.Destroy(floor.SceneObject);
        w.Host.Step(1, 0.02);
        Assert.True(p.Linecast(new Vector3(20f, 0f, 0f), Vector3.Zero, out h));
        Assert.Same(crate, h.Collider);
    }

    [Fact]
    public void A_collider_that_changes_layer_after_moving_is_found_on_its_new_layer_only()
    {
        var w = new World3D();
        var p = w.Engine.Physics;
        p.BroadPhaseMinimum = 0;
        var target = w.Object("target", Vector3.Zero, layer: 1).AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        // This cast comes before the changes, so that the target has already been found on layer 1
        // when it moves and changes layer.
        Assert.True(p.Linecast(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f), out _, 1 << 1));
        target.Transform.Position = new Vector3(40f, 0f, 0f);
        // Move and layer change follow each other with no query between, so the next cast has to
        // deal with both at once.
        target.SceneObject.Layer = 2;
        Assert.True(p.Linecast(new Vector3(38f, 0f, 0f), new Vector3(42f, 0f, 0f), out var h, 1 << 2));
        Assert.Same(target, h.Collider);
        // Same line as the hit above but with the old layer's mask: a target still filed under
        // layer 1 would show up here.
        Assert.False(p.Linecast(new Vector3(38f, 0f, 0f), new Vector3(42f, 0f, 0f), out _, 1 << 1));
        Assert.False(p.Linecast(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f), out _));
    }

    /// <summary>
    /// A huge floor (tested by every query) and a crate whose face is flush with the floor's edge: the
    /// box test of the far-off floor rounds at the scale of its coordinates, which once let the crate,
    /// met first, turn the nearer floor away. Whichever is added first, through the grid or not, the
    /// cast answers the nearer of the two, the one added first on a tie.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(int.MaxValue, true)]
    [InlineData(int.MaxValue, false)]
    public void Of_two_hits_a_hair_apart_the_nearer_wins_in_any_order(int broadPhaseMinimum, bool floorFirst)
    {
        var rng = new Random(5);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int trial = 0; trial < 1000; trial++)
        {
            var w = new World3D();
            var p = w.Engine.Physics;
            p.BroadPhaseMinimum = broadPhaseMinimum;
            float floorCentre = R(-100f, -95f), floorHalf = R(100f, 105f), crateHalf = R(0.2f, 1f);
            // The edge falls between 0 and 10. With a centre of -98 and a half size of 102 it is
            // 4; a crate of half size 0.5 then sits at 3.5 and its face is also at 4, apart from
            // rounding.
            float edge = floorCentre + floorHalf;
            Collider Floor() => w.Object("floor", new Vector3(floorCentre, 0f, R(-1f, 1f)), layer: 1).AddComponent<BoxCollider>(b => b.Size = new Vector3(2 * floorHalf, 1f, 200f));
            Collider Crate() => w.Object("crate", new Vector3(edge - crateHalf, 0f, R(-0.05f, 0.05f)), layer: 2).AddComponent<BoxCollider>(b => b.Size = new Vector3(2 * crateHalf, 1f, 1f));
            // The creation order is what is being tested, so the builders are local functions
            // called in either order. Each draws its own z when called.
            var first = floorFirst ? Floor() : Crate();
            var second = floorFirst ? Crate() : Floor();
            // The line is bound to meet both faces. It starts at x = 15 or more and ends at -3 or
            // less, with the edge between; its height stays within 0.4 of a half height of 0.5,
            // and its z within 0.3, where the crate reaches at least 0.45 to each side.
            var from = new Vector3(R(15f, 30f), R(-0.4f, 0.4f), R(-0.3f, 0.3f));
            var to = new Vector3(R(-6f, -3f), from.Y, R(-0.3f, 0.3f));
            // Casting on one layer at a time gives each collider's distance without the other's
            // influence. The mask 0b110 below then asks for layers 1 and 2 together.
            Assert.True(p.Linecast(from, to, out var onFirst, 1 << first.Layer));
            Assert.True(p.Linecast(from, to, out var onSecond, 1 << second.Layer));
            Assert.True(p.Linecast(from, to, out var h, 0b110));
            // The comparison is strict, so equal distances leave the win with the collider added
            // first.
            Assert.Same(onSecond.Distance < onFirst.Distance ? second : first, h.Collider);
        }
    }

    /// <summary>
    /// Kept out of line so that the local so lives in a stack frame that is gone when this returns.
    /// Inlined, it could linger in the caller and keep the object alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference SpawnAndDestroy(World3D w, int layer)
    {
        var so = w.Object("shot", new Vector3(5f, 0f, 5f), layer);
        so.AddComponent<SphereCollider>();
        so.Transform.Position = new Vector3(6f, 0f, 6f);
        EngineObject.Destroy(so);
        return new WeakReference(so);
    }

    [Fact]
    public void Colliders_destroyed_on_a_layer_no_cast_asks_for_are_let_go()
    {
        var w = new World3D();
        var p = w.Engine.Physics;
        for (int i = 0; i < 40; i++)
            w.Object("wall" + i, new Vector3(i * 3f, 0f, 50f)).AddComponent<SphereCollider>();
        var gone = new List<WeakReference>();
        for (int i = 0; i < 400; i++)
        {
            gone.Add(SpawnAndDestroy(w, layer: 3));
            w.Host.Step(1, 0.02);
            // The mask asks for layer 0 alone while the destroyed objects were on layer 3, so
            // queries keep running but none wants those colliders.
            p.Linecast(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f), out _, 1 << 0);
        }
        // The second collection frees objects that the first one kept only until their finalizers
        // had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int held = gone.Count(r => r.IsAlive);
        // The limit is half, not zero, so some destroyed colliders may wait for a later clean-up.
        // Holding on to them without end would leave all 400 alive.
        Assert.True(held < 200, held + " of 400 destroyed colliders are still held");
    }
}
