using System.Collections;
using QM.Platform;
using QM.Runtime;

namespace QM.Client;

/// <summary>
/// The privacy gate, the app's first scene: asks the player once to accept the privacy terms, then
/// replaces itself with the boot scene. A player who accepted before never sees it.
/// </summary>
public sealed class PreBoot : Component
{
    public const string AcceptedKey = "tirnqm.privacy.accepted";

    /// <summary>The accept button's object, hidden once tapped.</summary>
    public SceneObject? acceptButton;
    /// <summary>The busy indicator shown between the tap and the boot scene.</summary>
    public SceneObject? spinner;

    /// <summary>Raised once the player accepted and the acceptance is on disk (the script waits for it).</summary>
    public static event Action? Accepted;

    /// <summary>
    /// Start-up hook before the first scene: the engine's own analytics service must not start by
    /// itself; the analytics module starts it once the player may be tracked.
    /// </summary>
    public static void InitStepOne() => QM.Sync.Host.RecordingEngineAnalytics.InitializeOnStartup = false;

    /// <summary>True when the stored answer is an integer above 0.</summary>
    public static bool IsAccepted(Preferences preferences) => preferences.GetInt(AcceptedKey, 0) > 0;

    /// <summary>The page waits for the player's answer (not accepted before, Accept not yet tapped).</summary>
    public bool IsWaitingForPlayer { get; private set; }

    protected override void OnCreated()
    {
        if (spinner.IsAlive()) spinner!.SetActive(false);
        if (IsAccepted(QM.Platform.Application.Preferences)) Continue();
        else IsWaitingForPlayer = true;
    }

    /// <summary>Bound to the accept button: remembers the answer on disk at once, then loads the boot scene a frame later.</summary>
    public void Accept()
    {
        IsWaitingForPlayer = false;
        if (acceptButton.IsAlive()) acceptButton!.SetActive(false);
        if (spinner.IsAlive()) spinner!.SetActive(true);
        var preferences = QM.Platform.Application.Preferences;
        preferences.SetInt(AcceptedKey, 1);
        // written now: a game killed after the tap must not ask again
        if (!preferences.Save()) QMLog.E("The privacy answer could not be written; it will be asked again");
        Accepted?.Invoke();
        StartRoutine(ContinueNextFrame());
    }

    IEnumerator ContinueNextFrame()
    {
        long tapped = Time.FrameCount;
        while (Time.FrameCount == tapped) yield return null;
        Continue();
    }

    /// <summary>Where the gate says the policy's address when no browser could open it.</summary>
    [Optional] public QM.Platform.UI.Label? linkNote;

    /// <summary>Bound to the privacy link: the policy in the browser, or its address on the page (and the clipboard).</summary>
    public void OpenPrivacy()
    {
        if (ClientLinks.Open(ClientLinks.Privacy) || linkNote == null) return;
        linkNote.Text = ClientLinks.LastFailure ?? "";
        linkNote.SceneObject.SetActive(true);
    }

    /// <summary>The boot scene as the only scene (this one is unloaded).</summary>
    public void Continue() => QM.Platform.Scenes.Load(BootScene.Name, SceneLoadMode.Single);

    internal static void ResetForTests() => Accepted = null;
}
