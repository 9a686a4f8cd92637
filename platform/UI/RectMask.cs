namespace QM.Platform.UI;

/// <summary>A clipping rectangle: graphics below it are drawn and hit only inside it.</summary>
public sealed class RectMask : Component
{
    RectTransform? rectTransform;
    public RectTransform RectTransform => rectTransform ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    protected internal override void OnCreated() => _ = RectTransform;
}
