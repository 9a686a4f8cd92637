using System.Diagnostics;
using System.Numerics;
using Google.Protobuf;
using QM.Combat;
using QM.Data;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>What ended a combat with an error.</summary>
public sealed class CombatError
{
    public string message = "";
}

/// <summary>
/// The root of the combat scene: binds the combat record to the simulation, walks the chapter stage
/// by stage with the mission state machine, steps the simulation once per fixed step, loads and
/// unloads the sub-controllers with every stage and takes the simulation's damage to the player.
/// </summary>
public class CombatController : Component, ICombatEngineDelegate
{
    public const float EnterStageFadeDuration = 0.01f;
    public const float ExitStageFadeDuration = 0.25f;

    /// <summary>How long the stage fades in before combat starts.</summary>
    public const float EnterStageDelay = 0.25f;

    /// <summary>Name of the section that the simulation's own step is timed under.</summary>
    public const string NativeTimestepMarker = "QM.NativeTimestep";

    public CombatError? error;
    public StateMachine<CDMissionStateID>? sm;
    public CDMissionStateID currentStateId = CDMissionStateID.Uninitialized;
    public readonly List<BaseController> controllers = new();
    bool isFirstStage = true;
    float lastVisualSaveTime = float.MinValue;
    bool waitingForContinueResult;
    public float boosterTriggerDistance = 2f;
    readonly CombatContext context = new();

    // The combat scene sets all twelve sub-controllers; a combat made for a tool or a test may leave
    // any of them out, and the list drops a missing one, so each is optional to the wiring check.
    [Optional] public CombatCameraController? cameraController;
    [Optional] public StageController? stageController;
    [Optional] public PlayerController? playerController;
    [Optional] public EnemyController? enemyController;
    [Optional] public ProjectileController? projectileController;
    [Optional] public NavController? navController;
    [Optional] public CombatInputController? combatInputController;
    [Optional] public EffectsController? effectsController;
    [Optional] public CombatTutorialController? tutorialController;
    [Optional] public CombatAudioController? audioController;
    [Optional] public CombatAlertController? alertController;
    [Optional] public BenchmarkController? benchmarkController;

    /// <summary>Parent of the live-play objects; active only while the stage is played.</summary>
    public SceneObject controllerRoot = null!;

    /// <summary>Parent of the stage; kept active.</summary>
    public SceneObject sceneRoot = null!;

    /// <summary>Hidden while the combat is paused.</summary>
    public SceneObject[] pauseHideObjects = Array.Empty<SceneObject>();

    /// <summary>Generator of the client's draws that change the simulation, seeded once per stage.</summary>
    public readonly CombatRandom Random = new();

    /// <summary>Seconds spent in the simulation's own steps, over the combat.</summary>
    public readonly Stopwatch NativeTimestep = new();

    /// <summary>The back key's own pause when no pause dialog can be shown.</summary>
    readonly object backKeyPause = new();

    bool pauseSubscribed;

    public CombatLifecycle? Lifecycle => CombatLifecycle.Maybe;

    public CombatState? CombatState => Lifecycle?.CombatState ?? (context.State.Metadata != null ? context.State : null);

    public CombatContext Context => context;

    public CDMissionStateID? CurrentState => sm?.CurrentStateId;

    public bool InBoosterPickup => currentStateId == CDMissionStateID.BoosterPickup;

    public bool IsBeforeCombatStage => currentStateId is >= CDMissionStateID.Boot and <= CDMissionStateID.MainCombat;

    public bool IsFinished => currentStateId < CDMissionStateID.Uninitialized && currentStateId != CDMissionStateID.CheckContinue;

    public bool HasThreatToPlayer
    {
        get
        {
            if (currentStateId is >= CDMissionStateID.Boot and <= CDMissionStateID.MainCombat)
                return context.Simulator.Stage.HasEnemySpawnConfig() && context.Data.Mission.PastBootStage;
            return !context.Views.Mission.HasStageBeenWon();
        }
    }

    /// <summary>0 is clear, 1 is black.</summary>
    public float ScreenFade
    {
        get
        {
            float age = sm?.CurrentState?.Age ?? 0f;
            return currentStateId switch
            {
                CDMissionStateID.LoadStage or CDMissionStateID.InitStage or CDMissionStateID.UnloadStage => 1f,
                CDMissionStateID.EnterStageFade => 1f - MathF.Min(age / EnterStageFadeDuration, 1f),
                CDMissionStateID.ExitStageFade => MathF.Min(age / ExitStageFadeDuration, 1f),
                _ => 0f,
            };
        }
    }

    public float LastVisualSaveTime => lastVisualSaveTime;

    protected override void OnEnabled()
    {
        var back = BackButtonController.Instance;
        if (back != null)
            back.OnBackButton += HandleBackButton;
        SyncingOverlayState.ShouldBeVisible = false;
    }

    protected override void OnDisabled()
    {
        var back = BackButtonController.Maybe;
        if (back != null)
            back.OnBackButton -= HandleBackButton;
    }

    protected override void OnStarted()
    {
        Wiring.Check(this);
        var record = Lifecycle?.CombatState;
        EngineBridge.Get?.SetUserMetadata("QM.LastChapter", record?.Config?.ChapterConfig?.ChapterId ?? "null");
        InitContext(record);
        BuildControllerList();
        GamePause.Changed += OnPauseChanged;
        pauseSubscribed = true;
        InitStateMachine();
    }

    protected override void OnDestroyed()
    {
        if (pauseSubscribed)
            GamePause.Changed -= OnPauseChanged;
        GamePause.Release(this);
        GamePause.Release(backKeyPause);
    }

    void InitContext(CombatState? record)
    {
        context.Delegate = this;
        if (record != null)
            context.SetState(record);
    }

    /// <summary>
    /// The twelve sub-controllers in list order, the one place that names them all: each stage they
    /// are loaded, asked whether they are ready and unloaded in this order, the camera first. Their
    /// fixed steps and frames follow their start order instead, which the combat scene fixes by the
    /// order it makes them in. A missing one is null here.
    /// </summary>
    public IEnumerable<BaseController?> SubControllers
    {
        get
        {
            yield return cameraController;
            yield return stageController;
            yield return playerController;
            yield return enemyController;
            yield return projectileController;
            yield return navController;
            yield return combatInputController;
            yield return effectsController;
            yield return tutorialController;
            yield return audioController;
            yield return alertController;
            yield return benchmarkController;
        }
    }

    /// <summary>The sub-controllers present, in list order, each pointed at this controller.</summary>
    void BuildControllerList()
    {
        controllers.Clear();
        foreach (var c in SubControllers)
        {
            if (c != null)
            {
                c.controller = this;
                controllers.Add(c);
            }
        }
    }

    void InitStateMachine()
    {
        var machine = new StateMachine<CDMissionStateID>(() => currentStateId, s => currentStateId = s);
        sm = machine;
        var views = context.Views;
        var stage = context.Simulator.Stage;

        machine.AnyState()
            .TransitionIf(CDMissionStateID.Error, () => error != null)
            .TransitionIf(CDMissionStateID.CheckContinue, () => playerController?.IsDead == true);

        machine.State(CDMissionStateID.Boot)
            .OnEnter(() =>
            {
                CheckValidConfig();
                CheckResume();
            })
            .AlwaysTransition(CDMissionStateID.LoadStage);
        machine.State(CDMissionStateID.LoadStage)
            .OnEnter(() => stageController?.SetupStage())
            .TransitionIf(CDMissionStateID.Victory, () => stage.IsVictorious())
            .TransitionIf(CDMissionStateID.InitStage, () => stageController == null || stageController.LoadStageCompleted);
        machine.State(CDMissionStateID.InitStage)
            .OnEnter(EnterInitStage)
            .TransitionIf(CDMissionStateID.EnterStageFade, AllControllersReady);
        machine.State(CDMissionStateID.EnterStageFade)
            .TransitionAfter(CDMissionStateID.MainCombat, EnterStageDelay);
        machine.State(CDMissionStateID.MainCombat)
            .TransitionIf(CDMissionStateID.PostCombat, () => views.Mission.HasStageBeenWon());
        machine.State(CDMissionStateID.PostCombat)
            .OnEnter(() =>
            {
                if (CombatState is { } s)
                    s.Chapter.HasBeatenStage = true;
                playerController?.playerInstance?.RechargeShields();
            })
            .OnLeave(() => Save(true))
            .TransitionIf(CDMissionStateID.BoosterPickup, CanPickupBooster)
            .AlwaysTransition(CDMissionStateID.WaitPlayerStageExit);
        machine.State(CDMissionStateID.BoosterPickup)
            .OnUpdate(BoosterPickupUpdate)
            .TransitionIf(CDMissionStateID.WaitPlayerStageExit, () => !CanPickupBooster());
        machine.State(CDMissionStateID.WaitPlayerStageExit)
            .TransitionIf(CDMissionStateID.ExitStageFade, () => context.Data.Mission.ExitDoorTriggered);
        machine.State(CDMissionStateID.ExitStageFade)
            .TransitionAfter(CDMissionStateID.UnloadStage, ExitStageFadeDuration);
        machine.State(CDMissionStateID.UnloadStage)
            .OnEnter(() =>
            {
                foreach (var c in controllers)
                    c.UnloadStage();
                NextStage();
            })
            .AlwaysTransition(CDMissionStateID.LoadStage);
        machine.State(CDMissionStateID.CheckContinue).AllowAnyState(false)
            .OnEnter(() =>
            {
                ContinueEnter();
                TrackCombatDeathEvent();
            })
            .TransitionIf(CDMissionStateID.MainCombat, () => playerController?.IsDead != true)
            .TransitionIf(CDMissionStateID.PlayerDead, () => !waitingForContinueResult);
        machine.State(CDMissionStateID.Error).AllowAnyState(false).OnEnter(() => Quit(CombatResult.Error));
        machine.State(CDMissionStateID.PlayerDead).AllowAnyState(false).OnEnter(() => Quit(CombatResult.Defeat));
        machine.State(CDMissionStateID.Victory).AllowAnyState(false).OnEnter(() => Quit(CombatResult.Victory));
        machine.State(CDMissionStateID.Quit).AllowAnyState(false).OnEnter(() => Quit(CombatResult.Quit));

        machine.SetState(CDMissionStateID.Boot);
        machine.OnEnterState += context.Simulator.OnEnterState;
        machine.OnLeaveState += context.Simulator.OnLeaveState;
    }

    void EnterInitStage()
    {
        // both generators are seeded before any sub-controller draws, so that what a stage draws
        // depends only on the seed and the stage, never on what the stage before drew
        var state = context.State;
        context.Simulator.RNG.SeedForStage();
        Random.Seed(state.Config.Seed, state.Chapter.Stage);
        context.Views.Player.Refresh();
        foreach (var c in controllers)
            c.LoadStage();
    }

    bool AllControllersReady()
    {
        foreach (var c in controllers)
        {
            if (!c.IsReady())
                return false;
        }
        return true;
    }

    /// <summary>A combat needs a record with its configuration.</summary>
    void CheckValidConfig()
    {
        if (Lifecycle?.CombatState?.Config == null)
            Error("Invalid combat state");
    }

    /// <summary>
    /// A record saved by an earlier run in the middle of a stage gives that stage up: the stage before
    /// is loaded as beaten and the player walks into the interrupted one through its door. In the
    /// chapter's first stage there is no stage before: it is played again from its start, and the
    /// crates already picked stay picked.
    /// </summary>
    void CheckResume()
    {
        var state = Lifecycle?.CombatState;
        if (state == null)
            return;
        var chapter = state.Chapter;
        if (isFirstStage && !chapter.HasBeatenStage && chapter.CompletedFirstBoot && chapter.Stage > 0)
        {
            chapter.HasBeatenStage = true;
            chapter.Stage -= 1;
            state.Player.DenyBoosterPickup = true;
        }
        chapter.CompletedFirstBoot = true;
    }

    void NextStage()
    {
        var state = context.State;
        state.Chapter.Stage += 1;
        state.Chapter.HasBeatenStage = false;
        state.Player.DenyBoosterPickup = false;
        state.Player.BoostersPickedUp.Clear();
        isFirstStage = false;
    }

    protected override void OnFixedStep()
    {
        if (sm == null)
            return;
        float dt = Time.FixedDeltaTime;
        sm.DoFixedUpdate(dt);
        if (IsFinished)
        {
            SetLiveObjects(false);
            return;
        }
        NativeTimestep.Start();
        bool stepped;
        try
        {
            stepped = context.Simulator.Timestep(dt);
        }
        finally
        {
            NativeTimestep.Stop();
        }
        if (!stepped)
        {
            var fault = context.Simulator.LastFault;
            Error((fault?.Module ?? "simulation") + ": " + (fault?.Exception.Message ?? "step failed"));
            return;
        }
        sceneRoot.SetActive(true);
        SetLiveObjects(currentStateId is CDMissionStateID.MainCombat or CDMissionStateID.PostCombat
            or CDMissionStateID.BoosterPickup or CDMissionStateID.WaitPlayerStageExit);
    }

    void SetLiveObjects(bool live)
    {
        if (controllerRoot.ActiveSelf != live)
            controllerRoot.SetActive(live);
        if (!live)
            playerController?.playerInstance?.SetInputDirection(Vector2.Zero);
    }

    protected override void OnFrame()
    {
        if (sm == null)
            return;
        sm.Update();
        UpdatePerformanceStats(Time.UnscaledDeltaTime, Time.TimeScale);
    }

    /// <summary>Running frame-rate mean, deviation and spikes of the combat; nothing while paused.</summary>
    public void UpdatePerformanceStats(float unscaledDelta, float timeScale)
    {
        var performance = CombatState?.Performance;
        if (performance == null || timeScale <= 0f || unscaledDelta <= 0f)
            return;
        float dt = Math.Clamp(unscaledDelta, 1f / 240f, 1f);
        ulong n = performance.NumFrames;
        performance.NumFrames = n + 1;
        performance.TotalDuration += dt;
        float fps = Math.Clamp(1f / dt, 0.1f, 240f);
        if (n > 0 && fps < 0.75f * performance.FpsMean)
            performance.NumSpikes += 1;
        if (n == 0)
        {
            performance.FpsMean = fps;
            performance.FpsStddev = 0f;
            return;
        }
        float mean = performance.FpsMean;
        float next = mean + (fps - mean) / (n + 1);
        performance.FpsDsquared += (fps - mean) * (fps - next);
        performance.FpsStddev = (float)Math.Sqrt(performance.FpsDsquared / n);
        performance.FpsMean = next;
    }

    /// <summary>Logs the fault and ends the combat with an error at the next fixed step.</summary>
    public void Error(string message)
    {
        QMLog.E("Combat Error: " + message);
        error = new CombatError { message = message ?? "" };
    }

    /// <summary>Ends the combat as quit by the player.</summary>
    public void Quit()
    {
        sm?.ForceTransition(CDMissionStateID.Quit);
    }

    void Quit(CombatResult result)
    {
        tutorialController?.Quit();
        Lifecycle?.Quit(result);
        EndCombatDialog.Show(this);
    }

    public void Save(bool showToUser)
    {
        Lifecycle?.Save();
        if (showToUser)
            lastVisualSaveTime = (float)Time.UnscaledTime;
    }

    /// <summary>
    /// Pauses for the holder (the combat itself when none is named) or releases its pause. The game
    /// stays paused while any holder remains, whichever closes first.
    /// </summary>
    public void PauseGame(bool pause, object? holder = null)
    {
        holder ??= this;
        if (pause)
            GamePause.Hold(holder);
        else
            GamePause.Release(holder);
    }

    void OnPauseChanged(bool paused)
    {
        foreach (var o in pauseHideObjects)
            o?.SetActive(!paused);
        audioController?.MuffleMusic(paused);
    }

    /// <summary>The pause dialog; without one the back key pauses and resumes the combat itself.</summary>
    public void ShowPause()
    {
        if (PauseDialog.Show(this))
            return;
        PauseGame(!GamePause.IsHeldBy(backKeyPause), backKeyPause);
    }

    bool HandleBackButton()
    {
        ShowPause();
        return true;
    }

    /// <summary>Whether a crate of this stage is still to be opened.</summary>
    public bool CanPickupBooster()
    {
        var state = CombatState;
        var crates = context.Data.Stage.StageData?.BoosterCrates;
        if (state == null || state.Player.DenyBoosterPickup || crates == null || crates.Count == 0)
            return false;
        foreach (var crate in crates)
        {
            if (!state.Player.BoostersPickedUp.ContainsKey(crate.Id))
                return true;
        }
        return false;
    }

    /// <summary>0 no crates in the stage, 1 new, 2 during the pick-up, 3 taken or not to be taken.</summary>
    public int CrateStatus(int crateId)
    {
        var crates = context.Data.Stage.StageData?.BoosterCrates;
        if (crates == null || crates.Count == 0)
            return 0;
        if (CombatState?.Player.BoostersPickedUp.ContainsKey(crateId) == true || !CanPickupBooster())
            return 3;
        return InBoosterPickup ? 2 : 1;
    }

    void BoosterPickupUpdate()
    {
        var state = CombatState;
        var crates = context.Data.Stage.StageData?.BoosterCrates;
        if (state == null || crates == null || state.Player.DenyBoosterPickup || playerController == null)
            return;
        var player = playerController.Position;
        foreach (var crate in crates)
        {
            if (state.Player.BoostersPickedUp.ContainsKey(crate.Id))
                continue;
            var at = new Vector3(crate.Position.X, 0f, crate.Position.Y);
            if (Vector3.Distance(at, player) > boosterTriggerDistance)
                continue;
            if (!ChooseBoosterDialog.Show(this, crate.Id))
                ChooseBooster(0, crate.Id);
            return;
        }
    }

    /// <summary>Takes the booster at the index of the crate's three choices.</summary>
    public void ChooseBooster(int abilityIndex, int boosterCrateId)
    {
        var state = CombatState;
        if (state == null)
            return;
        if (state.Player.BoostersPickedUp.ContainsKey(boosterCrateId))
        {
            QMLog.E("Player is trying to pick up same booster crate multiple times");
            return;
        }
        var choices = context.Views.Booster.NextBoosterChoices(boosterCrateId);
        if (choices.Length == 0)
        {
            // a crate with nothing to offer is spent without a booster, so the stage can still be left
            state.Player.BoostersPickedUp[boosterCrateId] = true;
            Save(true);
            return;
        }
        if (abilityIndex < 0 || abilityIndex >= choices.Length)
            return;
        var booster = choices[abilityIndex];
        state.Player.BoosterPicks.Add(booster);
        state.Player.BoostersPickedUp[boosterCrateId] = true;
        var view = context.Views.Player;
        var local = context.Simulator.Player.LocalPlayer;
        if (booster == Booster.Shield)
            context.Simulator.Player.AddShield(local, view.BoosterShieldAmount);
        else if (booster == Booster.Heal)
            context.Simulator.Player.Heal(local, view.BoosterHealAmount);
        context.Simulator.Player.Heal(local, (uint)Math.Max(0, view.HealPerBooster));
        var instance = playerController?.playerInstance;
        instance?.BoosterPickupEffects();
        Save(true);
        view.Refresh();
        tutorialController?.PickedBooster(booster);
        if (instance != null)
            audioController?.PlayBoosterPickup(instance.Transform);
    }

    void ContinueEnter()
    {
        var state = CombatState;
        if (state == null)
        {
            waitingForContinueResult = false;
            return;
        }
        if (state.Config.Tutorial?.AlwaysRevivePlayer == true)
        {
            Revive(CombatContinueUsed.Tutorial);
            Save(false);
        }
        else if (!state.Player.HasShownContinueDialog)
        {
            state.Player.HasShownContinueDialog = true;
            waitingForContinueResult = true;
            if (!ContinueDialog.Show(this))
                NotifyContinueResult(CombatContinueUsed.No);
        }
        else
        {
            waitingForContinueResult = false;
        }
    }

    /// <summary>The continue dialog's answer.</summary>
    public void NotifyContinueResult(CombatContinueUsed used)
    {
        waitingForContinueResult = false;
        if (used != CombatContinueUsed.No)
            Revive(used);
        Save(true);
    }

    void Revive(CombatContinueUsed how)
    {
        var state = CombatState;
        if (state == null)
            return;
        state.Stats.ContinueUsed = how;
        state.Player.DamageReceived = 0;
        context.Simulator.Player.LocalPlayer.AddInvulnerability(state.Config.ContinueInvulnerabilityDuration, true);
        TrackCombatReviveEvent();
    }

    void TrackCombatDeathEvent()
    {
        var queue = CombatLifecycle.SyncContextSource()?.ActionQueue;
        var e = BuildDeathEvent();
        if (queue != null && e != null)
            queue.TrackCombatDeathEvent(e);
    }

    void TrackCombatReviveEvent()
    {
        var queue = CombatLifecycle.SyncContextSource()?.ActionQueue;
        var e = BuildDeathEvent();
        // the two events carry the same fields under the same numbers
        if (queue != null && e != null)
            queue.TrackCombatReviveEvent(QM.Data.Actions.TrackCombatReviveEvent.Parser.ParseFrom(e.ToByteArray()));
    }

    TrackCombatDeathEvent? BuildDeathEvent()
    {
        var state = CombatState;
        if (state == null)
            return null;
        return new TrackCombatDeathEvent
        {
            Stage = state.Chapter.Stage,
            Seed = state.Config.Seed,
            ChapterId = state.Config.ChapterConfig?.ChapterId ?? "",
            CampaignId = state.Config.CampaignId,
            CombatId = state.Metadata.CombatId,
            FinalSpawnName = state.Chapter.SpawnName,
            FinalStageName = state.Chapter.StageName,
        };
    }

    /// <summary>The simulation's hit on the player; nothing lands before the soldier exists.</summary>
    public virtual uint PlayerTakeDamage(uint damage, Vec2 direction, CDDamageMask mask)
    {
        var instance = playerController?.playerInstance;
        if (instance == null || !instance.IsAlive())
            return 0;
        return instance.TakeDamage(damage, new Vector3(direction.X, 0f, direction.Y), mask);
    }
}
