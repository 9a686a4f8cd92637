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
        text.Text = string.Create(CultureInfo.InvariantCulture, $"{reached}/{TotalStages(state)}");
    }

    /// <summary>The stages the record reached, as the screen ends its count (at least 1); other summaries of the combat say the same.</summary>
    public static int ReachedStages(QM.Data.Combat.CombatState state) => Math.Max(state.Chapter?.Stage ?? 0, 1);

    /// <summary>The chapter's stages, the screen's total.</summary>
    public static int TotalStages(QM.Data.Combat.CombatState state) => state.Config?.ChapterConfig?.TotalNumStages() ?? 0;
}
