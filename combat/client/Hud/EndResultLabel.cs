/*
 * Reads the combat's result once, when the component starts, and writes the matching word into the
 * label it was given.
 */
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>The end screen's headline: how the combat ended.</summary>
public class EndResultLabel : Component
{
    public Label? text;

    protected override void OnStarted()
    {
        var result = CombatLifecycle.Maybe?.CombatState?.Metadata?.Result;
        string? headline = result switch
        {
            CombatResult.Quit => "RETREAT",
            CombatResult.Victory => "VICTORY",
            CombatResult.Defeat => "DEFEAT",
            CombatResult.Error => "ERROR",
            _ => null,
        };
        // With no combat record, or a result not listed above, the headline is null and the label
        // keeps its existing text.
        if (text != null && headline != null)
            text.Text = headline;
    }
}
