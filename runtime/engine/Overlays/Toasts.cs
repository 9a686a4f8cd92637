/*
 * Shows short messages on one reusable toast object. The static methods of ToastController find
 * the controller and pass the text to ShowToast, which sets it and restarts the animation with
 * Reset. From then on the toast runs itself: OnFrame advances age, Apply derives height and
 * opacity from it, and the object is deactivated at the end. Error messages take the same path and
 * then notify the OnError handlers.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Runtime.Engine;

/// <summary>A one-line message that rises and fades on its own over 2.5 seconds of real time.</summary>
public sealed class Toast : Component
{
    public const float Lifetime = 2.5f;
    public const float FadeStart = 1.5f;

    public float age;
    public CanvasGroup? group;
    public Transform? container;
    public Label? text;

    public void SetText(string str)
    {
        if (text.IsAlive()) text!.Text = str ?? "";
    }

    /// <summary>
    /// Restarts the animation from any state, so a message that arrives while another is showing
    /// replaces it and gets the full lifetime.
    /// </summary>
    public void Reset()
    {
        age = 0;
        SceneObject.SetActive(true);
        // Apply rewrites only y, so x and z have to be cleared here.
        SetContainer(Vector3.Zero);
        Apply();
    }

    protected override void OnFrame()
    {
        age += Time.UnscaledDeltaTime;
        if (age > Lifetime)
        {
            // Only deactivated, not destroyed, because Reset activates the same object for the
            // next message.
            SceneObject.SetActive(false);
            return;
        }
        Apply();
    }

    void Apply()
    {
        if (container.IsAlive())
        {
            var p = ContainerPosition();
            // Height grows with the square of age: 30 units after 1 second, 120 after 2 and 187.5
            // at 2.5. It is computed from age rather than added up, so the frame rate does not
            // change the path.
            SetContainer(new Vector3(p.X, 30f * age * age, p.Z));
        }
        // At age 2 the fade fraction is (2 - 1.5) / (2.5 - 1.5) = 0.5, so alpha is 0.5.
        if (group.IsAlive()) group!.Alpha = 1f - FadeFraction(age);
    }

    /// <summary>0 up to 1.5 seconds, 1 from 2.5 seconds, linear in between.</summary>
    public static float FadeFraction(float age) => Math.Clamp((age - FadeStart) / (Lifetime - FadeStart), 0f, 1f);

    /// <summary>
    /// Reads from the RectTransform when there is one, the same choice SetContainer makes, so both
    /// work on the same position. The caller must have checked that container is alive.
    /// </summary>
    Vector3 ContainerPosition()
    {
        var rt = container!.SceneObject.GetComponent<RectTransform>();
        return rt != null ? rt.LocalPosition : container.LocalPosition;
    }

    void SetContainer(Vector3 p)
    {
        if (!container.IsAlive()) return;
        var rt = container!.SceneObject.GetComponent<RectTransform>();
        if (rt != null) rt.LocalPosition = p;
        else container.LocalPosition = p;
    }
}

/// <summary>Shows toasts from a fixed catalogue of messages; error toasts also raise <see cref="OnError"/>.</summary>
public sealed class ToastController : Singleton<ToastController>
{
    /// <summary>Raised for every error toast, shown or not.</summary>
    public static event Action? OnError;

    public Toast? toast;

    /// <summary>Shows the text when a controller with a live toast exists; otherwise nothing.</summary>
    public static void Toast(string text)
    {
        var c = Maybe;
        if (c != null) c.ShowToast(text);
    }

    /// <summary>
    /// The handlers run even when no controller exists, so code that listens for errors does not
    /// depend on the toast being visible.
    /// </summary>
    public static void Error(string text)
    {
        Toast(text);
        var handlers = OnError;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            // Handlers are called one by one, because a plain invoke would stop at the first
            // exception and skip the rest.
            try { ((Action)h)(); }
            catch (Exception e) { QM.Runtime.Log.E("Error toast handler failed: " + e.Message); }
        }
    }

    public static void ToastOrError(string text, bool isError)
    {
        if (isError) Error(text);
        else Toast(text);
    }

    public void ShowToast(string text)
    {
        // a toast object that is gone shows nothing
        if (!toast.IsAlive() || toast!.IsDestroyPending || toast.SceneObject.IsDestroyPending) return;
        toast.SetText(text);
        toast.Reset();
    }

    public static void ConnectionError() => Error("Can't perform action right now.\nPlease make sure you are connected to the internet.");
    public static void CantPerformAction() => Error("Can't perform this action.");
    public static void NotAvailable() => Error("This action is not available right now.");
    public static void NotEnoughGold() => Error("Not enough gold to afford item.");
    public static void NotEnoughCredits() => Error("Not enough credits to afford item.");
    public static void NotEnoughEnergy() => Error("Not enough energy.");
    public static void NotYetImplemented() => Error("Not yet implemented.");
    public static void OperationFailed() => Error("Operation failed.");
    public static void CantAfford() => Error("Not enough resources to afford item.");
    public static void CantUnequipWeapon() => Error("You always need to have a weapon equipped.");
    public static void CantDismantleMaxTier() => Error("Can't dismantle equipment that is at your maximum tier.");
    public static void CantDismantleEquipped() => Error("Can't dismantle equipment that is equipped.");
    public static void CantUpgrade() => Error("Can not upgrade this item any further.");
    public static void NotReadyYet() => Error("Not ready yet. Please try again later.");
    public static void AdNotReadyYet() => Error("Ad not ready. Please try again later.");
    public static void ItemUnavailable() => Error("Item currently unavailable. Please retry later.");
    public static void PlayerLevel() => Error("You need a higher player level to perform this action.");
    public static void ContentLocked() => Error("This content is locked.");
    /// <summary>
    /// A plain message, not a failure, so it goes through Toast and leaves OnError silent.
    /// </summary>
    public static void RecoveredAccount() => Toast("Your account has been successfully recovered.");
    public static void AlreadyClaimed() => Error("Already claimed.");
    public static void BattlePassPointsInfo() => Toast("Complete daily objectives to gain activity points and level up your BattlePass.");
    public static void AlreadyClaimedLater() => Error("Already claimed. Please try again later.");

    /// <summary>
    /// The event is static and keeps its subscribers until it is cleared here, whatever happens to
    /// the controller.
    /// </summary>
    internal static void ResetEvents() => OnError = null;
}
