using System.Numerics;
using QM.Data.Config;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The developers' benchmark chooser: one button per benchmark. Every benchmark runs the same
/// "simple" chapter; the name only labels the button.
/// </summary>
public sealed class BenchmarksPopup : Popup
{
    /// <summary>The benchmarks the chooser lists.</summary>
    public static readonly string[] Names = { "Simple" };

    /// <summary>The seed of benchmarks started without the sync client.</summary>
    public const uint DefaultSeed = 1;

    /// <summary>Starts the benchmark and closes the chooser.</summary>
    public void StartBenchmark(string name)
    {
        Start();
        Hide();
    }

    /// <summary>
    /// Starts the simple benchmark: through the ordinary combat start when the sync client holds a
    /// configuration, else (the samples, the tools) as a developer combat marked as a benchmark.
    /// Returns the record, or null when there is no combat lifecycle.
    /// </summary>
    public static QM.Data.Combat.CombatState? Start(uint seed = DefaultSeed, QM.Data.Equipment.EquipmentKit? kit = null)
    {
        var lifecycle = CombatLifecycle.Instance;
        if (lifecycle == null)
            return null;
        var chapter = BenchmarkDefinition.Simple();
        if (CombatLifecycle.HasConfig(CombatLifecycle.SyncContextSource()))
        {
            lifecycle.StartCombat(BenchmarkDefinition.CampaignId, chapter, null);
        }
        else
        {
            var state = lifecycle.StartDevCombat(chapter, kit ?? DevKit.Default(), seed);
            state.Config.CampaignId = BenchmarkDefinition.CampaignId;
            state.Config.Benchmark.IsBenchmark = true;
            DevCombatStarter.OpenScene(null, false);
        }
        return lifecycle.CombatState;
    }

    /// <summary>Registers the chooser under "ui_popup/benchmarks".</summary>
    public static void Register(AssetRegistry assets) => assets.RegisterTemplate(QMPopupManager.BenchmarksKey, Build);

    static BenchmarksPopup Build(Transform? parent)
    {
        var root = UiFactory.Stretched("BenchmarksPopup", parent!);
        UiFactory.Image(root, new Color(0.02f, 0.03f, 0.06f, 0.7f));
        float height = 240 + Names.Length * 110;
        var box = BenchmarkPopupArt.Box(root, "Benchmarks", height);
        var popup = root.SceneObject.AddComponent<BenchmarksPopup>();
        for (int i = 0; i < Names.Length; i++)
        {
            string name = Names[i];
            var button = WidgetFactory.TextButton("Benchmark " + name, box, new Vector2(760, 92), name, ButtonColor.FLAT_AFFIRMATIVE, 42);
            button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, height / 2 - 175 - 110 * i);
            button.onClick ??= new UiEvent();
            button.onClick.AddListener(() => popup.StartBenchmark(name));
        }
        var close = WidgetFactory.TextButton("Close", box, new Vector2(360, 80), "Close", ButtonColor.FLAT_BASIC, 36);
        close.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -height / 2 + 60);
        close.onClick ??= new UiEvent();
        close.onClick.AddListener(popup.Hide);
        return popup;
    }
}
