using System.Numerics;
using System.Runtime.InteropServices;

namespace QM.Platform.UI;

/// <summary>One vertex of a UI mesh, in the graphic's local space (y up). Texture coordinates have
/// v up: (0, 0) is the bottom-left corner of the texture.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector4 Uv0;
    public Vector2 Uv1;
    public Vector3 Normal;
    public Vector4 Tangent;

    public UiVertex(Vector3 position, Color color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = new Vector4(uv0, 0, 0);
        Uv1 = default;
        Normal = new Vector3(0, 0, -1);
        Tangent = new Vector4(1, 0, 0, -1);
    }
}

/// <summary>Vertices and triangles of one graphic.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();

    public int VertexCount => Vertices.Count;
    public void Clear() { Vertices.Clear(); Indices.Clear(); }
    public void AddVert(UiVertex v) => Vertices.Add(v);
    public void AddVert(Vector3 position, Color color, Vector2 uv) => Vertices.Add(new UiVertex(position, color, uv));
    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>Four vertices and the triangles (0, 1, 2) and (2, 3, 0) of them.</summary>
    public void AddQuad(UiVertex a, UiVertex b, UiVertex c, UiVertex d)
    {
        var v = Grow();
        v[0] = a; v[1] = b; v[2] = c; v[3] = d;
    }

    /// <summary>An axis-aligned quad over <paramref name="r"/> with texture coordinates over <paramref name="uv"/>.</summary>
    public void AddRect(Rect r, Color color, Rect uv)
    {
        // written in place: a batch of bars adds thousands of these a frame
        var v = Grow();
        v[0] = new UiVertex(new Vector3(r.X, r.Y, 0), color, new Vector2(uv.X, uv.Y));
        v[1] = new UiVertex(new Vector3(r.X, r.YMax, 0), color, new Vector2(uv.X, uv.YMax));
        v[2] = new UiVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.XMax, uv.YMax));
        v[3] = new UiVertex(new Vector3(r.XMax, r.Y, 0), color, new Vector2(uv.XMax, uv.Y));
    }

    /// <summary>Room for one more quad: its four vertices to fill, its two triangles already listed.</summary>
    Span<UiVertex> Grow()
    {
        int first = Vertices.Count;
        CollectionsMarshal.SetCount(Vertices, first + 4);
        int n = Indices.Count;
        CollectionsMarshal.SetCount(Indices, n + 6);
        var idx = CollectionsMarshal.AsSpan(Indices).Slice(n, 6);
        idx[0] = first; idx[1] = first + 1; idx[2] = first + 2;
        idx[3] = first + 2; idx[4] = first + 3; idx[5] = first;
        return CollectionsMarshal.AsSpan(Vertices).Slice(first, 4);
    }
}

/// <summary>A component beside a graphic that changes its mesh after the graphic built it (skew, shadow).
/// Call <see cref="Graphic.SetVerticesDirty"/> when its parameters change.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh, Rect rect);
}
