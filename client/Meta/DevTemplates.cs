/*
 * Builds the developer screens on demand, each from its own method that Register stores under an
 * asset key. A builder asks ShellTemplates for the outer frame, adds labels and buttons, attaches
 * the dialog or popup component and binds the clicks to that component's methods. The developer
 * dialog also carries its own reset question as a hidden overlay, which DevDialog opens and
 * closes. The class keeps no state, and the components hold the references they need once a
 * builder returns.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The templates of the developer screens, built in code: the developer dialog, the diagnostics,
/// the server choice and the work-in-progress notice. They use the shell's frames and the muted
/// developer look (transparent buttons, cheats in gold), so they never pass for player screens.
/// </summary>
public static class DevTemplates
{
    public const string WorkInProgressText = "This part of the game is still being built. Things may change, and some of them may not work yet.";

    /// <summary>
    /// Each key must be the one its opener queues; DevDialog.Show, for example, queues
    /// DevDialog.AssetKey. Only the builder methods are passed, so no screen is created here.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(DevDialog.AssetKey, BuildDevDialog);
        assets.RegisterTemplate(DiagnosticsPopup.AssetKey, BuildDiagnostics);
        assets.RegisterTemplate(ServerSelectionPopup.AssetKey, BuildServerSelect);
        assets.RegisterTemplate(QMPopupManager.WorkInProgressKey, BuildWorkInProgress);
    }

    static DevDialog BuildDevDialog(Transform? parent)
    {
        var root = ShellTemplates.Screen(parent, "DevDialog", "DEVELOPER");
        // Added before the buttons, unlike in the other builders, because the click handlers below
        // are methods of this instance. Its widget fields therefore stay unset until the
        // assignments near the end of the method.
        var dialog = root.SceneObject.AddComponent<DevDialog>();
        // the tools here change as they are built: the first opening in a run says so
        root.SceneObject.AddComponent<WorkInProgressPopupLauncher>();
        var size = new Vector2(460, 110);
        // Makes one tool button of the common size and binds its click. Columns at x -245 and 245
        // with a width of 460 leave a gap of 30, and rows 130 apart with a height of 110 leave 20.
        UIButton At(string name, string text, ButtonColor scheme, float x, float y, Action click)
        {
            var b = ClientUi.Button(name, root.Transform, size, new Vector2(x, y), text, scheme, 38);
            b.onClick?.AddListener(() => click());
            return b;
        }
        ClientUi.Text("Cheats", root.Transform, new Vector2(960, 60), new Vector2(0, 620), "Cheats (sent to the server)", 36, ClientUi.Muted);
        At("Gold", "+ Gold", ButtonColor.FLAT_GOLD, -245, 530, dialog.CheatGold);
        At("Money", "+ Credits", ButtonColor.FLAT_GOLD, 245, 530, dialog.CheatMoney);
        At("Experience", "+ Level", ButtonColor.FLAT_GOLD, -245, 400, dialog.CheatExperience);
        At("Blueprints", "+ Blueprints", ButtonColor.FLAT_GOLD, 245, 400, dialog.CheatBlueprints);
        At("Equipment", "All equipment", ButtonColor.FLAT_GOLD, -245, 270, dialog.CheatGiveAllEquipment);
        // The caption is a starting value. DevDialog.OnFrame replaces it with the placement's
        // state as soon as there is an ad controller; without one this text stays.
        var ad = At("Ad", "Not ready", ButtonColor.FLAT_EPIC, 245, 270, dialog.ViewAd);

        ClientUi.Text("Tools", root.Transform, new Vector2(960, 60), new Vector2(0, 160), "Tools", 36, ClientUi.Muted);
        At("Tutorial", "Tutorial", ButtonColor.FLAT_BASIC, -245, 70, dialog.Tutorial);
        At("Server", "Server", ButtonColor.FLAT_BASIC, 245, 70, dialog.ShowServerDialog);
        At("Benchmark", "Benchmarks", ButtonColor.FLAT_BASIC, -245, -60, dialog.Benchmark);
        At("StageTester", "Stage tester", ButtonColor.FLAT_BASIC, 245, -60, dialog.StageTester);
        // Starts with the text for no skew; DevDialog.OnFrame then writes the current skew each
        // frame, so a toggle shows without any further call.
        var skew = At("TimerSkew", DevDialog.SkewText(0), ButtonColor.FLAT_BASIC, -245, -190, dialog.ToggleTimerSkew);
        At("ResetUser", "Reset player", ButtonColor.FLAT_RED, 245, -190, dialog.ResetUser);

        // who and where this game is, for bug reports
        var info = ClientUi.Anchored("Info", root.Transform, new Vector2(960, 220), 0.5f, 0f, new Vector2(0, 230));
        UiFactory.Image(info, ClientUi.Panel);
        StatusLabels.Info(info.Transform);

        // The question is part of this dialog and not a popup of its own, so asking it leaves the
        // dialog open. ConfirmResetUser and CancelResetUser both hide it again.
        var confirm = UiFactory.Stretched("ResetConfirm", root.Transform);
        UiFactory.Image(confirm, new Color(0.02f, 0.03f, 0.06f, 0.85f));
        var box = UiFactory.Rect("Box", confirm.Transform, new Vector2(900, 560));
        UiFactory.Image(box, QMColor.MdBlueGrey800);
        ClientUi.Band("Band", box.Transform, new Vector2(900, 12), new Vector2(0, 274), QMColor.MdRed500);
        ClientUi.Text("Heading", box.Transform, new Vector2(820, 90), new Vector2(0, 200), "Reset player?", 56, ClientUi.TextColor);
        // Left empty because the text names the current player, which DevDialog.ResetUser looks up
        // each time it opens the question.
        var question = ClientUi.Text("Question", box.Transform, new Vector2(820, 200), new Vector2(0, 40), "", 36, QMColor.MdGrey100);
        var yes = ClientUi.Button("Yes", box.Transform, new Vector2(360, 110), new Vector2(-195, -180), "Reset", ButtonColor.FLAT_RED, 44);
        var no = ClientUi.Button("No", box.Transform, new Vector2(360, 110), new Vector2(195, -180), "Keep", ButtonColor.FLAT_AFFIRMATIVE, 44);
        yes.onClick?.AddListener(dialog.ConfirmResetUser);
        no.onClick?.AddListener(dialog.CancelResetUser);

        // These four fields must be set before the dialog's first frame: OnFrame uses the skew
        // button without a null check, and OnStarted runs the wiring check.
        dialog.adButton = ad;
        dialog.timerSkewButton = skew;
        dialog.resetConfirm = confirm.SceneObject;
        dialog.resetConfirmText = question;
        // Hidden from the start, so the question appears only after the reset button is pressed.
        confirm.SceneObject.SetActive(false);
        ShellTemplates.BottomButton(root, "Close", ButtonColor.FLAT_GOLD, dialog.Hide);
        return dialog;
    }

    static DiagnosticsPopup BuildDiagnostics(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "DiagnosticsPopup", new Vector2(1000, 1400), "Diagnostics");
        var grid = UiFactory.Rect("Switches", box.Transform, new Vector2(920, 1060), new Vector2(0, -20));
        // Two columns of 440 with a spacing of 20 take 900 of the 920 available. Seven rows need 7
        // * 120 + 6 * 16 = 936 of the 1060 height, while an eighth would need 1072, so 14 switches
        // fit.
        grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(440, 120);
            g.Spacing = new Vector2(20, 16);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        // The prototype for the switches sits in the box and not in the grid, and is inactive, so
        // it takes up no cell of the layout.
        var template = ClientUi.Button("Switch", box.Transform, new Vector2(440, 120), Vector2.Zero, "", ButtonColor.FLAT_BASIC, 34);
        template.SceneObject.SetActive(false);
        var popup = root.SceneObject.AddComponent<DiagnosticsPopup>(p =>
        {
            p.container = grid.Transform;
            p.buttonTemplate = template.SceneObject;
        });
        // Created after the popup because its listener is the popup's own Hide.
        var close = ClientUi.Button("Close", box.Transform, new Vector2(360, 100), new Vector2(0, -620), "Close", ButtonColor.FLAT_GOLD, 42);
        close.onClick?.AddListener(popup.Hide);
        return popup;
    }

    static ServerSelectionPopup BuildServerSelect(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "ServerSelectionPopup", new Vector2(860, 860), "Server");
        var current = ClientUi.Text("Current", box.Transform, new Vector2(760, 110), new Vector2(0, 240), "", 34, ClientUi.Muted);
        // The label component sits on the same object as the text it is given, so it needs no
        // other widget of this popup.
        current.SceneObject.AddComponent<ServerLabel>(l => l.text = current);
        var prod = ClientUi.Button("Prod", box.Transform, new Vector2(600, 110), new Vector2(0, 100), "Production", ButtonColor.FLAT_BASIC, 42);
        var dev = ClientUi.Button("Dev", box.Transform, new Vector2(600, 110), new Vector2(0, -30), "Development", ButtonColor.FLAT_BASIC, 42);
        var local = ClientUi.Button("Local", box.Transform, new Vector2(600, 110), new Vector2(0, -160), "Local", ButtonColor.FLAT_EPIC, 42);
        var host = ClientUi.Text("Host", box.Transform, new Vector2(760, 60), new Vector2(0, -245), "", 30, QMColor.MdGrey200);
        // Only the host label is handed to the popup; the three choices reach it through the
        // listeners below, one method for each server.
        var popup = root.SceneObject.AddComponent<ServerSelectionPopup>(p => p.hostLabel = host);
        prod.onClick?.AddListener(popup.SelectProd);
        dev.onClick?.AddListener(popup.SelectDev);
        local.onClick?.AddListener(popup.SelectLocal);
        var close = ClientUi.Button("Close", box.Transform, new Vector2(360, 90), new Vector2(0, -350), "Close", ButtonColor.FLAT_TRANSPARENT, 38);
        close.onClick?.AddListener(popup.Hide);
        return popup;
    }

    static Popup BuildWorkInProgress(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "WorkInProgressPopup", new Vector2(860, 560), "Work in progress");
        ClientUi.Text("Text", box.Transform, new Vector2(760, 240), new Vector2(0, 20), WorkInProgressText, 38, QMColor.MdGrey100);
        var ok = ClientUi.Button("Ok", box.Transform, new Vector2(360, 110), new Vector2(0, -190), "OK", ButtonColor.FLAT_AFFIRMATIVE, 46);
        // The plain Popup is enough here: the text is fixed and the only action is Hide, so there
        // are no fields to wire.
        var popup = root.SceneObject.AddComponent<Popup>();
        ok.onClick?.AddListener(popup.Hide);
        return popup;
    }
}
