/*
 * Checks the benchmark from the chooser popup through the capped run to the result popup.
 * BenchmarksPopup starts a one-stage chapter, BenchmarkController steers the soldier and ends the
 * run at its cap, and BenchmarkResultPopup turns the finished state into figures and leads back to
 * the chooser. ShowPopup is the shared way in for the popup tests, while the steering is tested
 * directly with a seeded generator.
 */
using System.Numerics;
using QM.Data.Combat;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh.Tests.Benchmark;

[Collection(ProcessState.Collection)]
public sealed class BenchmarkTests
{
    /// <summary>
    /// Creates the popup manager only if there is none, runs the queue action and waits up to 30
    /// steps for a visible popup. The predicate assigns the popup it finds, so the one returned is
    /// the one that met the condition. The action may do nothing if the popup has been queued
    /// already.
    /// </summary>
    static T ShowPopup<T>(CombatWorld w, Action queue) where T : Popup
    {
        if (PopupManager.Maybe == null)
            new SceneObject("Popups").AddComponent<PopupManager>();
        queue();
        T? popup = null;
        Assert.True(w.Host.StepUntil(() => (popup = w.Engine.FindObjectOfType<T>()) != null && !popup.IsHidden(), 30));
        return popup!;
    }

    [Theory]
    [InlineData("Simple")]
    [InlineData("whatever")]
    [InlineData("")]
    public void The_chooser_starts_the_simple_chapter_as_a_benchmark_whatever_the_name(string name)
    {
        using var w = new CombatWorld();
        var chooser = ShowPopup<BenchmarksPopup>(w, QMPopupManager.QueueBenchmarks);
        // The name has no effect: an unknown or empty one starts the same chapter.
        chooser.StartBenchmark(name);

        var lifecycle = CombatLifecycle.Require!;
        Assert.True(lifecycle.IsBenchmark);
        var config = lifecycle.CombatState!.Config;
        Assert.Equal("benchmark", config.CampaignId);
        Assert.Equal("simple", config.ChapterConfig.ChapterId);
        Assert.True(config.ChapterConfig.IsDevCombat);
        Assert.Equal("lab-tutorial2", Assert.Single(config.ChapterConfig.StageConfig).StageName);
        Assert.True(chooser.IsHidden());
    }

    [Fact]
    public void A_run_that_has_not_reached_the_door_by_the_cap_is_ended_as_quit_and_stores_nothing()
    {
        using var w = new CombatWorld();
        BenchmarksPopup.Start(seed: 5);
        // The scene builds over several frames, so both the benchmark controller and the state
        // machine are awaited before either is relied on.
        Assert.True(w.Host.StepUntil(() => w.Combat?.benchmarkController != null && w.Combat.sm != null, 30));
        var combat = w.Combat!;
        var benchmark = combat.benchmarkController!;
        // past the jitter, so the soldier also walks up the lab
        benchmark.CapSeconds = 12f;
        // NaN marks a start not yet taken. The position is recorded once, at the first check in
        // the main combat, so the later comparison measures only the walk within the stage.
        float startZ = float.NaN;
        Assert.True(w.Host.StepUntil(() =>
        {
            if (float.IsNaN(startZ) && combat.currentStateId == QM.Data.CombatData.CDMissionStateID.MainCombat)
                startZ = combat.playerController!.Position.Z;
            return combat.IsFinished;
        }, 60 * 30));

        var state = CombatLifecycle.Require!.CombatState!;
        Assert.Equal(CombatResult.Quit, state.Metadata.Result);
        Assert.True(benchmark.Capped);
        Assert.True(BenchmarkController.WasCapped(state));
        // The cap is noticed on a frame, so the time may run slightly past 12 seconds but never
        // stop short of it.
        Assert.InRange(benchmark.CombatTime, 12f, 12.05f);
        Assert.True(combat.playerController!.Position.Z > startZ + 1f, "the soldier walked up the stage");
        Assert.True(w.Log.Has("Benchmark capped after 12.0s"));
        Assert.False(File.Exists(CombatLifecycle.Require!.StorePath));
        Assert.True(state.Performance.NumFrames > 0);
    }

    [Theory]
    [InlineData(3f, 0f, true)]
    [InlineData(9.99f, 4f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(12f, 3f, false)]
    [InlineData(12f, -2f, false)]
    public void The_soldier_jitters_sideways_first_then_walks_up_steering_back_to_the_middle(float age, float x, bool jitter)
    {
        var random = new PCG(11, 0);
        // Up to 10 seconds the stick is fully left or right whatever the offset, as at age 9.99
        // with x = 4. From 10 on it points forward and against the offset: x = 3 gives (-3, 1)
        // normalized, about (-0.95, 0.32), and x = 0 gives straight ahead.
        var stick = BenchmarkController.Steer(age, x, random);
        if (jitter)
        {
            Assert.Equal(0f, stick.Y);
            Assert.Equal(1f, MathF.Abs(stick.X));
        }
        else
        {
            Assert.Equal(Vector2.Normalize(new Vector2(-x, 1f)), stick);
        }
    }

    /// <summary>
    /// The figures are chosen to show the formatting: 58.254 must be cut to 58.25 and 61.5 padded
    /// to 61.50. The capped flag is not set here; the popup derives it from a result of Quit.
    /// </summary>
    static CombatState Finished(CombatResult result)
    {
        var state = CombatLifecycle.InitDefaultCombatState();
        state.Metadata.Completed = true;
        state.Metadata.Result = result;
        state.Performance.NumSpikes = 7;
        state.Performance.FpsMean = 58.254f;
        state.Performance.TotalDuration = 61.5f;
        return state;
    }

    [Theory]
    [InlineData(CombatResult.Victory, false)]
    [InlineData(CombatResult.Quit, true)]
    public void The_result_shows_the_runs_figures_and_continue_reopens_the_chooser(CombatResult result, bool capped)
    {
        using var w = new CombatWorld();
        var popup = ShowPopup<BenchmarkResultPopup>(w, () => QMPopupManager.QueueBenchmarkResult(Finished(result)));
        Assert.Equal("7 spikes", popup.spikeText!.Text);
        Assert.Equal("58.25 fps", popup.fpsText!.Text);
        Assert.Equal("61.50s", popup.durationText!.Text);
        Assert.Equal(capped, popup.cappedText!.Text.Length > 0);
        Assert.Equal("{\"spikes\":7,\"fps\":58.25,\"duration\":61.50,\"capped\":" + (capped ? "true" : "false") + "}", popup.Figures!.Value.ToJson());

        popup.Continue();
        Assert.True(popup.IsHidden());
        // Continue has queued the chooser itself, so the action is empty and this only waits for
        // it to appear.
        var chooser = ShowPopup<BenchmarksPopup>(w, () => { });
        Assert.False(chooser.IsHidden());
    }

    [Fact]
    public void A_context_of_another_type_hides_the_result()
    {
        using var w = new CombatWorld();
        var popup = ShowPopup<BenchmarkResultPopup>(w, () => QMPopupManager.QueueBenchmarkResult(Finished(CombatResult.Victory)));
        popup.SetContext(new ErrorPopupContext { Text = "no" });
        Assert.True(popup.IsHidden());
        // A context of the right type but without a state must not bring the popup back either.
        popup.SetContext(new BenchmarkResultPopupContext());
        Assert.True(popup.IsHidden());
    }
}
