using System.Globalization;
using QM.Data;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Data.Config;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The offer to fight on after death, counting down from 5 s. A revive is bought with gold (the shop
/// item "gold_continue") or by watching the "CombatContinue" ad; where neither is on offer the dialog
/// closes with no revive on its first frame.
/// <para>
/// While a purchase or an ad is under way the countdown stands still and neither pay button nor
/// Cancel takes a tap, so gold cannot be spent on a dialog that has already gone. The purchase's own
/// request timeout, and the ad's callback (which always comes), end the wait. An ad revives only when
/// it ran to its end; a closed or failed ad says "Operation failed." and leaves the countdown stopped
/// for the player to choose again.
/// </para>
/// </summary>
public sealed class ContinueDialog : CombatDialog
{
    public const float TotalTime = 5f;
    public const string AdPlacementName = "CombatContinue";
    public const string GoldItemName = "gold_continue";

    public float remainingTime = TotalTime;
    public bool pauseTimer;
    public UIButton? adButton;
    public CurrencyButton? goldButton;
    public UIButton? cancelButton;
    public Image? countdownImage;
    public Label? timerLabel;
    bool pending;
    bool finished;
    Price? shownPrice;
    bool priceShown;

    /// <summary>How the dialog ended; null while it is open.</summary>
    public CombatContinueUsed? Result { get; private set; }

    /// <summary>Whether a purchase or an ad is under way: the buttons ignore taps until it answers.</summary>
    public bool IsPending => pending;

    /// <summary>The "CombatContinue" ad can be shown now.</summary>
    public static bool AdReady => SyncController.AdController?.IsPlacementReady(AdPlacementName) == true;

    /// <summary>The shop's revive item, when the configuration has one.</summary>
    public static ShopItem? GoldItem => SyncController.Context?.Shop.GetItem(GoldItemName);

    /// <summary>The revive item exists and a request can be sent now.</summary>
    public static bool GoldReady => GoldItem != null && SyncController.ReadyForDispatch;

    /// <summary>
    /// The revive item exists and the session is logged in. The request slot is busy now and then
    /// (any request in flight holds it), so the offer stays open on that alone: only the button waits.
    /// </summary>
    public static bool GoldOffered => GoldItem != null && SyncController.Context?.IsReady == true;

    public static bool Show(CombatController controller) => Open(CombatDialogs.ContinueKey, new CombatDialogContext { Controller = controller });

    public override void OnActivated()
    {
        base.OnActivated();
        remainingTime = TotalTime;
        pauseTimer = false;
    }

    protected override void OnFrame()
    {
        if (finished)
            return;
        bool ad = AdReady, gold = GoldReady;
        adButton?.SetColor(ad && !pending ? ButtonColor.FLAT_BASIC : ButtonColor.FLAT_DISABLED);
        if (goldButton != null)
        {
            goldButton.SetColor(gold && !pending ? ButtonColor.FLAT_GOLD : ButtonColor.FLAT_DISABLED);
            var price = GoldItem?.Price;
            if (!priceShown || !ReferenceEquals(price, shownPrice))
            {
                priceShown = true;
                shownPrice = price;
                goldButton.SetPrice(price);
            }
        }
        cancelButton?.SetDisabled(pending);
        if (!pauseTimer)
        {
            if (!ad && !gold && !GoldOffered)
            {
                Finish(CombatContinueUsed.No);
                return;
            }
            remainingTime = MathF.Max(0f, remainingTime - Time.UnscaledDeltaTime);
            if (remainingTime <= 0f)
            {
                Finish(CombatContinueUsed.No);
                return;
            }
        }
        float t = remainingTime;
        if (timerLabel != null)
        {
            timerLabel.Text = CountdownText(t);
            timerLabel.FontSize = (5f - t) * 20f + 44f + 8f * MathF.Sin(4f * MathF.PI * t);
        }
        if (countdownImage != null)
            countdownImage.FillAmount = t / TotalTime;
    }

    /// <summary>The whole seconds shown for the time left: 5 at the start, 1 in the last second.</summary>
    public static string CountdownText(float remaining) =>
        ((int)(remaining + 0.9f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Buys the revive with gold; a request that could not be sent is logged and the countdown goes on.</summary>
    public void UseGold()
    {
        var shop = SyncController.Context?.Shop;
        if (pending || finished || shop == null || !GoldReady)
            return;
        pending = pauseTimer = true;
        var sent = shop.TryPurchaseShopItemCallback(GoldItemName, "", answer => OnGoldAnswer(answer.Success));
        if (sent == TryPurchaseResult.Dispatched)
            return;
        pending = pauseTimer = false;
        QMLog.E("Failed to purchase: " + sent);
    }

    void OnGoldAnswer(bool success)
    {
        if (!this.IsAlive() || finished)
            return;
        pending = false;
        pauseTimer = false;
        if (success)
            Finish(CombatContinueUsed.Gold);
    }

    /// <summary>Shows the revive ad; only an ad watched to its end revives.</summary>
    public void UseAd()
    {
        var ads = SyncController.AdController;
        if (pending || finished || ads == null || !AdReady)
            return;
        pending = pauseTimer = true;
        ads.ShowAdForPlacementWithRewards(AdPlacementName, null, OnAdFinished);
    }

    void OnAdFinished(bool wasError, Rewards? rewards)
    {
        if (!this.IsAlive() || finished)
        {
            ToastController.OperationFailed();
            return;
        }
        pending = false;
        if (!wasError && rewards != null)
        {
            Finish(CombatContinueUsed.Ad);
            return;
        }
        // the countdown stays stopped: the player picks another button
        ToastController.OperationFailed();
    }

    public void Cancel()
    {
        if (!pending)
            Finish(CombatContinueUsed.No);
    }

    void Finish(CombatContinueUsed used)
    {
        if (finished)
            return;
        finished = true;
        Result = used;
        combatController?.NotifyContinueResult(used);
        Hide();
    }

    public override bool HandleBackButton() => true;
}
