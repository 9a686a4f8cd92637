/*
 * Exercises scene loading, unloading and object lookup on a headless engine that moves forward
 * when a test calls Step. A test registers builders under names, requests a load or unload, steps
 * the host, and then reads the outcome from the returned operation, the list of loaded scenes and
 * path lookups. Builders are either plain callbacks or iterators whose yielded floats become the
 * load progress. Recorder journals show which lifecycle callbacks ran and in what order. Respawner
 * keeps its results in static fields, so the test using it resets the count first.
 */
using System.Collections;
using QM.Platform;
using QM.Platform.Tests.Core;

namespace QM.Platform.Tests.Scenes;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// some bodies reach the engine through the static Platform.Scenes.
/// </summary>
[Collection(ProcessState.Collection)]
public class SceneTests
{
    /// <summary>
    /// As an iterator, this runs nothing until the loader pulls a value. Three yields mean four
    /// pulls: 0.25, 0.5, 0.75, and a last one that runs off the end and completes the load.
    /// </summary>
    static IEnumerable<float> BuildInSteps(Scene scene, List<string> journal)
    {
        var root = new SceneObject("extra-root");
        // RecordFixed is off so that fixed steps, whose number depends on timing, cannot add
        // entries to the journal.
        root.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "extra"; r.RecordFixed = false; });
        yield return 0.25f;
        new SceneObject("extra-2", root.Transform);
        yield return 0.5f;
        yield return 0.75f;
    }

    [Fact]
    public void Additive_load_reports_progress_and_wakes_its_objects_only_when_done()
    {
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        var j = new List<string>();
        scenes.Register("main", _ => new SceneObject("main-root"));
        scenes.Register("extra", s => BuildInSteps(s, j));
        scenes.Load("main");
        host.Step();
        var main = scenes.ActiveScene!;
        Assert.Equal("main", main.Name);

        var op = scenes.Load("extra", SceneLoadMode.Additive);
        // The first reading is taken before any step, which is where the leading 0 in the expected
        // sequence comes from.
        var seen = new List<float> { op.Progress };
        int completedCalls = 0;
        op.Completed += _ => completedCalls++;
        // The cap of 20 readings makes a load that never finishes fail the comparison below
        // instead of hanging the test.
        while (!op.IsDone && seen.Count < 20)
        {
            Assert.Empty(j);  // nothing of the scene runs while it loads
            host.Step();
            seen.Add(op.Progress);
        }
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.True(op.Succeeded);
        Assert.Equal(1, completedCalls);
        // Waking stops at Enabled in the completing step; Started and Frame are not in the journal
        // yet.
        Assert.Equal(new[] { "extra:Created", "extra:Enabled" }, j);
        Assert.Same(main, scenes.ActiveScene);
        Assert.Equal(new[] { "main", "extra" }, scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(host.Engine.FindByPath("extra-root/extra-2"));

        var unload = scenes.Unload("extra");
        host.Step();
        Assert.True(unload.Succeeded);
        // Just the last two entries are compared, since the step that unloads may also journal
        // other callbacks before the teardown.
        Assert.Equal(new[] { "extra:Disabled", "extra:Destroyed" }, j.TakeLast(2));
        Assert.Equal(new[] { "main" }, scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Unknown_scene_is_a_failed_operation_not_an_exception()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var op = host.Engine.Scenes.Load("QM.Nowhere", SceneLoadMode.Additive);
        // No step has run yet: a load of an unregistered name comes back already finished, with
        // its error set.
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.NotNull(op.Error);
        Assert.Equal(1, log.Count("QM.Nowhere"));

        var bad = host.Engine.Scenes.Unload("QM.Nowhere");
        host.Step();
        Assert.True(bad.IsDone);
        Assert.False(bad.Succeeded);
        // The capture spans both operations, so 2 means the failed unload added one message to the
        // one from the load.
        Assert.Equal(2, log.Count("QM.Nowhere"));
    }

    [Fact]
    public void A_failing_builder_fails_its_operation_and_leaves_no_scene()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        // The object is made before the throw so that there is something to clean up; the lookup
        // below proves that a failed build takes its objects with it.
        host.Engine.Scenes.Register("broken", _ => { new SceneObject("half-built"); throw new InvalidOperationException("no floor"); });
        var op = host.Engine.Scenes.Load("broken", SceneLoadMode.Additive);
        host.Step(2);
        Assert.False(op.Succeeded);
        Assert.Null(host.Engine.Scenes.Find("broken"));
        Assert.Null(host.Engine.FindByPath("half-built"));
        Assert.Equal(1, log.Count("no floor"));
    }

    [Fact]
    public void Single_load_replaces_every_scene_but_keeps_objects_marked_to_survive()
    {
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        var j = new List<string>();
        // The builder runs again on each load of "a" and both copies write to the same journal, so
        // the counts at the end cover the two of them.
        scenes.Register("a", _ => new SceneObject("a-thing").AddComponent<Recorder>(r => { r.Journal = j; r.Tag = "a"; r.RecordFixed = false; }));
        scenes.Register("b", _ => new SceneObject("b-thing"));
        // Made before any load, so the keeper has to outlive the first single load as well as the
        // later one.
        var keeper = new SceneObject("keeper");
        var keptChild = new SceneObject("kept-child", keeper.Transform);
        scenes.KeepAcrossLoads(keptChild);  // keeps its root
        scenes.Load("a");
        host.Step();
        scenes.Load("b", SceneLoadMode.Additive);
        host.Step();

        // The default mode is a single load, so this drops both "a" and "b" even though the name
        // requested is already loaded.
        scenes.Load("a");
        host.Step();
        Assert.Equal(new[] { "a" }, scenes.Loaded.Select(s => s.Name));
        Assert.Equal("a", scenes.ActiveScene!.Name);
        Assert.True(keeper.IsAlive());
        Assert.True(keptChild.ActiveInHierarchy);
        Assert.Null(host.Engine.FindByPath("b-thing"));
        // the first copy of "a" was destroyed, a second one created
        Assert.Equal(2, j.Count(e => e == "a:Created"));
        Assert.Equal(1, j.Count(e => e == "a:Destroyed"));
    }

    [Fact]
    public void Routines_can_wait_for_scene_operations()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("x", s => BuildInSteps(s, new List<string>()));
        var owner = new SceneObject("owner").AddComponent<RoutineHost>();
        SceneOperation? op = null;
        // The operation is assigned inside the routine, so the outer variable stays null until the
        // routine has started. The second wait is on a load that fails at once, and the routine
        // must still go on to its last note.
        IEnumerator Body()
        {
            op = Platform.Scenes.Load("x", SceneLoadMode.Additive);
            yield return op;
            owner.Note("loaded");
            yield return Platform.Scenes.Load("missing", SceneLoadMode.Additive);
            owner.Note("missing");
        }
        owner.StartRoutine(Body());
        // Eight steps leave room for the four pulls of the builder and for the routine to resume
        // after both waits.
        host.Step(8);
        Assert.True(op!.Succeeded);
        Assert.Equal(2, owner.Log.Count);
    }

    [Fact]
    public void New_objects_go_to_the_active_scene_and_lookups_span_all_loaded_scenes()
    {
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("one", _ => new SceneObject("o1").AddComponent<FixedCounter>());
        scenes.Register("two", _ =>
        {
            var hidden = new SceneObject("o2");
            hidden.AddComponent<FixedCounter>();
            hidden.SetActive(false);
        });
        scenes.Load("one");
        scenes.Load("two", SceneLoadMode.Additive);
        host.Step(3);
        var made = new SceneObject("late");
        // The additive load of "two" did not change the active scene, so a new object still lands
        // in "one".
        Assert.Equal("one", made.Scene.Name);
        // The counter in "two" sits on a deactivated object, so the default search finds one and
        // the search with includeInactive finds two.
        Assert.Single(host.Engine.FindObjectsOfType<FixedCounter>());
        Assert.Equal(2, host.Engine.FindObjectsOfType<FixedCounter>(includeInactive: true).Count);
        Assert.True(scenes.SetActiveScene(scenes.Find("two")!));
        Assert.Equal("two", new SceneObject("later").Scene.Name);
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_go_with_it()
    {
        using var log = LogCapture.Platform();
        // Static fields outlive a test, so a count left by an earlier run would upset the check
        // for exactly 1.
        Respawner.Made = 0;
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("arena", _ => new SceneObject("spawner").AddComponent<Respawner>());
        scenes.Register("menu", _ => new SceneObject("menu-root"));
        scenes.Load("arena");
        host.Step(2);

        // Replacing "arena" destroys the spawner, whose OnDestroyed makes a new object in the
        // middle of the unload.
        scenes.Load("menu");
        host.Step(2);
        Assert.Equal(1, Respawner.Made);
        var made = Respawner.LastMade!;
        Assert.False(made.IsAlive());
        // The count is read after the unload and compared again after five more steps; a survivor
        // that kept stepping would change it.
        int steps = made.Steps;
        host.Step(5, 0.02);
        Assert.Equal(steps, made.Steps);                          // nothing of an unloaded scene still runs
        Assert.Empty(host.Engine.FindObjectsOfType<FixedCounter>(includeInactive: true));
        Assert.Null(host.Engine.FindByPath("respawned"));
        Assert.Equal(new[] { "menu" }, scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Unloading_a_scene_object_unloads_that_one_of_several_with_its_name()
    {
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        int built = 0;
        // The running number tells the two copies apart: the first load builds popup-0 and the
        // second popup-1, both in scenes named "popup".
        scenes.Register("popup", _ => new SceneObject("popup-" + built++));
        scenes.Load("popup", SceneLoadMode.Additive);
        scenes.Load("popup", SceneLoadMode.Additive);
        host.Step(3);
        var second = scenes.Loaded.Last(s => s.Name == "popup");

        var op = scenes.Unload(second);
        host.Step(2);
        Assert.True(op.Succeeded);
        Assert.Same(second, op.Scene);
        Assert.NotNull(host.Engine.FindByPath("popup-0"));
        Assert.Null(host.Engine.FindByPath("popup-1"));

        // The scene is already gone, so a repeated unload through the same reference must report
        // failure.
        var again = scenes.Unload(second);
        host.Step(1);
        Assert.False(again.Succeeded);
        // The cast picks the overload taking a Scene, because Unload accepts a name as well.
        var none = scenes.Unload((Scene?)null);
        Assert.True(none.IsDone);
        Assert.False(none.Succeeded);
    }

    /// <summary>
    /// Keeping the manager takes it out of the scene under construction. It therefore wakes without
    /// waiting for the load to finish, and it survives the failure of the build, unlike the
    /// "half-built" object in the failing builder test.
    /// </summary>
    [Fact]
    public void An_object_kept_across_loads_while_its_scene_is_built_wakes_at_once()
    {
        var host = new HeadlessHost();
        FixedCounter? counter = null;
        IEnumerable<float> Build(Scene _)
        {
            var manager = new SceneObject("manager");
            counter = manager.AddComponent<FixedCounter>();
            Platform.Scenes.KeepAcrossLoads(manager);
            yield return 0.5f;
            throw new InvalidOperationException("build fails after the manager left");
        }
        host.Engine.Scenes.Register("boot", Build);
        using var log = LogCapture.Platform();
        host.Engine.Scenes.Load("boot");
        host.Step(10, 0.02);
        Assert.NotNull(counter);
        Assert.True(counter.IsAlive());
        Assert.True(counter.IsActiveAndEnabled);
        Assert.True(counter.Steps > 0);
    }

    [Fact]
    public void A_completion_handler_that_throws_on_a_finished_operation_is_logged_not_thrown()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var op = host.Engine.Scenes.Load("nowhere");
        // The load failed at once, so subscribing runs the handler inside this statement; the
        // exception must end up in the log and not come out of the +=.
        op.Completed += _ => throw new InvalidOperationException("handler boom");
        Assert.Equal(1, log.Count("handler boom"));
    }

    [Fact]
    public void Progress_never_goes_back_or_turns_into_nan()
    {
        var host = new HeadlessHost();
        IEnumerable<float> Build(Scene _) { yield return 0.6f; yield return float.NaN; yield return 0.2f; }
        host.Engine.Scenes.Register("odd", Build);
        var op = host.Engine.Scenes.Load("odd", SceneLoadMode.Additive);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { host.Step(); seen.Add(op.Progress); }
        // One value is pulled per step: 0.6 is taken, NaN and 0.2 both leave it at 0.6, and the
        // end of the iterator gives 1.
        Assert.Equal(new[] { 0.6f, 0.6f, 0.6f, 1f }, seen);
    }
}

/// <summary>Makes a new object each time it is destroyed, as a careless "respawn" would.</summary>
sealed class Respawner : Component
{
    /// <summary>
    /// Static, so that the test can still read the results after the component itself has been
    /// destroyed.
    /// </summary>
    public static int Made;
    public static FixedCounter? LastMade;
    protected override void OnDestroyed() { Made++; LastMade = new SceneObject("respawned").AddComponent<FixedCounter>(); }
}
