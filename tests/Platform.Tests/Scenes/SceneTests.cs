using System.Collections;
using QM.Platform;

namespace QM.Tests.Platform;

[Collection(ProcessState.Collection)]
public class SceneTests
{
    static IEnumerable<float> BuildInSteps(Scene scene, List<string> journal)
    {
        var root = new SceneObject("extra-root");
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
        var seen = new List<float> { op.Progress };
        int completedCalls = 0;
        op.Completed += _ => completedCalls++;
        while (!op.IsDone && seen.Count < 20)
        {
            Assert.Empty(j);  // nothing of the scene runs while it loads
            host.Step();
            seen.Add(op.Progress);
        }
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.True(op.Succeeded);
        Assert.Equal(1, completedCalls);
        Assert.Equal(new[] { "extra:Created", "extra:Enabled" }, j);
        Assert.Same(main, scenes.ActiveScene);
        Assert.Equal(new[] { "main", "extra" }, scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(host.Engine.FindByPath("extra-root/extra-2"));

        var unload = scenes.Unload("extra");
        host.Step();
        Assert.True(unload.Succeeded);
        Assert.Equal(new[] { "extra:Disabled", "extra:Destroyed" }, j.TakeLast(2));
        Assert.Equal(new[] { "main" }, scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Unknown_scene_is_a_failed_operation_not_an_exception()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var op = host.Engine.Scenes.Load("QM.Nowhere", SceneLoadMode.Additive);
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.NotNull(op.Error);
        Assert.Equal(1, log.Count("QM.Nowhere"));

        var bad = host.Engine.Scenes.Unload("QM.Nowhere");
        host.Step();
        Assert.True(bad.IsDone);
        Assert.False(bad.Succeeded);
        Assert.Equal(2, log.Count("QM.Nowhere"));
    }

    [Fact]
    public void A_failing_builder_fails_its_operation_and_leaves_no_scene()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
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
        scenes.Register("a", _ => new SceneObject("a-thing").AddComponent<Recorder>(r => { r.Journal = j; r.Tag = "a"; r.RecordFixed = false; }));
        scenes.Register("b", _ => new SceneObject("b-thing"));
        var keeper = new SceneObject("keeper");
        var keptChild = new SceneObject("kept-child", keeper.Transform);
        scenes.KeepAcrossLoads(keptChild);  // keeps its root
        scenes.Load("a");
        host.Step();
        scenes.Load("b", SceneLoadMode.Additive);
        host.Step();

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
        IEnumerator Body()
        {
            op = Scenes.Load("x", SceneLoadMode.Additive);
            yield return op;
            owner.Note("loaded");
            yield return Scenes.Load("missing", SceneLoadMode.Additive);
            owner.Note("missing");
        }
        owner.StartRoutine(Body());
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
        Assert.Equal("one", made.Scene.Name);
        Assert.Single(host.Engine.FindObjectsOfType<FixedCounter>());
        Assert.Equal(2, host.Engine.FindObjectsOfType<FixedCounter>(includeInactive: true).Count);
        Assert.True(scenes.SetActiveScene(scenes.Find("two")!));
        Assert.Equal("two", new SceneObject("later").Scene.Name);
    }
}
