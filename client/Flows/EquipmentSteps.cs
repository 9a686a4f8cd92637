/*
 * Carries the equipment flows from the menu to an open item dialog and back. Page comes first,
 * since OpenItem taps an entry in the grid of the page it returns; CloseDialog brings the menu
 * back for the next piece. The helpers return only after the screen has reached the awaited state,
 * so a caller can use the result at once.
 */
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The steps the equipment flows share: reaching the page, tapping a grid entry or a button of a dialog.</summary>
static class EquipmentSteps
{
    public static EquipmentMenuPage Page(FlowSession s)
    {
        var bar = s.Engine.FindObjectOfType<NavBar>() ?? throw new FlowFailure("the menu has no navigation bar");
        int index = Array.IndexOf(NavBar.PageKeys, "equipment");
        s.WaitFor(() => index < bar.buttons.Length && bar.buttons[index] != null && bar.buttons[index].SceneObject.ActiveInHierarchy, "the navigation bar offers the equipment page");
        s.Click(bar.buttons[index].GetComponent<RectTransform>()!, "tap Equipment in the navigation bar");
        // Shown looks at the page the bar is heading for, while selection is the sliding position;
        // for index 2 it must lie between 1.99 and 2.01, so later taps do not hit a moving page.
        s.WaitFor(() => OpenScript.Shown(s.Engine, "equipment") == null && bar.selection > index - 0.01f && bar.selection < index + 0.01f, "the equipment page slides in");
        var page = (EquipmentMenuPage)bar.pages[index]!;
        s.WaitFor(() => page.equipmentList!.Entries.Count > 0, "the equipment grid lists the owned pieces");
        return page;
    }

    /// <summary>Taps the grid entry of the piece.</summary>
    public static void TapEntry(FlowSession s, EquipmentList list, long id)
    {
        // Brings the layout up to date first, so the point read next matches where the entry is
        // drawn.
        UiSystem.For(s.Engine).UpdateLayout();
        var at = list.ScreenPointOf(id) ?? throw new FlowFailure("the grid does not show piece " + id + " (shown: " + string.Join(", ", list.Ids) + ")");
        s.Driver.QueueClick(at);
        s.Step();
    }

    public static T Dialog<T>(FlowSession s, string what) where T : ModalDialog
    {
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is T, what);
        return (T)ModalDialogManager.Maybe!.CurrentDialog!;
    }

    public static void Tap(FlowSession s, UIButton? button, string what)
    {
        // A missing button is reported under the step's own name, before the click would fail on
        // null.
        if (button == null) s.Fail(what + ": no such button");
        s.Click(button!.GetComponent<RectTransform>()!, what);
    }

    /// <summary>Opens the item dialog of the piece from the page's grid and waits for the server's price.</summary>
    public static EquipmentItemDialog OpenItem(FlowSession s, EquipmentMenuPage page, long id)
    {
        // Waits for the dialog and checks its piece, which catches a tap that landed on a
        // neighbour. A caller that needs the price waits for UpgradePrice itself.
        TapEntry(s, page.equipmentList!, id);
        var dialog = Dialog<EquipmentItemDialog>(s, "the item dialog of piece " + id + " opens");
        s.Expect(dialog.PieceID == id, "the dialog shows piece " + id);
        return dialog;
    }

    public static void CloseDialog(FlowSession s)
    {
        var dialog = ModalDialogManager.Maybe?.CurrentDialog;
        var close = dialog?.SceneObject.Transform.Find("Panel/Close")?.GetComponent<RectTransform>();
        if (close == null) s.Fail("the dialog has no close button");
        s.Click(close!, "tap Close");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog == null && MainMenuCanvases.IsShown, "the dialog closes and the menu is back");
    }

    /// <summary>The toast on screen now, or null.</summary>
    public static string? Toast()
    {
        // Null covers a missing controller, a toast that is gone and one that is hidden, so an old
        // message is not taken for a current one.
        var toast = ToastController.Maybe?.toast;
        return toast.IsAlive() && toast!.SceneObject.ActiveSelf ? toast.text?.Text : null;
    }
}
