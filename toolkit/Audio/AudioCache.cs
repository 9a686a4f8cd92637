using QM.Platform;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>
/// Clips by asset key, loaded on first use, and the way every sound is played: requests go to the
/// <see cref="AudioPool"/> once their clip is there.
/// </summary>
public sealed class AudioCache : Component
{
    public readonly Dictionary<string, AudioClip> clipCache = new(StringComparer.Ordinal);
    public AudioPool? pool;

    /// <summary>Loads a clip by key and hands it (or none) to the callback; the asset controller unless a test sets it.</summary>
    public Action<string, Action<AudioClip?>> LoadClipAsset = (key, done) => AssetController.LoadAsset(key, done);

    protected override void OnCreated() => pool ??= GetComponent<AudioPool>();

    public void Play(string assetKey, Transform? emitter = null, float delay = 0) =>
        Play(new AudioPlayInfo { AssetKey = assetKey ?? "", Transform = emitter, Delay = delay });

    public void Play(AudioPlayInfo request)
    {
        // a request left at its default (a slot or field never set up) has no key: a miss like an empty one
        request.AssetKey ??= "";
        if (request.Clip == null && clipCache.TryGetValue(request.AssetKey, out var cached)) request.Clip = cached;
        if (request.Clip != null)
        {
            pool?.PlayClip(request);
            return;
        }
        PlayOnceLoaded(request);
    }

    // apart from Play, so that only a sound whose clip must still be loaded pays for the callback
    void PlayOnceLoaded(AudioPlayInfo request)
    {
        LoadClip(request.AssetKey, clip =>
        {
            if (clip == null) return;
            request.Clip = clip;
            pool?.PlayClip(request);
        });
    }

    /// <summary>Plays one of the keys, drawn at random; nothing for an empty list.</summary>
    public void PlayRandom(IReadOnlyList<string> assetKeys, Transform? emitter = null, float delay = 0)
    {
        var key = Choose(assetKeys);
        if (key != null) Play(key, emitter, delay);
    }

    /// <summary>One key drawn uniformly; none for an empty list.</summary>
    public static string? Choose(IReadOnlyList<string>? keys) =>
        keys == null || keys.Count == 0 ? null : keys[EngineRandom.Range(0, keys.Count)];

    /// <summary>Loads the clip into the cache; the callback runs in every case.</summary>
    public void Preload(string assetKey, Action? callback = null) => LoadClip(assetKey, _ => callback?.Invoke());

    void LoadClip(string key, Action<AudioClip?> done)
    {
        if (clipCache.TryGetValue(key, out var hit)) { done(hit); return; }
        LoadClipAsset(key, clip =>
        {
            // a miss is not kept, so the next play tries again
            if (clip != null && this.IsAlive()) clipCache[key] = clip;
            done(clip);
        });
    }

    public void Pause(bool pause) => pool?.Pause(pause);
    public void PauseGroup(AudioGroup group) => pool?.PauseGroup(group);
    public void Clear() => pool?.Clear();
    public void MuffleMusic(bool muffle) => pool?.MuffleMusic(muffle);
}
