using System.Numerics;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Samples.Combat;

/// <summary>
/// The sample's benchmark: starts the simple benchmark once the bundles are ready, and stands in for
/// the main menu behind it with a popup queue, where the result popup shows the run's figures and
/// its Continue opens the chooser. Each result is printed as one JSON line.
/// </summary>
static class BenchmarkRun
{
    /// <summary>Frames to wait in the menu for the result popup the end dialog queued.</summary>
    const int ResultGraceFrames = 5;

    /// <summary>Combat time is capped at two minutes; the headless loop allows for that and the menu.</summary>
    const int HeadlessFrameLimit = 60 * 200;

    public static int Run(Host host, uint seed)
    {
        host.Engine.Scenes.Register(ResultMenu.Name, _ => BuildMenu());
        BenchmarkFigures? last = null;
        var printer = new SceneObject("Benchmark printer");
        printer.AddComponent<Printer>(p => p.printed = f => last = f);
        host.Engine.Scenes.KeepAcrossLoads(printer);
        // the dialog and popup queues outlive the combat, as the game's do: the end dialog queues the
        // result popup just before the menu replaces the combat scene
        var overlay = UiFactory.Canvas("Benchmark overlay", sortOrder: 100);
        var dialogs = UiFactory.Stretched("Dialogs", overlay.Transform);
        var popups = UiFactory.Stretched("Popups", overlay.Transform);
        overlay.SceneObject.AddComponent<ModalDialogManager>(m => m.dialogRoot = dialogs.Transform);
        overlay.SceneObject.AddComponent<PopupManager>(m => m.popupRoot = popups.Transform);
        host.Engine.Scenes.KeepAcrossLoads(overlay.SceneObject);
        new SceneObject("Boot").AddComponent<Starter>(s =>
        {
            s.seed = seed;
            s.pilot = host is HeadlessHost;
        });
        if (host is not HeadlessHost)
            return host.Run();
        host.StepUntil(() => last != null, HeadlessFrameLimit);
        if (last == null)
        {
            var state = CombatLifecycle.Maybe?.CombatState;
            Console.Error.WriteLine("the benchmark showed no result (mission " +
                host.Engine.FindObjectOfType<CombatController>()?.currentStateId + ", result " + (state?.Metadata?.Result ?? CombatResult.NotDone) + ")");
            return 1;
        }
        return 0;
    }

    static void BuildMenu()
    {
        var canvas = UiFactory.Canvas("Main menu", sortOrder: 5);
        UiFactory.Image(UiFactory.Stretched("Backdrop", canvas.Transform), QMColor.MdBlueGrey800);
        var title = UiFactory.Label(UiFactory.Rect("Title", canvas.Transform, new Vector2(900, 160), new Vector2(0, 300)), "Benchmark", 90, QMColor.MdAmber300);
        title.RaycastTarget = false;
        new SceneObject("Benchmark menu").AddComponent<ResultCheck>(c => c.menu = canvas.SceneObject);
    }

    /// <summary>Prints the figures of each result popup once, as it shows them.</summary>
    sealed class Printer : Component
    {
        public Action<BenchmarkFigures>? printed;
        BenchmarkResultPopup? seen;

        protected override void OnFrame()
        {
            var popup = Engine.Current?.FindObjectOfType<BenchmarkResultPopup>();
            if (popup == null || ReferenceEquals(popup, seen) || popup.Figures is not { } figures)
                return;
            seen = popup;
            // the log writes to standard output unterminated until its console sink is attached:
            // the figures start a line of their own
            Console.Out.Write(Environment.NewLine + figures.ToJson() + Environment.NewLine);
            printed?.Invoke(figures);
        }
    }

    /// <summary>Starts the benchmark when the bundles are ready; headless, a pilot answers the combat's dialogs.</summary>
    sealed class Starter : Component
    {
        public uint seed = BenchmarksPopup.DefaultSeed;
        public bool pilot;
        bool started;

        protected override void OnStarted() => AssetController.Instance?.ToString();

        protected override void OnFrame()
        {
            if (started || !AssetController.IsReady)
                return;
            started = true;
            BenchmarksPopup.Start(seed);
            if (pilot)
                StartRoutine(AttachPilot());
        }

        static System.Collections.IEnumerator AttachPilot()
        {
            CombatController? combat;
            while ((combat = Engine.Current?.FindObjectOfType<CombatController>()) == null)
                yield return null;
            combat.SceneObject.AddComponent<CombatDialogPilot>(p => p.endDialogSeconds = 0.5f);
        }
    }

    /// <summary>
    /// Back in the menu after a benchmark: the end dialog has queued the result popup; when it has not
    /// within a few frames, that is reported (the run then ends without a result).
    /// </summary>
    sealed class ResultCheck : Component
    {
        /// <summary>The menu's canvas, hidden while a benchmark started from the chooser runs over it.</summary>
        public SceneObject? menu;
        int frames;
        bool checkedResult;

        protected override void OnFrame()
        {
            bool inCombat = Engine.Current?.FindObjectOfType<CombatController>() != null;
            if (menu != null && menu.ActiveSelf == inCombat)
                menu.SetActive(!inCombat);
            if (checkedResult || ++frames < ResultGraceFrames)
                return;
            checkedResult = true;
            var lifecycle = CombatLifecycle.Maybe;
            var state = lifecycle?.CombatState;
            var popups = PopupManager.Maybe;
            if (lifecycle == null || !lifecycle.IsBenchmark || state?.Metadata?.Completed != true || popups == null)
                return;
            bool queued = popups.current?.AssetKey == QMPopupManager.BenchmarkResultKey
                || popups.queue.Any(p => p.AssetKey == QMPopupManager.BenchmarkResultKey);
            if (!queued)
                Console.Error.WriteLine("the end dialog queued no benchmark result");
        }
    }
}
