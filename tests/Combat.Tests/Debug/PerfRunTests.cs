/*
 * Runs the frame rate measurement headless and reads the one line of JSON it reports. PerfRun is
 * configured while it is added to a boot object, then starts and plays its chapter by itself; the
 * test only steps the host until the output callback has delivered the line. One run checks that
 * play is not held up by a dialog, the other that the arena's crowd is complete and stays alive.
 */
using System.Text.Json;

namespace Quillmarsh.Tests.Debug;

[Collection(ProcessState.Collection)]
[Trait(TestCategory.Name, TestCategory.EndToEnd)]
public sealed class PerfRunTests
{
    [Fact]
    public void The_frame_rate_run_fights_with_a_dog_and_counts_real_play_not_a_paused_dialog()
    {
        using var world = new CombatWorld();
        // Null until the callback fires, so it serves both as the sign that the run is over and as
        // its result.
        string? line = null;
        new QM.Platform.SceneObject("Boot").AddComponent<PerfRun>(p =>
        {
            p.chapter = DevChapters.Vats;
            p.chapterName = "vats";
            p.seconds = 20;
            p.output = s => line = s;
        });
        // At 60 steps a second this allows 40 s for a run of 20, which leaves room for loading.
        // Reaching the limit makes the assertion fail.
        Assert.True(world.Host.StepUntil(() => line != null, 60 * 40));

        var json = JsonDocument.Parse(line!).RootElement;
        Assert.Equal("lab-vats", json.GetProperty("stage").GetString());
        Assert.Equal(5, json.GetProperty("enemies").GetInt32());
        Assert.Equal(1, json.GetProperty("pets").GetInt32());
        // the booster room's choice is answered: the combat's own clock ran for nearly all of the run
        Assert.True(json.GetProperty("total_duration").GetDouble() > 15, line);
        Assert.Equal(60, json.GetProperty("fps_mean").GetDouble(), 1);
    }

    [Fact]
    public void The_crowd_arena_run_places_its_crowd_once_and_keeps_it_whole()
    {
        using var world = new CombatWorld();
        string? line = null;
        int mostAlive = 0;
        new QM.Platform.SceneObject("Boot").AddComponent<PerfRun>(p =>
        {
            p.chapter = DevArena.Chapter;
            p.chapterName = "arena";
            p.arenaEnemies = 12;
            p.seconds = 4;
            p.output = s => line = s;
        });
        Assert.True(world.Host.StepUntil(() =>
        {
            // Looked up anew at each step, since the early steps may have no combat or no record
            // yet.
            var data = world.Host.Engine.FindObjectOfType<CombatController>()?.Context?.Data;
            if (data != null)
                mostAlive = Math.Max(mostAlive, data.Enemies.Enemies.Count(e => e.Health.IsAlive));
            return line != null;
        }, 60 * 120));

        var json = JsonDocument.Parse(line!).RootElement;
        Assert.Equal("lab-empty-02", json.GetProperty("stage").GetString());
        Assert.Equal(12, json.GetProperty("enemies").GetInt32());
        Assert.Equal(1, json.GetProperty("combats").GetInt32());
        // the arena's own enemy and the eleven placed, none fallen and none placed twice
        Assert.Equal(12, mostAlive);
        var combat = world.Host.Engine.FindObjectOfType<CombatController>()!;
        // The peak shows that no more than 12 ever lived, and this count that all 12 still do.
        Assert.Equal(12, combat.Context!.Data.Enemies.Enemies.Count(e => e.Health.IsAlive));
    }
}
