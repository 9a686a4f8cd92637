/*
 * Turns the chapter's progress table into a percentage that grows with a timer. Enabling the
 * component makes a new timer and updates once with zero time, which settles the label's
 * visibility before the first frame. Each frame then advances the timer by unscaled time, so the
 * count runs on while game time is slowed or stopped.
 */
using System.Globalization;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// The end screen's "You beat N% of players!": the share belongs to the chapter's progress entry
/// nearest to the stage reached, and counts up once the screen is up.
/// </summary>
public class PlayerBeatenLabel : Component
{
    public TemporalInterpolator? timer;
    public Label? text;

    protected override void OnEnabled()
    {
        timer = new TemporalInterpolator(1f, 1f, 1.5f, 0f, InterpolationType.Linear);
        UpdateLabel(0f);
    }

    protected override void OnFrame() => UpdateLabel(Time.UnscaledDeltaTime);

    public void UpdateLabel(float unscaledDt)
    {
        var state = CombatLifecycle.Maybe?.CombatState;
        var progress = state?.Config?.ChapterConfig?.PlayerProgress;
        if (state == null || text == null || timer == null)
            return;
        if (progress == null || progress.Count == 0)
        {
            text.Enabled = false;
            return;
        }
        timer.DoUpdate(unscaledDt);
        float t = timer.Get(0f);
        if (t == 0f)
        {
            text.Enabled = false;
            return;
        }
        int stage = state.Chapter?.Stage ?? 0;
        int p = 0;
        // At stage 7, keys 5 and 10 are 2 and 3 away, so the value of 5 is taken; on a tie the
        // entry met first stays.
        long best = long.MaxValue;
        foreach (var (key, value) in progress)
        {
            long distance = Math.Abs((long)key - stage);
            if (distance < best)
            {
                best = distance;
                p = value;
            }
        }
        // With p = 45 and t = 0.5 the cast cuts 22.5 to 22.
        text.Enabled = p > 0;
        if (p > 0)
            text.Text = "You beat <size=64> " + string.Create(CultureInfo.InvariantCulture, $"{(int)(t * p)}%") + " </size> of players!";
    }
}
