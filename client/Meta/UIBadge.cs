using QM.Platform;

namespace QM.Client;

/// <summary>The red dot on a feature button: shown or hidden with its own scene object.</summary>
public sealed class UIBadge : Component
{
    public void SetVisible(bool visible)
    {
        if (SceneObject.ActiveSelf != visible) SceneObject.SetActive(visible);
    }
}
