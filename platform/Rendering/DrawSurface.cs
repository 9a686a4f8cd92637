namespace QM.Platform;

/// <summary>The screen a host draws its frames on: its size in pixels, cleared at the start of each frame.
/// The world is drawn on it through the cameras of <see cref="RenderWorld"/>, the UI through the UI backend.</summary>
public interface IDrawSurface
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
}

/// <summary>A component drawn in the UI pass, after the 3D pass, by rising <see cref="UiOrder"/>.</summary>
public interface IRenderUI
{
    int UiOrder { get; }
    void RenderUI(IDrawSurface surface);
}

/// <summary>A surface without pixels (headless runs and tests): it has a size and counts the frames it was cleared for.</summary>
public sealed class RecordingSurface : IDrawSurface
{
    public RecordingSurface(int width = 540, int height = 960) { Width = width; Height = height; }

    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Frames drawn on the surface.</summary>
    public long Frames { get; private set; }

    public void Clear(Color color) => Frames++;
}
