namespace QM.Platform.UI;

/// <summary>Draws nothing but is hit by the pointer: a transparent touch surface.</summary>
public sealed class HitArea : Graphic
{
    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) { }
}
