using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>"Quit the combat?": quitting ends it as quit; cancelling goes back to the pause dialog.</summary>
public sealed class QuitCombatPopup : Popup
{
    public CombatController? controller;
    public PauseDialog? dialog;

    public static void Queue(CombatController controller, PauseDialog? dialog) =>
        QMPopupManager.QueueQuitCombat(new QuitCombatPopupContext { Controller = controller, Dialog = dialog });

    public override void SetContext(BasePopupContext? context)
    {
        var c = context as QuitCombatPopupContext;
        controller = c?.Controller;
        dialog = c?.Dialog;
        if (!controller.IsAlive())
            Hide();
    }

    /// <summary>A popup whose combat has gone stays closed: the queue shows it right after the context.</summary>
    public override void Show()
    {
        if (controller.IsAlive())
            base.Show();
        else
            Hide();
    }

    public void Quit()
    {
        Hide();
        if (controller.IsAlive())
            controller!.Quit();
        if (dialog.IsAlive())
            dialog!.Hide();
    }

    public void Cancel() => Hide();
}
