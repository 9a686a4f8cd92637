/*
 * Follows an account that has just finished a chapter through unlock, milestone claim and
 * level-up. The popups come in sequence, so each is closed before the next step: the chapter
 * unlock, then the review prompt, then the rewards. For the claim, the milestone and the gold
 * balance are noted beforehand and compared with the server's store and the reward popup
 * afterwards. Experience is granted last, once the reward popup and the milestone dialog are out
 * of the way.
 */
using System.Text.Json.Nodes;
using QM.Data.Stonks;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>A finished chapter unlocks the next, its milestone's reward is claimed, and experience brings level 2.</summary>
static class ProgressionFlow
{
    const string RewardsPath = "MainMenu/Pages/PageRoot/CombatMenuPage/Progression/Rewards";

    [MetaFlow("progression", Account = "chapter-done")]
    static void Run(FlowSession s)
    {
        s.WaitForText(ChapterUnlockPopup.UnlockedTitle, 30);
        s.Expect(s.StoredState().Progression.CampaignProgression[MainMenu.MainCampaign] == 1 && QMPreferences.CurrentChapter == "bunker",
            "the server moved the campaign on and the page follows to the next chapter");
        ClosePopup(s, "Box/Ok", QMPopupManager.ChapterUnlockKey);
        // a finished chapter asks for a review next: the player declines it with the back key
        s.WaitFor(() => FlowSession.CurrentPopup == QMPopupManager.ReviewKey, "the review prompt follows the new chapter");
        s.Engine.Input.InjectKeyTap(QM.Platform.Key.Escape);
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the back key closes the review prompt");

        s.Click(RewardsPath, "tap the milestone's rewards");
        // The dialog can be current before its claim is offered, so the wait also needs the button
        // to be active in the hierarchy.
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is ProgressionRewardDialog { claimButton: not null } d && d.claimButton.SceneObject.ActiveInHierarchy,
            "the milestone dialog offers its claim");
        var dialog = (ProgressionRewardDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        // Noted before the tap to compare with the claimed value afterwards. With no reward on
        // offer it becomes 0, which the check below rejects through offered > 0.
        int offered = ProgressionRewardDialog.NextReward()?.Progress ?? 0;
        long goldBefore = s.StoredState().Currencies.Currency.GetValueOrDefault("gold");
        s.Click(dialog.claimButton!.GetComponent<RectTransform>()!, "tap Claim");
        s.WaitForText(RewardPopup.RewardTitle);
        var claimed = s.StoredState().Progression.ProgressionRewardsClaimed;
        // The claimed record holds a progress number per campaign, so the main campaign's entry
        // must equal the offered milestone exactly.
        s.Expect(offered > 0 && claimed.TryGetValue(MainMenu.MainCampaign, out int progress) && progress == offered,
            "the server's store has the offered milestone " + offered + " claimed (" + string.Join(", ", claimed.Select(c => c.Key + "=" + c.Value)) + ")");
        // the popup lists what the server paid: its gold is what the store gained
        var shown = (PopupManager.Maybe?.current?.Context as RewardPopupContext)?.Rewards;
        // A missing popup context gives 0 and so fails the check, rather than passing as a reward
        // without gold.
        long goldShown = shown?.Stonks.Where(st => st.Type == StonkType.Gold).Sum(st => st.Amount) ?? 0;
        long goldGained = s.StoredState().Currencies.Currency.GetValueOrDefault("gold") - goldBefore;
        s.Expect(goldShown > 0 && goldGained == goldShown,
            "the popup shows the server's rewards: " + goldShown + " gold shown, " + goldGained + " gold in the server's store");
        ClosePopup(s, "Box/Ok", QMPopupManager.RewardsKey);
        // The dialog may or may not still be open after the claim, so it is hidden only when it is
        // the current one.
        if (ModalDialogManager.Maybe?.CurrentDialog is ProgressionRewardDialog open) open.Hide();

        s.Set(new JsonObject { ["balances"] = new JsonObject { ["experience"] = 150 } });
        s.WaitForText(LevelUpPopup.TextFor(2), 30);
        s.Expect(s.StoredState().PlayerLevel.Level == 2, "the server's store has the player at level 2");
    }

    /// <summary>
    /// Taps a button inside the current popup and waits until another popup, or none, is current.
    /// It does not wait for an empty screen, because a queued popup may follow directly, as the
    /// review prompt does after the chapter unlock.
    /// </summary>
    static void ClosePopup(FlowSession s, string button, string key)
    {
        var popup = PopupManager.Maybe?.current?.Popup;
        var target = popup?.SceneObject.Transform.Find(button)?.GetComponent<RectTransform>();
        // A missing popup and a missing button both end up as a null target, so one check covers
        // the two before the click.
        if (target == null) s.Fail("the popup " + key + " has no " + button);
        s.Click(target!, "close " + key);
        s.WaitFor(() => FlowSession.CurrentPopup != key, key + " closes");
    }
}
