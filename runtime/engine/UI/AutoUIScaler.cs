using QM.Platform;
using QM.Platform.UI;

namespace QM.Runtime.Engine;

/// <summary>The screen as the UI sees it: size, safe area (pixels from the bottom-left, y up), orientation.</summary>
public static class UiScreen
{
    public static Rect SafeArea
    {
        get
        {
            var e = QM.Platform.Engine.Current;
            return e == null ? default : UiSystem.For(e).SafeArea;
        }
    }

    public static int Width => QM.Platform.Engine.Current?.ScreenWidth ?? 0;
    public static int Height => QM.Platform.Engine.Current?.ScreenHeight ?? 0;
    public static bool Portrait => Height >= Width;
}

/// <summary>
/// Picks one content scale for every canvas beneath it from the size of the safe area, and applies it
/// again whenever the safe area, the orientation or the resolution changes.
/// </summary>
public sealed partial class AutoUIScaler : Component
{
    public float scaleFactor = 1;
    public Rect currentSafeArea;
    public bool currentOrientationPortrait;
    public (int Width, int Height) currentResolution;
    public List<Canvas> scalers = new();

    protected override void OnStarted()
    {
        Collect();
        Step();
    }

    /// <summary>Collects the canvases again and applies the scale at once.</summary>
    public void Refresh()
    {
        Collect();
        currentSafeArea = default;
        Step();
    }

    public void ApplyContentScale(float scale)
    {
        foreach (var c in scalers)
            if (c.IsAlive()) c.ScaleFactor = scale;
        scaleFactor = scale;
    }

    protected override void OnFrame() => Step();

    void Collect() => scalers = SceneObject.GetComponentsInChildren<Canvas>(true);

    void Step()
    {
        var area = UiScreen.SafeArea;
        bool portrait = UiScreen.Portrait;
        var res = (UiScreen.Width, UiScreen.Height);
        if (area == currentSafeArea && portrait == currentOrientationPortrait && res == currentResolution) return;
        ApplyContentScale(AutoDetectContentScale());
        currentSafeArea = area;
        currentOrientationPortrait = portrait;
        currentResolution = res;
    }
}

/// <summary>Stretches its rectangle over exactly the screen's safe area.</summary>
public sealed class ApplyDeviceSafeArea : Component
{
    public Rect safeArea;
    public RectTransform? rectTransform;

    protected override void OnCreated()
    {
        rectTransform = SceneObject.GetComponent<RectTransform>();
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        var area = UiScreen.SafeArea;
        if (area == safeArea || !rectTransform.IsAlive()) return;
        float w = UiScreen.Width, h = UiScreen.Height;
        if (w <= 0 || h <= 0) return;
        safeArea = area;
        rectTransform!.AnchorMin = new System.Numerics.Vector2(area.X / w, area.Y / h);
        rectTransform.AnchorMax = new System.Numerics.Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
    }
}

/// <summary>Adapts the drag threshold of the UI events to the screen density, once.</summary>
public sealed class EventSystemScaler : Component
{
    public int defaultValue = 20;

    public static int ThresholdFor(int defaultValue, float dpi)
    {
        float v = defaultValue * ((float.IsFinite(dpi) ? dpi : 0) / 120f);
        return (int)Math.Clamp(v, defaultValue * 0.5f, defaultValue * 4f);
    }

    protected override void OnStarted()
    {
        var e = QM.Platform.Engine.Current;
        if (e != null) UiSystem.For(e).Events.PixelDragThreshold = ThresholdFor(defaultValue, e.ScreenDpi);
    }
}
