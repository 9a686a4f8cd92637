/*
 * Keeps three parallel ring buffers that share one write position. OnFrame reads the engine's
 * latest timing record and passes it with the unscaled frame time to Record, which stores the
 * sample and judges whether it is a spike. The Curr times come from the newest slot, the Avg times
 * from the whole ring.
 */
using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// The last 60 frames' times: the whole frame (unscaled), and the processor and GPU time of the
/// platform's frame record (seconds); a frame longer than 0.05 s is a spike.
/// </summary>
public sealed class FrameTimer : QM.Runtime.Engine.Singleton<FrameTimer>
{
    public const int HistoryLength = 60;
    public const double SpikeSeconds = 0.05;

    public FrameTiming frameTiming;
    /// <summary>
    /// currentIndex is the slot to write next, lastIndex the one written last; Record keeps both
    /// within 0..59.
    /// </summary>
    public int currentIndex, lastIndex;
    public readonly double[] frameTimes = new double[HistoryLength];
    public readonly double[] cpuTimes = new double[HistoryLength];
    public readonly double[] gpuTimes = new double[HistoryLength];
    public bool currentSpike;
    public int totalSpikeCount;

    public double CurrFrameTime => frameTimes[lastIndex];
    public double CurrCpuTime => cpuTimes[lastIndex];
    public double CurrGpuTime => gpuTimes[lastIndex];
    public double AvgFrameTime => frameTimes.Sum() / HistoryLength;
    public double AvgCpuTime => cpuTimes.Sum() / HistoryLength;
    public double AvgGpuTime => gpuTimes.Sum() / HistoryLength;
    public int CurrSpikeCount => currentSpike ? 1 : 0;
    public int TotalSpikeCount => totalSpikeCount;

    protected override void OnFrame()
    {
        var engine = Engine.Current;
        // Without an engine the previous record stays and is sampled again.
        if (engine != null) frameTiming = engine.FrameTimings.Latest;
        Record(Time.UnscaledDeltaTime, frameTiming.CpuFrameTimeMs / 1000.0, frameTiming.GpuFrameTimeMs / 1000.0);
    }

    /// <summary>Adds one frame's sample.</summary>
    public void Record(double frameSeconds, double cpuSeconds, double gpuSeconds)
    {
        frameTimes[currentIndex] = frameSeconds;
        cpuTimes[currentIndex] = cpuSeconds;
        gpuTimes[currentIndex] = gpuSeconds;
        lastIndex = currentIndex;
        // After slot 59 this wraps to 0, where the oldest sample is overwritten next.
        currentIndex = (currentIndex + 1) % HistoryLength;
        // Strictly greater: exactly 0.05 s is no spike. The total below keeps counting beyond the
        // 60-frame window.
        currentSpike = frameSeconds > SpikeSeconds;
        if (currentSpike) totalSpikeCount++;
    }
}
