using System.Numerics;

namespace QM.Platform;

/// <summary>Named values that override a material's for one draw (per renderer or per instanced draw).</summary>
public sealed class MaterialPropertyBlock : ICloneable
{
    /// <summary>A block of its own with the same values (a copied renderer tints on its own).</summary>
    public object Clone()
    {
        var copy = new MaterialPropertyBlock();
        foreach (var (k, v) in Floats) copy.Floats[k] = v;
        foreach (var (k, v) in Vectors) copy.Vectors[k] = v;
        foreach (var (k, v) in VectorArrays) copy.VectorArrays[k] = (Vector4[])v.Clone();
        foreach (var (k, v) in Textures) copy.Textures[k] = v;
        return copy;
    }

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4[]> VectorArrays { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => Floats.Count == 0 && Vectors.Count == 0 && VectorArrays.Count == 0 && Textures.Count == 0;

    public void SetFloat(string name, float v) => Floats[name] = v;
    public void SetVector(string name, Vector4 v) => Vectors[name] = v;
    public void SetColor(string name, Color c) => Vectors[name] = new Vector4(c.R, c.G, c.B, c.A);
    public void SetTexture(string name, Texture t) => Textures[name] = t;
    /// <summary>Keeps a reference to the array (not a copy), as the draw reads it.</summary>
    public void SetVectorArray(string name, Vector4[] values) => VectorArrays[name] = values;
    public void Clear() { Floats.Clear(); Vectors.Clear(); VectorArrays.Clear(); Textures.Clear(); }
}
