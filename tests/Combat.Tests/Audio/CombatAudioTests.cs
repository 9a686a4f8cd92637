/*
 * Checks the combat's audio controller inside a running CombatWorld: that its catalogue can be
 * made and preloaded, that the account's toggle decides about music, and that it hands a shared
 * pool back clean. Each test starts a combat, steps the host until IsReady reports the clips
 * loaded, and then reads the pool behind the controller's audio cache. The pool belongs to the app
 * in the last test, so it must outlive the combat's scene.
 */
namespace Quillmarsh.Tests.Audio;

[Collection(ProcessState.Collection)]
public sealed class CombatAudioTests
{
    [Fact]
    public void Every_catalog_sound_is_made_in_code_and_preloaded_before_a_stage_starts()
    {
        var keys = CombatAudioController.CatalogKeys;
        // The exact count makes any sound added or dropped fail here, and each key must have a
        // maker in CombatSounds.
        Assert.Equal(66, keys.Count);
        Assert.All(keys, k => Assert.True(CombatSounds.Makers.ContainsKey(k), k));

        using var w = new CombatWorld();
        var combat = w.Start(CombatWorld.DevRecord(DevChapters.Walk()), autopilot: false);
        var audio = combat.audioController!;
        Assert.True(w.Host.StepUntil(() => audio.IsReady(), 600));
        Assert.Equal(0, audio.preloadCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_combat_music_follows_the_account_s_toggle(bool enabled)
    {
        using var w = new CombatWorld();
        var sync = new QM.Sync.SyncContext(null, w.DataDir);
        sync.Initialize();
        // The toggles may be missing from a fresh account; existing ones are kept.
        sync.MetaState.MetaState.FeatureToggles ??= new QM.Data.Meta.FeatureToggleState();
        sync.MetaState.MetaState.FeatureToggles.CombatMusicEnabled = enabled;
        sync.MetaStateView.Predict();
        // The source is set before the combat starts, so that the combat takes its music setting
        // from this account.
        CombatLifecycle.SyncContextSource = () => sync;
        var combat = w.Start(CombatWorld.DevRecord(DevChapters.Walk()), autopilot: false);
        var audio = combat.audioController!;
        // the music's clip may still be loading when it is asked for: wait for every clip
        Assert.True(w.Host.StepUntil(() => combat.Context.Data.Audio.HasPlayedMusic && audio.IsReady(), 600));
        w.Host.Step(2);
        // The last play of a group stays on record after its voice is freed, so this still tells
        // whether music was asked for.
        var pool = audio.audioCache!.pool!;
        // the music is the combat's only ambient sound; a silent machine frees the voice at once
        Assert.Equal(enabled, pool.lastPlay.ContainsKey(QM.Toolkit.AudioGroup.Ambient));
    }
}

[Collection(ProcessState.Collection)]
public sealed class CombatAudioHandBackTests
{
    [Fact]
    public void Leaving_a_combat_stops_its_music_and_ambience_on_the_apps_pool_and_lifts_its_pause()
    {
        using var w = new CombatWorld();
        w.Engine.Audio.Device = new QM.Platform.VirtualAudioDevice();
        // the app's audio, as the boot scene holds it: it outlives the combat
        var app = new QM.Platform.SceneObject(w.Engine, "App audio");
        // The pool and its cache must exist before the combat starts, so that the combat takes
        // them over; the check for the same pool below confirms it.
        var pool = app.AddComponent<QM.Toolkit.AudioPool>();
        app.AddComponent<QM.Toolkit.AudioCache>(c => c.pool = pool);
        var combat = w.Start(CombatWorld.DevRecord(DevChapters.Walk()), autopilot: false);
        var audio = combat.audioController!;
        Assert.Same(pool, audio.audioCache!.pool);
        Assert.True(w.Host.StepUntil(() => audio.IsReady(), 600));
        audio.PlayOutdoorAmbiance(audio.Transform);
        audio.PlayPauseAmbiance(audio.Transform);
        w.Host.Step(2);
        // Gives the asset key of the first source holding the group, or null when no source holds
        // it.
        string? Holding(QM.Toolkit.AudioGroup g) => pool.sources.FirstOrDefault(s => s.Holds(g))?.PlayInfo?.AssetKey;
        Assert.Equal(QM.Rules.CombatAudioAssets.OutdoorAmbient, Holding(QM.Toolkit.AudioGroup.Ambient));
        // a stage change keeps the ambience
        audio.Clear();
        Assert.Equal(QM.Rules.CombatAudioAssets.OutdoorAmbient, Holding(QM.Toolkit.AudioGroup.Ambient));
        // Pausing first gives the unload a pause to lift; otherwise the last check would pass
        // without it.
        audio.Pause(true);

        w.Engine.Scenes.Unload(CombatScene.Name);
        w.Host.Step(3);
        Assert.Null(w.Combat);
        Assert.Null(Holding(QM.Toolkit.AudioGroup.Ambient));
        Assert.Null(Holding(QM.Toolkit.AudioGroup.PauseAmbient));
        Assert.False(pool.poolIsPaused);
    }
}
