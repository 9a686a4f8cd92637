/*
 * Carries a dialog with its context and asset key; the first two may be null.
 */
namespace QM.Runtime.Engine;

/// <summary>One queued dialog.</summary>
public sealed class DialogData
{
    public ModalDialog? Dialog;
    public BaseDialogContext? Context;
    public string AssetKey = "";
}
