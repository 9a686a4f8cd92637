namespace QM.Platform;

/// <summary>Names of the shaders every backend knows.</summary>
public static class Shaders
{
    /// <summary>Diffuse lighting from the directional light plus the ambient terms.</summary>
    public const string Lit = "lit";
    /// <summary>Material colour times vertex colour times texture.</summary>
    public const string Unlit = "unlit";
    public const string UnlitTransparent = "unlit_transparent";

    public static bool IsTransparent(string shader) => shader == UnlitTransparent || shader.EndsWith("_transparent", StringComparison.Ordinal);
}
