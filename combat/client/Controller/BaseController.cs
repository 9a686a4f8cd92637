using QM.Combat;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Platform;

namespace Quillmarsh;

/// <summary>
/// Base of the combat's sub-controllers. The combat controller calls <see cref="LoadStage"/> on every
/// sub-controller when a stage starts, waits until each <see cref="IsReady"/>, and calls
/// <see cref="UnloadStage"/> when the stage is left, always in its fixed list order
/// (<see cref="CombatController.SubControllers"/>). Each checks its wiring when it starts; a subclass
/// that starts with more calls <c>base.OnStarted()</c> first.
/// </summary>
public abstract class BaseController : Component
{
    /// <summary>The combat controller this sub-controller serves (set when the scene is built).</summary>
    public CombatController controller = null!;

    protected override void OnStarted() => Wiring.Check(this);

    public virtual void LoadStage() { }

    public virtual bool IsReady() => true;

    public virtual void UnloadStage() { }

    // the views below answer null without a controller: a test may drive one sub-controller's own
    // calls without a combat around it
    public CombatContext? Context => controller?.Context;

    public CombatSimulator? Sim => controller?.Context.Simulator;

    public StageSimulator? StageSim => Sim?.Stage;

    public GoreSimulator? GoreSim => Sim?.Gore;

    public CombatViews? Views => controller?.Context.Views;

    public CombatState? State => controller?.Context.State;

    public CDRoot? Data => controller?.Context.Data;
}
