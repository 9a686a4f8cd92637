/*
 * Checks that the frame loop, the object tree and transforms hold up when user code misbehaves:
 * callbacks that re-enter the loop, waits and rendering that throw, objects destroyed while being
 * moved, and rotations or layers that make no sense. Most loop tests take a host and a journal
 * from NewHost, add Recorder components that write "tag:Event" lines, run frames and compare the
 * journal with the expected order. New scene objects attach to the current engine, so a host has
 * to be made before them. Refusals are checked by counting log lines.
 */
using System.Collections;
using System.Numerics;
using QM.Platform;

namespace QM.Tests.Platform.Checks6;

/// <summary>A surface whose clearing fails, as a lost drawing context would.</summary>
sealed class FailingSurface : IDrawSurface
{
    public int Width => 540;
    public int Height => 960;
    /// <summary>
    /// Throws from the clear, while the other drawing calls do nothing, so the failure comes from
    /// one known place in the render.
    /// </summary>
    public void Clear(Color color) => throw new InvalidOperationException("surface lost");
    public void FillRect(float x, float y, float width, float height, float rotationDegrees, Color color) { }
    public void FillCircle(float x, float y, float radius, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) { }
    public float MeasureText(string text, float size) => 0;
}

/// <summary>
/// Has no behaviour of its own; it gives a routine an owner to run on.
/// </summary>
sealed class Waiter : Component { }

[Collection(ProcessState.Collection)]
public class LoopFaultTests
{
    /// <summary>
    /// Runs one frame in advance, so tests start from an engine already past its first frame, with
    /// an empty journal.
    /// </summary>
    static (HeadlessHost Host, List<string> Journal) NewHost()
    {
        var host = new HeadlessHost();
        host.Step(1, 0.02);
        return (host, new List<string>());
    }

    /// <summary>
    /// The configuration runs before the first callback, so the journal is in place when "Created"
    /// is written. Fixed steps are left out because their number depends on elapsed time and would
    /// blur the expected order.
    /// </summary>
    static Recorder Add(string tag, List<string> journal, Transform? parent = null) =>
        new SceneObject(tag, parent).AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = tag; r.RecordFixed = false; });

    [Fact]
    public void An_action_that_posts_itself_again_runs_once_per_frame()
    {
        var (host, _) = NewHost();
        int runs = 0;
        // Posts itself while the posted actions are being run. If the new one joined the same
        // pass, the frame would never end; it has to wait for the next, giving 3 runs in 3 frames.
        void Again() { runs++; host.Engine.Post(Again); }
        host.Engine.Post(Again);
        host.Step(3);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Stepping_the_host_from_inside_a_frame_is_refused_and_the_frame_goes_on()
    {
        using var log = LogCapture.Platform();
        var (host, j) = NewHost();
        var a = Add("a", j);
        Add("b", j);
        // Lets the creation and start entries happen first, so that after the clear the journal
        // holds a single plain frame.
        host.Step(1);
        j.Clear();
        long frame = host.Engine.Time.FrameCount;
        // The hook removes itself before stepping, so a nested frame could not recurse through it.
        // Had the inner step run, the journal would hold extra entries and FrameCount would have
        // risen by 2.
        a.OnFrameAction = _ => { a.OnFrameAction = null; host.Step(1); };
        host.Step(1);
        Assert.Equal(new[] { "a:Frame", "b:Frame", "a:Late", "b:Late" }, j);
        Assert.Equal(frame + 1, host.Engine.Time.FrameCount);
        Assert.Equal(1, log.Count("inside a frame"));
    }

    public static TheoryData<string> ThrowingWaits => new() { "until", "operation" };

    sealed class ThrowingOperation : IOperation
    {
        /// <summary>
        /// Throws when the routine scheduler asks whether the wait is over, not when the operation
        /// is made.
        /// </summary>
        public bool IsDone => throw new InvalidOperationException("wait boom");
        public float Progress => 0;
    }

    [Theory]
    [MemberData(nameof(ThrowingWaits))]
    public void A_wait_that_throws_ends_its_routine_and_not_the_frame(string kind)
    {
        using var log = LogCapture.Platform();
        var (host, j) = NewHost();
        var late = Add("late", j);
        var owner = new SceneObject("w").AddComponent<Waiter>();
        IEnumerator Body()
        {
            if (kind == "until") yield return Wait.Until(() => throw new InvalidOperationException("wait boom"));
            else yield return new ThrowingOperation();
        }
        var r = owner.StartRoutine(Body());
        // Two frames give two late passes, including the one in which the wait threw. The error is
        // logged once because the routine is removed and not polled again.
        host.Step(2);
        Assert.False(r.IsRunning);
        Assert.Equal(2, j.Count(e => e == "late:Late"));  // the late pass after the routines still ran
        Assert.Equal(1, log.Count("wait boom"));
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_failing_render_still_ends_the_frame()
    {
        using var log = LogCapture.Platform();
        var (host, j) = NewHost();
        var victim = Add("v", j);
        host.Engine.Scenes.Register("next", _ => new SceneObject("next-root"));
        // This destroy and the load below are both still waiting when the frame begins. They
        // finish only if the work at the end of the frame runs in spite of the failed clear.
        EngineObject.Destroy(victim.SceneObject);
        var op = host.Engine.Scenes.Load("next", SceneLoadMode.Additive);
        host.Engine.RunFrame(new FailingSurface());
        Assert.False(victim.IsAlive());
        Assert.True(op.Succeeded);
        Assert.Equal(1, log.Count("surface lost"));
    }

    [Fact]
    public void Disabling_a_component_while_configuring_it_does_not_create_it_early()
    {
        var (host, j) = NewHost();
        var so = new SceneObject("o");
        // the journal is set after the flag: a callback run from inside the configuration would be lost
        var r = so.AddComponent<Recorder>(x => { x.Enabled = false; x.Journal = j; x.Tag = "r"; x.RecordFixed = false; });
        Assert.Equal(new[] { "r:Created" }, j);
        // A component disabled from the start gets "Created" and nothing else, even when frames
        // run. Its first enabling brings "Enabled" and "Started", in that order, before its first
        // frame.
        host.Step(1);
        Assert.Equal(new[] { "r:Created" }, j);
        r.Enabled = true;
        host.Step(1);
        Assert.Equal(new[] { "r:Created", "r:Enabled", "r:Started", "r:Frame", "r:Late" }, j);
    }

    [Fact]
    public void A_child_taken_from_a_destroyed_parent_lives_on_and_one_put_under_it_goes_with_it()
    {
        var (host, j) = NewHost();
        var dying = Add("dying", j);
        var rescued = Add("rescued", j, dying.Transform);
        var doomed = Add("doomed", j, dying.Transform);
        var joiner = Add("joiner", j);
        var keeper = new SceneObject("keeper");
        host.Step(1);
        j.Clear();

        // Destroying marks the objects now and removes them during the step, so the moves below
        // happen in between.
        EngineObject.Destroy(dying.SceneObject);
        EngineObject.Destroy(doomed.SceneObject);             // destroyed in its own right as well
        // This object was due to go only because of its parent, so leaving that parent saves it.
        // The next one was also destroyed by itself, and moving does not undo that; the joiner
        // takes on the mark of its new parent.
        rescued.Transform.SetParent(keeper.Transform);
        doomed.Transform.SetParent(keeper.Transform);
        joiner.Transform.SetParent(dying.Transform);
        Assert.False(rescued.IsDestroyPending);
        Assert.True(doomed.IsDestroyPending);
        Assert.True(joiner.IsDestroyPending);
        host.Step(1);

        Assert.True(rescued.IsAlive());
        Assert.False(doomed.IsAlive());
        Assert.False(joiner.IsAlive());
        Assert.Contains("rescued:Frame", j);
        Assert.DoesNotContain("joiner:Frame", j);
        Assert.Contains("joiner:Destroyed", j);

        j.Clear();
        host.Step(1);
        Assert.Equal(new[] { "rescued:Frame", "rescued:Late" }, j);
        // The doomed sibling is gone from the keeper, which leaves the rescued child at index 0.
        Assert.Same(rescued.Transform, keeper.Transform.GetChild(0));
    }

    [Fact]
    public void A_destroyed_object_takes_no_new_components_and_cannot_be_moved_back()
    {
        using var log = LogCapture.Platform();
        var (host, j) = NewHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        // The child goes with its parent, but the local variable still refers to it, which is how
        // the calls below reach a dead object.
        EngineObject.Destroy(parent);
        host.Step(1);
        // Returns an object rather than null, but one that is not alive, is not listed among the
        // components and receives no callbacks, so the journal stays empty.
        var late = child.AddComponent<Recorder>(r => { r.Journal = j; r.Tag = "late"; });
        host.Step(1);
        Assert.Empty(j);
        Assert.False(late.IsAlive());
        Assert.Empty(child.Components.OfType<Recorder>());
        // Refused with false; otherwise a destroyed object would come back as a root of the active
        // scene.
        Assert.False(child.Transform.SetParent(null));
        Assert.Equal(0, host.Engine.Scenes.ActiveScene!.RootObjects.Count(o => o.Name == "c"));
        Assert.Equal(1, log.Count("destroyed object"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    [InlineData(int.MaxValue)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        using var log = LogCapture.Platform();
        // Called for its effect: the scene object below needs a current engine.
        var (_, _) = NewHost();
        var so = new SceneObject("l") { Layer = 5 };
        so.Layer = layer;
        // The refused value leaves the earlier layer in place; it is neither clamped to the range
        // nor reset to 0.
        Assert.Equal(5, so.Layer);
        Assert.Equal(1, log.Count("Layer"));
    }

    [Fact]
    public void Paths_are_found_past_roots_and_children_of_the_same_name()
    {
        var (host, _) = NewHost();
        var first = new SceneObject("Canvas");
        new SceneObject("Panel", first.Transform);
        var second = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", second.Transform);
        var title = new SceneObject("Title", panel.Transform);
        // The first Canvas also has a Panel, but without a Title, so the search must go on to the
        // second Canvas instead of giving up. Where several objects match, the first one made
        // wins, as the next check shows.
        Assert.Same(title, host.Engine.FindByPath("Canvas/Panel/Title"));
        Assert.Same(first, host.Engine.FindByPath("Canvas"));
        Assert.Null(host.Engine.FindByPath("Canvas/Panel/Nothing"));
    }
}

[Collection(ProcessState.Collection)]
public class TransformFaultTests
{
    /// <summary>
    /// The default quaternion is all zeros and has no length to normalise by; the other two hold a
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
        // Created for its side effect of making an engine current; the scene objects need one.
        _ = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.Rotation = turn;
        // Reads back the stored value, so the later comparison is exact even if setting it rounded
        // the quaternion.
        turn = parent.Transform.LocalRotation;
        // Tries the three ways in, local, world and pose, and each must log one refusal. A bad
        // value let through on the parent would spread into the child's world position.
        parent.Transform.LocalRotation = q;
        parent.Transform.Rotation = q;
        child.Transform.SetLocalPose(child.Transform.LocalPosition, q);
        Assert.Equal(turn, parent.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        // The squared length mixes all three coordinates, so one NaN or infinity among them makes
        // the check fail.
        Assert.True(float.IsFinite(child.Transform.Position.LengthSquared()));
        Assert.Equal(3, log.Count("Rotation refused"));
    }

    /// <summary>
    /// A zero vector has no direction and NaN cannot be normalised, so both give the identity
    /// instead of a quaternion full of NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Looking_along_no_direction_gives_no_turn(float x, float y, float z) =>
        Assert.Equal(Quaternion.Identity, Transform.LookRotation(new Vector3(x, y, z), Vector3.UnitY));

    [Fact]
    public void Looking_with_a_broken_up_vector_still_gives_a_rotation()
    {
        // The direction is usable and just the up vector is broken, so the result must still be a
        // finite quaternion of length 1 and not carry the NaN on.
        var q = Transform.LookRotation(Vector3.UnitX, new Vector3(float.NaN, 0, 0));
        Assert.True(float.IsFinite(q.LengthSquared()));
        Assert.Equal(1f, q.Length(), 4);
    }
}
