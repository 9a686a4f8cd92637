using QM.Platform;

namespace QM.Engine;

/// <summary>Picks one content scale for the canvases beneath it from the safe area, re-applied on change.</summary>
public sealed partial class AutoUIScaler : Component
{
    public float scaleFactor = 1;
    public (float X, float Y, float Width, float Height) currentSafeArea;
    public bool currentPortrait;
    public (int Width, int Height) currentResolution;

    public void Refresh()
    {
        currentSafeArea = default;
        Step();
    }

    public void ApplyContentScale(float scale) => scaleFactor = scale;

    protected override void OnFrame() => Step();

    void Step()
    {
        var area = Screen.SafeArea;
        bool portrait = Screen.Height >= Screen.Width;
        var res = (Screen.Width, Screen.Height);
        if (area == currentSafeArea && portrait == currentPortrait && res == currentResolution) return;
        ApplyContentScale(AutoDetectContentScale());
        currentSafeArea = area;
        currentPortrait = portrait;
        currentResolution = res;
    }
}
