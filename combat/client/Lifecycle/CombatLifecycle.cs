using QM.Data.Combat;
using QM.Data.Config;
using QM.Data.Equipment;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;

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

    /// <summary>Where the sync client is found; the sync host sets it when it starts.</summary>
    public static Func<SyncContext?> SyncContextSource { get; set; } = () => null;

    CombatState? combatState;
    string path = "";
    bool isReady;
    EncryptedStore<CombatState>? store;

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
        if (sync == null || sync.Config.Config == null)
            return;
        var state = NewRecord(campaignId, chapterConfig, QMCrypto.RandomUInt32());
        state.Metadata.StartedOffline = !sync.IsReady;
        if (tutorial != null)
            state.Config.Tutorial = tutorial;
        combatState = state;
        if (!IsBenchmark && !IsDev)
        {
            EnsureProperCombatState(state);
            state.Metadata.CombatId = sync.ActionQueue.StartCombatAction(state);
        }
        SceneLoader.Maybe?.SwitchScene(CombatSceneName);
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
    /// Marks the record completed with its result and deletes the store. Victory adds the chapter's
    /// rewards. Victory and defeat of a real combat queue the finish action when the sync client runs;
    /// without it the record still completes, for the end-of-combat dialog.
    /// </summary>
    public void CompleteCombat(CombatResult result)
    {
        var state = combatState;
        if (state?.Metadata == null)
            return;
        if (state.Metadata.Completed)
        {
            QMLog.E("Combat already completed. Can't complete twice!");
            return;
        }
        var sync = SyncContextSource();
        state.Metadata.Completed = true;
        state.Metadata.Result = result;
        if (result == CombatResult.Victory && state.Config?.ChapterConfig?.Rewards?.VictoryRewards is { } victory)
            state.Rewards.AddRewards(victory);
        state.Metadata.PersonalBest = state.Config?.Tutorial?.IsTutorial != true && sync != null
            && state.Chapter.Stage > sync.MetaStateView.PersonalBest(state.Config?.ChapterConfig?.ChapterId ?? "");
        Save();
        if (result is not (CombatResult.Victory or CombatResult.Defeat) || IsBenchmark || IsDev || sync == null)
            return;
        sync.ActionQueue.FinishCombatAction(state);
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
        Save();
        SceneLoader.Maybe?.SwitchScene(MainMenuSceneName);
    }

    /// <summary>Replaces the held record (the stage tester and tests hand one in).</summary>
    public void SetCombatState(CombatState? state) => combatState = state;
}
