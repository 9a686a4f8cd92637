namespace QM.Runtime;

/// <summary>
/// Cleans the walkable triangulation of a stage: drops what is off the ground plane, flattens and
/// welds vertices, removes collapsed triangles and splits T-junctions so that neighbouring
/// triangles share whole edges. Both passes are quadratic; they run once per stage conversion.
/// </summary>
public static class FixTriangulation
{
    public const float TJunctionTolerance = 1e-4f;

    public struct FixNavMeshInfo
    {
        /// <summary>Vertices farther than this from the ground plane are dropped.</summary>
        public float YThreshold;

        /// <summary>Vertices closer than this in the ground plane are welded.</summary>
        public float DuplicateThreshold;

        /// <summary>The default thresholds, also when only some fields are set in an initializer.</summary>
        public FixNavMeshInfo()
            : this(0.15f, 0.1f)
        {
        }

        public FixNavMeshInfo(float yThreshold, float duplicateThreshold)
        {
            YThreshold = yThreshold;
            DuplicateThreshold = duplicateThreshold;
        }

        public static FixNavMeshInfo Default => new();
    }

    /// <summary>
    /// A new, repaired mesh; the input is not changed. An index that names no vertex is an
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public static TriMesh FixNavMesh(TriMesh mesh, FixNavMeshInfo? info = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var settings = info ?? FixNavMeshInfo.Default;
        CheckIndices(mesh);

        var kept = new List<Vec3>();
        var map = new int[mesh.vertices.Length];
        float weldSqr = settings.DuplicateThreshold * settings.DuplicateThreshold;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var v = mesh.vertices[i];
            if (MathF.Abs(v.Y) > settings.YThreshold)
            {
                map[i] = -1;
                continue;
            }
            int found = -1;
            for (int k = 0; k < kept.Count; k++)
            {
                var kv = kept[k];
                float dx = v.X - kv.X;
                float dy = 0f - kv.Y;
                float dz = v.Z - kv.Z;
                if (dx * dx + dy * dy + dz * dz < weldSqr)
                {
                    found = k;
                    break;
                }
            }
            if (found < 0)
            {
                found = kept.Count;
                kept.Add(new Vec3(v.X, 0f, v.Z));
            }
            map[i] = found;
        }

        var triangles = new List<int>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = map[mesh.indices[3 * t]];
            int b = map[mesh.indices[3 * t + 1]];
            int c = map[mesh.indices[3 * t + 2]];
            if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c)
                continue;
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        return FixTJunctions(new TriMesh(kept.ToArray(), triangles.ToArray()), TJunctionTolerance);
    }

    /// <summary>
    /// Splits each triangle edge that carries a neighbour's corner inside it (at most one repair per
    /// input triangle). The result shares the input's vertex array; splits keep the winding.
    /// </summary>
    public static TriMesh FixTJunctions(TriMesh mesh, float tolerance)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CheckIndices(mesh);
        int count = mesh.TriangleCount;

        // Edges that already meet a neighbour's edge exactly (same two vertices, opposite directions).
        var shared = new bool[3 * count];
        for (int t = 0; t < count; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                var (a, b) = mesh.EdgeVertexIndex(t, e);
                for (int t2 = 0; t2 < t; t2++)
                {
                    for (int e2 = 0; e2 < 3; e2++)
                    {
                        var (a2, b2) = mesh.EdgeVertexIndex(t2, e2);
                        if (a == b2 && b == a2)
                        {
                            shared[3 * t + e] = true;
                            shared[3 * t2 + e2] = true;
                        }
                    }
                }
            }
        }

        var output = new List<int>(mesh.indices.Length + 6);
        for (int t = 0; t < count; t++)
        {
            if (!TrySplit(mesh, t, shared, output, tolerance))
            {
                output.Add(mesh.indices[3 * t]);
                output.Add(mesh.indices[3 * t + 1]);
                output.Add(mesh.indices[3 * t + 2]);
            }
        }
        return new TriMesh(mesh.vertices, output.ToArray());
    }

    private static bool TrySplit(TriMesh mesh, int t, bool[] shared, List<int> output, float tolerance)
    {
        for (int e = 0; e < 3; e++)
        {
            if (shared[3 * t + e] || output.Count < 3)
                continue;
            var edge = mesh.GetEdge(t, e);
            int a = edge.VertexA;
            int b = edge.VertexB;
            int outCount = output.Count / 3;
            for (int u = 0; u < outCount; u++)
            {
                for (int f = 0; f < 3; f++)
                {
                    int a2 = output[3 * u + f];
                    int b2 = output[3 * u + (f + 1) % 3];
                    bool atA = a == b2;
                    bool atB = b == a2;
                    if (atA == atB)
                        continue; // no shared end, or the same edge reversed
                    var other = mesh.GetEdgeForIndices(a2, b2);
                    // written as a positive test so that a degenerate edge (not-a-number direction) never matches
                    if (!(-edge.Direction.Dot(other.Direction) >= 1f - tolerance))
                        continue;

                    if (edge.Length < other.Length)
                    {
                        // this edge lies inside the neighbour's: split the neighbour at our free end
                        int tip = atA ? b : a;
                        int m2 = output[3 * u + (f + 2) % 3];
                        output[3 * u] = m2;
                        output[3 * u + 1] = a2;
                        output[3 * u + 2] = tip;
                        output.Add(m2);
                        output.Add(tip);
                        output.Add(b2);
                        output.Add(mesh.indices[3 * t]);
                        output.Add(mesh.indices[3 * t + 1]);
                        output.Add(mesh.indices[3 * t + 2]);
                    }
                    else
                    {
                        // the neighbour's edge lies inside ours: split this triangle at its free end
                        int tip = atA ? a2 : b2;
                        int m = mesh.indices[3 * t + (e + 2) % 3];
                        output.Add(m);
                        output.Add(a);
                        output.Add(tip);
                        output.Add(m);
                        output.Add(tip);
                        output.Add(b);
                    }
                    return true;
                }
            }
        }
        return false;
    }

    private static void CheckIndices(TriMesh mesh)
    {
        int used = mesh.TriangleCount * 3;
        for (int i = 0; i < used; i++)
        {
            int index = mesh.indices[i];
            if (index < 0 || index >= mesh.vertices.Length)
                throw new ArgumentException($"triangle index {index} at {i} names no vertex (mesh has {mesh.vertices.Length})", nameof(mesh));
        }
    }
}
