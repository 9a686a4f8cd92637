using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>
/// Base component of every popup. A shown popup holds the game paused (<see cref="GamePause"/>);
/// hiding it, or destroying it while it shows, releases only its own hold, so a dialog that paused
/// the game too keeps it paused.
/// </summary>
public class Popup : Component
{
    public virtual void SetContext(BasePopupContext? context) { }

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        var scaler = SceneObject.GetComponentInParent<AutoUIScaler>(true);
        if (scaler != null) scaler.Refresh();
        GamePause.Hold(this);
    }

    public virtual void Hide()
    {
        if (!this.IsAlive()) return;
        GamePause.Release(this);
        SceneObject.SetActive(false);
    }

    public virtual bool IsHidden() => !SceneObject.ActiveSelf;

    public virtual bool HandleBackButton()
    {
        Hide();
        return true;
    }

    protected override void OnDestroyed() => GamePause.Release(this);
}
