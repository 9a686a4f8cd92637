using QM.Runtime.Engine;
using QM.Platform;
using QM.Runtime;

namespace QM.Toolkit;

/// <summary>
/// The fixed-capacity vertex and index buffers of one mesh batch, and its submission. The platform
/// reads a dynamic mesh when the frame renders, so every draw hands it a copy of the buffers: a
/// batch refilled and drawn again in the same frame does not change what was drawn before. The
/// copies are kept and reused once the frame they were drawn in has rendered.
/// </summary>
internal sealed class BatchStorage
{
    readonly string name;
    readonly int maxVertices, maxIndices;
    readonly List<DynamicMesh> copies = new();
    Engine? copiesEngine;
    long copiesFrame = -1;
    int copiesUsed;

    BatchStorage(string name, int vertices, int indices)
    {
        this.name = name;
        maxVertices = vertices;
        maxIndices = indices;
        Vertices = GC.AllocateUninitializedArray<DynamicVertex>(vertices, pinned: false);
        Indices = GC.AllocateUninitializedArray<uint>(indices, pinned: false);
    }

    public DynamicVertex[] Vertices { get; }
    public uint[] Indices { get; }

    /// <summary>
    /// Buffers for <paramref name="limit"/> items of <paramref name="verticesPerItem"/> vertices and
    /// <paramref name="indicesPerItem"/> indices. A limit beyond what one dynamic mesh holds is
    /// lowered to fit, with a warning, so that the batch's count and its mesh agree.
    /// </summary>
    public static BatchStorage Create(string kind, ref int limit, int verticesPerItem, int indicesPerItem)
    {
        int most = DynamicMesh.MaxVertices / verticesPerItem;
        if (limit > most)
        {
            Log.W(kind + ": a limit of " + limit + " needs more than " + DynamicMesh.MaxVertices + " vertices; using " + most);
            limit = most;
        }
        if (limit < 0)
        {
            Log.W(kind + ": a negative limit of " + limit + "; the batch holds nothing");
            limit = 0;
        }
        return new BatchStorage(kind, limit * verticesPerItem, limit * indicesPerItem);
    }

    /// <summary>Queues the first <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices as one draw with the identity transform on layer 0.</summary>
    public void Draw(int vertexCount, int indexCount, Material? material)
    {
        var engine = Engine.Current;
        if (engine == null || material == null || indexCount <= 0) return;
        var mesh = NextCopy(engine);
        mesh.SetData(Vertices.AsSpan(0, vertexCount), Indices.AsSpan(0, indexCount));
        engine.Graphics.DrawDynamic(mesh, material, 0);
    }

    DynamicMesh NextCopy(Engine engine)
    {
        // a draw between frames is rendered by the next one
        long frame = engine.IsInFrame ? engine.Time.FrameCount : engine.Time.FrameCount + 1;
        if (frame != copiesFrame || engine != copiesEngine)
        {
            copiesFrame = frame;
            copiesEngine = engine;
            copiesUsed = 0;
        }
        if (copiesUsed == copies.Count) copies.Add(new DynamicMesh(Math.Max(3, maxVertices), Math.Max(3, maxIndices), name));
        return copies[copiesUsed++];
    }

    /// <summary>How many copies the batch keeps (one per draw of its busiest frame).</summary>
    public int CopyCount => copies.Count;

    public void Release() => copies.Clear();
}
