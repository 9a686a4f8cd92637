/*
 * Checks that transforms compose, convert and keep their poses correctly as a tree of scene
 * objects is moved, reparented, copied and destroyed. Hand-worked cases are compared through Near,
 * which allows for rounding. The cached world values are compared exactly, through Exact, with
 * values that the Fresh helpers rebuild from local ones by walking up the parents. Tests that
 * build scene objects create a HeadlessHost first, even where they do not use it again, because
 * the objects are handed no engine of their own.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Core;

[Collection(ProcessState.Collection)]
public class TransformTests
{
    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// A NaN in either vector also fails here, because a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // The pose writers set both values at once; they must leave exactly what the two setters leave,
    // bit for bit, whatever the parent (enemy poses reach the simulation through them).
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0f)]
    public void Pose_writers_leave_what_the_two_setters_leave(bool parented, float turnLength)
    {
        // The host has no further use in this test, but it must exist before the first SceneObject
        // is made.
        _ = new HeadlessHost();
        var rig = new SceneObject("rig");
        rig.Transform.LocalPosition = new Vector3(3.3f, -1.7f, 8.1f);
        rig.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
        // Uneven scale together with a turn makes the parented cases sensitive to the order of the
        // calculations, which a plain parent would hide.
        rig.Transform.LocalScale = new Vector3(1.5f, 0.75f, 2.25f);
        var a = new SceneObject("a", parented ? rig.Transform : null).Transform;
        var b = new SceneObject("b", parented ? rig.Transform : null).Transform;
        var start = Quaternion.CreateFromYawPitchRoll(-1.1f, 0f, 0.3f);
        // Both start from the same rotation other than identity, so in the zero-length case a kept
        // rotation can be told from a reset one.
        a.LocalRotation = start;
        b.LocalRotation = start;
        var position = new Vector3(-4.25f, 0.5f, 11.75f);
        // a zero quaternion is refused by both: the rotation stays, the position is still written
        var turn = Quaternion.CreateFromYawPitchRoll(2.3f, 0.1f, 0f) * turnLength;

        void AssertAlike()
        {
            // Exact equality on purpose: a tolerance would hide a pose writer that rounds
            // differently from the two setters.
            Assert.Equal(a.LocalPosition, b.LocalPosition);
            Assert.Equal(a.LocalRotation, b.LocalRotation);
            Assert.Equal(a.LocalToWorldMatrix, b.LocalToWorldMatrix);
        }

        // World values first, then local ones; a goes through the separate setters and b through
        // the single call, under the same parent.
        a.Position = position;
        a.Rotation = turn;
        b.SetPose(position, turn);
        AssertAlike();

        a.LocalPosition = position;
        a.LocalRotation = turn;
        b.SetLocalPose(position, turn);
        AssertAlike();
    }

    [Fact]
    public void World_pose_composes_down_the_tree()
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Yaw(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // yaw +90 turns forward (+z) to the right (+x)
        Near(Vector3.UnitX, parent.Transform.Forward);
        Near(-Vector3.UnitZ, parent.Transform.Right);
        Near(Vector3.UnitY, parent.Transform.Up);
        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by (10, 0,
        // 0), which gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(child.Transform.Position, Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorldMatrix));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        child.Transform.Position = new Vector3(10, 4, 0);
        // World (10, 4, 0) less the parent's (10, 0, 0) leaves (0, 4, 0), and half of that for the
        // scale of 2 is (0, 2, 0); the turn about y does not touch it.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // This sets the world rotation, so the child must face +z in spite of the parent's 90
        // degree yaw.
        child.Transform.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Transform.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_either_the_world_or_the_local_pose(bool keepWorld)
    {
        _ = new HeadlessHost();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 5);
        a.Transform.LocalRotation = Yaw(45);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalRotation = Yaw(-30);
        // Taken before the move, because reparenting rewrites the local pose in one case and
        // changes the world pose in the other.
        var worldBefore = b.Transform.Position;
        var fwdBefore = b.Transform.Forward;
        var localBefore = b.Transform.LocalPosition;

        Assert.True(b.Transform.SetParent(a.Transform, keepWorld));
        Assert.Same(a.Transform, b.Transform.Parent);
        if (keepWorld) { Near(worldBefore, b.Transform.Position); Near(fwdBefore, b.Transform.Forward); }
        else Near(localBefore, b.Transform.LocalPosition);

        Assert.True(b.Transform.SetParent(null, keepWorld));
        // A null parent puts the object back among the roots of its scene.
        Assert.Contains(b, b.Scene.RootObjects);
    }

    [Fact]
    public void Cycles_are_refused_and_sibling_order_can_change()
    {
        using var log = LogCapture.Platform();
        _ = new HeadlessHost();
        var root = new SceneObject("root");
        var x = new SceneObject("x", root.Transform);
        var y = new SceneObject("y", root.Transform);
        var deep = new SceneObject("deep", x.Transform);
        // deep sits below x, which sits below root, so this would close a loop. The call returns
        // false, leaves root without a parent and logs one error.
        Assert.False(root.Transform.SetParent(deep.Transform));
        Assert.Null(root.Transform.Parent);
        Assert.Single(log.Errors);

        x.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "y", "x" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        // Find takes a path of names separated by slashes, starting below the transform it is
        // called on.
        Assert.Same(deep.Transform, root.Transform.Find("x/deep"));
    }

    [Fact]
    public void Lookups_search_children_parents_and_honour_inactive_objects()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var marker = leaf.AddComponent<FixedCounter>();
        mid.AddComponent<DialogRoot>();
        // Only mid is switched off, but leaf below it counts as inactive too, so the plain lookups
        // pass over both.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<FixedCounter>());
        Assert.Same(marker, root.GetComponentInChildren<FixedCounter>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<FixedCounter>(includeInactive: true));
        Assert.Null(leaf.GetComponentInParent<DialogRoot>());
        Assert.NotNull(leaf.GetComponentInParent<DialogRoot>(includeInactive: true));
        mid.SetActive(true);
        Assert.NotNull(leaf.GetComponentInParent<DialogRoot>());
    }

    /// <summary>
    /// The default quaternion is all zeros, so it has no length to normalise; the other two hold a
    /// value that is not finite.
    /// </summary>
    public static TheoryData<Quaternion> NotRotations => new()
    {
        default,
        new Quaternion(float.NaN, 0, 0, 1),
        new Quaternion(float.PositiveInfinity, 0, 0, 1),
    };

    [Theory]
    [MemberData(nameof(NotRotations))]
    public void A_quaternion_that_is_no_rotation_is_refused_and_the_tree_stays_finite(Quaternion q)
    {
        using var log = LogCapture.Platform();
        _ = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.Rotation = turn;
        // Read back so that the exact comparison below uses the value the setter really stored,
        // free of any rounding on the way in.
        turn = parent.Transform.LocalRotation;
        parent.Transform.LocalRotation = q;
        parent.Transform.Rotation = q;
        child.Transform.SetLocalPose(child.Transform.LocalPosition, q);
        Assert.Equal(turn, parent.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.True(float.IsFinite(child.Transform.Position.LengthSquared()));
        // One refusal for each way in: LocalRotation, Rotation and SetLocalPose.
        Assert.Equal(3, log.Count("Rotation refused"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Looking_along_no_direction_gives_no_turn(float x, float y, float z) =>
        Assert.Equal(Quaternion.Identity, Transform.LookRotation(new Vector3(x, y, z), Vector3.UnitY));

    [Fact]
    public void Looking_with_a_broken_up_vector_still_gives_a_rotation()
    {
        // The direction is valid here, so the result must be a unit quaternion even though the up
        // vector gives nothing to work with.
        var q = Transform.LookRotation(Vector3.UnitX, new Vector3(float.NaN, 0, 0));
        Assert.True(float.IsFinite(q.LengthSquared()));
        Assert.Equal(1f, q.Length(), 4);
    }

    // The world values as the tree stands, made from the local ones without any cache.
    static Matrix4x4 FreshWorld(Transform t) => t.Parent == null ? t.LocalMatrix : t.LocalMatrix * FreshWorld(t.Parent);
    /// <summary>
    /// A product of scales component by component, which leaves the rotations between the levels
    /// out of account.
    /// </summary>
    static Vector3 FreshScale(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * FreshScale(t.Parent);
    /// <summary>
    /// Concatenate applies its first argument first, so the local turn comes before the parent's.
    /// Normalising at each level matters, because the result is compared exactly and another
    /// grouping could change the last bits.
    /// </summary>
    static Quaternion FreshRotation(Transform t) => t.Parent == null ? t.LocalRotation : Quaternion.Normalize(Quaternion.Concatenate(t.LocalRotation, FreshRotation(t.Parent)));

    /// <summary>
    /// Reading these properties also makes the transform bring its world values up to date, so a
    /// call is both a check and a way to leave some nodes fresh among stale ones.
    /// </summary>
    static void Exact(Transform t)
    {
        Assert.Equal(FreshWorld(t), t.LocalToWorldMatrix);
        Assert.Equal(FreshScale(t), t.LossyScale);
        Assert.Equal(FreshRotation(t), t.Rotation);
        // Inversion must succeed, so the scales used by the callers have to stay away from zero.
        Assert.True(Matrix4x4.Invert(FreshWorld(t), out var inv));
        Assert.Equal(inv, t.WorldToLocalMatrix);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_world_values_follow_every_change_up_the_tree(int seed)
    {
        // Random moves, turns, scales and reparentings of a small forest, with only some nodes
        // queried in between, so that changes land under cached parents, above cached children and
        // on nodes already out of date; every answer must equal one computed from scratch.
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        // A fixed seed replays the same sequence of changes, so a failure can be repeated.
        var rng = new Random(seed);
        var nodes = new List<Transform>();
        // A parent is picked from the nodes made earlier, which rules out loops; node 0 is a root,
        // and each later node has a three in four chance of a parent.
        for (int i = 0; i < 10; i++)
            nodes.Add(new SceneObject("n" + i, i > 0 && rng.Next(4) > 0 ? nodes[rng.Next(i)] : null).Transform);
        float R() => (float)(rng.NextDouble() * 4 - 2);
        for (int step = 0; step < 600; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(12))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(), R(), R()); break;
                // R() runs from -2 to 2, so each factor lies between 0.5 and 1.5 and the matrix
                // stays invertible.
                case 2: t.LocalScale = new Vector3(1 + R() / 4, 1 + R() / 4, 1 + R() / 4); break;
                case 3: t.Position = new Vector3(R(), R(), R()); break;
                case 4: t.Rotation = Quaternion.CreateFromYawPitchRoll(R(), 0, 0); break;
                // The pick may lie below t, in which case the move is refused; the result is
                // ignored, since the tree must be right either way.
                case 5: t.SetParent(rng.Next(5) == 0 ? null : nodes[rng.Next(nodes.Count)], rng.Next(2) == 0); break;
                case 6: t.SetLocalPose(new Vector3(R(), R(), R()), Quaternion.CreateFromYawPitchRoll(R(), R(), 0)); break;
                case 7: t.SetPose(new Vector3(R(), R(), R()), Quaternion.CreateFromYawPitchRoll(0, R(), R())); break;
                case 8: t.ResetLocal(); break;
                case 9:
                    // a copy of a subtree whose values are kept (or not), placed under another node
                    var copy = SceneObject.Instantiate(t.SceneObject, rng.Next(2) == 0 ? null : nodes[rng.Next(nodes.Count)], rng.Next(2) == 0);
                    nodes.Add(copy.Transform);
                    // One child of the copy joins the list as well, so later steps also make
                    // changes inside copied subtrees.
                    if (copy.Transform.ChildCount > 0) nodes.Add(copy.Transform.GetChild(rng.Next(copy.Transform.ChildCount)));
                    break;
                case 10:
                    // a node destroyed: its parent's remaining children still follow it
                    EngineObject.Destroy(t.SceneObject);
                    host.Step();
                    // Drops whichever nodes report being destroyed, not just t. The list is then
                    // topped up to four, because picking from an empty one would throw.
                    nodes.RemoveAll(n => n.SceneObject.IsDestroyed);
                    while (nodes.Count < 4) nodes.Add(new SceneObject("m" + step, null).Transform);
                    break;
                default: Exact(t); break;
            }
            // Checks one random node in about a third of the steps; checking all of them would
            // refresh the whole forest and leave no stale nodes for the next change.
            if (rng.Next(3) == 0) Exact(nodes[rng.Next(nodes.Count)]);
        }
        foreach (var t in nodes) Exact(t);
    }

    [Fact]
    public void A_move_reaches_the_whole_subtree_and_only_it()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var chain = new List<Transform> { root };
        for (int i = 0; i < 12; i++) chain.Add(new SceneObject("c" + i, chain[^1]).Transform);
        foreach (var t in chain.Skip(1)) t.LocalPosition = new Vector3(1, 0, 0);
        var side = new SceneObject("side", chain[3]).Transform;
        var leaf = chain[^1];
        // The root stays at the origin and the 12 nodes below it each add 1 along x; side hangs
        // from the third of them, at 3.
        Near(new Vector3(12, 0, 0), leaf.Position);
        Near(new Vector3(3, 0, 0), side.Position);

        // a turn half-way down, then a scale above it: the leaf follows both, the side branch neither
        chain[6].LocalRotation = Yaw(90);
        // The turn sits at x = 6 and swings the remaining 6 links from +x to -z.
        Near(new Vector3(6, 0, -6), leaf.Position);
        root.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 2, 2), leaf.LossyScale);
        Near(new Vector3(12, 0, -12), leaf.Position);
        // side is not below chain[6], so the turn passes it by, but the root's scale doubles its 3
        // to 6.
        Near(new Vector3(6, 0, 0), side.Position);

        // a world position written under a parent that moved since its inverse was last used
        side.Position = new Vector3(0, 2, 0);
        chain[3].LocalPosition = new Vector3(5, 0, 0);
        // chain[3] has gone from world x = 6 to 14. Converting with the old inverse would give a
        // local x of -3 and put side at x = 8 instead of 0.
        side.Position = new Vector3(0, 2, 0);
        Near(new Vector3(0, 2, 0), side.Position);

        // the leaf taken out of the chain keeps its world pose, then follows its new parent only
        var before = leaf.Position;
        Assert.True(leaf.SetParent(side, keepWorldPose: true));
        Near(before, leaf.Position);
        // Straightens the old chain; the leaf no longer hangs from it and must stay where it is.
        chain[6].LocalRotation = Quaternion.Identity;
        Near(before, leaf.Position);
        side.LocalPosition += new Vector3(0, 1, 0);
        // A local step of 1 becomes 2 in the world, through the root's scale of 2.
        Near(before + new Vector3(0, 2, 0), leaf.Position);
        Assert.True(leaf.SetParent(chain[1], keepWorldPose: false));
        // With the local pose kept, the world pose jumps to the new parent, so the cached values
        // must be rebuilt from chain[1].
        Exact(leaf);
    }
}
