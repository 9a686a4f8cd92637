/*
 * Holds the engine sample's content: a boot scene with the long-lived services, a menu scene, and
 * the templates of one dialog and one popup. SampleScenes.Register ties the builders to their
 * names, and the managers later find the templates by those same names. The boot scene's
 * SceneLoader is given the menu as its first scene; there MenuScript queues the dialog, then the
 * popup, then the toast, at fixed frames. GameClock makes visible that the popup stops game time
 * while the dialog doesn't.
 */
using System.Collections;
using System.Numerics;
using QM.Runtime.Engine;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Samples.EngineServices;

sealed class InfoContext : BaseDialogContext
{
    public string Title = "";
    public string Body = "";
}

/// <summary>A dialog with a title, a text and a close button; it asks for a confirmation popup.</summary>
sealed class InfoDialog : ModalDialog
{
    public Label? Title, Body;
    public Button? Close, Ask;

    public override void SetContext(BaseDialogContext? context)
    {
        // A context of another type, or null, leaves the texts as the template made them.
        if (context is not InfoContext c) return;
        if (Title != null) Title.Text = c.Title;
        if (Body != null) Body.Text = c.Body;
    }

    /// <summary>
    /// Meant to run once for each dialog instance: a second call would add the listeners again.
    /// </summary>
    public override void WillAppear()
    {
        Close?.OnClick.AddListener(Hide);
        Ask?.OnClick.AddListener(() => PopupManager.QueueAsset(SampleScenes.ConfirmPopup, new ConfirmContext { Question = "Dismantle this blueprint?" }));
    }
}

sealed class ConfirmContext : BasePopupContext
{
    public string Question = "";
}

/// <summary>A popup with a question and two buttons; game time stops while it shows.</summary>
sealed class ConfirmPopup : Popup
{
    public Label? Question;
    public Button? Yes, No;

    /// <summary>
    /// The buttons are wired whatever the context is, so a popup without a question can still be
    /// closed.
    /// </summary>
    public override void SetContext(BasePopupContext? context)
    {
        if (context is ConfirmContext c && Question != null) Question.Text = c.Question;
        // Yes dismantles nothing: it shows the toast for an equipped item and then closes the
        // popup, as No does.
        Yes?.OnClick.AddListener(() => { ToastController.CantDismantleEquipped(); Hide(); });
        No?.OnClick.AddListener(Hide);
    }
}

/// <summary>Turns in game time: it stops while a popup shows.</summary>
sealed class GameClock : Component
{
    public RectTransform? Hand;
    protected override void OnFrame()
    {
        // Two radians per second of game time, so a full turn takes about 3.1 seconds; the minus
        // sign makes it clockwise. While the time scale is 0 the angle is 0 and the hand stands
        // still.
        if (Hand != null) Hand.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Time.DeltaTime * 2f);
    }
}

/// <summary>The main menu's opening moves: a dialog, a popup over it, and a toast.</summary>
sealed class MenuScript : Component
{
    /// <summary>
    /// Counted in frames from the menu's start, and they must not decrease, since Run waits for the
    /// differences: 8, then 24 - 8 = 16, then 30 - 24 = 6.
    /// </summary>
    public int DialogFrame = 8, PopupFrame = 24, ToastFrame = 30;

    protected override void OnStarted() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return Wait.Frames(DialogFrame);
        ModalDialogManager.QueueAsset(SampleScenes.InfoDialog, new InfoContext
        {
            Title = "Blueprint found",
            Body = "A <color=#ffd54f>rare</color> blueprint dropped in the rift. Dialogs queue one at a time; the popup above stops game time.",
        }, once: true);
        yield return Wait.Frames(PopupFrame - DialogFrame);
        PopupManager.QueueAsset(SampleScenes.ConfirmPopup, new ConfirmContext { Question = "Dismantle this blueprint?" });
        // A wait in frames goes on while the popup holds game time at 0; one in game seconds would
        // not end until the popup closed.
        yield return Wait.Frames(ToastFrame - PopupFrame);
        ToastController.NotEnoughEnergy();
    }
}

static class SampleScenes
{
    public const string Menu = "QM.MainMenu";
    /// <summary>
    /// The names under which the templates are registered and queued; both sides use these
    /// constants, so a change here reaches both.
    /// </summary>
    public const string InfoDialog = "ui_dialog/info";
    public const string ConfirmPopup = "ui_popup/confirm";

    // sizes are those of the 1080-pixel-wide reference screen; the UI scalers fit them to the window
    static readonly Color Panel = new(0.13f, 0.15f, 0.2f);
    static readonly Color Ink = new(0.93f, 0.94f, 0.96f);
    static readonly Color Gold = new(1f, 0.84f, 0.31f);

    public static void Register(Engine engine)
    {
        // Only the builder is handed over here; the dialog's objects are made when the template is
        // built.
        engine.Assets.RegisterTemplate(InfoDialog, BuildDialog);
        engine.Assets.RegisterTemplate(ConfirmPopup, BuildPopup);
        engine.Scenes.Register(SceneLoader.BootSceneName, _ => BuildBoot());
        engine.Scenes.Register(Menu, _ => BuildMenu());
    }

    /// <summary>The long-lived services and the overlay canvas with the dialog, popup and toast roots.</summary>
    static void BuildBoot()
    {
        var services = new SceneObject("Services");
        services.AddComponent<AssetController>();
        services.AddComponent<MainThreadPump>();

        var ui = new SceneObject("UI");
        ui.AddComponent<AutoUIScaler>();
        // Sort orders decide what covers what: the menu has 0, this overlay 100 and the loading
        // curtain 200, so the curtain hides everything while a scene loads.
        var overlay = UiFactory.Canvas("Overlay", 100);
        overlay.Transform.SetParent(ui.Transform);
        var dialogs = UiFactory.Stretched("Dialogs", overlay.Transform);
        // Made after Dialogs on the same canvas, so a popup is drawn over a dialog.
        var popups = UiFactory.Stretched("Popups", overlay.Transform);
        services.AddComponent<ModalDialogManager>(m => m.dialogRoot = dialogs.Transform);
        services.AddComponent<PopupManager>(m => m.popupRoot = popups.Transform);

        var toastRoot = UiFactory.Rect("Toast", overlay.Transform, new Vector2(960, 128));
        // Anchored to the middle of the bottom edge; the position below lifts it 280 units from
        // there.
        toastRoot.AnchorMin = toastRoot.AnchorMax = new Vector2(0.5f, 0);
        toastRoot.AnchoredPosition = new Vector2(0, 280);
        var group = toastRoot.SceneObject.AddComponent<CanvasGroup>();
        var container = UiFactory.Stretched("Container", toastRoot.Transform);
        UiFactory.Image(container, new Color(0.55f, 0.12f, 0.12f, 0.92f));
        var text = UiFactory.Label(UiFactory.Stretched("Text", container.Transform, 24, 12, 24, 12), "", 44, Ink);
        var toast = toastRoot.SceneObject.AddComponent<Toast>(t => { t.group = group; t.container = container.Transform; t.text = text; });
        // Hidden only once it is fully wired. ToastController keeps the reference, so it can reach
        // the toast although it is inactive.
        toastRoot.SceneObject.SetActive(false);
        services.AddComponent<ToastController>(c => c.toast = toast);

        var loading = UiFactory.Canvas("Loading", 200);
        loading.Transform.SetParent(ui.Transform);
        UiFactory.Image(UiFactory.Stretched("Curtain", loading.Transform), new Color(0.05f, 0.05f, 0.07f));
        var progress = new SceneObject("Progress");
        var slider = progress.AddComponent<ProgressSlider>();
        // Added last, when the managers and their roots are in place, because this component takes
        // the game on to the menu.
        services.AddComponent<SceneLoader>(l =>
        {
            l.firstScene = Menu;
            l.progressCanvas = progress;
            l.progressSlider = slider;
            l.loadingObjects.Add(loading.SceneObject);
        });
    }

    static void BuildMenu()
    {
        var ui = new SceneObject("MenuUI");
        ui.AddComponent<AutoUIScaler>();
        var menu = UiFactory.Canvas("Menu", 0);
        menu.Transform.SetParent(ui.Transform);
        UiFactory.Image(UiFactory.Stretched("Backdrop", menu.Transform), new Color(0.07f, 0.09f, 0.12f));
        var title = UiFactory.Rect("Title", menu.Transform, new Vector2(1000, 160));
        // Anchored to the top edge, where y grows upwards, so the negative offset moves the title
        // down.
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1);
        title.AnchoredPosition = new Vector2(0, -140);
        UiFactory.Label(title, "QUILLMARSH", 92, Gold);

        var face = UiFactory.Rect("Clock", menu.Transform, new Vector2(240, 240));
        face.AnchorMin = face.AnchorMax = new Vector2(0.5f, 1);
        face.AnchoredPosition = new Vector2(0, -380);
        UiFactory.Image(face, new Color(0.2f, 0.24f, 0.32f));
        var hand = UiFactory.Rect("Hand", face.Transform, new Vector2(16, 112), new Vector2(0, 0));
        // The pivot at the lower end puts the turning point in the middle of the face. The hand is
        // 112 long and the face reaches 120 from its centre, so an upright hand stays 8 units
        // inside the edge.
        hand.Pivot = new Vector2(0.5f, 0);
        UiFactory.Image(hand, Gold);
        face.SceneObject.AddComponent<GameClock>(c => c.Hand = hand);

        for (int i = 0; i < 4; i++)
        {
            var b = UiFactory.Button("Entry" + i, menu.Transform, new Vector2(720, 140), new[] { "Campaign", "Rift", "Shop", "Inbox" }[i], Panel, Ink, 56);
            var rt = b.GetComponent<RectTransform>()!;
            // The centres lie at 120, -60, -240 and -420: steps of 180 with buttons 140 high leave
            // gaps of 40.
            rt.AnchoredPosition = new Vector2(0, 120 - i * 180);
        }
        new SceneObject("Script").AddComponent<MenuScript>();
    }

    static Component BuildDialog(Transform? parent)
    {
        var root = UiFactory.Stretched("InfoDialog", parent!);
        UiFactory.Image(root, new Color(0, 0, 0, 0.55f));
        var panel = UiFactory.Rect("Panel", root.Transform, new Vector2(940, 1120));
        UiFactory.Image(panel, Panel);
        panel.SceneObject.AddComponent<ScaleInAnimation>(a => a.duration = 0.3f);
        var title = Row("Title", panel, 48, 112);
        var titleLabel = UiFactory.Label(title, "", 68, Gold);
        var body = Row("Body", panel, 192, 440);
        var bodyLabel = UiFactory.Label(body, "", 48, Ink, TextAnchor.UpperLeft);
        // The body text is far longer than one line of the 860-unit row.
        bodyLabel.Wrap = true;
        var ask = UiFactory.Button("Ask", panel.Transform, new Vector2(760, 128), "Dismantle...", new Color(0.25f, 0.3f, 0.42f), Ink, 48);
        // Measured from the panel's centre. The body ends 632 below the top edge, at 560 - 632 =
        // -72, and this button covers -156 to -284, so the two don't touch. Making the body higher
        // means moving both buttons.
        ask.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -220);
        var close = UiFactory.Button("Close", panel.Transform, new Vector2(760, 128), "Close", new Color(0.3f, 0.22f, 0.2f), Ink, 48);
        close.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -400);
        // The component is added last because its initialiser needs the finished labels and
        // buttons.
        return root.SceneObject.AddComponent<InfoDialog>(d => { d.Title = titleLabel; d.Body = bodyLabel; d.Close = close; d.Ask = ask; });
    }

    static Component BuildPopup(Transform? parent)
    {
        var root = UiFactory.Stretched("ConfirmPopup", parent!);
        UiFactory.Image(root, new Color(0, 0, 0, 0.45f));
        var box = UiFactory.Rect("Box", root.Transform, new Vector2(800, 500));
        UiFactory.Image(box, new Color(0.2f, 0.23f, 0.31f));
        var q = Row("Question", box, 56, 180);
        var qLabel = UiFactory.Label(q, "", 52, Ink);
        var yes = UiFactory.Button("Yes", box.Transform, new Vector2(320, 120), "Yes", new Color(0.2f, 0.45f, 0.3f), Ink, 48);
        // Yes covers -340 to -20 and No 20 to 340, which leaves 40 between them and 60 to each
        // side of the 800-unit box.
        yes.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-180, -140);
        var no = UiFactory.Button("No", box.Transform, new Vector2(320, 120), "No", new Color(0.45f, 0.22f, 0.22f), Ink, 48);
        no.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(180, -140);
        return root.SceneObject.AddComponent<ConfirmPopup>(p => { p.Question = qLabel; p.Yes = yes; p.No = no; });
    }

    /// <summary>
    /// Places a strip "top" units below the parent's upper edge, with 40 units free on either side:
    /// the 940-unit panel gives a row of 860, the 800-unit box one of 720. The parent needs a fixed
    /// size, because the width is taken from its SizeDelta.
    /// </summary>
    static RectTransform Row(string name, RectTransform parent, float top, float height)
    {
        var rt = UiFactory.Rect(name, parent.Transform, new Vector2(parent.SizeDelta.X - 80, height));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        // With the pivot on the row's upper edge, "top" measures to that edge and not to the row's
        // middle.
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -top);
        return rt;
    }
}
