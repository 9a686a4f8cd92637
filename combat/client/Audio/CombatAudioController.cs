/*
 * Turns named combat events into play requests for an audio cache. OnCreated finds or builds the
 * cache and starts preloading the catalog, and IsReady holds back until each preload has reported.
 * The Play methods then differ only in clip, volume, delay, group and mixer, and go through Send,
 * or through SendOneOf when a clip is picked from several variants. OnFrame makes the single
 * decision about combat music. Pause and MuffleMusic remember their last setting, because
 * OnDestroyed has to undo them on a cache that may outlive the combat.
 */
using QM.Data.Enemy;
using QM.Platform;
using QM.Rules;
using QM.Sync;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The combat's sound board: one operation per combat sound, each handing a request to the app-wide
/// audio cache and pool. Every clip of the combat catalog is loaded before a stage may start; the
/// combat music is tried once per combat.
/// </summary>
public class CombatAudioController : BaseController
{
    public const float MusicVolume = 0.17f;

    public static readonly string[] Footsteps =
    {
        CombatAudioAssets.Footstep1, CombatAudioAssets.Footstep2, CombatAudioAssets.Footstep3, CombatAudioAssets.Footstep4,
        CombatAudioAssets.Footstep5, CombatAudioAssets.Footstep6, CombatAudioAssets.Footstep7,
    };
    public static readonly string[] EnemyDamages = { CombatAudioAssets.EnemyDamage1, CombatAudioAssets.EnemyDamage2, CombatAudioAssets.EnemyDamage3, CombatAudioAssets.EnemyDamage4 };
    public static readonly string[] Fires = { CombatAudioAssets.Fire1, CombatAudioAssets.Fire2, CombatAudioAssets.Fire3 };
    public static readonly string[] WallImpacts =
    {
        CombatAudioAssets.WallImpact1, CombatAudioAssets.WallImpact2, CombatAudioAssets.WallImpact3, CombatAudioAssets.WallImpact4,
        CombatAudioAssets.WallImpact5, CombatAudioAssets.WallImpact6, CombatAudioAssets.WallImpact7, CombatAudioAssets.WallImpact8,
    };
    public static readonly string[] PlayerInjuries = { CombatAudioAssets.PlayerInjury1, CombatAudioAssets.PlayerInjury2, CombatAudioAssets.PlayerInjury3, CombatAudioAssets.PlayerInjury4 };

    /// <summary>Every key of the combat catalog: its text-valued static properties.</summary>
    public static IReadOnlyList<string> CatalogKeys { get; } = typeof(CombatAudioAssets)
        .GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(string))
        .Select(p => (string)p.GetValue(null)!)
        .ToArray();

    /// <summary>
    /// A cache assigned before OnCreated is kept; otherwise it is looked up there. Until then the
    /// sound methods do nothing.
    /// </summary>
    public AudioCache? audioCache;
    public AudioMixerGroup? musicMixerGroup;
    /// <summary>
    /// Preloads begun but not yet reported; each callback takes one off.
    /// </summary>
    public int preloadCount;
    /// <summary>
    /// The account's sync context, whose feature toggles allow the music; when unset, the one the
    /// combat lifecycle reaches. Without either no music plays.
    /// </summary>
    public SyncContext? syncContext;

    public bool IsMusicMuffled { get; private set; }

    protected override void OnCreated()
    {
        musicMixerGroup ??= GameMixer.ForCurrent().MusicBed;
        // Prefers a cache on this object, then one found through the engine, and builds its own
        // only when both are missing.
        audioCache ??= GetComponent<AudioCache>() ?? Engine.Current?.FindObjectOfType<AudioCache>() ?? OwnCache();
        preloadCount = 0;
        foreach (var key in CatalogKeys)
        {
            // Counted before Preload is called, so a callback that runs at once brings the count
            // back to zero, not below it.
            preloadCount += 1;
            audioCache.Preload(key, () => preloadCount -= 1);
        }
    }

    // without the app's audio (a combat started on its own) the combat brings its own pool
    AudioCache OwnCache()
    {
        // Parented to this controller's transform; the pool is created first because the cache is
        // given it while being added.
        var so = new SceneObject("Combat audio", Transform);
        var pool = so.AddComponent<AudioPool>();
        return so.AddComponent<AudioCache>(c => c.pool = pool);
    }

    /// <summary>
    /// A preload that never reports back keeps this false.
    /// </summary>
    public override bool IsReady() => preloadCount <= 0;

    public QM.Data.CombatData.CDAudioRoot? AudioRoot => Data?.Audio;

    protected override void OnFrame()
    {
        var root = AudioRoot;
        // Without combat data there is no root yet, so the attempt waits for a later frame.
        if (root == null || root.HasPlayedMusic)
            return;
        // Set before the toggle is read, so a combat that starts with music off does not start it
        // later. The flag lives in the combat data, not in this controller.
        root.HasPlayedMusic = true;
        var sync = syncContext ?? CombatLifecycle.SyncContextSource();
        if (sync?.MetaStateView.FeatureToggles?.CombatMusicEnabled == true)
            Send(CombatAudioAssets.CombatMusic, Transform, MusicVolume, 0f, AudioGroup.Ambient, musicMixerGroup);
    }

    /// <summary>
    /// The one place where requests are built. An empty key or a missing cache drops the request
    /// silently, and a null transform leaves the sound without a position.
    /// </summary>
    void Send(string key, Transform? at, float volume = 1f, float delay = 0f, AudioGroup group = AudioGroup.None, AudioMixerGroup? mixer = null)
    {
        if (string.IsNullOrEmpty(key))
            return;
        audioCache?.Play(new AudioPlayInfo { AssetKey = key, Transform = at, Volume = volume, Delay = delay, AudioGroup = group, AudioMixerGroup = mixer });
    }

    void SendOneOf(IReadOnlyList<string>? keys, Transform? at, float volume, float delay, AudioGroup group, AudioMixerGroup? mixer = null)
    {
        // Choose picks one of the variants; when it returns null nothing is sent. An enemy without
        // audio data reaches this with a null list.
        var key = AudioCache.Choose(keys);
        if (key != null)
            Send(key, at, volume, delay, group, mixer);
    }

    public void PlayCoin(Transform at, float delay) => Send(CombatAudioAssets.CoinPickup, at, 1f, delay, AudioGroup.CoinPickup);
    /// <summary>
    /// Checks neither the music toggle nor HasPlayedMusic, unlike OnFrame, so that decision rests
    /// with the caller.
    /// </summary>
    public void PlayCombatMusic(Transform at) => Send(CombatAudioAssets.CombatMusic, at, MusicVolume, 0f, AudioGroup.Ambient, musicMixerGroup);
    public void PlayFootstep(Transform at) => SendOneOf(Footsteps, at, 1f, 0f, AudioGroup.Footstep);
    public void PlayRevive(Transform at) => Send(CombatAudioAssets.CombatRevive, at, 1f, 0f, AudioGroup.None, musicMixerGroup);
    public void PlayEnemyDamage(Transform at) => SendOneOf(EnemyDamages, at, 0.3f, 0f, AudioGroup.EnemyDamage);
    public void PlayDoorSound(Transform at) => Send(CombatAudioAssets.Door, at);
    public void PlayDialogueSound(Transform at) => Send(CombatAudioAssets.DialogueNext, at);
    public void PlayBoosterPickup(Transform at) => Send(CombatAudioAssets.BoosterPickup, at);
    /// <summary>
    /// Ambience, drones and music share the Ambient group, so pausing that group in OnDestroyed
    /// reaches them all.
    /// </summary>
    public void PlayIndoorAmbiance(Transform at) => Send(CombatAudioAssets.IndoorAmbient, at, 1f, 0f, AudioGroup.Ambient, musicMixerGroup);
    public void PlayOutdoorAmbiance(Transform at) => Send(CombatAudioAssets.OutdoorAmbient, at, 1f, 0f, AudioGroup.Ambient, musicMixerGroup);
    public void PlayPauseAmbiance(Transform at) => Send(CombatAudioAssets.PauseAmbient, at, 1f, 0f, AudioGroup.PauseAmbient, musicMixerGroup);
    /// <summary>
    /// Acts on the whole group, whatever transform is passed.
    /// </summary>
    public void StopPauseAmbiance(Transform at) => audioCache?.PauseGroup(AudioGroup.PauseAmbient);
    public void PlayRewardRoomAmbiance(Transform at) => Send(CombatAudioAssets.RewardRoomAmbient, at, 1f, 0f, AudioGroup.Ambient, musicMixerGroup);
    public void PlayBasicDrone(Transform at) => Send(CombatAudioAssets.BasicDrone, at, 1f, 0f, AudioGroup.Ambient, musicMixerGroup);
    public void PlayBossDrone(Transform at) => Send(CombatAudioAssets.BossDrone, at, 1f, 0f, AudioGroup.Ambient, musicMixerGroup);
    public void PlayHelicopterSpindown(Transform at) => Send(CombatAudioAssets.HelicopterSpindown, at, 1f, 0f, AudioGroup.None, musicMixerGroup);
    public void PlayEnemyAttack(Transform at, EnemyAudio? audio) => SendOneOf(audio?.Attack, at, 1f, 0f, AudioGroup.EnemyAttack);
    /// <summary>
    /// Takes the variants directly, with a delay, for callers that hold a key list instead of an
    /// EnemyAudio.
    /// </summary>
    public void PlayEnemyAttack(Transform at, IReadOnlyList<string>? keys, float delay) => SendOneOf(keys, at, 1f, delay, AudioGroup.EnemyAttack);
    public void PlayProjectileImpact(Transform at, string key) => Send(key, at, 1f, 0f, AudioGroup.EnemyProjectile);
    /// <summary>A simulation sound: not positioned.</summary>
    public void Play(string key, AudioGroup group) => Send(key, null, 1f, 0f, group);
    public void PlayEnemyDeath(Transform at, EnemyAudio? audio) => SendOneOf(audio?.Death, at, 1f, 0f, AudioGroup.EnemyDeath);
    /// <summary>
    /// Shares the group of the enemy deaths, at a fifth of their volume.
    /// </summary>
    public void PlayEnemyKnockdown(Transform at) => Send(CombatAudioAssets.EnemyKnockdown, at, 0.2f, 0f, AudioGroup.EnemyDeath);
    public void PlayEnemyMove(Transform at, EnemyAudio? audio) => SendOneOf(audio?.Move, at, 0.2f, 0f, AudioGroup.EnemyMove);
    public void PlayEnemyCharge(Transform at, EnemyAudio? audio) => SendOneOf(audio?.Charge, at, 1f, 0f, AudioGroup.EnemyAttack);
    public void PlayPlayerFire(Transform at, float delay) => SendOneOf(Fires, at, 0.3f, delay, AudioGroup.PlayerFire);
    /// <summary>
    /// Same clips and volume as the player's shots, but grouped with enemy attacks, so group
    /// handling tells the two apart.
    /// </summary>
    public void PlayEnemyBulletFire(Transform at, float delay) => SendOneOf(Fires, at, 0.3f, delay, AudioGroup.EnemyAttack);
    public void PlayWeaponReload(Transform at) => Send(CombatAudioAssets.WeaponReload, at, 1f, 0f, AudioGroup.PlayerReload);
    /// <summary>
    /// Grouped with the player's shots and much quieter than them, 0.08 against 0.3.
    /// </summary>
    public void PlayWallImpact(Transform at) => SendOneOf(WallImpacts, at, 0.08f, 0f, AudioGroup.PlayerFire);
    public void PlayTrapTrigger(Transform at) => Send(CombatAudioAssets.TrapTrigger, at, 0.2f);
    /// <summary>
    /// The only sound here with a fixed delay of its own, 0.25.
    /// </summary>
    public void PlayTrapShoot(Transform at) => Send(CombatAudioAssets.TrapShoot, at, 0.2f, 0.25f, AudioGroup.EnemyAttack);
    public void PlayChaserDash(Transform at) => Send(CombatAudioAssets.ChaserDash, at, 1f, 0f, AudioGroup.EnemyAttack);
    public void PlayPlayerInjury(Transform at) => SendOneOf(PlayerInjuries, at, 0.6f, 0f, AudioGroup.PlayerVocalization);
    public void PlayPlayerDeath(Transform at) => Send(CombatAudioAssets.PlayerDeath1, at, 0.6f, 0f, AudioGroup.PlayerVocalization);

    public void Pause(bool pause)
    {
        // Remembered even when there is no cache; OnDestroyed reads it to lift only a pause made
        // through this controller.
        pausedPool = pause;
        audioCache?.Pause(pause);
    }

    bool pausedPool;

    /// <summary>
    /// The combat leaves the app's audio as the menu needs it: a stage change keeps the music and the
    /// ambience playing, the end of the combat stops them (the menu's own music takes the group), and
    /// a pause or muffle the combat left on is lifted.
    /// </summary>
    protected override void OnDestroyed()
    {
        // The cache can belong to the app and be destroyed before this controller, so it is
        // checked for being alive, not just for null.
        if (audioCache.IsAlive())
        {
            audioCache!.PauseGroup(AudioGroup.Ambient);
            audioCache.PauseGroup(AudioGroup.PauseAmbient);
            if (pausedPool)
                audioCache.Pause(false);
            // Undone only if the combat left it on, so that a muffle set elsewhere is not lifted
            // here.
            if (IsMusicMuffled)
                audioCache.MuffleMusic(false);
        }
        base.OnDestroyed();
    }

    /// <summary>
    /// Goes straight to the cache, which may be the one the whole app shares.
    /// </summary>
    public void Clear() => audioCache?.Clear();

    public void MuffleMusic(bool muffle)
    {
        // Kept so that OnDestroyed knows whether a muffle is still to be lifted.
        IsMusicMuffled = muffle;
        audioCache?.MuffleMusic(muffle);
    }
}
