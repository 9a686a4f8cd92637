using System.Globalization;
using QM.Data.CombatData;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>The player's base attack damage with equipment and talents, refilled every frame into one reused record.</summary>
public sealed class AttackDamageLabel : Component
{
    public Label? Text;
    CDDamageStats stats = new();

    // the record it reads the stats into is its own
    protected override void OnCopied() => stats = new CDDamageStats();

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        stats.Clear();
        SyncController.Context?.PlayerStatsView.DamageStats(stats);
        Text!.Text = stats.Base.ToString(CultureInfo.InvariantCulture);
    }
}
