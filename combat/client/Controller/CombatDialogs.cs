using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// How the combat opens its dialogs. <see cref="Open"/> answers false when the dialog cannot be
/// shown (no dialog queue, or no such dialog in the bundles); the combat then carries on without it
/// instead of waiting for an answer that never comes.
/// </summary>
public static class CombatDialogs
{
    public const string PauseKey = "ui_dialog/pausedialog";
    public const string ContinueKey = "ui_dialog/continuedialog";
    public const string ChooseBoosterKey = "ui_dialog/chooseboosterdialog";
    public const string EndCombatKey = "ui_dialog/endcombatdialog";

    /// <summary>Queues the dialog; false when it can not be shown. Tests and tools replace it.</summary>
    public static Func<string, BaseDialogContext?, bool> Open { get; set; } = QueueDialog;

    public static bool QueueDialog(string key, BaseDialogContext? context)
    {
        if (ModalDialogManager.Maybe == null || AssetController.LoadAssetSync<Template>(key, false) == null)
            return false;
        ModalDialogManager.QueueAsset(key, context, true);
        return true;
    }

    public static void ResetForTests()
    {
        Open = QueueDialog;
        MenuDeepLink.ResetForTests();
    }
}
