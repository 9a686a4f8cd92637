/*
 * Rewrites the label from the sync context on every frame, with no change event to wait for; text
 * must be assigned before the first frame.
 */
using System.Globalization;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>The predicted player level; empty before there is a state.</summary>
public sealed class PlayerLevelLabel : Component
{
    public Label? text;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        var view = SyncController.Context?.MetaStateView;
        text!.Text = view?.PredictedMetaState != null ? view.PlayerLevel.ToString(CultureInfo.InvariantCulture) : "";
    }
}
