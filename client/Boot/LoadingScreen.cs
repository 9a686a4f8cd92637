using QM.Platform;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The boot scene's loading screen: the status of the start-up step that is running.</summary>
public sealed class LoadingScreen : Singleton<LoadingScreen>
{
    public I18NLabel? statusLabel;

    /// <summary>The key last shown (for the scripts that follow the boot).</summary>
    public I18NKey Status { get; private set; } = I18NKey.Empty;

    protected override void OnEnabled() => SetStatus(I18NKey.Empty);

    public void SetStatus(I18NKey key)
    {
        Status = key;
        if (statusLabel.IsAlive()) statusLabel!.Set(key);
    }

    /// <summary>Bound to the developer button: the server choice.</summary>
    public void ShowDiagnostic() => QMPopupManager.QueueSelectServerPopup();
}
