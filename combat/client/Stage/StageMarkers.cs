using System.Numerics;
using QM.Combat;
using QM.Data;
using QM.Data.Combat;
using QM.Platform;

namespace Quillmarsh;

/// <summary>How much an enemy kind wants a spawn point.</summary>
public enum SpawnPriority
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>Base of the stage's markers that show the combat's state.</summary>
public abstract class StageObject : Component
{
    public StageRoot? stageRoot;

    protected override void OnStarted() => stageRoot ??= GetComponentInParent<StageRoot>(true);

    public CombatController? controller => stageRoot?.CombatController;

    public CombatContext? Context => controller?.Context;

    public CombatViews? Views => Context?.Views;

    public CombatState? State => Context?.State;

    public CombatSimulator? Sim => Context?.Simulator;
}

/// <summary>Where the player enters a stage after the first.</summary>
public sealed class StagePlayerSpawn : Component { }

/// <summary>Where the player enters the first stage of a combat.</summary>
public sealed class StagePlayerFirstSpawn : Component { }

/// <summary>A point where an enemy may appear.</summary>
public sealed class StageEnemySpawn : Component
{
    public SpawnPriority meleePriority = SpawnPriority.Medium;
    public SpawnPriority rangedPriority = SpawnPriority.Medium;

    public Vector3 Position => Transform.Position;

    public SpawnPriority MeleePriority => meleePriority;

    public SpawnPriority RangedPriority => rangedPriority;
}
