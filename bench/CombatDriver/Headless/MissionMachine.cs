/*
 * Drives one mission from boot to a final state through a transition table built once in the
 * constructor. Advance steps the machine. Guards ask the simulation, the views and the mission
 * data whether to move on, and the public hooks let the owner do its part on entering a state.
 * Stages loop from LoadStage through combat and the exit door to UnloadStage and back, until
 * victory, death or an error ends the run.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Bench.CombatDriver;

/// <summary>The mission state machine of a driver combat, moving through the simulation's table of states.</summary>
public sealed class MissionMachine
{
    public const float FadeDuration = 0.25f;

    private readonly CombatContext context;
    private readonly StateMachine<CDMissionStateID> machine;
    private CDMissionStateID state = CDMissionStateID.Uninitialized;

    public MissionMachine(CombatContext context, Func<bool> playerDead, Func<bool> errorRecorded)
    {
        this.context = context;
        // The machine reads and writes the field through these two delegates, so Current and
        // Finished follow each change at once.
        machine = new StateMachine<CDMissionStateID>(() => state, s => state = s);
        var sim = context.Simulator;
        var views = context.Views;

        // These guards apply in each state that does not opt out with AllowAnyState(false).
        machine.AnyState()
            .TransitionIf(CDMissionStateID.Error, () => errorRecorded())
            .TransitionIf(CDMissionStateID.CheckContinue, () => playerDead());

        machine.State(CDMissionStateID.Boot).AlwaysTransition(CDMissionStateID.LoadStage);
        // Victory is asked on each load, after UnloadStage has raised the stage number, and stands
        // ahead of the unconditional step so that a won mission sets up no further stage.
        machine.State(CDMissionStateID.LoadStage)
            .OnEnter(() => StageLoading?.Invoke())
            .TransitionIf(CDMissionStateID.Victory, () => sim.Stage.IsVictorious())
            .AlwaysTransition(CDMissionStateID.InitStage);
        machine.State(CDMissionStateID.InitStage)
            .OnEnter(() => StageSetUp?.Invoke())
            .AlwaysTransition(CDMissionStateID.EnterStageFade);
        machine.State(CDMissionStateID.EnterStageFade)
            .TransitionAfter(CDMissionStateID.MainCombat, FadeDuration);
        machine.State(CDMissionStateID.MainCombat)
            .TransitionIf(CDMissionStateID.PostCombat, () => views.Mission.HasStageBeenWon());
        machine.State(CDMissionStateID.PostCombat)
            .TransitionIf(CDMissionStateID.BoosterPickup, () => CrateToPick?.Invoke() ?? false)
            .AlwaysTransition(CDMissionStateID.WaitPlayerStageExit);
        machine.State(CDMissionStateID.BoosterPickup)
            .OnEnter(() => BoosterPick?.Invoke())
            .AlwaysTransition(CDMissionStateID.WaitPlayerStageExit);
        machine.State(CDMissionStateID.WaitPlayerStageExit)
            .TransitionIf(CDMissionStateID.ExitStageFade, () => context.Data.Mission.ExitDoorTriggered);
        machine.State(CDMissionStateID.ExitStageFade)
            .TransitionAfter(CDMissionStateID.UnloadStage, FadeDuration);
        // The stage number rises on entry here, before LoadStage is entered again: leaving stage
        // 3, StageLoading already sees 4.
        machine.State(CDMissionStateID.UnloadStage)
            .OnEnter(() =>
            {
                context.State.Chapter.Stage += 1;
                context.State.Player.BoostersPickedUp.Clear();
            })
            .AlwaysTransition(CDMissionStateID.LoadStage);
        // Any-state guards are off because playerDead still holds here and would otherwise keep
        // pulling the machine back into this state.
        machine.State(CDMissionStateID.CheckContinue).AllowAnyState(false)
            .AlwaysTransition(CDMissionStateID.PlayerDead);
        foreach (var final in new[] { CDMissionStateID.PlayerDead, CDMissionStateID.Victory, CDMissionStateID.Error, CDMissionStateID.Quit })
            machine.State(final).AllowAnyState(false).FinalState(true);

        machine.SetState(CDMissionStateID.Boot);
        // the simulation hears every change after BOOT
        machine.OnLeaveState += s => { Changed?.Invoke(s, false); sim.OnLeaveState(s); };
        // On both events Changed runs first, so its listeners act before the simulation reacts.
        machine.OnEnterState += s => { Changed?.Invoke(s, true); sim.OnEnterState(s); };
    }

    /// <summary>On entering LOAD_STAGE, before the simulation hears of it: write the stage data.</summary>
    public Action? StageLoading;

    /// <summary>On entering INIT_STAGE, before the simulation: the client's stage set-up.</summary>
    public Action? StageSetUp;

    /// <summary>
    /// Asked in PostCombat; when unset it counts as false and the pickup is skipped.
    /// </summary>
    public Func<bool>? CrateToPick;

    public Action? BoosterPick;

    /// <summary>Every leave (false) and enter (true) of a state.</summary>
    public Action<CDMissionStateID, bool>? Changed;

    public CDMissionStateID Current => state;

    /// <summary>
    /// Has to name the same states as the FinalState loop in the constructor, or a caller waiting
    /// on it could step an ended machine forever.
    /// </summary>
    public bool Finished => state is CDMissionStateID.PlayerDead or CDMissionStateID.Victory
        or CDMissionStateID.Error or CDMissionStateID.Quit;

    public void Advance(float dt) => machine.DoFixedUpdate(dt);
}
