using System.Numerics;

namespace QM.Platform;

/// <summary>Base of the stored asset kinds. The renderer and the audio device give them life later.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
}

/// <summary>Triangle geometry: positions, optional normals, colours and UVs, and one index list per sub-mesh.</summary>
public sealed class Mesh : Asset
{
    Vector3[] vertices = Array.Empty<Vector3>();

    /// <summary>The positions; a new array here makes the renderers measure the mesh again.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value; MeshBounds.VerticesReplaced(); }
    }
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public List<int[]> SubMeshes { get; } = new();
}

/// <summary>A shader name and named values.</summary>
public sealed class Material : Asset
{
    string shader = "unlit";
    bool transparent;

    public string Shader
    {
        get => shader;
        set
        {
            shader = value;
            bool was = transparent;
            transparent = value != null && Shaders.IsTransparent(value);
            // the renderers keep the pass of each material in their draw records
            if (was != transparent) RenderInputs.Changed();
        }
    }

    /// <summary>Whether the shader blends (drawn after the opaque things, without writing depth); kept with the shader.</summary>
    public bool IsTransparent => transparent;
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);
}

/// <summary>RGBA pixels, row by row from the top, 4 bytes per pixel.</summary>
public sealed class Texture : Asset
{
    public int Width { get; init; }
    public int Height { get; init; }
    public byte[] Pixels { get; init; } = Array.Empty<byte>();
}

/// <summary>A rectangle of a texture, in pixels.</summary>
public sealed class Sprite : Asset
{
    public Texture? Texture { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
}

/// <summary>A font file and the size it is drawn at by default.</summary>
public sealed class Font : Asset
{
    public string? FilePath { get; init; }
    public int BaseSize { get; init; } = 32;
}

/// <summary>Interleaved float samples.</summary>
public sealed class AudioClip : Asset
{
    public float[] Samples { get; init; } = Array.Empty<float>();
    public int SampleRate { get; init; } = 44100;
    public int Channels { get; init; } = 1;
    public double Length => SampleRate <= 0 || Channels <= 0 ? 0 : (double)Samples.Length / Channels / SampleRate;
}

/// <summary>Authored data: raw bytes (from a content file) and/or a value built in code.</summary>
public sealed class DataAsset : Asset
{
    public byte[] Bytes { get; init; } = Array.Empty<byte>();
    public object? Value { get; init; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>Code that builds an object tree and returns the component that stands for it.</summary>
public sealed class Template : Asset
{
    internal Template(Type componentType, Func<Transform?, Component?> build) { ComponentType = componentType; Build = build; }
    public Type ComponentType { get; }
    internal Func<Transform?, Component?> Build { get; }
}
