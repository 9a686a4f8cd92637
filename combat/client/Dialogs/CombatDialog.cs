/*
 * Pauses the combat named by its context while the dialog shows, so SetContext has to run before
 * WillAppear for the pause to reach a controller.
 */
using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>Base of the dialogs the combat opens over the running scene: the combat pauses while one shows.</summary>
public class CombatDialog : ModalDialog
{
    public CombatController? combatController;

    public override void SetContext(BaseDialogContext? context) =>
        combatController = (context as CombatDialogContext)?.Controller;

    public override void WillAppear()
    {
        base.WillAppear();
        if (combatController != null)
            combatController.PauseGame(true, this);
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        combatController?.PauseGame(false, this);
    }

    /// <summary>
    /// Repeats the release for a dialog destroyed before WillDisappear ran, which would otherwise
    /// leave the combat paused.
    /// </summary>
    protected override void OnDestroyed() => combatController?.PauseGame(false, this);

    protected static bool Open(string key, CombatDialogContext context) => CombatDialogs.Open(key, context);
}
