/*
 * Each frame hands the combat's credit total to an interpolator as its target, advances it by the
 * frame's time and shows the result cut to a whole number.
 */
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>The credits gathered in this combat, counting up to every new amount; hidden while none.</summary>
public class MoneyLabel : Component
{
    /// <summary>
    /// Starts below zero so that a first value of 0 still differs and gets its text written.
    /// </summary>
    public long currentValue = -1;
    public float lerpTime = 0.5f;
    public readonly TemporalInterpolator interpolator = new(InterpolationType.EaseOut3);
    public CombatController? controller;
    public Label? text;
    public SceneObject? hideRoot;

    protected override void OnFrame() => UpdateLabel(Time.DeltaTime);

    public void UpdateLabel(float dt)
    {
        if (controller == null || text == null)
            return;
        long target = controller.CombatState?.Rewards.Credits() ?? 0;
        interpolator.SetTarget(target, lerpTime);
        interpolator.DoUpdate(dt);
        long v = (long)interpolator.Get(0f);
        // Tests the interpolated value, so the label stays hidden until the count reaches 1.
        hideRoot?.SetActive(v > 0);
        if (v != currentValue)
        {
            currentValue = v;
            text.Text = NumberFormatter.FormatInt(v);
        }
    }
}
