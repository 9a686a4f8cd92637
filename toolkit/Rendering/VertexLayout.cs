using System.Runtime.InteropServices;
using QM.Platform;

namespace QM.Toolkit;

public enum VertexAttribute { Position, Color, TexCoord0 }

public enum VertexAttributeFormat { Float32, UNorm8 }

/// <summary>One attribute of a vertex: what it is, its component format and count, and its byte offset.</summary>
public readonly record struct VertexAttributeDescriptor(VertexAttribute Attribute, VertexAttributeFormat Format, int Dimension, int Offset)
{
    public int Size => Dimension * (Format == VertexAttributeFormat.Float32 ? 4 : 1);
}

/// <summary>
/// The vertex format the mesh batches fill: position (3 × float32), colour (4 × unsigned 8-bit,
/// read as normalised values), first texture coordinate (2 × float32); 24 bytes, in this order.
/// It is the memory layout of <see cref="DynamicVertex"/>.
/// </summary>
public sealed class VertexLayout
{
    VertexLayout(VertexAttributeDescriptor[] attributes)
    {
        Attributes = attributes;
        Stride = attributes.Sum(a => a.Size);
    }

    public IReadOnlyList<VertexAttributeDescriptor> Attributes { get; }
    public int Stride { get; }

    /// <summary>Builds the batch layout from <see cref="DynamicVertex"/>'s fields; a vertex type that no longer matches throws.</summary>
    public static VertexLayout ForBatches()
    {
        var layout = new VertexLayout(new[]
        {
            new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, (int)Marshal.OffsetOf<DynamicVertex>(nameof(DynamicVertex.Pos))),
            new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4, (int)Marshal.OffsetOf<DynamicVertex>(nameof(DynamicVertex.R))),
            new VertexAttributeDescriptor(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, (int)Marshal.OffsetOf<DynamicVertex>(nameof(DynamicVertex.Uv))),
        });
        int offset = 0;
        foreach (var a in layout.Attributes)
        {
            if (a.Offset != offset) throw new InvalidOperationException("The dynamic vertex does not have the batch layout at " + a.Attribute);
            offset += a.Size;
        }
        if (offset != Marshal.SizeOf<DynamicVertex>()) throw new InvalidOperationException("The dynamic vertex is not " + offset + " bytes");
        return layout;
    }
}
