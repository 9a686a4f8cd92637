/*
 * Copies the samples held by FrameTimer into labels. OnFrame first matches the container to the
 * preference, then, on each 60th frame, hands the timer to Refresh, which formats the numbers
 * through F0 and Ms and writes them through Set.
 */
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit;

/// <summary>The frame-rate display: shown while the preference is on, refreshed every 60th frame.</summary>
public sealed class FPSCanvas : Component
{
    public SceneObject? container;
    public Label? fpsCurr, fpsAvg, timeCurr, timeAvg, spikesCurr, spikesAvg, cpuCurr, cpuAvg, gpuCurr, gpuAvg, lightCount;

    protected override void OnFrame()
    {
        bool show = QMPreferences.ShowFPS;
        // Runs before the early return, so hiding takes effect at once, even between refreshes or
        // with no timer.
        if (container.IsAlive() && container!.ActiveSelf != show) container.SetActive(show);
        var timer = FrameTimer.Maybe;
        if (!show || timer == null || Time.FrameCount % 60 != 0) return;
        Refresh(timer);
    }

    public void Refresh(FrameTimer t)
    {
        Set(fpsCurr, F0(1 / t.CurrFrameTime));
        // Inverse of the mean frame time, not the mean of the rates: 60 samples adding up to 1.2 s
        // give 1 / 0.02 = 50.
        Set(fpsAvg, F0(1 / (t.frameTimes.Sum() / FrameTimer.HistoryLength)));
        Set(timeCurr, Ms(t.CurrFrameTime));
        Set(timeAvg, Ms(t.AvgFrameTime));
        Set(cpuCurr, Ms(t.CurrCpuTime));
        Set(cpuAvg, Ms(t.AvgCpuTime));
        Set(gpuCurr, Ms(t.CurrGpuTime));
        Set(gpuAvg, Ms(t.AvgGpuTime));
        Set(spikesCurr, t.CurrSpikeCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Takes the running total, not a mean.
        Set(spikesAvg, t.TotalSpikeCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var engine = Engine.Current;
        int lights = engine?.FindObjectsOfType<Light>().Count(l => l.IsActiveAndEnabled) ?? 0;
        Set(lightCount, lights.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A frame time of 0 makes the division infinite, which is shown as 0.
    /// </summary>
    static string F0(double v) => double.IsFinite(v) ? v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) : "0";
    static string Ms(double seconds) => (seconds * 1000).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    static void Set(Label? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }
}
