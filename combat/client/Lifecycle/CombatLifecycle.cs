using QM.Data.Combat;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace Quillmarsh;

/// <summary>
/// The one combat record of the app: the combat that is running or was last run, and its local
/// store "combat". Lives in the boot scene, so it survives every scene change.
/// </summary>
public sealed class CombatLifecycle : Singleton<CombatLifecycle>
{
    /// <summary>The version of the record this client writes and accepts.</summary>
    public const int FeatureLevel = 102;

    public const string StoreFileName = "combat";

    /// <summary>The combat store's nonce label (11 characters; never changes).</summary>
    public const string Nonce = "QM.combat.1";

    public const string CombatSceneName = "QM.Combat";

    public const string MainMenuSceneName = "QM.MainMenu";

    /// <summary>Where the sync client is found: the sync controller's container unless a test hands in its own.</summary>
    public static Func<SyncContext?> SyncContextSource { get; set; } = DefaultSyncContext;

    /// <summary>The sync controller's container, or null before it started.</summary>
    public static SyncContext? DefaultSyncContext() => SyncController.Context;

    CombatState? combatState;
    string path = "";
    bool isReady;
    EncryptedStore<CombatState>? store;
    SyncRecovery? recovery;

    public bool HasCombat => combatState?.Metadata != null && !combatState.Metadata.Completed;

    public CombatState? CombatState => combatState;

    public bool IsBenchmark => combatState?.Config?.Benchmark?.IsBenchmark == true;

    public bool IsDev => combatState?.Config?.ChapterConfig?.IsDevCombat == true;

    public bool IsReady => isReady;

    /// <summary>Full path of the store.</summary>
    public string StorePath => path;

    protected override void OnCreated()
    {
        string directory = EngineBridge.Get?.PersistentDataPath() ?? Directory.GetCurrentDirectory();
        store = new EncryptedStore<CombatState>(directory, StoreFileName, Nonce);
        path = store.FilePath;
        Load();
        isReady = true;
    }

    protected override void OnStarted()
    {
        SubscribeRecovery();
        DropIfAlreadyFinished();
    }

    // the sync services may be installed after this component started; looking for them searches
    // every loaded scene, so it is done twice a second at 60 frames a second rather than every frame
    const int RecoveryLookupFrames = 30;
    int framesToRecoveryLookup;

    protected override void OnFrame()
    {
        if (recovery != null || --framesToRecoveryLookup > 0)
            return;
        framesToRecoveryLookup = RecoveryLookupFrames;
        SubscribeRecovery();
    }

    void SubscribeRecovery()
    {
        recovery = SyncController.Recovery;
        if (recovery != null)
            recovery.OnRecovery += OnRecovery;
    }

    protected override void OnDestroyed()
    {
        if (recovery != null)
        {
            recovery.OnRecovery -= OnRecovery;
            recovery = null;
        }
        base.OnDestroyed();
    }

    /// <summary>A new record with every sub-message present, at this client's feature level.</summary>
    public static CombatState InitDefaultCombatState()
    {
        var state = new CombatState();
        EnsureProperCombatState(state);
        state.Metadata.FeatureLevel = FeatureLevel;
        state.Config.ContinueInvulnerabilityDuration = 3f;
        return state;
    }

    public static void EnsureProperCombatState(CombatState state) => ObjectNormalizer.EnsureNoNullPointers(state);

    /// <summary>
    /// Starts a combat from a menu: needs the sync client and its configuration. Builds the record with
    /// the player's resolved stats and asks for the combat scene.
    /// </summary>
    public void StartCombat(string campaignId, ChapterConfig chapterConfig, CombatTutorial? tutorial)
    {
        var sync = SyncContextSource();
        if (!HasConfig(sync))
            return;
        var state = NewRecord(campaignId, chapterConfig, QMCrypto.RandomUInt32());
        ApplyPlayerStats(state, sync.PlayerStatsView);
        state.Metadata.StartedOffline = !sync.IsReady;
        if (tutorial != null)
            state.Config.Tutorial = tutorial;
        combatState = state;
        if (!IsBenchmark && !IsDev)
        {
            EnsureProperCombatState(state);
            state.Metadata.CombatId = sync.ActionQueue.StartCombatAction(state);
            // the start (and its entry cost) is in the queue's store now: the record follows at once,
            // so every combat the server will hear of can be resumed after a kill
            Save();
        }
        SceneLoader.Maybe?.SwitchScene(CombatSceneName);
        SyncController.Analytics?.TrackCombatStart(chapterConfig);
    }

    /// <summary>
    /// Whether the sync client holds a configuration: before the first one arrives (or is read from
    /// its store) the module holds the empty one.
    /// </summary>
    public static bool HasConfig([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SyncContext? sync) =>
        sync?.Config.Config is { } config && !config.Equals(EmptyConfig.Value);

    static readonly Lazy<QM.Data.Config.Config> EmptyConfig = new(() =>
    {
        var config = new QM.Data.Config.Config();
        ObjectNormalizer.EnsureNoNullPointers(config);
        return config;
    });

    /// <summary>The tutorial's form: its campaign, chapter and tutorial settings.</summary>
    public void StartCombat(QM.Data.Protocol.CombatTutorialConfig tutorialConfig)
    {
        ArgumentNullException.ThrowIfNull(tutorialConfig);
        StartCombat(tutorialConfig.CampaignId, tutorialConfig.ChapterConfig ?? new ChapterConfig(), tutorialConfig.CombatTutorial);
    }

    /// <summary>Copies the player's resolved stats into the record; without a stats view the defaults stay.</summary>
    public static void ApplyPlayerStats(CombatState state, PlayerStatsView? view)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (view == null)
            return;
        var kit = view.Kit;
        var stats = state.Config.BaseStats;
        stats.Health = (uint)Math.Max(0, view.Health);
        stats.Kit = kit.Kit.Clone();
        stats.MoveSpeedMod = view.MoveSpeedMod;
        stats.HealEffectMod = view.HealEffectMod;
        stats.DamageReductionPt = view.DamageReductionPt;
        stats.DamageReductionPower = view.DamageReductionPower;
        stats.AuraDamage ??= new QM.Data.CombatData.CDDamageStats();
        stats.AuraDamage.Base = (uint)Math.Max(0, view.AuraDamagePt);
        stats.RechargingShield = view.RechargingShieldPt;
        stats.FinisherHeal = view.FinisherHeal;
        stats.BoosterHeal = view.BoosterHeal;
        stats.DamageReductionMelee = view.DamageReductionMeleePt;
        stats.DamageReductionStationary = view.DamageReductionStationaryPt;
        stats.CreditRewardsPct = view.CreditRewardsPct;
        stats.CritChance = view.CritChance;
        stats.CritMultiplier = view.CritMultiplier;

        for (int i = 0; i < 2; i++)
        {
            var pet = view.PetConfig(i);
            if (pet != null && pet.Type != PetType.Invalid)
                state.Config.PetConfig.Add(pet);
        }

        var weapon = state.Config.Weapon;
        weapon.DamageStats ??= new QM.Data.CombatData.CDDamageStats();
        view.DamageStats(weapon.DamageStats);
        weapon.Spread = view.Spread;
        weapon.FiringInterval = view.FiringInterval;
        weapon.ClipSize = view.ClipSize;
        weapon.ReloadTime = view.ReloadTime;
        weapon.BurstsPerShot = view.BurstsPerShot;
        weapon.KnockbackDistance = view.KnockbackDistance;
        weapon.BoostupDuration = view.BoostupDuration;
        weapon.BoostupFiringInterval = view.BoostupFiringInterval;
        weapon.AssetKey = view.PlayerWeaponAssetKey;
        state.Player.BoosterPicks.AddRange(view.BaseBoosters);
    }

    /// <summary>
    /// Starts a developer combat without the sync client: the chapter must be marked as a development
    /// combat, the stats come from the given kit. Nothing is stored or queued for such a combat.
    /// </summary>
    public CombatState StartDevCombat(ChapterConfig chapterConfig, EquipmentKit kit, uint seed, int baseHealth = 400)
    {
        chapterConfig.IsDevCombat = true;
        var state = NewRecord("dev", chapterConfig, seed);
        DevKit.Apply(state, kit, baseHealth);
        combatState = state;
        SceneLoader.Maybe?.SwitchScene(CombatSceneName);
        return state;
    }

    static CombatState NewRecord(string campaignId, ChapterConfig chapterConfig, uint seed)
    {
        var state = InitDefaultCombatState();
        state.Config.CampaignId = campaignId;
        state.Config.ChapterConfig = chapterConfig;
        state.Config.Seed = seed;
        state.Config.Benchmark.IsBenchmark = campaignId == "benchmark";
        state.Chapter.Stage = 0;
        state.Metadata.StartedOffline = true;
        EnsureProperCombatState(state);
        return state;
    }

    /// <summary>Asks for the combat scene when an unfinished record is held.</summary>
    public bool ResumeCombat()
    {
        DropIfAlreadyFinished();
        if (combatState?.Metadata == null || combatState.Metadata.Completed)
            return false;
        SceneLoader.Maybe?.SwitchScene(CombatSceneName);
        return true;
    }

    /// <summary>Writes the running record, or deletes the store when there is none to keep.</summary>
    public void Save()
    {
        if (IsBenchmark || IsDev || store == null)
            return;
        if (combatState?.Metadata != null && !combatState.Metadata.Completed)
            store.Write(combatState);
        else
            AtomicFile.Delete(path);
    }

    /// <summary>Ends the combat with the result.</summary>
    public void Quit(CombatResult result) => CompleteCombat(result);

    /// <summary>
    /// Marks the record completed with its result. Victory adds the chapter's rewards. Victory and
    /// defeat of a real combat queue the finish action when the sync client runs (the queue writes its
    /// own store within the call) before the combat store is deleted, so a kill in between leaves the result queued and a
    /// stale record that the next start drops. Quit and error only delete the store.
    /// </summary>
    public void CompleteCombat(CombatResult result)
    {
        var state = combatState;
        var sync = SyncContextSource();
        if (state?.Metadata == null)
            return;
        if (state.Metadata.Completed)
        {
            QMLog.E("Combat already completed. Can't complete twice!");
            return;
        }
        var analytics = SyncController.Analytics;
        var chapter = state.Config?.ChapterConfig;
        analytics?.TrackCombatFinish(chapter, result);
        state.Metadata.Completed = true;
        state.Metadata.Result = result;
        bool victory = result == CombatResult.Victory;
        if (victory && chapter?.Rewards?.VictoryRewards is { } victoryRewards)
            state.Rewards.AddRewards(victoryRewards);
        state.Metadata.PersonalBest = state.Config?.Tutorial?.IsTutorial != true && sync != null
            && state.Chapter.Stage > sync.MetaStateView.PersonalBest(chapter?.ChapterId ?? "");
        // without the sync client (developer combats) the record still completes, for the end dialog
        if (result is not (CombatResult.Victory or CombatResult.Defeat) || IsBenchmark || IsDev || sync == null)
        {
            Save();
            return;
        }
        sync.ActionQueue.FinishCombatAction(state);
        Save();
        if (!victory)
            return;
        if (state.Config?.Tutorial?.IsTutorial == true)
            analytics?.TrackTutorialCompletion();
        string campaignId = state.Config?.CampaignId ?? "";
        string chapterId = chapter?.ChapterId ?? "";
        analytics?.LogLevelCompletion(campaignId + ":" + chapterId);
        if (campaignId == RiftCampaignId)
            SocialGameController.Maybe?.ReportScore(LeaderboardId.Rift, RiftScore(chapterId));
    }

    public const string RiftCampaignId = "rift";

    /// <summary>The rift level of a rift chapter id ("prefix:level"); 0 when it has none or it does not parse.</summary>
    public static long RiftScore(string chapterId)
    {
        var parts = (chapterId ?? "").Split(':');
        if (parts.Length < 2)
            return 0;
        return long.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long score) ? score : 0;
    }

    /// <summary>
    /// Drops a stored unfinished record whose finish action is already queued: the program was killed
    /// after the result was queued and before the store was deleted, and resuming would finish it twice.
    /// </summary>
    void DropIfAlreadyFinished()
    {
        var state = combatState;
        var queue = SyncContextSource()?.ActionQueue;
        if (state?.Metadata == null || state.Metadata.Completed || queue == null || IsBenchmark || IsDev)
            return;
        long combatId = state.Metadata.CombatId;
        if (combatId == 0 || !queue.HasFinishCombatAction(combatId))
            return;
        QMLog.W("Combat " + combatId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " already has its finish queued; the stored record is dropped");
        combatState = null;
        AtomicFile.Delete(path);
    }

    /// <summary>Reads the store once at creation: a record of another feature level is dropped.</summary>
    public void Load()
    {
        combatState = null;
        if (store == null)
            return;
        // an unreadable store is logged and kept aside by the store itself; a missing one is silent
        if (store.Read(out var loaded) != StoreReadStatus.Loaded || loaded == null)
            return;
        EnsureProperCombatState(loaded);
        if (loaded.Metadata.FeatureLevel != FeatureLevel)
        {
            Log.L("Combat from incompatible feature level detected, ignoring.");
            return;
        }
        combatState = loaded;
    }

    /// <summary>After an account recovery an unfinished combat is given up without a finish action.</summary>
    public void OnRecovery()
    {
        if (!HasCombat)
            return;
        combatState!.Metadata.Completed = true;
        combatState.Metadata.Result = CombatResult.NotDone;
        Save();
        SceneLoader.Maybe?.SwitchScene(MainMenuSceneName);
    }

    /// <summary>Replaces the held record (the stage tester and tests hand one in).</summary>
    public void SetCombatState(CombatState? state) => combatState = state;
}
