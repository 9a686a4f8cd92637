namespace QM.Platform.UI;

/// <summary>A texture the UI can draw that lives on the GPU only (a render texture of the renderer).</summary>
public interface IUiTextureSource
{
    int Width { get; }
    int Height { get; }
    /// <summary>The GPU texture id; 0 when not available.</summary>
    uint TextureId { get; }
    /// <summary>True when row 0 of the texture is its bottom row (render targets).</summary>
    bool BottomUp { get; }
}

/// <summary>A render texture as the UI sees it: its colour buffer once the renderer has made it (id 0 before and after release).</summary>
public sealed class RenderTextureSource : IUiTextureSource
{
    public RenderTextureSource(RenderTexture target) => Target = target;

    public RenderTexture Target { get; }
    public int Width => Target.Width;
    public int Height => Target.Height;
    public uint TextureId => Target.IsReleased ? 0 : Target.ColourTextureId;
    public bool BottomUp => true;
}
