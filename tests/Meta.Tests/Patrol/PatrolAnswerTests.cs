/*
 * Checks that a patrol claim's reply still queues the reward popup when the dialog that asked for
 * it has been destroyed.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Protocol;
using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests.Patrol;

/// <summary>What the patrol screens do with answers that come after the player has moved on.</summary>
[Collection(ProcessState.Collection)]
public sealed class PatrolAnswerTests : ScreenFixture
{
    [Fact]
    public void A_claim_answered_after_the_dialog_closed_still_shows_the_rewards_it_granted()
    {
        Offline(MainConfig(), Account());
        var canvas = ClientUi.Canvas("Dialogs", Boot(), 10);
        var dialog = AssetController.InstantiateAssetSync<PatrolDialog>(PatrolDialog.AssetKey, canvas.Transform)!;
        Step();
        var rewards = new Rewards();
        rewards.Stonks.Add(new Stonk { Type = StonkType.Credits, Amount = 40 });
        // The frame after Destroy lets the removal take effect before the reply arrives.
        EngineObject.Destroy(dialog.SceneObject);
        Step();
        // The reply is handed straight to the callback, so no server is needed; the C# object can
        // still be called although its scene object is gone.
        dialog.OnClaimed(new SyncRequestResult<SvClaimPatrolRewardsResponse>(true, null, new SvClaimPatrolRewardsResponse { Rewards = rewards, Result = new Result { Success = true } }));
        Assert.Equal(new[] { QMPopupManager.RewardsKey }, Popups);
    }
}
