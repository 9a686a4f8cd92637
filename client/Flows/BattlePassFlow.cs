/*
 * Walks the battle pass dialog from the free claim to the level skip, comparing the client's view
 * of the account with the server's store on the way. The dialog's state arrives some time after it
 * opens, so nothing is read from it until it is non-null. The later steps build on the earlier
 * ones: the skip starts from level 0 and waits until the claim has been uploaded.
 */
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The battle pass: a free claim, a premium reward without the pass shown as locked, a skip to the next level.</summary>
static class BattlePassFlow
{
    const string PassPath = "MainMenu/Pages/PageRoot/CombatMenuPage/Features/BattlePass";

    [MetaFlow("battlepass", Account = "battlepass")]
    static void Run(FlowSession s)
    {
        var sync = FlowSession.Sync;
        s.Click(PassPath, "tap Pass");
        s.WaitFor(() => ModalDialogManager.Maybe?.CurrentDialog is BattlePassDialog { state: not null }, "the season arrives");
        var dialog = (BattlePassDialog)ModalDialogManager.Maybe!.CurrentDialog!;
        // CurrentLevel counts from 0, so 0 stands for the first level and matches index 0 of the
        // rows and of the state's levels.
        s.Expect(dialog.state!.CurrentLevel == 0 && Rows(dialog).Count == dialog.state.Levels.Count && dialog.seasonLabel!.Text.StartsWith("Season ", StringComparison.Ordinal),
            "a row per level, the first one reached");
        s.Expect(!dialog.battlePassOwned!.ActiveSelf && Rows(dialog)[0].leftLock!.ActiveSelf && !Rows(dialog)[0].rightLock!.ActiveSelf, "without the pass its track is locked");

        long money = sync.MetaStateView.Money;
        s.Click(Rows(dialog)[0].freePassButton!.GetComponent<RectTransform>()!, "claim the free reward of level 1");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey && s.OnScreen(RewardPopup.RewardTitle), "the reward popup shows the free reward");
        s.WaitFor(() => dialog.state!.Levels[0].FreeReward.HasClaimed && Rows(dialog)[0].freePassCheckmark!.ActiveSelf, "the server's state ticks it");
        // The client's view and the server's store must agree on the sum: from 100 credits, both
        // have to reach 350.
        s.WaitFor(() => sync.MetaStateView.Money == money + 250 && s.StoredState().Currencies.Currency["money"] == money + 250, "the 250 credits are in the account");
        ClosePopup(s);

        s.Click(Rows(dialog)[0].battlePassButton!.GetComponent<RectTransform>()!, "tap the premium reward without the pass");
        s.WaitFor(() => FlowSession.CurrentPopup == RewardPopup.AssetKey && s.OnScreen(RewardPopup.LockedTitle), "the reward popup shows it as \"LOCKED REWARD\"");
        s.Expect(!s.ServerLogged("battle pass claim") && !dialog.state!.Levels[0].BattlepassReward.HasClaimed, "nothing was sent");
        ClosePopup(s);

        long gold = sync.MetaStateView.Gold;
        // Single throws unless exactly one live progress row exists, so the skip button cannot be
        // picked from the wrong row.
        var skip = dialog.container!.SceneObject.GetComponentsInChildren<BattlePassProgressRow>().Single(r => r.IsAlive());
        s.WaitFor(() => QM.Sync.Host.SyncController.ReadyForDispatchAndSynced, "the claim is uploaded");
        s.Click(skip.skipButton!.GetComponent<RectTransform>()!, "skip the level");
        // Level index 1 is the second row; its right lock opening shows that the row was redrawn
        // for the new level.
        s.WaitFor(() => dialog.state!.CurrentLevel == 1 && !Rows(dialog)[1].rightLock!.ActiveSelf, "the next level is reached");
        s.WaitFor(() => sync.MetaStateView.Gold == gold - 50, "the skip's 50 gold are paid");
    }

    /// <summary>
    /// Searches the container on every call, so callers see the current rows after a rebuild; rows
    /// that are not alive or have no level yet are left out.
    /// </summary>
    static List<BattlePassRewardRow> Rows(BattlePassDialog dialog) =>
        dialog.container!.SceneObject.GetComponentsInChildren<BattlePassRewardRow>().Where(r => r.IsAlive() && r.level != null).ToList();

    static void ClosePopup(FlowSession s)
    {
        // Needs an open popup: callers first wait for the reward popup to be current, otherwise
        // this dereferences null.
        var popup = PopupManager.Maybe!.current!.Popup!;
        s.Click(DevToolsFlow.Widget(popup, "Box/Ok"), "tap OK");
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the popup closes");
    }
}
