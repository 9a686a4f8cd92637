using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace Quillmarsh;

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
