using System.Globalization;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>
/// Lowers the resolution of the 3D image while the frame rate stays low and raises it again when it
/// recovers: at most one step every <see cref="UpdateTime"/> seconds, never in the first
/// <see cref="minCount"/> frames (loading hitches do not count), bounded so the image keeps at
/// least 720 pixels of width and 1280 of height. At High quality and above the scale stays 1 (the
/// step is kept and applies again when the quality is lowered); Ultra asks for two samples of
/// anti-aliasing.
/// </summary>
public sealed class RenderScale : Component
{
    /// <summary>Frames and seconds since the last decision.</summary>
    public record struct FrameTimes(int FrameCount, double DeltaTime);

    /// <summary>Smallest width and height in pixels the 3D image keeps.</summary>
    public const int MinWidth = 720, MinHeight = 1280;

    public FrameTimes times;
    public int currentScale;
    public bool verbose;
    public int minCount = 200;
    public float updateRate = 0.5f;
    public float[] renderScales = { 1.0f, 0.85f, 0.7f };
    public double lowFrameTimeThreshold = 0.02;
    public double highFrameTimeThreshold = 0.0175;

    public float CurrentScaleValue => renderScales[Math.Clamp(currentScale, 0, renderScales.Length - 1)];
    public float UpdateTime => 1f / updateRate;

    protected override void OnStarted() => ApplyScale();

    protected override void OnFrame()
    {
        var time = Engine.Current!.Time;
        RecordFrame(time.UnscaledDeltaTime, time.FrameCount);
        ApplyScale();
    }

    /// <summary>
    /// Counts one frame of <paramref name="deltaTime"/> seconds; true when it made a decision. Before
    /// frame <see cref="minCount"/> the sums start again every frame, so the first decision averages
    /// only frames after loading.
    /// </summary>
    public bool RecordFrame(double deltaTime, long frameNumber)
    {
        if (frameNumber < minCount)
        {
            times = default;
            return false;
        }
        times = new FrameTimes(times.FrameCount + 1, times.DeltaTime + deltaTime);
        if (times.DeltaTime < UpdateTime) return false;
        double average = times.DeltaTime / times.FrameCount;
        int before = currentScale;
        if (average > lowFrameTimeThreshold) currentScale++;
        else if (average < highFrameTimeThreshold) currentScale--;
        currentScale = Math.Clamp(currentScale, 0, renderScales.Length - 1);
        if (verbose)
        {
            if (currentScale > before) Log.L(string.Format(CultureInfo.InvariantCulture, "Slow frame rates detected, reducing render scale to {0}", CurrentScaleValue));
            else if (currentScale < before) Log.L(string.Format(CultureInfo.InvariantCulture, "High frame rates detected, increasing render scale to {0}", CurrentScaleValue));
            Log.L(string.Format(CultureInfo.InvariantCulture, "Frame time: {0:F1}ms / {1:F1} fps", average * 1000.0, 1.0 / average));
        }
        times = default;
        return true;
    }

    /// <summary>The scale for the quality setting, the bounds and the anti-aliasing, written to the render world when they changed.</summary>
    public void ApplyScale()
    {
        var engine = Engine.Current!;
        var world = engine.Graphics;
        var quality = QMPreferences.Quality;
        float scale = quality >= QualitySetting.High ? 1f : CurrentScaleValue;
        float bounded = Bounded(scale, engine.ScreenWidth, engine.ScreenHeight);
        ApplyAntiAliasing(world);
        if (!Approximately(world.RenderScale, bounded)) world.RenderScale = bounded;
    }

    /// <summary>Samples of anti-aliasing for a quality: two at Ultra, else none.</summary>
    public static int SamplesFor(QualitySetting quality) => quality >= QualitySetting.Ultra ? 2 : 1;

    /// <summary>
    /// Asks <paramref name="world"/> for the anti-aliasing of the quality in force (only written when
    /// different). The window takes it as it opens, so the app calls this at start-up, once the
    /// preferences are loaded; a change later applies at the next start.
    /// </summary>
    public static void ApplyAntiAliasing(RenderWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        int samples = SamplesFor(QMPreferences.Quality);
        if (world.SampleCount != samples) world.SampleCount = samples;
    }

    /// <summary>The scale kept within 1 and the smallest scale that leaves <see cref="MinWidth"/> × <see cref="MinHeight"/> pixels.</summary>
    public static float Bounded(float scale, int screenWidth, int screenHeight) =>
        Math.Min(1f, Math.Max(MinHeight / (float)Math.Max(1, screenHeight), Math.Max(scale, MinWidth / (float)Math.Max(1, screenWidth))));

    /// <summary>Equal within a relative 10⁻⁶ (at least 8 × the smallest float).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
