using System.Numerics;

namespace QM.Platform;

/// <summary>Values every shader can read unless its material sets its own (global shader values).</summary>
public sealed class ShaderGlobals
{
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);
    /// <summary>Bumped on every change; backends re-send the values when it moved.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float v) { Floats[name] = v; Version++; }
    public void SetVector(string name, Vector4 v) { Vectors[name] = v; Version++; }
    public void SetColor(string name, Color c) { Vectors[name] = new Vector4(c.R, c.G, c.B, c.A); Version++; }
    public void SetTexture(string name, Texture t) { Textures[name] = t; Version++; }

    public float GetFloat(string name, float fallback = 0) => Floats.TryGetValue(name, out var v) ? v : fallback;
    public Vector4 GetVector(string name, Vector4 fallback = default) => Vectors.TryGetValue(name, out var v) ? v : fallback;
}
