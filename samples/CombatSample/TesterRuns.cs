using System.Globalization;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Samples.Combat;

/// <summary>The sample's stage tester: the popup in the window, or every chapter played headless.</summary>
static class TesterRuns
{
    /// <summary>The entrance, then the open arena with the code's enemies.</summary>
    public static ChapterConfig SpawnChapter(string code)
    {
        var chapter = StageTestBase.BaseConfig();
        chapter.AddSingleStageBlock("lab-entrance-02");
        chapter.AddSingleCombatStageBlock("lab-empty-02", StageTestBase.SC(code));
        StageTestBase.Finish(chapter);
        return chapter;
    }

    /// <summary>An overlay with the popup queue, the tester queued; it comes back once a chapter ends.</summary>
    public static void OpenTester(uint seed, bool autopilot)
    {
        var ui = new SceneObject("Tester");
        ui.AddComponent<AutoUIScaler>();
        var overlay = UiFactory.Canvas("Overlay", 100);
        overlay.Transform.SetParent(ui.Transform);
        var popups = UiFactory.Stretched("Popups", overlay.Transform);
        var services = new SceneObject("Services");
        services.AddComponent<PopupManager>(m => m.popupRoot = popups.Transform);
        services.AddComponent<TesterReturn>(r => r.autopilot = autopilot);
        AssetController.Instance?.ToString();
        StageTesterPopup.DefaultSeed = seed;
        // the test chapters fight: a veteran's kit lets the soldier see them through
        StageTesterPopup.DefaultKit = DevKit.Veteran();
    }

    /// <summary>
    /// Plays each tester chapter whose stages all exist with the autopilot; 0 only when every one ends,
    /// won or with the soldier dead (a stall or an error is no end).
    /// </summary>
    public static int PlayAll(Host host, uint seed)
    {
        bool allEnded = true;
        AssetController.Instance?.ToString();
        host.StepUntil(() => AssetController.IsReady, 600);
        foreach (var (label, build) in StageTestChapters.All)
        {
            var chapter = build();
            var missing = StageTesterPopup.MissingStages(chapter, n => host.Engine.Assets.Contains<Template>(StageController.AssetPrefix + n));
            if (missing.Count > 0)
            {
                Console.WriteLine(label + ": skipped, missing " + string.Join(", ", missing));
                continue;
            }
            var started = host.Engine.Time.FrameCount;
            var result = Play(host, chapter, seed, out int reached, out string mission);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: {result} at stage {reached} of {chapter.StageConfig.Count} ({StageName(chapter, reached)}), mission {mission}, {host.Engine.Time.FrameCount - started} frames"));
            allEnded &= result is CombatResult.Victory or CombatResult.Defeat;
        }
        return allEnded ? 0 : 1;
    }

    static string StageName(ChapterConfig chapter, int stage) =>
        stage >= 0 && stage < chapter.StageConfig.Count ? chapter.StageConfig[stage].StageName : "the end";

    /// <summary>One chapter to its end: started as the tester starts it, steered by the autopilot, then the scene unloaded.</summary>
    public static CombatResult Play(Host host, ChapterConfig chapter, uint seed, out int stage, out string mission)
    {
        StageTesterPopup.Start(chapter, seed, DevKit.Veteran());
        host.StepUntil(() => host.Engine.FindObjectOfType<CombatController>()?.sm != null, 600);
        var combat = host.Engine.FindObjectOfType<CombatController>();
        if (combat != null)
        {
            combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
            combat.SceneObject.AddComponent<CombatDialogPilot>();
        }
        // a minute and a half a stage is far more than the autopilot needs: longer on one stage is a stall
        int lastStage = -1, stageFrames = 0;
        host.StepUntil(() =>
        {
            var now = CombatLifecycle.Maybe?.CombatState;
            if (now?.Metadata?.Completed == true)
                return true;
            int at = now?.Chapter?.Stage ?? -1;
            stageFrames = at == lastStage ? stageFrames + 1 : 0;
            lastStage = at;
            return stageFrames > 60 * 90;
        }, 60 * 90 * Math.Max(1, chapter.StageConfig.Count));
        var state = CombatLifecycle.Maybe?.CombatState;
        mission = host.Engine.FindObjectOfType<CombatController>()?.currentStateId.ToString() ?? "none";
        stage = state?.Chapter?.Stage ?? -1;
        var result = state?.Metadata?.Result ?? CombatResult.NotDone;
        host.Engine.Scenes.Unload(CombatScene.Name);
        host.Step(2);
        return result;
    }

    /// <summary>Once a tester chapter has ended, the combat scene goes and the tester comes back.</summary>
    sealed class TesterReturn : Component
    {
        public bool autopilot;
        float finishedFor;
        bool opened;

        protected override void OnStarted() => StageTesterPopup.CombatStarted += OnCombatStarted;

        protected override void OnDestroyed() => StageTesterPopup.CombatStarted -= OnCombatStarted;

        void OnCombatStarted(ChapterConfig chapter)
        {
            finishedFor = 0f;
            if (autopilot)
                StartRoutine(AttachAutopilot());
        }

        System.Collections.IEnumerator AttachAutopilot()
        {
            CombatController? combat = null;
            while ((combat = Engine.Current?.FindObjectOfType<CombatController>()) == null)
                yield return null;
            combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
            combat.SceneObject.AddComponent<CombatDialogPilot>();
        }

        protected override void OnFrame()
        {
            // the popup's template comes with the asset controller
            if (!opened)
            {
                if (!AssetController.IsReady)
                    return;
                opened = true;
                QMPopupManager.QueueStageTester();
            }
            var combat = Engine.Current?.FindObjectOfType<CombatController>();
            if (combat == null || !combat.IsFinished)
                return;
            finishedFor += Time.UnscaledDeltaTime;
            if (finishedFor < 3f)
                return;
            finishedFor = 0f;
            Engine.Current?.Scenes.Unload(CombatScene.Name);
            QMPopupManager.QueueStageTester();
        }
    }
}
