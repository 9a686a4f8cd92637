/*
 * Puts faults into scene loading, timekeeping, asset templates, crash metadata and asset
 * registration, then checks what is left standing afterwards. A scene, time or template test sets
 * up an engine, triggers the fault and runs frames, because loads, unloads and destruction take
 * effect as frames are stepped. LogCapture is opened before the fault where the test counts log
 * lines or expects an error. The helper components carry the evidence: FixedCounter counts the
 * fixed steps it receives, and Respawner creates an object at the worst moment.
 */
using QM.Platform;

namespace QM.Tests.Platform.Checks6;

/// <summary>A clock that reads whatever the test sets, including steps back and nonsense.</summary>
sealed class SetClock : IClock
{
    /// <summary>
    /// Takes any double, NaN and infinity included; the engine under test has to cope with the
    /// value at its next RunFrame.
    /// </summary>
    public double Now { get; set; }
}

/// <summary>Makes a new object each time it is destroyed, as a careless "respawn" would.</summary>
sealed class Respawner : Component
{
    /// <summary>
    /// Static, because the test reads it after the component itself is destroyed. The test sets it
    /// back to 0 first, since static state outlives a single test.
    /// </summary>
    public static int Made;
    public static FixedCounter? LastMade;
    /// <summary>
    /// The new object carries a FixedCounter and no Respawner, so the chain ends after one round
    /// and Made stays at 1. The counter would give the object away if it kept running.
    /// </summary>
    protected override void OnDestroyed() { Made++; LastMade = new SceneObject("respawned").AddComponent<FixedCounter>(); }
}

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here, as Respawner keeps
/// static fields and objects are created without being told which engine they belong to.
/// </summary>
[Collection(ProcessState.Collection)]
public class SceneFaultTests
{
    /// <summary>
    /// Loading "menu" replaces "arena", which destroys the spawner, whose OnDestroyed creates
    /// "respawned" in the middle of the unload. That late object must neither survive nor slip into
    /// the new scene.
    /// </summary>
    [Fact]
    public void Objects_made_while_a_scene_unloads_go_with_it()
    {
        using var log = LogCapture.Platform();
        Respawner.Made = 0;
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("arena", _ => new SceneObject("spawner").AddComponent<Respawner>());
        scenes.Register("menu", _ => new SceneObject("menu-root"));
        scenes.Load("arena");
        host.Step(2);

        scenes.Load("menu");
        host.Step(2);
        Assert.Equal(1, Respawner.Made);
        var made = Respawner.LastMade!;
        Assert.False(made.IsAlive());
        // Taken before five more frames of 0.02 s, so an equal count afterwards means that no
        // fixed step reached the dead component.
        int steps = made.Steps;
        host.Step(5, 0.02);
        Assert.Equal(steps, made.Steps);                          // nothing of an unloaded scene still runs
        Assert.Empty(host.Engine.FindObjectsOfType<FixedCounter>(includeInactive: true));
        Assert.Null(host.Engine.FindByPath("respawned"));
        Assert.Equal(new[] { "menu" }, scenes.Loaded.Select(s => s.Name));
    }

    /// <summary>
    /// The builder numbers its objects, so the two scenes named "popup" hold popup-0 and popup-1.
    /// Unloading by scene object must remove popup-1 and leave the other, which a lookup by name
    /// could not guarantee.
    /// </summary>
    [Fact]
    public void Unloading_a_scene_object_unloads_that_one_of_several_with_its_name()
    {
        var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        int built = 0;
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

        // Unloading a scene that is already gone yields a failed operation rather than an
        // exception. A null scene fails the same way and is done at once, without a frame in
        // between.
        var again = scenes.Unload(second);
        host.Step(1);
        Assert.False(again.Succeeded);
        var none = scenes.Unload((Scene?)null);
        Assert.True(none.IsDone);
        Assert.False(none.Succeeded);
    }

    /// <summary>
    /// The manager leaves the half-built scene before the first yield, and the build fails when the
    /// iterator is resumed. The failure must not take the manager with it, and the manager must be
    /// awake and receiving fixed steps.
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
            Scenes.KeepAcrossLoads(manager);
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

    /// <summary>
    /// No scene "nowhere" is registered, so the operation is already finished when Load returns.
    /// Subscribing then calls the handler inside the += itself, which is why the log is checked
    /// without stepping a frame.
    /// </summary>
    [Fact]
    public void A_completion_handler_that_throws_on_a_finished_operation_is_logged_not_thrown()
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var op = host.Engine.Scenes.Load("nowhere");
        op.Completed += _ => throw new InvalidOperationException("handler boom");
        Assert.Equal(1, log.Count("handler boom"));
    }

    /// <summary>
    /// Each frame consumes one yielded value: 0.6 is taken, NaN and 0.2 are ignored in favour of
    /// 0.6, and the fourth frame finds the builder finished and reports 1.
    /// </summary>
    [Fact]
    public void Progress_never_goes_back_or_turns_into_nan()
    {
        var host = new HeadlessHost();
        IEnumerable<float> Build(Scene _) { yield return 0.6f; yield return float.NaN; yield return 0.2f; }
        host.Engine.Scenes.Register("odd", Build);
        var op = host.Engine.Scenes.Load("odd", SceneLoadMode.Additive);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { host.Step(); seen.Add(op.Progress); }
        Assert.Equal(new[] { 0.6f, 0.6f, 0.6f, 1f }, seen);
    }
}

[Collection(ProcessState.Collection)]
public class TimeFaultTests
{
    [Fact]
    public void A_clock_that_steps_back_or_reads_nonsense_never_turns_time_back()
    {
        var clock = new SetClock { Now = 10 };
        var engine = new Engine(clock);
        var t = engine.Time;
        // Fixes the starting point at 10, so the first recorded delta is 10.5 - 10 = 0.5.
        engine.RunFrame(null);
        var readings = new List<double>();
        var deltas = new List<float>();
        foreach (var now in new[] { 10.5, 9.0, double.NaN, 10.75, double.PositiveInfinity, 11.0 })
        {
            clock.Now = now;
            engine.RunFrame(null);
            readings.Add(t.RealtimeSinceStartup);
            deltas.Add(t.UnscaledDeltaTime);
        }
        Assert.Equal(new[] { 10.5, 10.5, 10.5, 10.75, 10.75, 11.0 }, readings);
        // the half second the clock took back is not counted again when it catches up
        Assert.Equal(new[] { 0.5f, 0f, 0f, 0.25f, 0f, 0.25f }, deltas);
        // The accepted deltas add up to 0.5 + 0.25 + 0.25 = 1.0, the same as the last good reading
        // less the first, 11 - 10.
        Assert.Equal(1.0, t.UnscaledTime, 9);
    }

    /// <summary>
    /// A refused value must leave one log line and the old setting in force. Ten frames of 0.02 s
    /// then still advance time by 0.2 s and bring the counter to 10.
    /// </summary>
    [Theory]
    [InlineData("fixed", 0f)]
    [InlineData("fixed", -0.02f)]
    [InlineData("fixed", float.NaN)]
    [InlineData("max-delta", -1f)]
    [InlineData("max-delta", float.NaN)]
    [InlineData("steps", -1f)]
    public void Bad_step_settings_are_refused_and_the_clock_keeps_its_pace(string setting, float value)
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        host.Step(1, 0.02);
        var t = host.Engine.Time;
        switch (setting)
        {
            case "fixed": t.FixedDeltaTime = value; break;
            case "max-delta": t.MaximumDeltaTime = value; break;
            // The theory passes its values as float so that one signature serves the three
            // settings; -1f becomes the integer -1 here.
            default: t.MaxFixedStepsPerFrame = (int)value; break;
        }
        Assert.Equal(1, log.Count("Refused"));
        double before = t.TimeAsDouble;
        host.Step(10, 0.02);
        Assert.Equal(10, c.Steps);
        Assert.Equal(before + 0.2, t.TimeAsDouble, 5);
    }
}

sealed class Widget : Component { }

[Collection(ProcessState.Collection)]
public class TemplateFaultTests
{
    /// <summary>
    /// "throws" and "returns-null" act inside the template, after it has built its objects.
    /// "wrong-type" acts in Make, which asks for a Recorder from a template that returns a Widget.
    /// </summary>
    public static TheoryData<string> Failures => new() { "throws", "returns-null", "wrong-type" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_template_leaves_nothing_it_built(string failure)
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var reg = host.Engine.Assets;
        var holder = new SceneObject("holder");
        reg.RegisterTemplate<Widget>("ui/broken", parent =>
        {
            // Three objects exist before the failure: half and its child under the given parent,
            // and stray at the scene root. Cleaning up under the parent alone would miss stray.
            var root = new SceneObject("half", parent);
            new SceneObject("half-child", root.Transform);
            new SceneObject("stray");                              // a second root of its own
            if (failure == "throws") throw new InvalidOperationException("template boom");
            return failure == "returns-null" ? null! : root.AddComponent<Widget>();
        });
        object? Make(Transform parent) => failure == "wrong-type"
            ? reg.Instantiate<Recorder>("ui/broken", parent)
            : reg.Instantiate("ui/broken", parent);
        reg.RegisterTemplate("ui/outer", parent =>
        {
            var w = new SceneObject("outer", parent).AddComponent<Widget>();
            // The result is dropped, so outer returns its own widget whatever happened inside.
            // Cleanup of the inner failure must therefore not reach up to the objects of the outer
            // template.
            Make(w.Transform);                                      // a nested failure is cleaned up as well
            return w;
        });

        var got = Make(holder.Transform);
        var outer = reg.Instantiate<Widget>("ui/outer", holder.Transform);
        host.Step(1);

        Assert.Null(got);
        Assert.NotNull(outer);
        Assert.Null(host.Engine.FindByPath("stray"));
        Assert.Null(host.Engine.FindByPath("holder/half"));
        Assert.Null(host.Engine.FindByPath("holder/outer/half"));
        Assert.NotNull(host.Engine.FindByPath("holder/outer"));
        // Comparing the whole root list also catches a leftover under a name the path lookups
        // above do not ask for.
        Assert.Equal(new[] { "holder" }, host.Engine.Scenes.ActiveScene!.RootObjects.Select(o => o.Name));
    }
}

[Collection(ProcessState.Collection)]
public class CrashReportTests
{
    [Fact]
    public void A_crash_report_logs_the_exception_and_every_metadata_value()
    {
        using var log = LogCapture.Platform();
        var meta = new CrashMetadata();
        meta.Set("scene", "arena");
        meta.Set("build", "42");
        log.Clear();
        meta.Report(new InvalidOperationException("fatal thing"));
        Assert.Equal(new[] { PlatformLogLevel.Error, PlatformLogLevel.Error, PlatformLogLevel.Error }, log.Lines.Select(l => l.Level));
        Assert.Contains("fatal thing", log.Lines[0].Text);
        // The values were set as scene, then build, but are expected in key order, so the report
        // does not depend on the order of the Set calls.
        Assert.Equal(new[] { "[crash-meta] build=42", "[crash-meta] scene=arena" }, log.Lines.Skip(1).Select(l => l.Text));
    }
}

[Collection(ProcessState.Collection)]
public class RegistryFaultTests
{
    /// <summary>
    /// Each refused registration returns false and logs once. The three lookups that follow return
    /// null and add no further "null given" line, so the count stays at 3.
    /// </summary>
    [Fact]
    public void Registering_nothing_is_refused_and_the_key_stays_a_miss()
    {
        using var log = LogCapture.Platform();
        var reg = new AssetRegistry();
        Assert.False(reg.Register<Mesh>("mesh/none", null!));
        Assert.False(reg.RegisterFactory<AudioClip>("audio/none", null!));
        Assert.False(reg.RegisterTemplate<Widget>("ui/none", null!));
        Assert.Null(reg.Load<Mesh>("mesh/none"));
        Assert.Null(reg.Load<AudioClip>("audio/none"));
        Assert.Null(reg.Instantiate("ui/none"));
        Assert.Equal(3, log.Count("null given"));
    }
}
