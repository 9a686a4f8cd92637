using System.Globalization;
using System.Numerics;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>What the result popup shows of a benchmark run.</summary>
public readonly record struct BenchmarkFigures(ulong Spikes, float Fps, float Duration, bool Capped)
{
    /// <summary>The figures of a finished benchmark record's frame-rate statistics.</summary>
    public static BenchmarkFigures Of(CombatState state)
    {
        var p = state.Performance;
        return new BenchmarkFigures(p?.NumSpikes ?? 0, p?.FpsMean ?? 0f, p?.TotalDuration ?? 0f, BenchmarkController.WasCapped(state));
    }

    /// <summary>One JSON line: spikes, fps, duration (seconds) and whether the cap stopped the run.</summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"spikes\":{Spikes},\"fps\":{Fps:F2},\"duration\":{Duration:F2},\"capped\":{(Capped ? "true" : "false")}}}");
}

/// <summary>
/// The figures of the last benchmark: frame spikes, the mean frame rate and how long it ran. Continue
/// closes it and opens the benchmark chooser again.
/// </summary>
public sealed class BenchmarkResultPopup : Popup
{
    public Label? fpsText;
    public Label? spikeText;
    public Label? durationText;

    /// <summary>Tells that the run stopped before the door; optional.</summary>
    public Label? cappedText;

    BenchmarkFigures? figures;

    /// <summary>The figures on show, or null before a record arrived.</summary>
    public BenchmarkFigures? Figures => figures;

    public override void SetContext(BasePopupContext? context)
    {
        if (context is not BenchmarkResultPopupContext { CombatState: { } state })
        {
            Hide();
            return;
        }
        var f = BenchmarkFigures.Of(state);
        figures = f;
        if (spikeText != null)
            spikeText.Text = string.Format(CultureInfo.InvariantCulture, "{0} spikes", f.Spikes);
        if (fpsText != null)
            fpsText.Text = string.Format(CultureInfo.InvariantCulture, "{0:F2} fps", f.Fps);
        if (durationText != null)
            durationText.Text = string.Format(CultureInfo.InvariantCulture, "{0:F2}s", f.Duration);
        if (cappedText != null)
            cappedText.Text = f.Capped ? "Stopped before the door" : "";
    }

    /// <summary>Closes the result and reopens the chooser.</summary>
    public void Continue()
    {
        Hide();
        QMPopupManager.QueueBenchmarks();
    }

    public override bool HandleBackButton()
    {
        Continue();
        return true;
    }

    /// <summary>Registers the popup under "ui_popup/benchmarkresult".</summary>
    public static void Register(AssetRegistry assets) => assets.RegisterTemplate(QMPopupManager.BenchmarkResultKey, Build);

    /// <summary>Registers the chooser and the result popup.</summary>
    public static void RegisterAll(AssetRegistry assets)
    {
        BenchmarksPopup.Register(assets);
        Register(assets);
    }

    static BenchmarkResultPopup Build(Transform? parent)
    {
        var root = UiFactory.Stretched("BenchmarkResultPopup", parent!);
        UiFactory.Image(root, new Color(0.02f, 0.03f, 0.06f, 0.7f));
        const float height = 620f;
        var box = BenchmarkPopupArt.Box(root, "Benchmark", height);
        var popup = root.SceneObject.AddComponent<BenchmarkResultPopup>(p =>
        {
            p.fpsText = BenchmarkPopupArt.Line(box, "Fps", 130, 64, QMColor.MdAmber300);
            p.spikeText = BenchmarkPopupArt.Line(box, "Spikes", 30, 40, QMColor.MdGrey100);
            p.durationText = BenchmarkPopupArt.Line(box, "Duration", -40, 40, QMColor.MdGrey100);
            p.cappedText = BenchmarkPopupArt.Line(box, "Capped", -110, 32, QMColor.MdRed300);
        });
        var button = WidgetFactory.TextButton("Continue", box, new Vector2(420, 96), "Continue", ButtonColor.FLAT_AFFIRMATIVE, 42);
        button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -height / 2 + 80);
        button.onClick ??= new UiEvent();
        button.onClick.AddListener(popup.Continue);
        return popup;
    }
}
