using QM.Client;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Sync;
using QM.Toolkit;

namespace QM.Meta.Tests;

/// <summary>The battle pass: what a row shows, where the first opening scrolls, and the answers to claims.</summary>
[Collection(ProcessState.Collection)]
public sealed class BattlePassTests : ScreenFixture
{
    [Theory]
    // claimed free, claimed premium, reached, pass held → free button, free tick, right lock, right dot, pass button, pass tick, left lock, left dot
    [InlineData(false, false, true, true, "B.-D B.-D")]
    [InlineData(false, false, true, false, "B.-D B.L-")]
    [InlineData(false, false, false, true, "B.L- B.L-")]
    [InlineData(true, true, true, true, "-v-- -v--")]
    [InlineData(true, false, true, false, "-v-- B.L-")]
    [InlineData(false, true, false, false, "B.L- -vL-")]
    public void A_row_shows_buttons_ticks_locks_and_dots_from_its_claims_level_and_pass(bool freeClaimed, bool passClaimed, bool unlocked, bool pass, string look)
    {
        var l = BattlePassRewardRow.LookFor(freeClaimed, passClaimed, unlocked, pass);
        static string Track(bool button, bool tick, bool lockMark, bool dot) =>
            (button ? "B" : "-") + (tick ? "v" : ".") + (lockMark ? "L" : "-") + (dot ? "D" : "-");
        Assert.Equal(look, Track(l.FreeButton, l.FreeCheckmark, l.RightLock, l.RightBadge) + " " + Track(l.PassButton, l.PassCheckmark, l.LeftLock, l.LeftBadge));
    }

    static BattlePassState Season(int levels, int current, int claimedUpTo = -1)
    {
        var state = new BattlePassState { Season = 3, CurrentLevel = current, SkipPrice = new Price { Stonks = { new Stonk { Type = StonkType.Gold, Amount = 50 } } } };
        for (int i = 0; i < levels; i++)
        {
            state.Levels.Add(new BattlePassLevel
            {
                FreeReward = new BattlePassReward { RewardType = BattlePassRewardType.Gold1, HasClaimed = i <= claimedUpTo, Rewards = new Rewards { Stonks = { new Stonk { Type = StonkType.Gold, Amount = 5 } } } },
                BattlepassReward = new BattlePassReward { RewardType = (BattlePassRewardType)99, Rewards = new Rewards { Stonks = { new Stonk { Type = StonkType.Credits, Amount = 50 } } } },
            });
        }
        return state;
    }

    [Fact]
    public void The_first_opening_scrolls_above_the_first_claimable_level_when_the_list_is_longer_than_the_screen()
    {
        // nothing claimable at level 5 of 24: the level after it is the target, 1 - 5 / 20
        Assert.Equal(0.75f, BattlePassDialog.ScrollPosition(Season(24, 5, claimedUpTo: 5), hasPass: false)!.Value, 4);
        // the first level claimable: already at the top
        Assert.Null(BattlePassDialog.ScrollPosition(Season(24, 5), hasPass: false));
        // four levels fit on the screen: no scroll (and no division by zero)
        Assert.Null(BattlePassDialog.ScrollPosition(Season(4, 2, claimedUpTo: 2), hasPass: false));
        Assert.Null(BattlePassDialog.ScrollPosition(Season(3, 1, claimedUpTo: 1), hasPass: false));
        // the premium track counts only with the pass
        Assert.Null(BattlePassDialog.ScrollPosition(Season(24, 5, claimedUpTo: 5), hasPass: true));
    }

    [Fact]
    public void Claims_out_of_reach_preview_locked_and_a_refusal_without_a_state_keeps_the_rows()
    {
        var meta = Account();
        meta.FeatureToggles.BattlepassEnabled = true;
        Offline(MainConfig(), meta);
        BattlePassDialog.Show();
        Step(3);
        var dialog = Assert.IsType<BattlePassDialog>(QM.Runtime.Engine.ModalDialogManager.Maybe?.CurrentDialog);
        dialog.UpdateState(Season(6, 1));
        Step();
        // the season never arrives offline: the rows are filled by hand and the list stays hidden
        int Rows() => dialog.container!.SceneObject.GetComponentsInChildren<BattlePassRewardRow>(true).Count(r => r.level != null);
        Assert.Equal(6, Rows());
        Assert.Single(dialog.container!.SceneObject.GetComponentsInChildren<BattlePassProgressRow>(true));
        Assert.Equal(BattlePassRewardLook.UnknownLabel, dialog.container.SceneObject.GetComponentsInChildren<BattlePassRewardRow>(true)[0].rewardNameLeft!.Text);

        // a level not reached, and the premium track without the pass: a locked preview, nothing sent
        dialog.TryClaimReward(3, BattlePassType.Free);
        dialog.TryClaimReward(0, BattlePassType.Battlepass);
        Assert.Equal(new[] { RewardPopup.AssetKey, RewardPopup.AssetKey }, Popups);
        // offline: the reached free reward is refused before sending
        dialog.TryClaimReward(0, BattlePassType.Free);
        Step();
        Assert.Equal("Not ready yet. Please try again later.", Toast());

        dialog.OnClaimed(new SyncRequestResult<SvBattlePassClaimResponse>(false, SyncRequestResult.Timeout, new SvBattlePassClaimResponse()));
        dialog.OnSkipped(new SyncRequestResult<SvBattlePassSkipResponse>(false, null, null));
        Step();
        Assert.Equal("Operation failed.", Toast());
        Assert.Equal(6, Rows());
        Assert.Equal(1, dialog.state!.CurrentLevel);

        // an answer that carries a state replaces the rows
        dialog.OnSkipped(new SyncRequestResult<SvBattlePassSkipResponse>(true, null, new SvBattlePassSkipResponse { BattlepassState = Season(6, 2) }));
        Step();
        Assert.Equal(2, dialog.state!.CurrentLevel);
    }
}
