using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The daily rewards dialog "ui_dialog/dailyrewards": two tabs, the login-gift calendar and the daily
/// objectives. It opens on the gift when one waits (or the objectives are off), else on the objectives.
/// </summary>
public sealed class DailyRewardsDialog : ModalDialog
{
    public const string AssetKey = "ui_dialog/dailyrewards";

    public UIButton? loginGiftButton;
    public SceneObject? loginGiftPanel;
    public UIBadge? loginGiftBadge;
    public UIButton? questsButton;
    public SceneObject? questsPanel;
    public UIBadge? questsBadge;

    public static void Show() => ModalDialogManager.QueueAsset(AssetKey, null);

    /// <summary>A gift waits, or an objective or point reward can be claimed.</summary>
    public static bool ShowBadge => LoginGiftPanel.ShowBadge || DailyObjectivePanel.ShowBadge;

    /// <summary>Whether the dialog opens on the login gift.</summary>
    public static bool OpensOnLoginGift => LoginGiftPanel.ShowBadge || !DailyObjectivePanel.Available;

    /// <summary>Whether the login-gift tab is the one shown.</summary>
    public bool ShowsLoginGift => loginGiftPanel!.ActiveSelf;

    protected override void OnStarted() => Wiring.Check(this);

    public override void WillAppear()
    {
        base.WillAppear();
        MainMenuCanvases.Hide();
        questsButton!.SceneObject.SetActive(DailyObjectivePanel.Available);
        if (OpensOnLoginGift) SwitchToLoginGift();
        else SwitchToQuests();
    }

    public override void WillDisappear()
    {
        base.WillDisappear();
        MainMenuCanvases.Show();
    }

    protected override void OnFrame()
    {
        loginGiftBadge!.SetVisible(LoginGiftPanel.ShowBadge);
        questsBadge!.SetVisible(DailyObjectivePanel.ShowBadge);
    }

    public void SwitchToLoginGift() => Tab(loginGiftButton!, loginGiftPanel!, questsButton!, questsPanel!);

    public void SwitchToQuests() => Tab(questsButton!, questsPanel!, loginGiftButton!, loginGiftPanel!);

    static void Tab(UIButton shownButton, SceneObject shown, UIButton otherButton, SceneObject other)
    {
        shownButton.SetColor(ButtonColor.FLAT_BASIC);
        shownButton.SetDisabled(true);
        shown.SetActive(true);
        otherButton.SetColor(ButtonColor.FLAT_TRANSPARENT);
        otherButton.SetDisabled(false);
        other.SetActive(false);
    }
}
