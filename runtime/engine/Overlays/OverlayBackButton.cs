namespace QM.Runtime.Engine;

/// <summary>The back key goes to the popup first and to the dialog only when the popup declined.</summary>
public static class OverlayBackButton
{
    public static bool Handle()
    {
        var popups = PopupManager.Maybe;
        if (popups != null && popups.HandleBackButton()) return true;
        var dialogs = ModalDialogManager.Maybe;
        return dialogs != null && dialogs.HandleBackButton();
    }
}
