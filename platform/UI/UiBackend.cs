using System.Numerics;

namespace QM.Platform.UI;

/// <summary>A vertex ready to draw: screen pixels (y down), 8-bit colour, texture coordinate (v up).</summary>
public readonly record struct UiScreenVertex(Vector2 Position, (byte R, byte G, byte B, byte A) Color, Vector2 Uv);

/// <summary>What draws the UI's triangles.</summary>
public interface IUiBackend
{
    void Begin(int width, int height);
    /// <summary>Clips what follows to a screen rectangle (pixels, y down); null: no clip.</summary>
    void SetClip(Rect? screenRect);
    void DrawTriangles(ReadOnlySpan<UiScreenVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, IUiTextureSource? source, Material? material);
    void End();
}

/// <summary>Draws nothing (headless runs); counts what it was given.</summary>
public sealed class NullUiBackend : IUiBackend
{
    public static readonly NullUiBackend Shared = new();
    public long Calls { get; private set; }
    public void Begin(int width, int height) { }
    public void SetClip(Rect? screenRect) { }
    public void DrawTriangles(ReadOnlySpan<UiScreenVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, IUiTextureSource? source, Material? material) => Calls++;
    public void End() { }
}
