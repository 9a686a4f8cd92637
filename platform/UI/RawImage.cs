namespace QM.Platform.UI;

/// <summary>A texture (or a GPU-only texture such as a render target) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    Texture? texture;
    Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { texture = value; SetVerticesDirty(); } }
    public IUiTextureSource? Source { get; set; }
    /// <summary>Part of the texture shown (v up).</summary>
    public Rect UvRect { get => uvRect; set { uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => texture;
    public override IUiTextureSource? TextureSource => Source;

    /// <summary>Shows what a camera drew into a render texture (a minimap, a preview); null shows <see cref="Texture"/> again.</summary>
    public RenderTexture? RenderTexture
    {
        get => (Source as RenderTextureSource)?.Target;
        set { Source = value == null ? null : new RenderTextureSource(value); SetVerticesDirty(); }
    }

    /// <summary>Alpha of the graphic colour, as a shortcut.</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) => mesh.AddRect(rect, Color, uvRect);
}
