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

    /// <summary>Presses that came faster than the frames; more than this many waiting are dropped.</summary>
    public const int MaxWaitingPresses = 3;

    int waiting;

    // every press counts, also two inside one frame; each is answered in a frame of its own, so the
    // screen the first one closed is gone before the second is asked
    protected override void OnFrame()
    {
        var input = Engine.Current?.Input;
        if (input != null)
            foreach (var e in input.FrameEvents)
                if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Escape && waiting < MaxWaitingPresses) waiting++;
        if (waiting == 0) return;
        waiting--;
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
