/*
 * Fills the pause screen from the controller's combat state whenever WillAppear runs, so picks
 * made since the last pause show up. Resume and ShowDiagnostic hide the dialog directly.
 * QuitCombat leaves it open behind a queued confirmation, whose Quit ends the combat and then
 * hides this dialog.
 */
using System.Globalization;
using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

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
            // Icons from an earlier appearance go first, or they would be listed twice.
            boosterIconContainer.DestroyChildren();
            // Null picks or a missing prefab draw no icons; with 25 picks, only the first 20
            // appear.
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
        // Null values format as empty text, so a state without chapter or config still yields a
        // line, with its separators left in place.
        return string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}:{3} {4}", state.Config?.ChapterConfig?.ChapterId, chapter?.Stage, chapter?.StageName, chapter?.SpawnName, state.Config?.Seed)
            + " | " + BuildConfig.VersionName
            + string.Format(CultureInfo.InvariantCulture, " | v {0}", state.Config?.ChapterConfig?.Variant);
    }

    public void Resume() => Hide();

    public void QuitCombat()
    {
        // Passing this dialog lets the popup close it on quitting; cancelling returns to it.
        if (combatController != null)
            QuitCombatPopup.Queue(combatController, this);
    }

    public void ShowDiagnostic()
    {
        QMPopupManager.QueueDiagnosticPopup();
        Hide();
    }
}
