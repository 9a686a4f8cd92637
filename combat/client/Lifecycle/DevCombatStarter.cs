using QM.Data.Config;
using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// Starts a development combat once the asset bundles are ready: builds the record from the chapter
/// and the built-in kit, then opens the combat scene (through the scene loader when there is one).
/// </summary>
public sealed class DevCombatStarter : Component
{
    public ChapterConfig? chapter;
    public uint seed = 1;
    public bool autopilot;
    public QM.Data.Equipment.EquipmentKit? kit;
    bool started;

    protected override void OnStarted() => AssetController.Instance?.ToString();

    protected override void OnFrame()
    {
        if (started || chapter == null || !AssetController.IsReady)
            return;
        started = true;
        var lifecycle = CombatLifecycle.Instance;
        if (lifecycle == null)
            return;
        StartDev(lifecycle, chapter, seed, kit);
        if (autopilot)
            StartRoutine(AttachAutopilot());
    }

    /// <summary>
    /// A development combat of the chapter with the given kit (the built-in one without); opens the
    /// combat scene where no loader does.
    /// </summary>
    public static void StartDev(CombatLifecycle lifecycle, ChapterConfig chapter, uint seed, QM.Data.Equipment.EquipmentKit? kit = null)
    {
        lifecycle.StartDevCombat(chapter, kit ?? DevKit.Default(), seed);
        OpenScene(null, false);
    }

    /// <summary>
    /// Opens the combat scene of the record just started or resumed when no scene loader does, and with
    /// <paramref name="autopilot"/> lets the soldier play by itself (a routine of <paramref name="owner"/>).
    /// </summary>
    public static void OpenScene(Component? owner, bool autopilot)
    {
        if (SceneLoader.Maybe == null)
            Engine.Current?.Scenes.Load(CombatScene.Name, SceneLoadMode.Additive);
        if (autopilot && owner != null)
            owner.StartRoutine(AttachAutopilot());
    }

    static System.Collections.IEnumerator AttachAutopilot()
    {
        CombatController? combat = null;
        while ((combat = Engine.Current?.FindObjectOfType<CombatController>()) == null)
            yield return null;
        combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
        combat.SceneObject.AddComponent<CombatDialogPilot>();
    }
}
