using System.Globalization;
using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>What every combat dialog is given: the combat it belongs to.</summary>
public class CombatDialogContext : BaseDialogContext
{
    public CombatController? Controller;
}

/// <summary>The booster choice names the crate whose three boosters it offers.</summary>
public sealed class ChooseBoosterDialogContext : CombatDialogContext
{
    public int BoosterCrateId;
}

/// <summary>Base of the dialogs the combat opens over the running scene: the combat pauses while one shows.</summary>
public class CombatDialog : ModalDialog
{
    public CombatController? combatController;

    public override void SetContext(BaseDialogContext? context) =>
        combatController = (context as CombatDialogContext)?.Controller;

    public override void WillAppear()
    {
        base.WillAppear();
        if (combatController != null)
            combatController.PauseGame(true, this);
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        combatController?.PauseGame(false, this);
    }

    protected override void OnDestroyed() => combatController?.PauseGame(false, this);

    protected static bool Open(string key, CombatDialogContext context) => CombatDialogs.Open(key, context);
}

/// <summary>The choice of one of a crate's three boosters; the back key does nothing, a choice is the only way out.</summary>
public sealed class ChooseBoosterDialog : CombatDialog
{
    public int boosterCrateId;
    public BoosterWidget[] widgets = Array.Empty<BoosterWidget>();
    public BoosterTutorialMask? tutorialMask;

    public static bool Show(CombatController controller, int crateId) =>
        Open(CombatDialogs.ChooseBoosterKey, new ChooseBoosterDialogContext { Controller = controller, BoosterCrateId = crateId });

    public override void SetContext(BaseDialogContext? context)
    {
        base.SetContext(context);
        boosterCrateId = (context as ChooseBoosterDialogContext)?.BoosterCrateId ?? 0;
    }

    public override void WillAppear()
    {
        base.WillAppear();
        var controller = combatController;
        tutorialMask?.Hide();
        if (controller == null)
            return;
        var choices = controller.Context.Views.Booster.NextBoosterChoices(boosterCrateId);
        if (choices.Length == 0)
        {
            // nothing to choose: no card could close the dialog, so the empty crate is taken at once
            controller.ChooseBooster(0, boosterCrateId);
            Hide();
            return;
        }
        for (int i = 0; i < widgets.Length; i++)
        {
            var widget = widgets[i];
            if (i >= choices.Length)
            {
                widget.SceneObject.SetActive(false);
                continue;
            }
            int index = i;
            widget.SetBooster(choices[i], controller.Context.Views.Player);
            widget.SetListener(() =>
            {
                controller.ChooseBooster(index, boosterCrateId);
                Hide();
            });
        }
        var crate = controller.stageController?.CurrentStageRoot?.BoosterCrateForId(boosterCrateId);
        ShowTutorialMask(crate?.TutorialForceSelectBooster ?? -1, choices.Length);
        controller.tutorialController?.BoosterDialogOpen();
    }

    /// <summary>
    /// Frames card <paramref name="forced"/> when it is one of the cards on show; any other value,
    /// or a card left empty because the crate offers fewer boosters, hides the mask.
    /// </summary>
    public void ShowTutorialMask(int forced, int shownCards)
    {
        if (tutorialMask == null)
            return;
        var card = forced >= 0 && forced < Math.Min(shownCards, widgets.Length) ? widgets[forced].GetComponent<RectTransform>() : null;
        if (card != null)
            tutorialMask.Over(card);
        else
            tutorialMask.Hide();
    }

    public override bool HandleBackButton() => true;
}

/// <summary>The pause: the boosters picked so far, a debug line, resume, quit and diagnostics.</summary>
public sealed class PauseDialog : CombatDialog
{
    public const int MaxIcons = 20;

    public Transform? boosterIconContainer;
    public Func<Transform?, BoosterIcon>? boosterIconPrefab;
    public SceneObject? noBoosterText;
    public PauseDebugLabel? pauseDebugLabel;

    public static bool Show(CombatController controller) => Open(CombatDialogs.PauseKey, new CombatDialogContext { Controller = controller });

    public override void WillAppear()
    {
        base.WillAppear();
        var picks = combatController?.CombatState?.Player?.BoosterPicks;
        if (boosterIconContainer != null)
        {
            boosterIconContainer.DestroyChildren();
            for (int i = 0; picks != null && boosterIconPrefab != null && i < picks.Count && i < MaxIcons; i++)
                boosterIconPrefab(boosterIconContainer).SetBooster(picks[i]);
        }
        noBoosterText?.SetActive(picks == null || picks.Count == 0);
        if (pauseDebugLabel != null)
            pauseDebugLabel.text = DebugText(combatController?.CombatState);
        if (pauseDebugLabel?.label != null)
            pauseDebugLabel.label.Text = pauseDebugLabel.text;
    }

    public static string DebugText(CombatState? state)
    {
        if (state == null)
            return "";
        var chapter = state.Chapter;
        return string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}:{3} {4}", state.Config?.ChapterConfig?.ChapterId, chapter?.Stage, chapter?.StageName, chapter?.SpawnName, state.Config?.Seed)
            + " | " + BuildConfig.VersionName
            + string.Format(CultureInfo.InvariantCulture, " | v {0}", state.Config?.ChapterConfig?.Variant);
    }

    public void Resume() => Hide();

    public void QuitCombat()
    {
        if (combatController != null)
            QuitCombatPopup.Queue(combatController, this);
    }

    public void ShowDiagnostic()
    {
        QMPopupManager.QueueDiagnosticPopup();
        Hide();
    }
}

/// <summary>The pause dialog's debug line.</summary>
public sealed class PauseDebugLabel : Component
{
    public string text = "";
    public Label? label;
}

/// <summary>The quit confirmation popup's context: the combat and the pause dialog it was opened from.</summary>
public sealed class QuitCombatPopupContext : BasePopupContext
{
    public CombatController? Controller;
    public PauseDialog? Dialog;
}

/// <summary>"Quit the combat?": quitting ends it as quit; cancelling goes back to the pause dialog.</summary>
public sealed class QuitCombatPopup : Popup
{
    public CombatController? controller;
    public PauseDialog? dialog;

    public static void Queue(CombatController controller, PauseDialog? dialog) =>
        QMPopupManager.QueueQuitCombat(new QuitCombatPopupContext { Controller = controller, Dialog = dialog });

    public override void SetContext(BasePopupContext? context)
    {
        var c = context as QuitCombatPopupContext;
        controller = c?.Controller;
        dialog = c?.Dialog;
        if (!controller.IsAlive())
            Hide();
    }

    /// <summary>A popup whose combat has gone stays closed: the queue shows it right after the context.</summary>
    public override void Show()
    {
        if (controller.IsAlive())
            base.Show();
        else
            Hide();
    }

    public void Quit()
    {
        Hide();
        if (controller.IsAlive())
            controller!.Quit();
        if (dialog.IsAlive())
            dialog!.Hide();
    }

    public void Cancel() => Hide();
}
