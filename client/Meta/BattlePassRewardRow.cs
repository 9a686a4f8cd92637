/*
 * Shows one battle pass level and keeps its two reward tracks in step with the claims. The dialog
 * copies the row from a template and calls Fill on the copy, which stores the level and two flags,
 * dresses the buttons and refreshes. From then on every frame derives the visible parts again from
 * those stored values through LookFor. The flags are snapshots, so a newly reached level or a
 * bought pass shows only once the dialog has built new rows.
 */
using System.Globalization;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>One level of the battle pass: the premium reward on the left, the free one on the right, each with its button, tick, lock, dot and beat.</summary>
public sealed class BattlePassRewardRow : ModalDialog
{
    public BattlePassLevel? level;
    public bool unlocked;
    public bool hasBP;
    public Label? levelText;
    public SceneObject? battlePassCheckmark;
    public UIButtonSmall? battlePassButton;
    public SceneObject? freePassCheckmark;
    public UIButtonSmall? freePassButton;
    public SceneObject? leftLock;
    public SceneObject? rightLock;
    public UIBadge? leftBadge;
    public UIBadge? rightBadge;
    public Label? rewardNameLeft;
    public Label? rewardNameRight;
    public PulseAnim? pulseAnimRight;
    public PulseAnim? pulseAnimLeft;

    /// <summary>What a row shows, from its level's claims, whether the level is reached and whether the pass is held.</summary>
    public readonly record struct Look(
        bool FreeButton, bool FreeCheckmark, bool RightLock, bool RightBadge,
        bool PassButton, bool PassCheckmark, bool LeftLock, bool LeftBadge);

    /// <summary>
    /// Right is the free track, left the premium one. A reached level with nothing claimed and no
    /// pass shows both buttons, a dot on the free side only and a lock on the premium side only. A
    /// locked button stays visible because the dialog answers its click with a preview.
    /// </summary>
    public static Look LookFor(bool freeClaimed, bool passClaimed, bool unlocked, bool hasPass) => new(
        FreeButton: !freeClaimed, FreeCheckmark: freeClaimed, RightLock: !unlocked, RightBadge: unlocked && !freeClaimed,
        PassButton: !passClaimed, PassCheckmark: passClaimed, LeftLock: !unlocked || !hasPass, LeftBadge: unlocked && hasPass && !passClaimed);

    protected override void OnStarted() => Wiring.Check(this);

    /// <summary>
    /// The dialog passes isUnlocked as CurrentLevel &gt;= index, so the level just reached counts
    /// as unlocked.
    /// </summary>
    public void Fill(int index, BattlePassLevel value, bool isUnlocked, bool pass)
    {
        level = value;
        unlocked = isUnlocked;
        hasBP = pass;
        // The index counts from 0 and the label from 1: index 3 reads "4".
        levelText!.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        var premium = BattlePassRewardLook.For(value.BattlepassReward?.RewardType ?? BattlePassRewardType.Invalid);
        var free = BattlePassRewardLook.For(value.FreeReward?.RewardType ?? BattlePassRewardType.Invalid);
        Dress(battlePassButton!, premium);
        Dress(freePassButton!, free);
        rewardNameLeft!.Text = premium.Label;
        rewardNameRight!.Text = free.Label;
        Refresh();
    }

    static void Dress(UIButtonSmall button, BattlePassRewardLook look)
    {
        button.SetColor(look.Color);
        button.SetSprite(AssetController.LoadAssetSync<Sprite>(look.Icon));
    }

    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        // There is no level before Fill, so a frame that comes earlier changes nothing.
        if (level == null) return;
        var look = LookFor(level.FreeReward?.HasClaimed ?? false, level.BattlepassReward?.HasClaimed ?? false, unlocked, hasBP);
        Set(freePassButton!.SceneObject, look.FreeButton);
        Set(rewardNameRight!.SceneObject, look.FreeButton);
        Set(freePassCheckmark!, look.FreeCheckmark);
        Set(rightLock!, look.RightLock);
        rightBadge!.SetVisible(look.RightBadge);
        pulseAnimRight!.SetEnabled(look.RightBadge);
        Set(battlePassButton!.SceneObject, look.PassButton);
        Set(rewardNameLeft!.SceneObject, look.PassButton);
        Set(battlePassCheckmark!, look.PassCheckmark);
        Set(leftLock!, look.LeftLock);
        leftBadge!.SetVisible(look.LeftBadge);
        pulseAnimLeft!.SetEnabled(look.LeftBadge);
    }

    static void Set(SceneObject o, bool active)
    {
        // Refresh runs every frame, so the active state is written only when it differs.
        if (o.ActiveSelf != active) o.SetActive(active);
    }
}
