using QM.Runtime.Engine;
using QM.Platform;
using QM.Runtime;

namespace QM.Toolkit;

/// <summary>
/// The vertex and index buffers of one mesh batch, and its submission. Items are written straight
/// into a dynamic mesh, which a draw hands to the platform as it stands, without a copy. The platform
/// reads a dynamic mesh when the frame renders, so a batch written again after it was drawn in the
/// same frame moves to another mesh first (taking the items it keeps along): what was drawn before
/// does not change. A mesh is written again in place once the frame it was drawn in has rendered.
/// </summary>
internal sealed class BatchStorage
{
    readonly string name;
    readonly int maxVertices, maxIndices;
    readonly List<DynamicMesh> meshes = new();
    // the frame each mesh was drawn for (it may not be written until that frame rendered); -1 never
    readonly List<long> drawnFor = new();
    Engine? meshesEngine;
    int current;
    // the mesh being written was found writable and has not been drawn since: a mesh only stops
    // being writable when it is drawn (frames only move on, and a new engine frees every mesh), so
    // until the next draw the items of a frame skip the check
    bool writable;

    BatchStorage(string name, int vertices, int indices)
    {
        this.name = name;
        maxVertices = vertices;
        maxIndices = indices;
        AddMesh();
    }

    /// <summary>The vertex buffer of the mesh being written (call <see cref="Writable"/> first).</summary>
    public Span<DynamicVertex> Vertices => meshes[current].VertexBuffer;

    /// <summary>The index buffer of the mesh being written (call <see cref="Writable"/> first).</summary>
    public Span<uint> Indices => meshes[current].IndexBuffer;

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

    /// <summary>
    /// Makes the buffers writable: when the mesh being written was drawn for a frame that has not
    /// rendered yet, writing moves to a free mesh, which gets the first <paramref name="keepVertices"/>
    /// vertices and <paramref name="keepIndices"/> indices of the old one.
    /// </summary>
    public void Writable(int keepVertices, int keepIndices)
    {
        if (writable)
            return;
        var engine = Engine.Current;
        if (engine == null)
            return;
        long frame = FrameOf(engine);
        writable = true;
        if (drawnFor[current] < frame)
            return;
        int next = -1;
        for (int i = 0; i < meshes.Count; i++)
        {
            if (drawnFor[i] < frame)
            {
                next = i;
                break;
            }
        }
        if (next < 0)
            next = AddMesh();
        var from = meshes[current];
        var to = meshes[next];
        from.VertexBuffer[..keepVertices].CopyTo(to.VertexBuffer);
        from.IndexBuffer[..keepIndices].CopyTo(to.IndexBuffer);
        current = next;
    }

    /// <summary>Queues the first <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices as one draw with the identity transform on layer 0.</summary>
    public void Draw(int vertexCount, int indexCount, Material? material)
    {
        var engine = Engine.Current;
        if (engine == null || material == null || indexCount <= 0) return;
        long frame = FrameOf(engine);
        var mesh = meshes[current];
        // drawn already for this frame with these items: draw that mesh again
        if (drawnFor[current] < frame && !mesh.Commit(vertexCount, indexCount)) return;
        if (drawnFor[current] >= frame && (mesh.VertexCount != vertexCount || mesh.IndexCount != indexCount)) return;
        drawnFor[current] = frame;
        writable = false;
        engine.Graphics.DrawDynamic(mesh, material, 0);
    }

    /// <summary>The frame a draw now is rendered in (a draw between frames is rendered by the next one).</summary>
    long FrameOf(Engine engine)
    {
        if (engine != meshesEngine)
        {
            meshesEngine = engine;
            for (int i = 0; i < drawnFor.Count; i++) drawnFor[i] = -1;
        }
        return engine.IsInFrame ? engine.Time.FrameCount : engine.Time.FrameCount + 1;
    }

    int AddMesh()
    {
        meshes.Add(new DynamicMesh(Math.Max(3, maxVertices), Math.Max(3, maxIndices), name));
        drawnFor.Add(-1);
        return meshes.Count - 1;
    }

    /// <summary>How many meshes the batch keeps (one per draw of its busiest frame).</summary>
    public int CopyCount => meshes.Count;

    public void Release()
    {
        meshes.Clear();
        drawnFor.Clear();
        writable = false;
    }
}
