/*
 * Builds the ad consent and account recovery popups and registers a builder for each under its
 * popup's key. Both builders lay text and buttons into a shell frame, add the popup component and
 * then bind the clicks to that instance.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The templates of the questions the game puts to the player (the ad consent, an account recovery), built in code in the shell's popup frame.</summary>
public static class QuestionTemplates
{
    /// <summary>
    /// The last sentence promises a look at the data policy before answering; the LearnMore button
    /// in BuildConsent keeps that promise.
    /// </summary>
    public const string Question = "We show optional videos that reward you with gold and boxes. May our ad partner use your data to show you ads that suit you? You can read how we handle your data first.";

    public static void Register(AssetRegistry assets)
    {
        assets.RegisterTemplate(AdConsentPopup.AssetKey, BuildConsent);
        assets.RegisterTemplate(RecoveryPopup.AssetKey, BuildRecovery);
    }

    /// <summary>
    /// Recovery has two answers, and Decline is also what the back key triggers.
    /// </summary>
    static RecoveryPopup BuildRecovery(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "RecoveryPopup", new Vector2(900, 700), "Recover account");
        // Empty because the wording depends on the current player's id; RecoveryPopup.SetContext
        // writes it.
        var text = ClientUi.Text("Text", box.Transform, new Vector2(800, 260), new Vector2(0, 70), "", 38, QMColor.MdGrey100);
        var yes = ClientUi.Button("Recover", box.Transform, new Vector2(380, 110), new Vector2(-200, -200), "Recover", ButtonColor.FLAT_AFFIRMATIVE, 44);
        var no = ClientUi.Button("Decline", box.Transform, new Vector2(380, 110), new Vector2(200, -200), "Not now", ButtonColor.FLAT_BASIC, 44);
        var popup = root.SceneObject.AddComponent<RecoveryPopup>(p => p.text = text);
        yes.onClick?.AddListener(popup.Recover);
        no.onClick?.AddListener(popup.Decline);
        return popup;
    }

    /// <summary>
    /// Consent offers two answers and a link to the policy.
    /// </summary>
    static AdConsentPopup BuildConsent(Transform? parent)
    {
        var (root, box) = ShellTemplates.Frame(parent, "AdConsentPopup", new Vector2(900, 820), "Your privacy");
        ClientUi.Text("Text", box.Transform, new Vector2(800, 300), new Vector2(0, 120), Question, 38, QMColor.MdGrey100);
        var accept = ClientUi.Button("Accept", box.Transform, new Vector2(380, 110), new Vector2(-200, -120), "Accept", ButtonColor.FLAT_AFFIRMATIVE, 44);
        var deny = ClientUi.Button("Deny", box.Transform, new Vector2(380, 110), new Vector2(200, -120), "No, thanks", ButtonColor.FLAT_BASIC, 44);
        var more = ClientUi.Button("LearnMore", box.Transform, new Vector2(420, 80), new Vector2(0, -270), "Privacy policy", ButtonColor.FLAT_TRANSPARENT, 36);
        // Needs no callback to fill fields, as the question is fixed text.
        var popup = root.SceneObject.AddComponent<AdConsentPopup>();
        accept.onClick?.AddListener(popup.Accept);
        deny.onClick?.AddListener(popup.Deny);
        more.onClick?.AddListener(popup.LearnMore);
        return popup;
    }
}
