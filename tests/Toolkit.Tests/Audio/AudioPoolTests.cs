/*
 * Checks game sound from the pool of sources up to the menu: start limits, music on a single
 * source, pausing, the muffle blend, volume settings, loading of clips and the sounds of toasts
 * and menu music. A ToolkitFixture made for each test supplies the pool, cache, engine and host.
 * Tests ask for a sound, run frames with f.Host.Step where a change needs them, and then look at
 * the sources or at the keys f.Playing() returns. The pool's clock is a plain field in the first
 * class, moved by hand and independent of the frames.
 */
using QM.Platform;
using QM.Runtime.Engine;

namespace QM.Toolkit.Tests.Audio;

/// <summary>
/// Both classes here belong to the same xUnit collection, so they do not run in parallel with each
/// other. They need that because they change static state such as QMPreferences and the ready flag
/// of AssetController.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class AudioPoolTests : IDisposable
{
    readonly ToolkitFixture f = new();
    readonly AudioClip clip = AudioSynth.Tone("t", Waveform.Sine, 440, 440, 1f);
    double now = 100;

    /// <summary>
    /// The lambda reads the field at each call, so a test moves the pool's time simply by changing
    /// now.
    /// </summary>
    public AudioPoolTests() => f.Pool.Now = () => now;
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The group's name doubles as the asset key, which is why later assertions on f.Playing()
    /// expect texts such as "Ambient" and "None".
    /// </summary>
    bool Play(AudioGroup group, AudioClip? c = null) => f.Pool.PlayClip(new AudioPlayInfo { Clip = c ?? clip, AudioGroup = group, AssetKey = group.ToString() });

    /// <summary>
    /// Footstep at 0.3 sits right on its limit and must play. In double arithmetic 100 + 0.3 - 100
    /// comes out slightly below 0.3, so the way the pool compares times matters here.
    /// </summary>
    [Theory]
    [InlineData(AudioGroup.PlayerFire, 0.01, false)]
    [InlineData(AudioGroup.PlayerFire, 0.03, true)]
    [InlineData(AudioGroup.Footstep, 0.29, false)]
    [InlineData(AudioGroup.Footstep, 0.3, true)]
    [InlineData(AudioGroup.EnemyMove, 0, true)]
    public void RateLimitCountsFromTheLastStart(AudioGroup group, double gap, bool secondPlays)
    {
        Assert.True(Play(group));
        now += gap;
        Assert.Equal(secondPlays, Play(group));
    }

    [Theory]
    [InlineData(AudioGroup.PlayerFire, 8)]
    [InlineData(AudioGroup.EnemyDeath, 3)]
    [InlineData(AudioGroup.None, 16)]
    public void ConcurrencyAndSourcesCapTheSoundsAtOnce(AudioGroup group, int cap)
    {
        int started = 0;
        // One second between attempts keeps the tested rate limits out of the way, and as no frame
        // runs, no source is freed in between. For PlayerFire the attempts 0 to 7 start and the
        // other 12 are turned down.
        for (int i = 0; i < 20; i++, now += 1) if (Play(group)) started++;
        Assert.Equal(cap, started);
    }

    [Fact]
    public void NoClipPlaysNothing() => Assert.False(f.Pool.PlayClip(new AudioPlayInfo { AudioGroup = AudioGroup.None }));

    [Fact]
    public void NewMusicReplacesTheTrackOnItsSourceAndClearKeepsIt()
    {
        Assert.True(Play(AudioGroup.Ambient));
        Assert.True(Play(AudioGroup.Ambient, AudioSynth.Tone("other", Waveform.Sine, 220, 220, 1f)));
        // A sound that is not music has to be present, so that Clear has something to remove while
        // the Ambient track plays on.
        Play(AudioGroup.None);
        var music = f.Pool.sources.Where(s => s.PlayInfo?.AudioGroup == AudioGroup.Ambient).ToList();
        Assert.Single(music);
        Assert.Equal("other", music[0].Source.Clip!.Name);
        Assert.True(music[0].Source.Loop);

        f.Pool.Clear();
        f.Host.Step();
        Assert.Equal(["Ambient"], f.Playing());
        Assert.True(music[0].Source.IsPlaying);
    }

    [Fact]
    public void EndedSoundsFreeTheirSourceAtTheEndOfTheFrame()
    {
        // The clip made with 0.05 still holds its source after two frames and has released it
        // after five in all.
        Play(AudioGroup.None, AudioSynth.Tone("short", Waveform.Sine, 440, 440, 0.05f));
        f.Host.Step(2);
        Assert.Single(f.Playing());
        f.Host.Step(3);
        Assert.Empty(f.Playing());
    }

    [Fact]
    public void MusicStoppedWhilePausedStaysStopped()
    {
        Play(AudioGroup.Ambient);
        Play(AudioGroup.None);
        f.Pool.Pause(true);
        f.Host.Step(2);
        Assert.Equal(2, f.Playing().Count);   // paused sounds keep their sources

        // The group is stopped while everything is already paused, so lifting the general pause
        // must bring back the None sound and not the music.
        f.Pool.PauseGroup(AudioGroup.Ambient);
        f.Pool.Pause(false);
        f.Host.Step(2);
        Assert.Equal(["None"], f.Playing());
        // Both sounds use the same clip, so looping is what tells the music source from the other
        // one.
        Assert.DoesNotContain(f.Pool.sources, s => s.Source.Clip == clip && s.Source.Loop && s.Source.IsPlaying);
    }

    [Fact]
    public void MuffleBlendsTheMusicGroupOverOneSecondAndBack()
    {
        var mixer = GameMixer.For(f.Engine);
        f.Pool.MuffleMusic(true);
        // Thirty steps of 1/60 s reach 0.5 s, the middle of the blend. Forty more make about 1.17
        // s, past its end, so the gain must then rest on its target and not merely come near it.
        f.Host.Step(30, 1 / 60.0);
        float half = AudioMixer.GainToDb(mixer.MusicBed.Gain);
        f.Host.Step(40, 1 / 60.0);
        Assert.InRange(half, -7f, -5f);
        Assert.Equal(GameMixer.MuffledMusicDb, AudioMixer.GainToDb(mixer.MusicBed.Gain), 2);
        f.Pool.MuffleMusic(false);
        f.Host.Step(70, 1 / 60.0);
        Assert.Equal(1f, mixer.MusicBed.Gain, 3);
        Assert.Same(mixer.Normal, mixer.Mixer.CurrentSnapshot);
    }

    /// <summary>
    /// A group that is switched off is set to -80 dB and one that is on to 0 dB. The two cases are
    /// mirror images, so mixed-up music and effects settings would show.
    /// </summary>
    [Theory]
    [InlineData(false, true, -80f, 0f)]
    [InlineData(true, false, 0f, -80f)]
    public void SettingsSetTheExposedVolumes(bool music, bool sfx, float musicDb, float sfxDb)
    {
        QMPreferences.MusicEnabled = music;
        QMPreferences.SfxEnabled = sfx;
        var controller = AudioController.Maybe!;
        controller.ApplySettings();
        controller.audioMixer!.GetFloat(GameMixer.MusicVolume, out var m);
        controller.audioMixer.GetFloat(GameMixer.SfxVolume, out var s);
        Assert.Equal((musicDb, sfxDb), (m, s));
    }

    [Fact]
    public void ChoosingFromNothingPlaysNothing()
    {
        Assert.Null(AudioCache.Choose([]));
        f.Cache.PlayRandom([]);
        Assert.Empty(f.Playing());
        // With a single candidate the result does not depend on chance, so it can be compared
        // exactly.
        Assert.Equal(MenuAudioAssets.Error, AudioCache.Choose([MenuAudioAssets.Error]));
    }

    [Fact]
    public void AClipThatFailsToLoadIsTriedAgain()
    {
        int loads = 0;
        // The loader answers at once with null. Two loads for two plays show that a failure is not
        // remembered as the clip's final state.
        f.Cache.LoadClipAsset = (key, done) => { loads++; done(null); };
        f.Cache.Play("audio/missing");
        f.Cache.Play("audio/missing");
        Assert.Equal(2, loads);
        Assert.Empty(f.Playing());
    }

    [Fact]
    public void ARequestLeftAtItsDefaultIsAMissNotACrash()
    {
        // a value never set up (an array slot, a field) has no key at all
        var keys = new List<string>();
        f.Cache.LoadClipAsset = (key, done) => { keys.Add(key); done(null); };
        f.Cache.Play(default(AudioPlayInfo));
        // The key of a default struct is null, but the loader must be given an empty string, so
        // loaders need not handle null.
        Assert.Equal([""], keys);
        Assert.Empty(f.Playing());
    }

    [Fact]
    public void ASoundWaitingForItsClipPlaysAsAskedOnceItArrives()
    {
        Action<AudioClip?>? arrive = null;
        // Keeping the callback instead of calling it holds the load open, so the test decides when
        // the clip arrives.
        f.Cache.LoadClipAsset = (key, done) => arrive = done;
        f.Cache.Play(new AudioPlayInfo { AssetKey = "audio/late", Volume = 0.5f, AudioGroup = AudioGroup.EnemyDeath });
        Assert.Empty(f.Playing());

        arrive!(clip);
        // A source with a PlayInfo is one in use. The request's key, volume and group must have
        // been kept through the wait, and the clip filled in.
        var source = Assert.Single(f.Pool.sources, s => s.PlayInfo != null);
        Assert.Equal("audio/late", source.PlayInfo!.Value.AssetKey);
        Assert.Same(clip, source.Source.Clip);
        Assert.Equal(0.5f, source.Source.Volume);
        Assert.True(source.Holds(AudioGroup.EnemyDeath));
    }
}

[Collection(ProcessState.Collection)]
public sealed class MenuAudioTests : IDisposable
{
    readonly ToolkitFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void AnErrorToastPlaysTheErrorSoundAtAThird()
    {
        ToastController.NotReadyYet();
        var source = Assert.Single(f.Pool.sources, s => s.PlayInfo != null);
        Assert.Equal(MenuAudioAssets.Error, source.PlayInfo!.Value.AssetKey);
        Assert.Equal(0.3f, source.Source.Volume);
    }

    [Fact]
    public void ADestroyedControllerNoLongerAnswersToasts()
    {
        QM.Platform.EngineObject.Destroy(f.MenuAudio);
        // A frame runs between the destruction and the toast, so the controller has had its chance
        // to let go of the toast event.
        f.Host.Step();
        ToastController.NotReadyYet();
        Assert.Empty(f.Playing());
    }

    [Fact]
    public void MenuMusicRestartsOnItsOneSource()
    {
        var a = new SceneObject("MusicA").AddComponent<MenuMusicPlayer>();
        f.Host.Step(2);
        new SceneObject("MusicB").AddComponent<MenuMusicPlayer>();
        f.Host.Step(2);
        Assert.Equal([MenuAudioAssets.MenuTheme], f.Playing());
        var music = f.Pool.sources.First(s => s.PlayInfo != null);
        Assert.Same(f.MenuAudio.menuMixerGroup, music.Source.MixerGroup);

        // Player A started first and B restarted the theme on the same source, so switching A off
        // silences it although B is still active.
        a.SceneObject.SetActive(false);
        f.Host.Step();
        Assert.Empty(f.Playing());
    }

    [Fact]
    public void MusicSwitchedOffBeforeTheAssetsAreReadyNeverStarts()
    {
        // The flag is private and static, so it is set through reflection with no instance. It
        // outlives the test, which is why it is turned back to true further down.
        var ready = typeof(AssetController).GetField("isReady", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        ready.SetValue(null, false);
        var player = new SceneObject("Music").AddComponent<MenuMusicPlayer>();
        f.Host.Step();
        // The player is switched off while its start is still waiting for the assets. A wait that
        // did not check again would start the music once they are ready.
        player.Enabled = false;
        f.Host.Step();
        ready.SetValue(null, true);
        f.Host.Step(2);
        Assert.Empty(f.Playing());
    }

    [Fact]
    public void EveryMenuSoundIsSynthesisedBelowClipping()
    {
        foreach (var key in MenuAudioAssets.All)
        {
            var clip = f.Engine.Assets.Load<AudioClip>(key);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.03, 10);
            float peak = clip.Samples.Max(MathF.Abs);
            // The lower bound catches a sound that came out silent or nearly so; the small
            // allowance on the upper one absorbs float rounding.
            Assert.InRange(peak, 0.2f, MenuSounds.Peak + 1e-4f);
        }
        // the theme loops on itself: its last and first samples sit close together
        var theme = f.Engine.Assets.Load<AudioClip>(MenuAudioAssets.MenuTheme)!;
        Assert.True(MathF.Abs(theme.Samples[^1] - theme.Samples[0]) < 0.05f);
    }

    [Fact]
    public void TheThemeMadeAheadIsTheThemeAndEachRegistryOwnsItsSamples()
    {
        MenuSounds.MakeThemeAhead();
        var fresh = MenuSounds.MenuTheme();
        var first = new AssetRegistry();
        var second = new AssetRegistry();
        MenuSounds.Register(first);
        MenuSounds.Register(second);
        var a = first.Load<AudioClip>(MenuAudioAssets.MenuTheme)!;
        var b = second.Load<AudioClip>(MenuAudioAssets.MenuTheme)!;
        Assert.Equal(fresh.Samples, a.Samples);
        Assert.Equal((fresh.Name, fresh.SampleRate, fresh.Channels), (a.Name, a.SampleRate, a.Channels));
        // The samples are equal in value but held in separate arrays, so a change made to one
        // registry's theme cannot reach the other's.
        Assert.NotSame(a.Samples, b.Samples);
    }
}
