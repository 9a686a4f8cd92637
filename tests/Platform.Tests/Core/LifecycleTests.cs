/*
 * Pins down when the engine calls its components and what a frame still finishes when something in
 * it fails. Most tests build a host, add Recorder components that write "tag:Callback" to one
 * shared journal, step the host and compare the journal with an exact list. Clearing the journal
 * between steps limits the comparison to the frames that follow. Creation and enabling happen at
 * once on an active object, the start waits for a frame, and destruction is completed at the end
 * of one. The later classes cover the order of phases within a frame, UI order, and faults such as
 * throwing waits, a lost surface or a nested step.
 */
using System.Collections;
using System.Numerics;
using QM.Platform;
using System.Collections.Generic;

namespace QM.Platform.Tests.Core;

[Collection(ProcessState.Collection)]
public class LifecycleTests
{
    // A frame of 0.02 s runs exactly one fixed step once the first (zero-length) frame is behind.
    const double Step = 0.02;

    static (HeadlessHost Host, List<string> Journal) NewHost()
    {
        var host = new HeadlessHost();
        host.Step(1, Step);  // the first frame has no elapsed time
        return (host, new List<string>());
    }

    /// <summary>
    /// The journal and tag are set in the configuration callback, which runs before OnCreated; set
    /// after AddComponent returned, they would miss the Created and Enabled entries.
    /// </summary>
    static Recorder Add(string tag, List<string> journal, Transform? parent = null)
    {
        var so = new SceneObject(tag, parent);
        return so.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = tag; });
    }

    [Fact]
    public void The_lifecycle_state_follows_the_callbacks()
    {
        var (host, j) = NewHost();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var r = Add("a", j, parent.Transform);
        // Under an inactive parent the component exists but has had no callback yet, hence New and
        // not Created.
        Assert.Equal(ComponentState.New, r.LifecycleState);

        parent.SetActive(true);
        Assert.Equal(ComponentState.Enabled, r.LifecycleState);
        r.Enabled = false;
        Assert.Equal(ComponentState.Created, r.LifecycleState);   // disabled before its start: not started yet
        r.Enabled = true;
        host.Step(1, Step);
        Assert.Equal(ComponentState.Running, r.LifecycleState);

        r.Enabled = false;
        Assert.Equal(ComponentState.Disabled, r.LifecycleState);
        r.Enabled = true;
        Assert.Equal(ComponentState.Running, r.LifecycleState);   // started once only
        Assert.Single(j, "a:Started");

        EngineObject.Destroy(r);
        host.Step(1, Step);
        Assert.Equal(ComponentState.Destroyed, r.LifecycleState);
        Assert.Equal("a:Destroyed", j[^1]);
    }

    [Fact]
    public void Callbacks_come_in_lifecycle_order_from_creation_to_destruction()
    {
        var (host, j) = NewHost();
        var r = Add("a", j);
        Assert.Equal(new[] { "a:Created", "a:Enabled" }, j);

        host.Step(1, Step);
        Assert.Equal(new[] { "a:Created", "a:Enabled", "a:Started", "a:Fixed", "a:Frame", "a:Late" }, j);

        j.Clear();
        r.Enabled = false;
        host.Step(1, Step);
        r.Enabled = true;
        host.Step(1, Step);
        // The step taken while disabled adds nothing between Disabled and Enabled, and no second
        // Started follows, since a component starts once.
        Assert.Equal(new[] { "a:Disabled", "a:Enabled", "a:Fixed", "a:Frame", "a:Late" }, j);

        j.Clear();
        EngineObject.Destroy(r.SceneObject);
        // Destroy only marks the object; it stays alive until the step below reaches the end of
        // its frame.
        Assert.True(r.IsAlive());
        host.Step(1, Step);
        // No Fixed, Frame or Late appears, so a marked object is already left out of the passes of
        // its last frame.
        Assert.Equal(new[] { "a:Disabled", "a:Destroyed" }, j);
        Assert.False(r.IsAlive());
        Assert.False(r.SceneObject.IsAlive());
    }

    [Fact]
    public void Inactive_objects_create_their_components_only_when_activated()
    {
        var (host, j) = NewHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = Add("c", j, parent.Transform);
        host.Step(2, Step);
        Assert.Empty(j);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // The child's own flag stays true; it is the parent's that makes it inactive in the
        // hierarchy.
        Assert.True(child.SceneObject.ActiveSelf);

        parent.SetActive(true);
        host.Step(1, Step);
        Assert.Equal(new[] { "c:Created", "c:Enabled", "c:Started", "c:Fixed", "c:Frame", "c:Late" }, j);

        j.Clear();
        parent.SetActive(false);
        host.Step(1, Step);
        Assert.Equal(new[] { "c:Disabled" }, j);
        Assert.False(child.IsActiveAndEnabled);
    }

    [Fact]
    public void Object_created_during_a_frame_starts_on_the_next_frame()
    {
        var (host, j) = NewHost();
        var spawner = Add("s", j);
        // Keeps the spawner's fixed steps out of the journal, so the "n:Fixed" expected below
        // stands out as the new object's first.
        spawner.RecordFixed = false;
        Recorder? spawned = null;
        spawner.OnFrameAction = _ => { if (spawned == null) spawned = Add("n", j); };
        host.Step(1, Step);
        // Skip(2) drops "s:Created" and "s:Enabled", written by Add before the step. The new
        // object is created and enabled in the middle of the spawner's Frame, yet gets neither
        // Frame nor Late in that same frame.
        Assert.Equal(new[] { "s:Started", "s:Frame", "n:Created", "n:Enabled", "s:Late" }, j.Skip(2));

        j.Clear();
        host.Step(1, Step);
        // The start comes before the fixed pass, so the new object takes part in all three passes
        // of this frame, after the spawner, which started earlier.
        Assert.Equal(new[] { "n:Started", "n:Fixed", "s:Frame", "n:Frame", "s:Late", "n:Late" }, j);
    }

    [Fact]
    public void Destroy_during_a_frame_skips_the_victim_and_removes_it_at_the_end_of_the_frame()
    {
        var (host, j) = NewHost();
        var killer = Add("k", j);
        var victim = Add("v", j);
        var victimChild = Add("vc", j, victim.Transform);
        host.Step(1, Step);
        j.Clear();

        bool aliveRightAfterDestroy = false;
        killer.OnFrameAction = _ =>
        {
            EngineObject.Destroy(victim.SceneObject);
            EngineObject.Destroy(victim.SceneObject);  // twice is harmless
            aliveRightAfterDestroy = victim.IsAlive() && victim.IsDestroyPending;
            killer.OnFrameAction = null;
        };
        host.Step(1, Step);

        Assert.True(aliveRightAfterDestroy);
        // The fixed pass came before the Destroy, so victim and child still have their Fixed
        // entries, but both miss Frame and Late. At the end of the frame the whole tree is
        // disabled first and destroyed after that, parent before child in each round.
        Assert.Equal(new[] { "k:Fixed", "v:Fixed", "vc:Fixed", "k:Frame", "k:Late", "v:Disabled", "vc:Disabled", "v:Destroyed", "vc:Destroyed" }, j);
        Assert.False(victim.IsAlive());
        Assert.False(victimChild.SceneObject.IsAlive());
        Assert.DoesNotContain(victim.SceneObject, host.Engine.Scenes.ActiveScene!.RootObjects);
        Assert.DoesNotContain(victim, host.Engine.FindObjectsOfType<Recorder>(includeInactive: true));

        j.Clear();
        host.Step(1, Step);
        Assert.Equal(new[] { "k:Fixed", "k:Frame", "k:Late" }, j);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var (host, j) = NewHost();
        var r = Add("a", j);
        var other = r.SceneObject.AddComponent<Recorder>(x => { x.Journal = j; x.Tag = "b"; });
        host.Step(1, Step);
        EngineObject.Destroy(r);
        host.Step(1, Step);
        Assert.True(r.SceneObject.IsAlive());
        Assert.False(r.IsAlive());
        // The destroyed Recorder was added first; the lookup must now pass it over and find the
        // second one.
        Assert.Same(other, r.SceneObject.GetComponent<Recorder>());
    }

    [Fact]
    public void Fixed_step_handlers_run_in_start_order_whatever_happens_to_them_later()
    {
        var (host, j) = NewHost();
        var a = Add("a", j);
        var b = Add("b", j);
        host.Step(1, Step);
        var c = Add("c", j);
        host.Step(1, Step);
        // disabling and re-enabling, or moving in the tree, keeps the order of first start
        a.Enabled = false; a.Enabled = true;
        // The tree now puts b first and a beneath c; a pass that followed the tree or the latest
        // enabling would not give a, b, c.
        a.Transform.SetParent(c.Transform);
        b.Transform.SetAsFirstSibling();
        j.Clear();
        host.Step(1, Step);
        Assert.Equal(new[] { "a:Fixed", "b:Fixed", "c:Fixed" }, j.Where(e => e.EndsWith(":Fixed")));
    }

    /// <summary>
    /// Start order here differs from creation order. With p and q switched off, the first step
    /// starts a and b; the second starts q; in the third a is destroyed and p starts; the last
    /// starts c. What remains is b, q, p, c, though creation order would be p, q, b, c.
    /// </summary>
    [Fact]
    public void Pooled_objects_starting_one_by_one_join_every_pass_in_start_order_around_destructions()
    {
        var (host, j) = NewHost();
        var a = Add("a", j);
        var p = Add("p", j);
        var q = Add("q", j);
        var b = Add("b", j);
        p.SceneObject.SetActive(false);
        q.SceneObject.SetActive(false);
        host.Step(1, Step);
        q.SceneObject.SetActive(true);
        host.Step(1, Step);
        EngineObject.Destroy(a.SceneObject);
        p.SceneObject.SetActive(true);
        host.Step(1, Step);
        Add("c", j);
        j.Clear();
        host.Step(1, Step);
        // The three passes are checked one by one, because an order kept in one does not prove it
        // for the others.
        foreach (var pass in new[] { ":Fixed", ":Frame", ":Late" })
            Assert.Equal(new[] { "b", "q", "p", "c" }.Select(t => t + pass), j.Where(e => e.EndsWith(pass, StringComparison.Ordinal)));
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_do_not_stop_the_pass()
    {
        using var log = LogCapture.Platform();
        var (host, j) = NewHost();
        var bad = Add("bad", j);
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        // two in a row, and the last of the pass: each is logged under its own name, the rest still run
        var worse = Add("worse", j);
        worse.OnFrameAction = _ => throw new InvalidOperationException("bang");
        var good = Add("good", j);
        var last = Add("last", j);
        last.OnFrameAction = _ => throw new InvalidOperationException("crash");
        host.Step(2, Step);
        // Two frames were stepped, so the healthy component has two entries and each throwing one
        // has two log lines.
        Assert.Equal(2, j.Count(e => e == "good:Frame"));
        Assert.Equal(2, j.Count(e => e == "good:Late"));
        Assert.Equal(2, log.Count("Exception in Frame of bad/Recorder: System.InvalidOperationException: boom"));
        Assert.Equal(2, log.Count("Exception in Frame of worse/Recorder: System.InvalidOperationException: bang"));
        Assert.Equal(2, log.Count("Exception in Frame of last/Recorder: System.InvalidOperationException: crash"));
    }

    [Fact]
    public void Changes_made_by_a_component_that_steps_the_host_and_throws_reach_the_rest_of_its_own_pass()
    {
        using var log = LogCapture.Platform();
        var (host, j) = NewHost();
        var actor = Add("a", j);
        var off = Add("off", j);
        var back = Add("back", j);
        var gone = Add("gone", j);
        host.Step(1, Step);
        // Disabled for a whole frame first, so that re-enabling it below has to bring it back into
        // a pass that is already running.
        back.Enabled = false;
        host.Step(1, Step);
        j.Clear();
        actor.OnFrameAction = _ =>
        {
            // Cleared first, because the throw at the end would skip a later line and the action
            // would run again in the next frame.
            actor.OnFrameAction = null;
            off.Enabled = false;
            back.Enabled = true;
            EngineObject.Destroy(gone.SceneObject);
            Add("new", j);
            host.Step(1, Step);  // refused: the pass goes on where it was
            throw new InvalidOperationException("after the changes");
        };
        host.Step(1, Step);
        // the disabled and the destroyed one are skipped, the re-enabled one is called, the new one waits for its start
        Assert.Equal(new[] { "a:Frame", "back:Frame" }, j.Where(e => e.EndsWith(":Frame", StringComparison.Ordinal)));
        // The throw cost the actor the rest of its Frame action but not its Late call in the same
        // frame.
        Assert.Equal(new[] { "a:Late", "back:Late" }, j.Where(e => e.EndsWith(":Late", StringComparison.Ordinal)));
        Assert.Equal(1, log.Count("Exception in Frame of a/Recorder: System.InvalidOperationException: after the changes"));
        j.Clear();
        host.Step(1, Step);
        Assert.Equal(new[] { "a:Frame", "back:Frame", "new:Frame" }, j.Where(e => e.EndsWith(":Frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Shutdown_tells_components_once_and_saves_preferences()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(dir.Path);
        var j = new List<string>();
        var r = Add("a", j);
        host.Step(2);
        host.Engine.Services.Preferences.SetInt("k", 5);
        host.Engine.RequestQuit();
        host.Step(1);
        // The quit has been requested and a frame stepped already; this explicit call must not
        // tell the component a second time.
        host.Engine.Shutdown();
        Assert.Single(j, "a:Quit");
        // A fresh Preferences on the same folder reads what was written there, so the 5 must have
        // been saved, not just held in memory.
        Assert.Equal(5, new Preferences(dir.Path).GetInt("k"));
    }

    [Fact]
    public void A_component_added_in_the_last_frame_is_told_of_the_quit()
    {
        var host = new HeadlessHost();
        var j = new List<string>();
        var early = new SceneObject("early").AddComponent<Recorder>(r => { r.Journal = j; r.Tag = "early"; });
        host.Step(2);
        early.OnFrameAction = _ =>
        {
            early.OnFrameAction = null;
            // Added during the frame pass, so it has not started when the quit is requested; the
            // notice must not depend on having started.
            new SceneObject("late").AddComponent<Recorder>(r => { r.Journal = j; r.Tag = "late"; });
            host.Engine.RequestQuit();
        };
        host.Step(1);
        Assert.Equal(new[] { "early:Quit", "late:Quit" }, j.Where(e => e.EndsWith(":Quit")));
    }
}

/// <summary>
/// Writes one word per phase into Seen. The test hands the same list to the backend, the pump, the
/// routine and the posted action, so that one list shows their order.
/// </summary>
sealed class PhaseProbe : Component, IRenderUI
{
    public List<string> Seen = new();
    public int UiOrder => 0;
    protected override void OnFixedStep() => Seen.Add("fixed");
    protected override void OnFrame() => Seen.Add("frame");
    protected override void OnLateFrame() => Seen.Add("late");
    public void RenderUI(IDrawSurface surface) => Seen.Add("ui");
}

/// <summary>A 3D backend that notes when the 3D pass of a frame begins.</summary>
sealed class PhaseBackend(List<string> seen) : IRenderBackend
{
    public string Name => "phase";
    public bool SupportsInstancing => true;
    /// <summary>
    /// The frame's opening call is enough to mark where the 3D pass falls; the other drawing
    /// members stay empty so that nothing else enters the list.
    /// </summary>
    public void BeginFrame(in FrameSetup frame) => seen.Add("3d");
    public void BeginView(in ViewSetup view) { }
    public void DrawMesh(Mesh mesh, int subMesh, in System.Numerics.Matrix4x4 toWorld, Material material, Color tint, MaterialPropertyBlock? properties) { }
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<System.Numerics.Matrix4x4> toWorld, ReadOnlySpan<System.Numerics.Vector4> colours, MaterialPropertyBlock? properties) { }
    public void DrawDynamic(DynamicMesh mesh, Material material) { }
    public void EndView() { }
    public void DrawTexture(RenderTexture texture, float x, float y, float width, float height) { }
    public void Blit(Texture source, RenderTexture target, Material material) { }
    public bool SaveScreenshot(string path) => false;
    public Texture? ReadPixels(RenderTexture texture) => null;
    public void Release(object resource) { }
    public void Dispose() { }
}

/// <summary>
/// Seen must be set in the configuration callback, before the first draw, since RenderUI uses it
/// unchecked.
/// </summary>
sealed class UiProbe : Component, IRenderUI
{
    public List<string>? Seen;
    public string Label = "";
    public int UiOrder { get; set; }
    public void RenderUI(IDrawSurface surface) => Seen!.Add(Label);
}

[Collection(ProcessState.Collection)]
public class LoopOrderTests
{
    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        var host = new HeadlessHost();
        var probe = new SceneObject("probe").AddComponent<PhaseProbe>();
        var seen = probe.Seen;
        host.Engine.Graphics.Backend = new PhaseBackend(seen);
        // The entry reads "pump+input" if the tapped key is already down, which proves that input
        // is taken in before the pumps run.
        host.Engine.AddMainThreadPump(() => seen.Add(host.Engine.Input.GetKeyDown(Key.Space) ? "pump+input" : "pump"));
        IEnumerator<object?> Routine() { while (true) { seen.Add("routine"); yield return null; } }
        host.Step(1, 0.02);
        probe.StartRoutine(Routine());
        // Drops what the first step and the starting of the routine wrote, leaving the one
        // measured frame.
        seen.Clear();

        host.Engine.Input.InjectKeyTap(Key.Space);
        // Posts from a foreign thread, as background work would. Join makes sure the action is
        // queued before the step, so its place in the list does not depend on timing.
        var t = new Thread(() => host.Engine.Post(() => seen.Add("posted")));
        t.Start();
        t.Join();
        // With a fixed step of 0.02 s, a frame of 0.04 s owes two steps, hence "fixed" twice in
        // the expected list.
        host.Step(1, 0.04);
        Assert.Equal(new[] { "posted", "pump+input", "fixed", "fixed", "frame", "routine", "late", "3d", "ui" }, seen);
    }

    [Fact]
    public void UI_draws_by_order_then_by_start_order()
    {
        var host = new HeadlessHost();
        var seen = new List<string>();
        // "a" and "c" share order 5, so their places are settled by which started first; "b" with
        // -1 and "d" with 0 come before them despite starting later than "a".
        foreach (var (label, order) in new[] { ("a", 5), ("b", -1), ("c", 5), ("d", 0) })
            new SceneObject(label).AddComponent<UiProbe>(u => { u.Seen = seen; u.Label = label; u.UiOrder = order; });
        host.Step(2);
        // Four probes draw once in each of the two frames, so Skip(4) leaves the second frame.
        Assert.Equal(new[] { "b", "d", "a", "c" }, seen.Skip(4));
    }
}

/// <summary>A surface whose clearing fails, as a lost drawing context would.</summary>
sealed class FailingSurface : IDrawSurface
{
    public int Width => 540;
    public int Height => 960;
    public void Clear(Color color) => throw new InvalidOperationException("surface lost");
    public void FillRect(float x, float y, float width, float height, float rotationDegrees, Color color) { }
    public void FillCircle(float x, float y, float radius, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) { }
    public float MeasureText(string text, float size) => 0;
}

/// <summary>
/// Does nothing itself; it is there to own a routine.
/// </summary>
sealed class Waiter : Component { }

[Collection(ProcessState.Collection)]
public class LoopFaultTests
{
    static (HeadlessHost Host, List<string> Journal) NewHost()
    {
        var host = new HeadlessHost();
        host.Step(1, 0.02);
        return (host, new List<string>());
    }

    /// <summary>
    /// Fixed steps are not recorded, so the expected lists in this class hold just the other
    /// callbacks.
    /// </summary>
    static Recorder Add(string tag, List<string> journal, Transform? parent = null) =>
        new SceneObject(tag, parent).AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = tag; r.RecordFixed = false; });

    [Fact]
    public void An_action_that_posts_itself_again_runs_once_per_frame()
    {
        var (host, _) = NewHost();
        int runs = 0;
        // The action queues itself while the queue is being worked off. If new posts were taken in
        // the same frame, it would never end; held over to the next, three steps give three runs.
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
        host.Step(1);
        j.Clear();
        long frame = host.Engine.Time.FrameCount;
        // The action is cleared before the nested step, so that it would not call itself again if
        // that step did run a frame.
        a.OnFrameAction = _ => { a.OnFrameAction = null; host.Step(1); };
        host.Step(1);
        Assert.Equal(new[] { "a:Frame", "b:Frame", "a:Late", "b:Late" }, j);
        // The count rises by one for the outer step; a nested frame that slipped through would
        // make it two.
        Assert.Equal(frame + 1, host.Engine.Time.FrameCount);
        Assert.Equal(1, log.Count("inside a frame"));
    }

    public static TheoryData<string> ThrowingWaits => new() { "until", "operation" };

    /// <summary>
    /// Fails when the routine asks whether the operation is done, not when it is created or
    /// yielded.
    /// </summary>
    sealed class ThrowingOperation : IOperation
    {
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
        host.Step(2);
        Assert.False(r.IsRunning);
        // One late entry for each of the two steps: neither the frame where the wait threw nor the
        // one after it was cut short.
        Assert.Equal(2, j.Count(e => e == "late:Late"));  // the late pass after the routines still ran
        // Two frames passed but the error is logged once, so the failed routine was dropped and
        // its wait not asked again.
        Assert.Equal(1, log.Count("wait boom"));
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    /// <summary>
    /// Leaves two jobs open that the engine completes with the frame, a pending destruction and a
    /// scene load, then makes drawing throw. Both must still be done when RunFrame returns, and the
    /// exception must end in the log instead of reaching the caller.
    /// </summary>
    [Fact]
    public void A_failing_render_still_ends_the_frame()
    {
        using var log = LogCapture.Platform();
        var (host, j) = NewHost();
        var victim = Add("v", j);
        host.Engine.Scenes.Register("next", _ => new SceneObject("next-root"));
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
        // A disabled component on an active object is still created as soon as its configuration
        // is over; Enabled and Started wait until the flag is set.
        Assert.Equal(new[] { "r:Created" }, j);
        host.Step(1);
        Assert.Equal(new[] { "r:Created" }, j);
        r.Enabled = true;
        host.Step(1);
        Assert.Equal(new[] { "r:Created", "r:Enabled", "r:Started", "r:Frame", "r:Late" }, j);
    }

    /// <summary>
    /// Being marked through a parent and being marked directly behave differently. "rescued" was
    /// doomed only through its parent, so moving it out frees it; "doomed" was destroyed itself and
    /// carries its mark along to the keeper; "joiner" was healthy and takes on the fate of the
    /// parent it moves under.
    /// </summary>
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

        EngineObject.Destroy(dying.SceneObject);
        EngineObject.Destroy(doomed.SceneObject);             // destroyed in its own right as well
        rescued.Transform.SetParent(keeper.Transform);
        doomed.Transform.SetParent(keeper.Transform);
        joiner.Transform.SetParent(dying.Transform);
        // The pending state follows the new place in the tree at once, without waiting for a step.
        Assert.False(rescued.IsDestroyPending);
        Assert.True(doomed.IsDestroyPending);
        Assert.True(joiner.IsDestroyPending);
        host.Step(1);

        Assert.True(rescued.IsAlive());
        Assert.False(doomed.IsAlive());
        Assert.False(joiner.IsAlive());
        // The rescued object does not lose a frame: it runs in the very step that removes its
        // former parent, while "joiner" is skipped and destroyed.
        Assert.Contains("rescued:Frame", j);
        Assert.DoesNotContain("joiner:Frame", j);
        Assert.Contains("joiner:Destroyed", j);

        j.Clear();
        host.Step(1);
        Assert.Equal(new[] { "rescued:Frame", "rescued:Late" }, j);
        Assert.Same(rescued.Transform, keeper.Transform.GetChild(0));
    }

    [Fact]
    public void A_destroyed_object_takes_no_new_components_and_cannot_be_moved_back()
    {
        using var log = LogCapture.Platform();
        var (host, j) = NewHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        EngineObject.Destroy(parent);
        host.Step(1);
        // AddComponent still returns an object here instead of null, but it is not alive, is not
        // listed on the child and gets no callback, so the journal stays empty.
        var late = child.AddComponent<Recorder>(r => { r.Journal = j; r.Tag = "late"; });
        host.Step(1);
        Assert.Empty(j);
        Assert.False(late.IsAlive());
        Assert.Empty(child.Components.OfType<Recorder>());
        // Moving to null would make the child a root of the scene; the refusal is reported by the
        // return value, and the root list below confirms it.
        Assert.False(child.Transform.SetParent(null));
        Assert.Equal(0, host.Engine.Scenes.ActiveScene!.RootObjects.Count(o => o.Name == "c"));
        Assert.Equal(1, log.Count("destroyed object"));
    }

    /// <summary>
    /// -1 and 32 lie just outside the two ends of the range, and int.MaxValue is far beyond it. A
    /// refused value leaves the earlier layer 5 in place and logs one line, without throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    [InlineData(int.MaxValue)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        using var log = LogCapture.Platform();
        var (_, _) = NewHost();
        var so = new SceneObject("l") { Layer = 5 };
        so.Layer = layer;
        Assert.Equal(5, so.Layer);
        Assert.Equal(1, log.Count("Layer"));
    }

    /// <summary>
    /// The first "Canvas" also has a "Panel", but without a "Title". A search that settles for the
    /// first match at each level would stop there and return null, so it has to go back and try the
    /// second root.
    /// </summary>
    [Fact]
    public void Paths_are_found_past_roots_and_children_of_the_same_name()
    {
        var (host, _) = NewHost();
        var first = new SceneObject("Canvas");
        new SceneObject("Panel", first.Transform);
        var second = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", second.Transform);
        var title = new SceneObject("Title", panel.Transform);
        Assert.Same(title, host.Engine.FindByPath("Canvas/Panel/Title"));
        // When several objects match the full path, the one created first is returned.
        Assert.Same(first, host.Engine.FindByPath("Canvas"));
        Assert.Null(host.Engine.FindByPath("Canvas/Panel/Nothing"));
    }
}
