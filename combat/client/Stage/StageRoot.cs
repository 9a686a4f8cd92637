using System.Numerics;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>The stage's walkable triangles in 3D, as the navigation source of the stage.</summary>
public sealed class StageNavMesh : Component
{
    public Vec3[] vertices = Array.Empty<Vec3>();
    public int[] indices = Array.Empty<int>();

    public TriMesh Triangulation => new(vertices, indices);
}

/// <summary>
/// The root of a stage template: finds the markers, merges the static meshes, and each frame sets
/// the stage's fade values for the shaders.
/// </summary>
public sealed class StageRoot : Component
{
    public StageExitDoor? stageExitDoor;
    public StagePlayerSpawn? playerSpawn;
    public StagePlayerFirstSpawn? playerFirstSpawn;
    public readonly List<StageEnemySpawn> spawnPoints = new();
    public readonly List<StageBoosterCrate> boosterCrates = new();
    public CombatController? combatController;

    /// <summary>The inbox of the diagnostics topic: a message means the switches changed.</summary>
    public Subscription<bool>? diagnosticSub;
    public float ZMin = -20f;
    public float ZMax = 20f;
    public float FadeFactorFront = 1f;
    public float FadeFactorBack = 1f;
    public Transform? staticBatchRoot;
    public Transform? nonMeshStaticBatchRoot;
    public StageNavMesh? navMesh;

    /// <summary>What the developer's stage switches changed on this stage.</summary>
    public readonly StageDiagnostics diagnostics = new();

    public IReadOnlyList<StageEnemySpawn> SpawnPoints => spawnPoints;

    public IReadOnlyList<StageBoosterCrate> BoosterCrates => boosterCrates;

    public StageExitDoor? ExitDoor => stageExitDoor;

    public Vector3 ExitDoorPosition => stageExitDoor?.Transform.Position ?? Vector3.Zero;

    public float ExitDoorRadius => stageExitDoor?.Radius ?? 0f;

    public Vector3 PlayerSpawnPosition => playerSpawn?.Transform.LocalPosition ?? Vector3.Zero;

    public Vector3 PlayerFirstSpawnPosition => playerFirstSpawn?.Transform.LocalPosition ?? Vector3.Zero;

    public CombatController? CombatController => combatController;

    public void SetCombatController(CombatController? combat) => combatController = combat;

    public StageBoosterCrate? BoosterCrateForId(int id) => boosterCrates.FirstOrDefault(c => c.boosterCrateId == id);

    protected override void OnCreated()
    {
        Collect();
        ClampFadeFactors();
        if (staticBatchRoot != null)
            MeshCombine.CombineChildrenByMaterial(staticBatchRoot);
        // drained first: a change before the stage existed is covered by this first application
        GlobalMQ<bool>.Trigger(ref diagnosticSub, TopicId.DiagnosticsChanged, typeof(StageRoot));
        ApplyDiagnostics();
    }

    /// <summary>Applies the developer's stage switches (rendering off, materials removed) to the stage.</summary>
    public void ApplyDiagnostics() => diagnostics.Apply(SceneObject, StageDiagnostics.CurrentFlags);

    /// <summary>Finds the markers among the children and logs what is missing or repeated.</summary>
    public void Collect()
    {
        stageExitDoor = SceneObject.GetComponentInChildren<StageExitDoor>(true);
        playerSpawn = SceneObject.GetComponentInChildren<StagePlayerSpawn>(true);
        playerFirstSpawn = SceneObject.GetComponentInChildren<StagePlayerFirstSpawn>(true);
        navMesh ??= GetComponent<StageNavMesh>();
        spawnPoints.Clear();
        spawnPoints.AddRange(SceneObject.GetComponentsInChildren<StageEnemySpawn>(true)
            .OrderBy(s => s.SceneObject.Name, StringComparer.Ordinal));
        boosterCrates.Clear();
        boosterCrates.AddRange(SceneObject.GetComponentsInChildren<StageBoosterCrate>(true));
        var ids = new HashSet<int>();
        foreach (var crate in boosterCrates)
        {
            if (!ids.Add(crate.boosterCrateId))
                Log.E("Multiple booster crates with the same id!");
        }
        string name = SceneObject.Name;
        if (navMesh == null)
            Log.E("No nav mesh for stage " + name);
        if (stageExitDoor == null)
            Log.E("No exit door for stage " + name);
        if (playerSpawn == null)
            Log.E("No player spawn for stage " + name);
        if (playerFirstSpawn == null)
            Log.E("No player first spawn for stage " + name);
    }

    /// <summary>Both fade factors stay at least 0.01.</summary>
    public void ClampFadeFactors()
    {
        FadeFactorFront = MathF.Max(0.01f, FadeFactorFront);
        FadeFactorBack = MathF.Max(0.01f, FadeFactorBack);
    }

    protected override void OnFrame()
    {
        var globals = Engine.Current?.Graphics.Globals;
        if (globals != null)
        {
            globals.SetFloat("_blendZMin", ZMin);
            globals.SetFloat("_blendZMax", ZMax);
            globals.SetFloat("_blendFadeFactorFront", FadeFactorFront);
            globals.SetFloat("_blendFadeFactorBack", FadeFactorBack);
        }
        if (GlobalMQ<bool>.Trigger(ref diagnosticSub, TopicId.DiagnosticsChanged, typeof(StageRoot)))
            ApplyDiagnostics();
    }
}

/// <summary>The stage's light: peaceful while no enemy threatens the player, tinted while one does.</summary>
public sealed class StageLighting : Component
{
    public float? currentValue;
    public StageRoot? stageRoot;
    public float fadeDuration = 1.5f;
    public Color dangerColor = new(1f, 0.8f, 0.8f, 1f);
    public Color peacefulColor = new(1f, 1f, 1f, 1f);
    public Light? targetLight;

    protected override void OnStarted() => stageRoot ??= GetComponentInParent<StageRoot>(true);

    protected override void OnFrame()
    {
        var combat = stageRoot?.CombatController;
        if (combat == null || targetLight == null)
            return;
        float target = combat.HasThreatToPlayer ? 1f : 0f;
        float value = currentValue ?? target;
        float step = fadeDuration <= 0f ? 1f : Time.DeltaTime / fadeDuration;
        value = MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
        currentValue = value;
        float s = Math.Clamp(value, 0f, 1f);
        s = s * s * (3f - 2f * s);
        targetLight.Color = peacefulColor.Lerp(dangerColor, s);
    }
}
