/*
 * Checks mixer volumes: named dB parameters drive group gains, gains multiply from a group up to
 * the master, and snapshots blend the parameters over time. Outside an engine the tests advance a
 * blend by calling Update themselves; the engine test lets frames do it. A value set with SetFloat
 * takes precedence over snapshots until ClearFloat removes it.
 */
using QM.Platform;

namespace QM.Platform.Tests.Audio;

[Collection(ProcessState.Collection)]
public class MixerTests
{
    /// <summary>
    /// Parameter names are bound by ExposeVolume, so setting "MusicVolume" works only after the
    /// group has been added and exposed.
    /// </summary>
    static (AudioMixer Mixer, AudioMixerGroup Music, AudioMixerGroup Sfx) GameMixer()
    {
        var m = new AudioMixer("game");
        var music = m.AddGroup("Music");
        var sfx = m.AddGroup("SFX");
        m.ExposeVolume("MusicVolume", music);
        m.ExposeVolume("SFXVolume", sfx);
        return (m, music, sfx);
    }

    /// <summary>
    /// Gain is 10^(dB/20): -20 dB gives 0.1 and -6.0206 dB gives 0.5. Values are first held to
    /// -80..20, which is also what GetFloat reports, so -200 reads back as -80.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]   // clamped to -80: silence
    [InlineData(6.0206f, 2f)]
    public void Exposed_volumes_in_dB_set_the_group_gain(float db, float gain)
    {
        var (m, music, _) = GameMixer();
        Assert.True(m.SetFloat("MusicVolume", db));
        Assert.Equal(gain, music.Gain, 3);
        Assert.True(m.GetFloat("MusicVolume", out var back));
        Assert.Equal(Math.Clamp(db, -80f, 20f), back, 3);
    }

    [Fact]
    public void Gains_multiply_down_the_group_tree_and_unknown_names_are_refused()
    {
        var (m, _, sfx) = GameMixer();
        var steps = m.AddGroup("Footsteps", sfx);
        m.ExposeVolume("MasterVolume", m.Master);
        m.SetFloat("MasterVolume", -6.0206f);
        m.SetFloat("SFXVolume", -6.0206f);
        // 0.5 from the master times 0.5 from SFX; Footsteps itself adds a factor of 1.
        Assert.Equal(0.25f, steps.Gain, 3);
        Assert.False(m.SetFloat("NoSuchVolume", 0));
        Assert.False(m.GetFloat("NoSuchVolume", out _));
        Assert.False(m.SetFloat("SFXVolume", float.NaN));
        // Dividing by the master leaves the group's own 0.5, which shows that the refused NaN did
        // not replace the earlier value.
        Assert.Equal(0.5f, sfx.Gain / m.Master.Gain, 3);
    }

    [Fact]
    public void A_snapshot_blends_linearly_in_dB_over_its_time_and_back()
    {
        var (m, music, _) = GameMixer();
        var normal = m.AddSnapshot("Normal");
        var muffled = m.AddSnapshot("Muffled");
        Assert.True(normal.Set("MusicVolume", 0));
        Assert.True(muffled.Set("MusicVolume", -20));
        Assert.False(muffled.Set("Nope", -20));

        muffled.TransitionTo(1f);
        // A quarter of the way from 0 to -20 dB is -5. The blend is linear in dB, not in gain.
        m.Update(0.25f);
        Assert.Equal(-5f, Db(m), 3);
        m.Update(0.25f);
        Assert.Equal(-10f, Db(m), 3);
        Assert.True(m.IsTransitioning);
        // Brings the total to 1.25 s for a 1 s blend; the value must stop at the target and not
        // run past it.
        m.Update(0.75f);
        Assert.Equal(-20f, Db(m), 3);
        Assert.False(m.IsTransitioning);
        Assert.Same(muffled, m.CurrentSnapshot);

        // going back mid-way starts from where the blend stands
        normal.TransitionTo(1f);
        m.Update(0.5f);
        muffled.TransitionTo(1f);
        m.Update(0.5f);
        Assert.Equal(-15f, Db(m), 3);
        Assert.Equal(AudioMixer.DbToGain(-15f), music.Gain, 4);

        // With zero seconds the snapshot applies inside the call, without an Update.
        normal.TransitionTo(0);
        Assert.Equal(0f, Db(m), 3);
    }

    [Fact]
    public void A_value_set_by_the_game_holds_through_snapshots_until_cleared()
    {
        var (m, _, _) = GameMixer();
        var loud = m.AddSnapshot("Loud");
        loud.Set("SFXVolume", 0);
        m.SetFloat("SFXVolume", -80);
        loud.TransitionTo(0.5f);
        m.Update(1);
        Assert.True(m.GetFloat("SFXVolume", out var db));
        Assert.Equal(-80f, db);
        // The snapshot's 0 dB had been blended in underneath, so clearing the override brings it
        // out at once.
        Assert.True(m.ClearFloat("SFXVolume"));
        Assert.True(m.GetFloat("SFXVolume", out db));
        Assert.Equal(0f, db);
    }

    static float Db(AudioMixer m) { m.GetFloat("MusicVolume", out var v); return v; }

    [Fact]
    public void Engine_blends_snapshots_with_unscaled_time()
    {
        var w = new World3D();
        var m = w.Engine.Audio.CreateMixer("game");
        m.ExposeVolume("MusicVolume", m.AddGroup("Music"));
        var quiet = m.AddSnapshot("Quiet");
        quiet.Set("MusicVolume", -30);
        // Scaled time stands still, so a blend run on it would stay at 0. 30 frames of 1/60 s are
        // half of the 1 s blend: -15 of -30 dB.
        w.Engine.Time.TimeScale = 0;
        w.Step();
        quiet.TransitionTo(1);
        w.Host.Step(30, 1.0 / 60);
        Assert.Equal(-15f, Db2(m), 1);
    }

    static float Db2(AudioMixer m) { m.GetFloat("MusicVolume", out var v); return v; }
}
