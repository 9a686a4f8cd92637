using System.Globalization;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>The end screen's "reached / total" stages, counting up from 1 once the screen is up.</summary>
public class EndStageLabel : Component
{
    public TemporalInterpolator? timer;
    public Label? text;

    protected override void OnEnabled()
    {
        timer = new TemporalInterpolator(1f, 1f, 0.5f, 0f, InterpolationType.Linear);
        UpdateLabel(0f);
    }

    protected override void OnFrame() => UpdateLabel(Time.UnscaledDeltaTime);

    public void UpdateLabel(float unscaledDt)
    {
        var state = CombatLifecycle.Maybe?.CombatState;
        if (state == null || text == null || timer == null)
            return;
        timer.DoUpdate(unscaledDt);
        int stage = state.Chapter?.Stage ?? 0;
        int reached = (int)Math.Max(timer.Get(0f) * stage, 1f);
        int total = state.Config?.ChapterConfig?.TotalNumStages() ?? 0;
        text.Text = string.Create(CultureInfo.InvariantCulture, $"{reached}/{total}");
    }
}
