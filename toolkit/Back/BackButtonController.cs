using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>A screen's answer to the back key: true when it took the key.</summary>
public delegate bool HandleBackButtonDelegate();

/// <summary>
/// The one reader of the back key (Escape). The shown popup answers first, then the shown dialog,
/// then the screens that registered a handler; when nobody takes it the app goes to the background.
/// </summary>
public sealed class BackButtonController : Singleton<BackButtonController>
{
    readonly object gate = new();
    HandleBackButtonDelegate? handlers;

    public event HandleBackButtonDelegate OnBackButton
    {
        add { lock (gate) handlers += value; }
        remove { lock (gate) handlers -= value; }
    }

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (!TryHandleBackButton()) DefaultBackButtonAction();
    }

    /// <summary>The popup, then the dialog, then the registered handlers (the last one's answer); false when none took it.</summary>
    public bool TryHandleBackButton()
    {
        var popups = PopupManager.Maybe;
        if (popups != null && popups.HandleBackButton()) return true;
        var dialogs = ModalDialogManager.Maybe;
        if (dialogs != null && dialogs.HandleBackButton()) return true;
        HandleBackButtonDelegate? snapshot;
        lock (gate) snapshot = handlers;
        if (snapshot == null) return false;
        bool result = false;
        foreach (var d in snapshot.GetInvocationList())
        {
            try { result = ((HandleBackButtonDelegate)d)(); }
            catch (Exception e) { Log.E("Back button handler failed: " + e); result = false; }
        }
        return result;
    }

    /// <summary>Sends the app to the background: the window is minimised (headless hosts count the request).</summary>
    public static void DefaultBackButtonAction() => Engine.Current?.RequestMinimise();
}
