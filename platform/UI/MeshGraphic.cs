namespace QM.Platform.UI;

/// <summary>
/// A graphic whose mesh is built by code: <see cref="Build"/> fills it whenever it is dirty. Set
/// <see cref="Graphic.RaycastTarget"/> off for pure decoration.
/// </summary>
public class MeshGraphic : Graphic
{
    Action<UiMesh, Rect>? build;
    Texture? texture;

    public Action<UiMesh, Rect>? Build { get => build; set { build = value; SetVerticesDirty(); } }
    public Texture? Texture { get => texture; set => texture = value; }
    public IUiTextureSource? Source { get; set; }
    public override Texture? MainTexture => texture ?? Material?.MainTexture;
    public override IUiTextureSource? TextureSource => Source;

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) => build?.Invoke(mesh, rect);
}
