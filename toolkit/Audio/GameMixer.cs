using System.Runtime.CompilerServices;
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// The game's mixer, built in code: Master with SFX and Music under it, and under Music the group the
/// music plays through, which the muffled snapshot lowers. The mixer's own values set with
/// <see cref="AudioMixer.SetFloat"/> win over snapshots, so the switches (exposed volumes) and the
/// muffle (a snapshot) sit on different groups and never fight.
/// </summary>
public sealed class GameMixer
{
    public const string MasterVolume = "Volume";
    public const string SfxVolume = "SFXVolume";
    public const string MusicVolume = "MusicVolume";
    public const string NormalSnapshotName = "Normal";
    public const string MuffledMusicSnapshotName = "MuffledMusic";
    /// <summary>How far the muffled snapshot lowers the music, in dB.</summary>
    public const float MuffledMusicDb = -12f;

    static readonly ConditionalWeakTable<AudioSystem, GameMixer> byAudio = new();

    GameMixer(AudioSystem audio)
    {
        Mixer = audio.CreateMixer("game");
        Master = Mixer.Master;
        Sfx = Mixer.AddGroup("SFX", Master);
        Music = Mixer.AddGroup("Music", Master);
        MusicBed = Mixer.AddGroup("MusicBed", Music);
        Mixer.ExposeVolume(MasterVolume, Master);
        Mixer.ExposeVolume(SfxVolume, Sfx);
        Mixer.ExposeVolume(MusicVolume, Music);
        Normal = Mixer.AddSnapshot(NormalSnapshotName);
        Normal.Set(MusicBed.VolumeParameter, 0f);
        MuffledMusic = Mixer.AddSnapshot(MuffledMusicSnapshotName);
        MuffledMusic.Set(MusicBed.VolumeParameter, MuffledMusicDb);
        Normal.TransitionTo(0);
    }

    /// <summary>The mixer of <paramref name="engine"/>'s audio, made on first use.</summary>
    public static GameMixer For(Engine engine) => byAudio.GetValue(engine.Audio, a => new GameMixer(a));

    /// <summary>The mixer of the running engine.</summary>
    public static GameMixer ForCurrent() =>
        For(Engine.Current ?? throw new InvalidOperationException("no engine: the game mixer needs a host"));

    public AudioMixer Mixer { get; }
    public AudioMixerGroup Master { get; }
    /// <summary>Where effects and interface sounds play: the pool's default.</summary>
    public AudioMixerGroup Sfx { get; }
    public AudioMixerGroup Music { get; }
    /// <summary>Under <see cref="Music"/>: the group music plays through, lowered by the muffled snapshot.</summary>
    public AudioMixerGroup MusicBed { get; }
    public AudioMixerSnapshot Normal { get; }
    public AudioMixerSnapshot MuffledMusic { get; }
}
