using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// Loads the template "stage/&lt;name&gt;" of the current stage, writes it into the simulation's stage
/// record once it is installed, and removes it when the stage is left.
/// </summary>
public class StageController : BaseController
{
    public const string AssetPrefix = "stage/";

    StageRoot? currentStageRoot;
    public bool isLoading = true;

    /// <summary>Where stage templates are placed.</summary>
    public Transform stageParent = null!;

    public StageRoot? CurrentStageRoot => currentStageRoot;

    public bool LoadStageCompleted => !isLoading && currentStageRoot != null;

    public void SetupStage()
    {
        ClearStage();
        Load();
    }

    void Load()
    {
        var sim = Sim;
        if (sim == null || sim.Stage.IsVictorious())
            return;
        string name = sim.Stage.CurrentStage()?.StageName ?? "";
        if (name.Length == 0)
        {
            controller.Error("Can't load stage, no asset defined");
            return;
        }
        isLoading = true;
        AssetController.InstantiateAsset<StageRoot>(AssetPrefix + name, stageParent, root =>
        {
            if (!this.IsAlive())
                return;
            if (root == null)
            {
                controller.Error("Failed to load stage " + name);
                isLoading = false;
                return;
            }
            MainThreadDispatcher.Enqueue(() => Install(root, name));
        });
    }

    void Install(StageRoot root, string name)
    {
        if (!this.IsAlive() || !root.IsAlive())
            return;
        isLoading = false;
        var data = StageToNative.Initialize(root);
        Data!.Stage.StageData = data;
        currentStageRoot = root;
        root.SetCombatController(controller);
        // a stage nobody can walk or leave would leave the mission waiting for ever
        if (data.Navmesh.Triangles.Count == 0)
            controller.Error("Stage " + name + " has no walkable area");
        else if (data.Door == null)
            controller.Error("Stage " + name + " has no exit door");
    }

    protected override void OnFrame()
    {
        if (isLoading && Data != null)
            Data.Stage.StageLoadTotal += Time.UnscaledDeltaTime;
    }

    public override void UnloadStage()
    {
        ClearStage();
        controller.audioController?.Clear();
    }

    void ClearStage()
    {
        if (currentStageRoot != null && currentStageRoot.IsAlive())
            EngineObject.Destroy(currentStageRoot.SceneObject);
        currentStageRoot = null;
    }
}
