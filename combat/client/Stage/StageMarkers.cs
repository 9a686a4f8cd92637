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

/// <summary>What a crate shows.</summary>
public enum StageBoosterCrateStatus
{
    NoCrates = 0,
    New = 1,
    Active = 2,
    Empty = 3,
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

/// <summary>A crate that offers three boosters once the stage is cleared.</summary>
public sealed class StageBoosterCrate : StageObject
{
    public StageBoosterCrateStatus prevStatus;
    public Rarity? cachedRarity;
    public float animationSpeed = 1f;
    public MeshRenderer? boosterRenderer;
    public SceneObject? beam;
    public int boosterCrateId;
    public List<Rarity> preferredRarities = new();
    public List<Booster> explicitBoosters = new();
    public int tutorialForceSelectBooster = -1;

    public int BoosterCrateId => boosterCrateId;

    public IReadOnlyList<Rarity> PreferredRarities => preferredRarities;

    public IReadOnlyList<Booster> ExplicitBoosters => explicitBoosters;

    public int TutorialForceSelectBooster => tutorialForceSelectBooster;

    /// <summary>The highest rarity among the boosters this crate will offer; Common when none.</summary>
    public Rarity GetMaxRarity()
    {
        var views = Views;
        if (views == null)
            return Rarity.Common;
        var best = Rarity.Common;
        foreach (var b in views.Booster.NextBoosterChoices(boosterCrateId))
        {
            var r = QM.Rules.BoosterExtension.Rarity(b);
            if (r > best)
                best = r;
        }
        return best;
    }

    public void UpdateColor(Rarity rarity)
    {
        if (boosterRenderer?.Material != null)
            boosterRenderer.Tint = QM.Toolkit.QMColor.RarityToBackground(rarity);
    }

    protected override void OnFrame()
    {
        var combat = controller;
        if (combat == null)
            return;
        var status = (StageBoosterCrateStatus)combat.CrateStatus(boosterCrateId);
        bool shown = status is StageBoosterCrateStatus.New or StageBoosterCrateStatus.Active;
        if (shown)
        {
            var rarity = GetMaxRarity();
            if (cachedRarity != rarity)
            {
                UpdateColor(rarity);
                cachedRarity = rarity;
            }
        }
        if (boosterRenderer != null && boosterRenderer.SceneObject.ActiveSelf != shown)
            boosterRenderer.SceneObject.SetActive(shown);
        beam?.SetActive(status == StageBoosterCrateStatus.Active);
        prevStatus = status;
    }
}

/// <summary>The door out of the stage: opens once the stage is cleared.</summary>
public sealed class StageExitDoor : StageObject
{
    public bool isOpen;
    public int cachedValue = -1;
    public float radius = 1f;

    /// <summary>Shown while the door is open (the glow and the portal).</summary>
    public SceneObject? glow;
    public SceneObject? portal;

    /// <summary>The closed leaves, hidden while open.</summary>
    public SceneObject? leaves;

    public float Radius => radius;

    public void SetOpened(bool open)
    {
        if (open == isOpen)
            return;
        isOpen = open;
        glow?.SetActive(open);
        portal?.SetActive(open);
        leaves?.SetActive(!open);
        if (open)
            controller?.audioController?.PlayDoorSound(Transform);
    }

    /// <summary>The number of the stage behind the door.</summary>
    public void SetDoorNumber()
    {
        int n = (State?.Chapter?.Stage ?? 0) + 1;
        if (n == cachedValue)
            return;
        cachedValue = n;
    }

    protected override void OnFrame()
    {
        var combat = controller;
        if (combat == null)
            return;
        SetDoorNumber();
        SetOpened(combat.Context.Views.Mission.IsDoorOpen());
    }
}
