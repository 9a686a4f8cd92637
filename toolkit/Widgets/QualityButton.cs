/*
 * Hooks Toggle to the click of a UIButton and reads the stored quality anew every frame, so a
 * change made elsewhere shows up too.
 */
using QM.Platform;

namespace QM.Toolkit;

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
        // Any value other than High and Ultra is shown as Performance.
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
