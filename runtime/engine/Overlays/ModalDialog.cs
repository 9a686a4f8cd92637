using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Base component of every modal dialog.</summary>
public class ModalDialog : Component
{
    public virtual void SetContext(BaseDialogContext? context) { }

    /// <summary>Runs each time the dialog becomes enabled: the UI scale above it is refreshed.</summary>
    public virtual void OnActivated()
    {
        var scaler = SceneObject.GetComponentInParent<AutoUIScaler>(true);
        if (scaler != null) scaler.Refresh();
    }

    public virtual void WillAppear() { }
    public virtual void WillDisappear() { }

    /// <summary>True when the back button was handled; by default the dialog closes.</summary>
    public virtual bool HandleBackButton()
    {
        Hide();
        return true;
    }

    public void Hide()
    {
        var manager = ModalDialogManager.Maybe;
        if (manager != null) manager.CloseDialog(this);
    }

    protected override void OnEnabled() => OnActivated();
}
