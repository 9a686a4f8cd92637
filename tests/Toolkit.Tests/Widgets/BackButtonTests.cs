/*
 * Checks who gets the back key: an open popup, then an open dialog, then the OnBackButton
 * handlers, and finally a minimise request when nobody takes it. The fixture supplies the managers
 * and the controller; the tests queue templates by key, step frames so they open, and then press
 * back or call the controller directly.
 */
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace QM.Toolkit.Tests.Widgets;

[Collection(ProcessState.Collection)]
public sealed class BackButtonTests : IDisposable
{
    sealed class TestDialog : ModalDialog { }
    sealed class TestPopup : Popup { }

    readonly ToolkitFixture f = new();

    public BackButtonTests()
    {
        // The fixture field is initialised before this constructor body runs, so its asset
        // registry already exists. The keys must match those the tests queue.
        f.Engine.Assets.RegisterTemplate("ui_dialog/test", p => UiFactory.Stretched("Dialog", p!).SceneObject.AddComponent<TestDialog>());
        f.Engine.Assets.RegisterTemplate("ui_popup/test", p => UiFactory.Stretched("Popup", p!).SceneObject.AddComponent<TestPopup>());
    }

    public void Dispose() => f.Dispose();

    ModalDialogManager Dialogs => ModalDialogManager.Maybe!;
    PopupManager Popups => PopupManager.Maybe!;

    [Fact]
    public void APopupOverADialogClosesFirst()
    {
        ModalDialogManager.QueueAsset("ui_dialog/test", null);
        f.Host.Step(2);
        PopupManager.QueueAsset("ui_popup/test", null);
        f.Host.Step(2);
        Assert.NotNull(Popups.current);

        f.Driver.PressBack();
        f.Host.Step();
        Assert.Null(Popups.current);
        Assert.NotNull(Dialogs.CurrentDialog);

        f.Driver.PressBack();
        f.Host.Step();
        Assert.Null(Dialogs.CurrentDialog);
        Assert.Equal(0, f.Engine.MinimiseRequests);
    }

    [Fact]
    public void TwoBackPressesInsideOneFrameCloseThePopupAndThenTheDialog()
    {
        ModalDialogManager.QueueAsset("ui_dialog/test", null);
        f.Host.Step(2);
        PopupManager.QueueAsset("ui_popup/test", null);
        f.Host.Step(2);
        // Both taps are injected before any step, so they wait in the input together; the four
        // frames after them leave time for both closes.
        f.Engine.Input.InjectKeyTap(Key.Escape);
        f.Engine.Input.InjectKeyTap(Key.Escape);
        f.Host.Step(4);
        Assert.Null(Popups.current);
        Assert.Null(Dialogs.CurrentDialog);
        // nothing was left to close: the app stayed where it was
        Assert.Equal(0, f.Engine.MinimiseRequests);
    }

    [Fact]
    public void ADestroyedDialogLeavesTheKeyToTheHandlers()
    {
        ModalDialogManager.QueueAsset("ui_dialog/test", null);
        f.Host.Step(2);
        int asked = 0;
        BackButtonController.Maybe!.OnBackButton += () => { asked++; return true; };
        // The dialog is destroyed directly, not closed through its manager, and no frame runs
        // before the key is handled. The handler's count of 1 shows that the dead dialog did not
        // swallow the press.
        EngineObject.Destroy(Dialogs.CurrentDialog!.SceneObject);
        Assert.True(BackButtonController.Maybe!.TryHandleBackButton());
        Assert.Equal(1, asked);
    }

    [Fact]
    public void TheLastHandlersAnswerCountsAndNoTakerMinimises()
    {
        var back = BackButtonController.Maybe!;
        f.Driver.PressBack();
        Assert.Equal(1, f.Engine.MinimiseRequests);

        // A multicast delegate returns the result of its last handler. With yes then no the answer
        // is false, so the count goes from 1 to 2; once no is removed, yes answers true and the
        // count stays at 2.
        HandleBackButtonDelegate yes = () => true, no = () => false;
        back.OnBackButton += yes;
        back.OnBackButton += no;
        f.Driver.PressBack();
        Assert.Equal(2, f.Engine.MinimiseRequests);
        back.OnBackButton -= no;
        f.Driver.PressBack();
        Assert.Equal(2, f.Engine.MinimiseRequests);
    }
}
