using System.Text.Json;

namespace Quillmarsh.Tests.Debug;

[Collection(ProcessState.Collection)]
public sealed class PerfRunTests
{
    [Fact]
    public void The_frame_rate_run_fights_with_a_dog_and_counts_real_play_not_a_paused_dialog()
    {
        using var world = new CombatWorld();
        string? line = null;
        new QM.Platform.SceneObject("Boot").AddComponent<PerfRun>(p =>
        {
            p.chapter = DevChapters.Vats;
            p.chapterName = "vats";
            p.seconds = 20;
            p.output = s => line = s;
        });
        Assert.True(world.Host.StepUntil(() => line != null, 60 * 40));

        var json = JsonDocument.Parse(line!).RootElement;
        Assert.Equal("lab-vats", json.GetProperty("stage").GetString());
        Assert.Equal(5, json.GetProperty("enemies").GetInt32());
        Assert.Equal(1, json.GetProperty("pets").GetInt32());
        // the booster room's choice is answered: the combat's own clock ran for nearly all of the run
        Assert.True(json.GetProperty("total_duration").GetDouble() > 15, line);
        Assert.Equal(60, json.GetProperty("fps_mean").GetDouble(), 1);
    }
}
