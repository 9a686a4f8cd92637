using System.Text.Json.Nodes;
using QM.Rules;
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
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is ProgressionRewardDialog { claimButton: not null } d && d.claimButton.SceneObject.ActiveInHierarchy,
            "the milestone dialog offers its claim");
        var dialog = (ProgressionRewardDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        var milestone = ProgressionRewardDialog.NextReward();
        s.Expect(milestone is { Rewards.Stonks.Count: > 0 }, "the dialog offers a milestone with rewards");
        s.Click(dialog.claimButton!.GetComponent<RectTransform>()!, "tap Claim");
        s.WaitForText(RewardPopup.RewardTitle);
        var claimed = s.StoredState().Progression.ProgressionRewardsClaimed;
        s.Expect(claimed.TryGetValue(MainMenu.MainCampaign, out int progress) && progress == milestone!.Progress,
            "the server's store has milestone " + milestone!.Progress + " claimed (" + string.Join(", ", claimed.Select(c => c.Key + "=" + c.Value)) + ")");
        // the popup lists what the server granted: the milestone's stacks, not a title over an empty list
        var shown = (PopupManager.Maybe?.current?.Popup as RewardPopup)?.stonkList?.currentRewards;
        s.Expect(shown != null && shown.IsEqual(milestone.Rewards), "the reward popup lists the milestone's rewards (" + shown + ")");
        ClosePopup(s, "Box/Ok", QMPopupManager.RewardsKey);
        if (ModalDialogManager.Maybe?.CurrentDialog is ProgressionRewardDialog open) open.Hide();

        s.Set(new JsonObject { ["balances"] = new JsonObject { ["experience"] = 150 } });
        s.WaitForText(LevelUpPopup.TextFor(2), 30);
        s.Expect(s.StoredState().PlayerLevel.Level == 2, "the server's store has the player at level 2");
    }

    static void ClosePopup(FlowSession s, string button, string key)
    {
        var popup = PopupManager.Maybe?.current?.Popup;
        var target = popup?.SceneObject.Transform.Find(button)?.GetComponent<RectTransform>();
        if (target == null) s.Fail("the popup " + key + " has no " + button);
        s.Click(target!, "close " + key);
        s.WaitFor(() => FlowSession.CurrentPopup != key, key + " closes");
    }
}
