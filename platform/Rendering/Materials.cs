namespace QM.Platform;

/// <summary>Material helpers.</summary>
public static class Materials
{
    /// <summary>Name of the per-instance colour vector array of instanced draws.</summary>
    public const string BaseColor = "_BaseColor";

    public static Material Lit(Color color, string name = "lit") => new() { Name = name, Shader = Shaders.Lit, Color = color };
    public static Material Unlit(Color color, string name = "unlit") => new() { Name = name, Shader = Shaders.Unlit, Color = color };
    /// <summary>Vertex colours times material colour, blended by alpha, no depth writes (lines, trails, sprites).</summary>
    public static Material Transparent(Color color, string name = "transparent") => new() { Name = name, Shader = Shaders.UnlitTransparent, Color = color };
}
