/*
 * Polls StatusLabels.Experience() and rewrites its label every frame, so the text follows the
 * experience without any subscription.
 */
using System.Globalization;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Client;

/// <summary>"xp/need", or "MAX" at the last level.</summary>
public sealed class ExperienceLabel : Component
{
    public Label? text;

    /// <summary>
    /// The need is tested first: (500, 0) gives "MAX" and (40, 100) gives "40/100".
    /// </summary>
    public static string TextFor(long xp, long need) =>
        need < 1 ? "MAX" : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", xp, need);

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        var (xp, need) = StatusLabels.Experience();
        text!.Text = TextFor(xp, need);
    }
}
