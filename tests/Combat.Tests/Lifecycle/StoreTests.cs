/*
 * Checks what the lifecycle writes to its store file and what it accepts back, in a CombatWorld
 * without the server. A test puts a record from Running into the lifecycle with SetCombatState and
 * saves it, or writes the file by hand. Reload then replaces the lifecycle, because the store is
 * read when a new one comes up, so the file has to be in place before that call.
 */
using QM.Data.Combat;
using QM.Sync;

namespace Quillmarsh.Tests.Lifecycle;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Maybe and
/// Require reach a lifecycle shared by the whole process.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class StoreTests
{
    static CombatState Running(string campaign = "main")
    {
        var state = CombatLifecycle.InitDefaultCombatState();
        state.Config.CampaignId = campaign;
        state.Config.Seed = 99;
        state.Config.ChapterConfig = DevChapters.Empty(new[] { "lab-entrance-02" });
        // Dev combats are not written to the store, so with this flag set there would be nothing
        // to reload.
        state.Config.ChapterConfig.IsDevCombat = false;
        state.Chapter.Stage = 1;
        state.Player.DamageReceived = 40;
        return state;
    }

    /// <summary>A fresh lifecycle that reads the store of the world's data folder, as at start-up.</summary>
    static CombatLifecycle Reload(CombatWorld w)
    {
        // Maybe is null when no lifecycle exists yet, and then there is nothing to destroy.
        if (CombatLifecycle.Maybe is { } old)
            QM.Platform.EngineObject.Destroy(old.SceneObject);
        w.Host.Step(1);
        var fresh = CombatLifecycle.Require!;
        Assert.NotSame(fresh, w.Host.Engine);
        return fresh;
    }

    [Fact]
    public void A_saved_record_comes_back_whole()
    {
        using var w = new CombatWorld();
        var state = Running();
        CombatLifecycle.EnsureProperCombatState(state);
        CombatLifecycle.Require!.SetCombatState(state);
        CombatLifecycle.Maybe!.Save();
        var loaded = Reload(w);
        Assert.True(loaded.HasCombat);
        // The loaded record is a new object built from the file, so this compares contents and
        // would show a field lost on the way.
        Assert.Equal(state, loaded.CombatState);
    }

    [Fact]
    public void A_record_of_another_feature_level_is_ignored()
    {
        using var w = new CombatWorld();
        var state = Running();
        // A record with a level the lifecycle does not accept is dropped whole on loading:
        // CombatState stays null rather than partly filled.
        state.Metadata.FeatureLevel = 101;
        CombatLifecycle.Require!.SetCombatState(state);
        CombatLifecycle.Maybe!.Save();
        var loaded = Reload(w);
        Assert.False(loaded.HasCombat);
        Assert.Null(loaded.CombatState);
    }

    [Fact]
    public void An_unreadable_store_is_logged_and_set_aside()
    {
        using var w = new CombatWorld();
        string path = Path.Combine(w.DataDir, CombatLifecycle.StoreFileName);
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 250, 251, 252, 253 });
        var loaded = Reload(w);
        Assert.Null(loaded.CombatState);
        Assert.False(File.Exists(path));
        // Exactly one set-aside file must appear while the normal path is empty, so the next start
        // does not meet the unreadable file again.
        Assert.Single(Directory.GetFiles(w.DataDir, "combat.unreadable-*"));
        Assert.True(w.Log.Has("Store combat"));
    }

    [Fact]
    public void A_missing_store_is_silent()
    {
        using var w = new CombatWorld();
        var loaded = Reload(w);
        Assert.Null(loaded.CombatState);
        // Case is ignored so that a message like the "Store combat" one of an unreadable file
        // would be caught too.
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("combat", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("benchmark", false)]
    [InlineData("dev", true)]
    public void Benchmark_and_dev_combats_write_nothing(string campaign, bool devChapter)
    {
        using var w = new CombatWorld();
        var state = Running(campaign);
        // SetCombatState takes the record as it is, without StartCombat, so the test sets both the
        // benchmark and the dev flag itself.
        state.Config.Benchmark.IsBenchmark = campaign == "benchmark";
        state.Config.ChapterConfig.IsDevCombat = devChapter;
        var lifecycle = CombatLifecycle.Require!;
        lifecycle.SetCombatState(state);
        lifecycle.Save();
        lifecycle.Quit(CombatResult.Defeat);
        Assert.False(File.Exists(lifecycle.StorePath));
        // Quit completes even a combat that is not stored, and it works on the very object passed
        // to SetCombatState.
        Assert.True(state.Metadata.Completed);
    }

    [Fact]
    public void Completing_deletes_the_store_and_a_second_completion_is_refused()
    {
        using var w = new CombatWorld();
        var lifecycle = CombatLifecycle.Require!;
        var state = Running();
        lifecycle.SetCombatState(state);
        lifecycle.Save();
        Assert.True(File.Exists(lifecycle.StorePath));
        lifecycle.Quit(CombatResult.Quit);
        Assert.False(File.Exists(lifecycle.StorePath));
        Assert.Equal(CombatResult.Quit, state.Metadata.Result);
        // The second call only logs: the first result, Quit, must survive the attempt to turn it
        // into a Victory.
        lifecycle.Quit(CombatResult.Victory);
        Assert.Equal(CombatResult.Quit, state.Metadata.Result);
        Assert.True(w.Log.Has("Combat already completed. Can't complete twice!"));
        Assert.False(lifecycle.ResumeCombat());
    }
}
