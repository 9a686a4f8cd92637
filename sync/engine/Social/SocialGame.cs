using System.Globalization;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;

namespace QM.Sync.Host;

/// <summary>The leaderboards of the game service.</summary>
public enum LeaderboardId
{
    Rift = 0,
}

/// <summary>
/// Speaks to the platform's game service: sign-in, the one-time account link, leaderboards. The
/// base is a service that is never signed in and does nothing.
/// </summary>
public class SocialGameProvider : Component
{
    public virtual bool IsSignedIn() => false;

    public virtual void SignOut()
    {
    }

    public virtual void SignIn()
    {
    }

    /// <summary>Whether <see cref="LinkMessage"/> can be sent.</summary>
    public virtual bool ReadyToLink() => false;

    /// <summary>The message that ties the game-service account to the game account.</summary>
    public virtual ClLinkAccount? LinkMessage() => null;

    public virtual void ShowLeaderboard(LeaderboardId id)
    {
    }

    public virtual void ReportScore(LeaderboardId id, long score)
    {
    }
}

/// <summary>
/// The desktop has no game service: the player is never signed in, so nothing is ever linked.
/// Sign-in and the leaderboard screen say so in the log and in a toast; scores are only logged.
/// </summary>
public sealed class DesktopSocialGameProvider : SocialGameProvider
{
    /// <summary>The toast of a sign-in or leaderboard request.</summary>
    public const string NoServiceText = "This device has no game service.";

    /// <inheritdoc/>
    protected override void OnStarted() => QM.Runtime.QMLog.L("Game service: none on this device; not signing in");

    public override void SignIn()
    {
        QM.Runtime.QMLog.L("Game service: sign-in asked for, but this device has none");
        ToastController.Toast(NoServiceText);
    }

    public override void ShowLeaderboard(LeaderboardId id)
    {
        QM.Runtime.QMLog.L("Game service: leaderboard " + id + " asked for, but this device has none");
        ToastController.Toast(NoServiceText);
    }

    public override void ReportScore(LeaderboardId id, long score) =>
        QM.Runtime.QMLog.L(string.Format(CultureInfo.InvariantCulture, "Game service: score {0} for leaderboard {1} not posted (none on this device)", score, id));
}

/// <summary>
/// The entry point of the game service: forwards to its provider and, once per run, links the
/// game-service account to the game account as soon as the provider can and the request slot is
/// free (unless the developer switched account recovery off).
/// </summary>
public sealed class SocialGameController : Singleton<SocialGameController>
{
    /// <summary>The provider in use (a provider component on this object, else the desktop one).</summary>
    public SocialGameProvider? provider;

    private bool hasLinked;

    /// <summary>
    /// Whether the developer preference that disables account recovery is on. The boot wiring
    /// points it at the toolkit's preferences; unset, the stored preference is read.
    /// </summary>
    public static Func<bool>? RecoveryDisabled { get; set; }

    /// <summary>The stored key of the developer preference read when <see cref="RecoveryDisabled"/> is unset.</summary>
    public const string DisableRecoveryKey = "com.tirn.quillmarsh.dev.disablerecovery";

    /// <summary>Whether the link message went out in this run.</summary>
    public bool HasLinked => hasLinked;

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        if (provider == null)
            provider = GetComponent<SocialGameProvider>() ?? SceneObject.AddComponent<DesktopSocialGameProvider>();
    }

    public bool IsSignedIn() => provider?.IsSignedIn() ?? false;

    public void SignIn() => provider?.SignIn();

    public void SignOut() => provider?.SignOut();

    public void ShowLeaderboard(LeaderboardId id) => provider?.ShowLeaderboard(id);

    public void ReportScore(LeaderboardId id, long score) => provider?.ReportScore(id, score);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (hasLinked || IsRecoveryDisabled() || !SyncController.ReadyForDispatch || provider == null || !provider.ReadyToLink())
            return;
        var dispatcher = SyncController.Context?.Dispatcher;
        var message = provider.LinkMessage();
        if (dispatcher == null || message == null)
            return;
        dispatcher.LinkAccount(message);
        hasLinked = true;
    }

    private static bool IsRecoveryDisabled()
    {
        if (RecoveryDisabled != null)
            return RecoveryDisabled();
        return Engine.Current?.Services.Preferences.GetInt(DisableRecoveryKey, 0) == 1;
    }

    /// <summary>Forgets the preference hook (tests).</summary>
    internal static void ResetStatics() => RecoveryDisabled = null;
}

/// <summary>The settings screen's sign-in button: its label follows the sign-in; a press signs in or out.</summary>
public sealed class SocialGameButton : Component
{
    public const string SignInText = "GPGS Sign In";
    public const string SignOutText = "GPGS Sign Out";

    /// <summary>The button's label (authored; the first label below the object when unset).</summary>
    public Label? text;

    private Button? button;

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        text ??= GetComponentInChildren<Label>(true);
        button = GetComponent<Button>();
        button?.OnClick.AddListener(Press);
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        button?.OnClick.RemoveListener(Press);
        base.OnDestroyed();
    }

    /// <inheritdoc/>
    protected override void OnFrame() => Refresh();

    /// <summary>Signs out while signed in, else signs in.</summary>
    public void Press()
    {
        var controller = SocialGameController.Instance;
        if (controller == null)
            return;
        if (controller.IsSignedIn())
            controller.SignOut();
        else
            controller.SignIn();
    }

    private void Refresh()
    {
        if (text != null)
            text.Text = (SocialGameController.Maybe?.IsSignedIn() ?? false) ? SignOutText : SignInText;
    }
}
