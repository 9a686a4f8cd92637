namespace QM.Platform;

/// <summary>What one frame cost: processor time around the frame's work and the GPU's time drawing it, in milliseconds.</summary>
public readonly record struct FrameTiming(long Frame, double CpuFrameTimeMs, double GpuFrameTimeMs);

/// <summary>
/// The per-frame timing record. The engine measures the processor time of every frame it runs;
/// the host adds the GPU time, which its timer queries only give a frame or two later, so
/// <see cref="Latest"/> carries the newest GPU figure known when the frame ended (0 without a GPU).
/// </summary>
public sealed class FrameTimings
{
    double gpuMs;

    /// <summary>The last frame that ended.</summary>
    public FrameTiming Latest { get; private set; }

    /// <summary>Called by the engine at the end of every frame.</summary>
    internal void CompleteFrame(long frame, double cpuMs) => Latest = new FrameTiming(frame, Math.Max(0, cpuMs), gpuMs);

    /// <summary>The host's newest GPU measurement; it stands until the next one arrives.</summary>
    public void ReportGpuTime(double milliseconds)
    {
        gpuMs = double.IsFinite(milliseconds) && milliseconds > 0 ? milliseconds : 0;
        Latest = Latest with { GpuFrameTimeMs = gpuMs };
    }
}
