using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The recovery waiting for the player's yes, for the popup.</summary>
public sealed class RecoveryPopupContext : BasePopupContext
{
    public RecoveryQuestion? Question;
}

/// <summary>
/// "Recover your account?" ("ui_popup/recoveraccount"): asked before a recovery replaces the login
/// of this device, whether the server hinted at it or a recovery link was opened. The answer goes
/// to the recovery; once it switched, the recovered player's id is shown.
/// </summary>
public sealed class RecoveryPopup : Popup
{
    public const string AssetKey = "ui_popup/recoveraccount";

    public Label? text;

    RecoveryQuestion? question;

    /// <summary>Makes every recovery ask through this popup.</summary>
    public static void Install() => SyncRecovery.Ask = q => QMPopupManager.Queue(AssetKey, new RecoveryPopupContext { Question = q });

    public static string QuestionText(string currentPlayerId) =>
        currentPlayerId.Length == 0
            ? "Recover your account on this device?"
            : "Recover your account on this device?\nIt plays as player " + currentPlayerId + " now; that login is kept aside on this device.";

    public static string RecoveredText(string playerId) => "Welcome back! This device now plays as player " + playerId + ".";

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BasePopupContext? context)
    {
        question = (context as RecoveryPopupContext)?.Question;
        if (text.IsAlive()) text!.Text = QuestionText(question?.CurrentPlayerId ?? "");
        // a question that is not there cannot be answered: nothing to show
        if (question == null) Hide();
    }

    public void Recover()
    {
        // answered already (a second tap while the popup closes): a second watch would greet twice
        if (question == null) return;
        var recovery = SyncController.Recovery;
        if (recovery != null)
        {
            void Done()
            {
                Stop();
                QMPopupManager.QueueError(RecoveredText(SyncCredentials.Get.Current?.PlayerId ?? ""));
            }
            void Failed(string _) => Stop();
            void Stop()
            {
                recovery.OnRecovery -= Done;
                recovery.OnRecoveryFailed -= Failed;
            }
            recovery.OnRecovery += Done;
            recovery.OnRecoveryFailed += Failed;
        }
        Answer(true);
    }

    public void Decline() => Answer(false);

    /// <summary>The back key declines.</summary>
    public override bool HandleBackButton()
    {
        Decline();
        return true;
    }

    void Answer(bool yes)
    {
        var asked = question;
        question = null;
        Hide();
        asked?.Answer(yes);
    }
}
