using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit;

/// <summary>Fades its picture in over <see cref="duration"/> seconds of real time each time it is shown.</summary>
public sealed class FadeIn : Component
{
    public float start;
    public RawImage? rawImage;
    public Image? image;
    public float duration = 0.5f;

    protected override void OnEnabled()
    {
        rawImage = GetComponent<RawImage>();
        image = GetComponent<Image>();
        start = (float)Time.UnscaledTime;
        SetAlpha(0);
    }

    protected override void OnFrame() =>
        SetAlpha(duration > 0 ? Math.Clamp(((float)Time.UnscaledTime - start) / duration, 0f, 1f) : 1f);

    void SetAlpha(float a)
    {
        foreach (Graphic? g in new Graphic?[] { rawImage, image })
        {
            if (!g.IsAlive()) continue;
            g!.Color = g.Color with { A = a };
            g.CrossFadeAlpha(1f, duration, true);
        }
    }
}

/// <summary>Sizes its rectangle to its label's preferred size, late in every frame.</summary>
public sealed class TextWidthHelper : Component
{
    public RectTransform? rt;
    public Label? text;

    protected override void OnLateFrame()
    {
        if (!rt.IsAlive() || !text.IsAlive()) return;
        rt!.SizeDelta = text!.PreferredSize;
    }
}

/// <summary>
/// The last 60 frames' times: the whole frame (unscaled), and the processor and GPU time of the
/// platform's frame record (seconds); a frame longer than 0.05 s is a spike.
/// </summary>
public sealed class FrameTimer : QM.Runtime.Engine.Singleton<FrameTimer>
{
    public const int HistoryLength = 60;
    public const double SpikeSeconds = 0.05;

    public FrameTiming frameTiming;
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
        var engine = QM.Platform.Engine.Current;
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
        currentIndex = (currentIndex + 1) % HistoryLength;
        currentSpike = frameSeconds > SpikeSeconds;
        if (currentSpike) totalSpikeCount++;
    }
}

/// <summary>The frame-rate display: shown while the preference is on, refreshed every 60th frame.</summary>
public sealed class FPSCanvas : Component
{
    public SceneObject? container;
    public Label? fpsCurr, fpsAvg, timeCurr, timeAvg, spikesCurr, spikesAvg, cpuCurr, cpuAvg, gpuCurr, gpuAvg, lightCount;

    protected override void OnFrame()
    {
        bool show = QMPreferences.ShowFPS;
        if (container.IsAlive() && container!.ActiveSelf != show) container.SetActive(show);
        var timer = FrameTimer.Maybe;
        if (!show || timer == null || Time.FrameCount % 60 != 0) return;
        Refresh(timer);
    }

    public void Refresh(FrameTimer t)
    {
        Set(fpsCurr, F0(1 / t.CurrFrameTime));
        Set(fpsAvg, F0(1 / (t.frameTimes.Sum() / FrameTimer.HistoryLength)));
        Set(timeCurr, Ms(t.CurrFrameTime));
        Set(timeAvg, Ms(t.AvgFrameTime));
        Set(cpuCurr, Ms(t.CurrCpuTime));
        Set(cpuAvg, Ms(t.AvgCpuTime));
        Set(gpuCurr, Ms(t.CurrGpuTime));
        Set(gpuAvg, Ms(t.AvgGpuTime));
        Set(spikesCurr, t.CurrSpikeCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(spikesAvg, t.TotalSpikeCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var engine = QM.Platform.Engine.Current;
        int lights = engine?.FindObjectsOfType<Light>().Count(l => l.IsActiveAndEnabled) ?? 0;
        Set(lightCount, lights.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static string F0(double v) => double.IsFinite(v) ? v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) : "0";
    static string Ms(double seconds) => (seconds * 1000).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    static void Set(Label? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }
}

/// <summary>A sound switch of the settings: its small button shows the on or off picture and flips the switch.</summary>
public abstract class SoundSwitchButton : Component
{
    public UIButtonSmall? button;
    public Sprite? onSprite, offSprite;

    protected abstract bool IsOn { get; }
    public abstract void Toggle();

    protected override void OnStarted()
    {
        button ??= GetComponent<UIButtonSmall>();
        button?.onClick?.AddListener(Toggle);
    }

    protected override void OnFrame() => button?.SetSprite(IsOn ? onSprite : offSprite);
}

/// <summary>The music switch of the settings.</summary>
public sealed class MusicButton : SoundSwitchButton
{
    protected override bool IsOn => QMPreferences.MusicEnabled;
    public override void Toggle() => AudioController.Maybe?.ToggleMusic();
}

/// <summary>The sound-effects switch of the settings.</summary>
public sealed class SFXButton : SoundSwitchButton
{
    protected override bool IsOn => QMPreferences.SfxEnabled;
    public override void Toggle() => AudioController.Maybe?.ToggleSFX();
}

/// <summary>The graphics-quality switch: steps the stored quality and shows the one in force.</summary>
public sealed class QualityButton : Component
{
    public UIButton? button;

    protected override void OnStarted()
    {
        button ??= GetComponent<UIButton>();
        button?.onClick?.AddListener(Toggle);
    }

    public void Toggle() => QMPreferences.ToggleQuality();

    protected override void OnFrame()
    {
        if (button == null) return;
        var (color, text) = QMPreferences.Quality switch
        {
            QualitySetting.High => (ButtonColor.FLAT_AFFIRMATIVE, "High Quality"),
            QualitySetting.Ultra => (ButtonColor.FLAT_GOLD, "Ultra"),
            _ => (ButtonColor.FLAT_BASIC, "Performance"),
        };
        button.SetColor(color);
        button.SetText(text);
    }
}
