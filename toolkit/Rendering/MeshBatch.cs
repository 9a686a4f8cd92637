using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// What the three mesh batches share: a capacity of items of a fixed number of vertices and
/// indices, the count written, one draw of what was written, and the buffers' lifetime
/// (<see cref="Destroy"/>). A batch that was never initialised ignores what it is given.
/// </summary>
public abstract class MeshBatch : ICloneable
{
    readonly int verticesPerItem, indicesPerItem;
    private protected BatchStorage? storage;
    private protected int count;
    int limit;
    VertexLayout? layout;

    private protected MeshBatch(int verticesPerItem, int indicesPerItem)
    {
        this.verticesPerItem = verticesPerItem;
        this.indicesPerItem = indicesPerItem;
    }

    public VertexLayout? Layout => layout;
    /// <summary>Capacity in items (segments, triangles or quads).</summary>
    public int Limit => limit;
    /// <summary>Items written since the last <see cref="Clear"/>.</summary>
    public int Count => count;
    /// <summary>Whether another item fits.</summary>
    private protected bool HasRoom => storage != null && count < limit;

    /// <summary>
    /// A batch of its own with the same settings and capacity and nothing written: a copied component
    /// draws into its own buffers, and destroying one copy's never frees another's.
    /// </summary>
    public object Clone()
    {
        var copy = (MeshBatch)MemberwiseClone();
        copy.storage = null;
        copy.count = 0;
        if (storage != null) copy.Allocate(limit);
        return copy;
    }

    /// <summary>Makes room for <paramref name="itemLimit"/> items, at most what one dynamic mesh holds (a larger limit is lowered with a warning).</summary>
    private protected void Allocate(int itemLimit)
    {
        layout = VertexLayout.ForBatches();
        storage = BatchStorage.Create(GetType().Name, ref itemLimit, verticesPerItem, indicesPerItem);
        limit = itemLimit;
        count = 0;
    }

    /// <summary>Writes the indices of item <see cref="Count"/> (and of the items after it that the
    /// pattern covers), each an offset from the item's first vertex.</summary>
    private protected void WriteIndices(ReadOnlySpan<uint> pattern)
    {
        uint first = (uint)(verticesPerItem * count);
        storage!.Writable(verticesPerItem * count, indicesPerItem * count);
        var indices = storage.Indices.Slice(indicesPerItem * count, pattern.Length);
        for (int i = 0; i < pattern.Length; i++) indices[i] = first + pattern[i];
    }

    /// <summary>The vertices of item <see cref="Count"/> and the <paramref name="items"/> - 1 after it,
    /// to be written (there must be room for all of them).</summary>
    private protected Span<DynamicVertex> ItemVertices(int items = 1)
    {
        storage!.Writable(verticesPerItem * count, indicesPerItem * count);
        return storage.Vertices.Slice(verticesPerItem * count, verticesPerItem * items);
    }

    /// <summary>Whether <paramref name="items"/> more items fit.</summary>
    private protected bool HasRoomFor(int items) => storage != null && count + items <= limit;

    /// <summary>Forgets the items written.</summary>
    public void Clear() => count = 0;

    /// <summary>One draw of the items written with the identity transform on layer 0 (nothing when there are none); the count stays.</summary>
    public void Draw(Material? material) => storage?.Draw(verticesPerItem * count, indicesPerItem * count, material);

    /// <summary>Releases the buffers; the batch is unusable until initialised again.</summary>
    public void Destroy()
    {
        storage?.Release();
        storage = null;
        layout = null;
        limit = 0;
        count = 0;
    }
}
