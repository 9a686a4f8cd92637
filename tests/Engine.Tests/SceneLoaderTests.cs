/*
 * Drives a `SceneLoader` through scene switches in a headless `World` and checks what the player
 * would see: curtain, progress canvas and slider. `Boot` registers the scenes, loads the boot
 * scene and hands back a `Rig` with the live objects. `Run` then steps frames and samples the rig
 * after each one. A test requests a switch, runs enough frames for it to end, and checks the
 * samples, the loader's fields and the engine's scene list. Frames advance only through `Step`, so
 * frame counts in the tests stand for time at 60 frames a second.
 */
using QM.Runtime.Engine;
using QM.Platform;

namespace QM.EngineServices.Tests;

[Collection(ProcessState.Collection)]
public sealed class SceneLoaderTests
{
    sealed class Rig
    {
        public required World W;
        public required SceneLoader Loader;
        public required SceneObject Canvas;
        public required ProgressSlider Slider;
        public required SceneObject Curtain;
    }

    /// <summary>A boot scene with the loader, and two scenes built over 3 frames each.</summary>
    static Rig Boot(World w, string first = "")
    {
        // An iterator body runs only when it is advanced, so the root object appears on the first
        // advance, not when the builder is called. Each yield hands back a progress value and
        // leaves the scene unfinished, which gives tests frames in which to catch a load midway.
        IEnumerable<float> Slow(string root)
        {
            new SceneObject(root);
            yield return 0.25f;
            yield return 0.5f;
            yield return 0.75f;
        }
        w.Engine.Scenes.Register("A", s => Slow("RootA"));
        w.Engine.Scenes.Register("B", s => Slow("RootB"));
        // The boot scene's builder fills these captured locals while the scene loads. The `!`
        // operators in the returned rig therefore hold only if that builder has run by the end of
        // the single step below.
        SceneLoader? loader = null;
        SceneObject? canvas = null, curtain = null;
        ProgressSlider? slider = null;
        w.Engine.Scenes.Register(SceneLoader.BootSceneName, s =>
        {
            canvas = new SceneObject("Progress");
            slider = canvas.AddComponent<ProgressSlider>();
            curtain = new SceneObject("Curtain");
            loader = new SceneObject("Loader").AddComponent<SceneLoader>(l =>
            {
                l.firstScene = first;
                l.progressCanvas = canvas;
                l.progressSlider = slider;
                l.loadingObjects.Add(curtain);
            });
        });
        w.Engine.Scenes.Load(SceneLoader.BootSceneName);
        w.Step();
        return new Rig { W = w, Loader = loader!, Canvas = canvas!, Slider = slider!, Curtain = curtain! };
    }

    /// <summary>
    /// Samples are taken after the step, so `seen[^1]` is the state at the end of the last frame,
    /// and a state that lasts less than one frame goes unrecorded.
    /// </summary>
    static List<(float Value, bool Shown, bool Loading)> Run(Rig r, int frames)
    {
        var seen = new List<(float, bool, bool)>();
        for (int i = 0; i < frames; i++)
        {
            r.W.Step();
            seen.Add((r.Slider.Value, r.Canvas.ActiveSelf, r.Curtain.ActiveSelf));
        }
        return seen;
    }

    [Fact]
    public void A_switch_unloads_the_current_scene_then_loads_the_next_with_rising_progress()
    {
        using var w = new World();
        var r = Boot(w, first: "A");
        Run(r, 12);
        Assert.Equal("A", r.Loader.currentScene);
        Assert.Equal("A", w.Engine.Scenes.ActiveScene!.Name);
        Assert.False(r.Curtain.ActiveSelf);
        Assert.False(r.Canvas.ActiveSelf);

        // Samples are filtered to frames where the canvas is active, because the slider's value
        // while hidden is no part of the rule. The bar has to start at 0, stand at exactly 0.5 on
        // some frame and later pass through values between 0.5 and 1.
        SceneLoader.Switch("B");
        var seen = Run(r, 12);
        var shown = seen.Where(s => s.Shown).Select(s => s.Value).ToList();
        Assert.Equal(0f, shown[0]);
        Assert.Contains(0.5f, shown);
        // Zipping the list with itself shifted by one pairs neighbours: 0, 0.5, 0.75 gives (0,
        // 0.5) and (0.5, 0.75). Equal neighbours pass, since progress may rest for a frame. The
        // joined values are the failure message.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), string.Join(",", shown));
        Assert.Contains(shown, v => v > 0.5f && v < 1f);
        Assert.False(seen[^1].Shown);
        Assert.False(seen[^1].Loading);
        Assert.Equal("B", w.Engine.Scenes.ActiveScene!.Name);
        Assert.Null(w.Engine.Scenes.Find("A"));
        // The loader lives in the boot scene, so that scene has to stay loaded when A is unloaded.
        Assert.NotNull(w.Engine.Scenes.Find(SceneLoader.BootSceneName));
    }

    [Fact]
    public void Switching_to_the_current_scene_reloads_it()
    {
        using var w = new World();
        var r = Boot(w, first: "A");
        Run(r, 12);
        // The old root is held so that the reload can be proved from both sides: this object must
        // die, and another must then be found at the same path.
        var oldRoot = w.Engine.FindByPath("RootA");
        SceneLoader.Switch("A");
        Run(r, 12);
        Assert.False(oldRoot.IsAlive());
        Assert.NotNull(w.Engine.FindByPath("RootA"));
        Assert.Equal("A", w.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void An_unknown_scene_ends_its_switch_and_later_switches_still_work()
    {
        using var w = new World();
        var r = Boot(w, first: "A");
        Run(r, 12);
        // The failed switch must still lift the curtain and clear `isLoading`; otherwise the
        // following switch to B could not end normally.
        r.Loader.SwitchScene("Nowhere");
        Run(r, 6);
        Assert.False(r.Curtain.ActiveSelf);
        Assert.False(r.Loader.isLoading);
        Assert.Equal(1, w.Count("Scene Nowhere could not be loaded"));

        SceneLoader.Switch("B");
        Run(r, 12);
        Assert.Equal("B", r.Loader.currentScene);
        Assert.Equal("B", w.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Without_a_first_scene_the_curtain_stays_and_load_time_grows_until_a_switch_ends()
    {
        using var w = new World();
        var r = Boot(w);
        Run(r, 30);
        Assert.True(r.Curtain.ActiveSelf);
        var waited = SceneLoader.TotalLoadTime;
        // Thirty frames at 60 a second make 0.5 s; the range allows one frame either way.
        Assert.InRange(waited, 29 / 60.0, 31 / 60.0);
        SceneLoader.Switch("A");
        Run(r, 12);
        var after = SceneLoader.TotalLoadTime;
        // Ten more frames with no switch under way must add nothing, so the total is compared
        // exactly.
        Run(r, 10);
        Assert.Equal(after, SceneLoader.TotalLoadTime);
        Assert.True(after > waited);
    }

    [Fact]
    public void A_request_while_a_scene_loads_runs_as_a_further_switch_and_the_latest_request_wins()
    {
        using var w = new World();
        var r = Boot(w, first: "A");
        Run(r, 12);
        SceneLoader.Switch("B");
        Run(r, 3);   // unloaded A, B is loading
        Assert.Equal("B", r.Loader.currentScene);
        // Three requests arrive during one load. B's load is finished first, then only the last
        // request decides the end state, and `nextScene` must be empty again. Twenty frames leave
        // room for the rest of B's load and a whole switch to A.
        SceneLoader.Switch("A");
        SceneLoader.Switch("B");
        SceneLoader.Switch("A");
        var seen = Run(r, 20);
        Assert.Equal("A", r.Loader.currentScene);
        Assert.Equal("A", w.Engine.Scenes.ActiveScene!.Name);
        Assert.Null(w.Engine.Scenes.Find("B"));
        Assert.Null(r.Loader.nextScene);
        Assert.False(seen[^1].Loading);
    }

    sealed class NeverReady : Component, IShowWhenReady
    {
        public bool IsReadyToShow => false;
    }

    /// <summary>
    /// This builder has no yields, so the scene is built in one go and only the readiness check can
    /// hold the curtain down.
    /// </summary>
    static void RegisterNeverReady(World w) =>
        w.Engine.Scenes.Register("Stuck", s => { new SceneObject("RootStuck").AddComponent<NeverReady>(); });

    [Fact]
    public void A_scene_that_never_says_ready_stays_covered_until_the_give_up_then_shows_with_one_warning()
    {
        using var w = new World();
        var r = Boot(w, first: "A");
        Run(r, 12);
        RegisterNeverReady(w);
        SceneLoader.Switch("Stuck");
        // One second of frames: the scene is already active, yet still covered.
        var seen = Run(r, 60);
        Assert.Equal("Stuck", w.Engine.Scenes.ActiveScene!.Name);
        Assert.True(seen[^1].Loading, "the curtain lifted before the scene was ready");
        // The timeout is turned into frames, with ten spare. Together with the 60 frames already
        // run this surely passes the limit.
        Run(r, (int)(SceneLoader.ReadyTimeoutSeconds * 60) + 10);
        Assert.False(r.Curtain.ActiveSelf);
        Assert.Equal(1, w.Count("was not ready after"));
    }

    [Fact]
    public void A_switch_asked_for_while_a_scene_waits_to_be_ready_runs_at_once()
    {
        using var w = new World();
        var r = Boot(w, first: "A");
        Run(r, 12);
        RegisterNeverReady(w);
        SceneLoader.Switch("Stuck");
        // Long enough for the stuck scene to load and begin its wait, but short of the timeout.
        Run(r, 20);
        // the scene that is waiting is leaving anyway: nothing of it is to be uncovered
        SceneLoader.Switch("B");
        var seen = Run(r, 30);
        Assert.Equal("B", w.Engine.Scenes.ActiveScene!.Name);
        Assert.False(seen[^1].Loading);
        Assert.Null(w.Engine.Scenes.Find("Stuck"));
        // No warning may appear, because the new request ends the wait before the timeout does.
        Assert.Equal(0, w.Count("was not ready after"));
    }

    [Fact]
    public void Switch_without_a_loader_does_nothing()
    {
        using var w = new World();
        SceneLoader.Switch("A");
        w.Step(5);
        Assert.Null(SceneLoader.Maybe);
        Assert.Null(w.Engine.Scenes.Find("A"));
    }
}
