/*
 * Covers the queues of modal dialogs and popups and the back button that closes them. Rig
 * registers the templates, readies the assets and gives each manager a root to build under. Tests
 * then queue by asset key through the static methods and step the world, since a queued entry
 * appears on a later frame and not inside the call. NoteDialog writes its callbacks to a static
 * journal that shows their order, and popups are also followed through the engine's time scale,
 * which is 0 while one is shown.
 */
using QM.Runtime.Engine;
using QM.Platform;

namespace QM.EngineServices.Tests;

public sealed class NoteContext : BaseDialogContext { public string Text = ""; }

public sealed class NoteDialog : ModalDialog
{
    /// <summary>
    /// Static because the manager creates the dialogs and tests need one list across them. Rig has
    /// to clear it, or entries from an earlier test would remain.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Text = "";
    /// <summary>
    /// A null context or one of another type gives an empty text. The text is set before WillAppear
    /// runs, so the later journal entries can name the dialog.
    /// </summary>
    public override void SetContext(BaseDialogContext? context) { Text = (context as NoteContext)?.Text ?? ""; Journal.Add("context " + Text); }
    public override void WillAppear() => Journal.Add("appear " + Text);
    public override void WillDisappear() => Journal.Add("disappear " + Text);
}

public sealed class AskPopup : Popup { }

[Collection(ProcessState.Collection)]
public sealed class OverlayTests
{
    /// <summary>
    /// Builds the state most tests here start from: assets ready, both managers with a root, an
    /// empty journal and an empty log.
    /// </summary>
    static World Rig(out ModalDialogManager dialogs, out PopupManager popups)
    {
        var w = new World();
        NoteDialog.Journal.Clear();
        w.Engine.Assets.RegisterTemplate("ui_dialog/note", p => new SceneObject("note", p).AddComponent<NoteDialog>());
        // Both keys use the same dialog class, so the object's name is what tells them apart when
        // there is no context.
        w.Engine.Assets.RegisterTemplate("ui_dialog/other", p => new SceneObject("other", p).AddComponent<NoteDialog>());
        w.Engine.Assets.RegisterTemplate("ui_popup/ask", p => new SceneObject("ask", p).AddComponent<AskPopup>());
        w.ReadyAssets();
        var canvas = new SceneObject("Overlay");
        var dRoot = new SceneObject("Dialogs", canvas.Transform).Transform;
        var pRoot = new SceneObject("Popups", canvas.Transform).Transform;
        dialogs = ModalDialogManager.Require!;
        // The roots are set before the first frame and before anything is queued, so a shown entry
        // has a parent to go under.
        dialogs.dialogRoot = dRoot;
        popups = PopupManager.Require!;
        popups.popupRoot = pRoot;
        w.Step();
        w.ClearLines();
        return w;
    }

    /// <summary>
    /// Null means that no NoteDialog is showing; one shown without a context gives an empty string
    /// instead.
    /// </summary>
    static string? Shown(ModalDialogManager m) => (m.CurrentDialog as NoteDialog)?.Text;

    [Fact]
    public void Dialogs_show_one_at_a_time_in_order_with_their_context()
    {
        using var w = Rig(out var dialogs, out _);
        ModalDialogManager.QueueAsset("ui_dialog/note", new NoteContext { Text = "first" });
        ModalDialogManager.QueueAsset("ui_dialog/other", new NoteContext { Text = "second" });
        w.Step();
        Assert.Equal("first", Shown(dialogs));
        Assert.Equal(new[] { "context first", "appear first" }, NoteDialog.Journal);
        // More frames must not bring up the second dialog while the first is still open.
        w.Step(3);
        Assert.Equal("first", Shown(dialogs));

        dialogs.CurrentDialog!.Hide();
        // Hide clears the current dialog at once, but the next one waits for the following frame.
        Assert.Null(dialogs.CurrentDialog);
        w.Step();
        Assert.Equal("second", Shown(dialogs));
        // One child means that the first dialog's object has already left the root.
        Assert.Equal(1, dialogs.dialogRoot!.ChildCount);
        Assert.Equal(new[] { "context first", "appear first", "disappear first", "context second", "appear second" }, NoteDialog.Journal);
    }

    /// <summary>
    /// The note is already showing when it is queued again. With once set, that request is refused
    /// and only the first "other" is queued, which gives 1. Without it all three are queued, and
    /// the note appears twice in total.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Once_keeps_a_key_that_is_showing_or_queued_from_queuing_again(bool once, int shows)
    {
        using var w = Rig(out var dialogs, out _);
        ModalDialogManager.QueueAsset("ui_dialog/note", null);
        w.Step();
        ModalDialogManager.QueueAsset("ui_dialog/note", null, once);
        ModalDialogManager.QueueAsset("ui_dialog/other", null, once);
        ModalDialogManager.QueueAsset("ui_dialog/other", null, once);
        Assert.Equal(once ? 1 : 3, dialogs.queue.Count);

        int appeared = 0;
        // The limit of six ends the loop even if a dialog never goes away; the longest case needs
        // four passes.
        for (int i = 0; i < 6 && dialogs.CurrentDialog != null; i++)
        {
            if (dialogs.CurrentDialog.SceneObject.Name == "note") appeared++;
            dialogs.CurrentDialog.Hide();
            // The frame brings up the next dialog before the loop condition looks at CurrentDialog
            // again.
            w.Step();
        }
        Assert.Equal(shows, appeared);
    }

    [Fact]
    public void Closing_a_dialog_that_is_not_shown_is_an_error_and_a_missing_asset_moves_the_queue_on()
    {
        using var w = Rig(out var dialogs, out _);
        ModalDialogManager.QueueAsset("ui_dialog/none", null);
        ModalDialogManager.QueueAsset("ui_dialog/note", new NoteContext { Text = "after" });
        w.Step();
        Assert.Contains("[ASSET] Asset ui_dialog/none not found", w.Errors);
        // The failed entry used up the frame before, so the next dialog gets a frame of its own.
        w.Step();
        Assert.Equal("after", Shown(dialogs));

        // This dialog was never queued, so closing it must log its object name and leave the shown
        // one alone.
        var stray = new SceneObject("stray").AddComponent<NoteDialog>();
        dialogs.CloseDialog(stray);
        Assert.Contains("CloseDialog on wrong dialog (stray)", w.Errors);
        Assert.Equal("after", Shown(dialogs));

        // a dialog that destroys itself is dropped without WillDisappear
        EngineObject.Destroy(dialogs.CurrentDialog!.SceneObject);
        w.Step(2);
        Assert.Null(dialogs.currentData);
        Assert.DoesNotContain("disappear after", NoteDialog.Journal);
    }

    [Fact]
    public void Back_goes_to_the_popup_over_a_dialog_first_and_reaches_the_dialog_on_a_later_frame()
    {
        using var w = Rig(out var dialogs, out var popups);
        ModalDialogManager.QueueAsset("ui_dialog/note", new NoteContext { Text = "under" });
        PopupManager.QueueAsset("ui_popup/ask", null);
        w.Step();
        // Dialogs and popups have separate queues, so one frame shows both.
        Assert.NotNull(popups.current?.Popup);
        Assert.Equal(0f, w.Engine.Time.TimeScale);

        Assert.True(OverlayBackButton.Handle());
        // Time runs again as soon as the popup is hidden, although the popup itself leaves on the
        // next frame.
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.Equal("under", Shown(dialogs));
        w.Step();
        Assert.Null(popups.current);
        Assert.Equal(0, popups.popupRoot!.ChildCount);

        Assert.True(OverlayBackButton.Handle());
        Assert.Null(dialogs.CurrentDialog);
        Assert.Contains("disappear under", NoteDialog.Journal);
        w.Step();
        // False tells the caller that nothing was open to take the press.
        Assert.False(OverlayBackButton.Handle());
    }

    [Fact]
    public void A_popup_restores_the_scale_it_found_when_hidden_or_destroyed_while_shown()
    {
        using var w = Rig(out _, out var popups);
        PopupManager.QueueAsset("ui_popup/ask", null);
        PopupManager.QueueAsset("ui_popup/ask", null);
        w.Step();
        var first = popups.current!.Popup!;
        // The popup found a scale of 1 when it appeared, so hiding it must bring back 1 and not
        // this 0.5.
        w.Engine.Time.TimeScale = 0.5f;  // another part changes the scale meanwhile
        first.Hide();
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        // Hiding twice must change nothing more.
        first.Hide();
        Assert.Equal(1f, w.Engine.Time.TimeScale);

        // Gives the first popup time to leave and the second time to appear and stop the clock
        // again.
        w.Step(2);
        var second = popups.current!.Popup!;
        Assert.NotSame(first, second);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        // Destroyed without Hide, the popup must still give back the scale, or the game would stay
        // paused.
        EngineObject.Destroy(second.SceneObject);
        w.Step();
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.Null(popups.current);
    }

    [Fact]
    public void Queuing_without_managers_does_nothing()
    {
        // Rig is not used, so no manager exists. Queuing must neither create one nor log anything,
        // which the check of Maybe confirms.
        using var w = new World();
        ModalDialogManager.QueueAsset("ui_dialog/note", null);
        PopupManager.QueueAsset("ui_popup/ask", null);
        Assert.False(OverlayBackButton.Handle());
        Assert.Null(ModalDialogManager.Maybe);
        Assert.Empty(w.Lines);
    }
}
