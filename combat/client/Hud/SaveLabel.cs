using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>The "saved" notice: shown for a moment after the combat saved where the player sees it, then faded out.</summary>
public class SaveLabel : Component
{
    public CombatController? controller;
    public Label? text;
    public float showDuration = 1.5f;
    public float fadeDuration = 0.75f;

    protected override void OnFrame() => UpdateLabel((float)Time.UnscaledTime);

    /// <summary><paramref name="now"/> is on the clock the controller stamps its saves with.</summary>
    public void UpdateLabel(float now)
    {
        if (controller == null || text == null)
            return;
        float e = now - controller.LastVisualSaveTime;
        float alpha;
        if (e < showDuration)
            alpha = 1f;
        else if (e - showDuration < fadeDuration)
            alpha = 1f - (e - showDuration) / fadeDuration;
        else
            alpha = 0f;
        if (!float.IsFinite(alpha))
            alpha = 0f;
        text.Color = text.Color with { A = alpha };
        text.Enabled = alpha > 0f;
    }
}
