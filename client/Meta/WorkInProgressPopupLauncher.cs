using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace QM.Client;

/// <summary>Queues the work-in-progress notice "ui_popup/workinprogress" once per run, when it is created.</summary>
public sealed class WorkInProgressPopupLauncher : Component
{
    public const string VisitedKey = "workinprogresspopup";

    protected override void OnCreated()
    {
        if (StateTracker.HasVisited(VisitedKey)) return;
        QMPopupManager.QueueWorkInProgressPopup();
        StateTracker.MarkVisited(VisitedKey);
    }
}
