/*
 * Builds box, plane, sphere, cylinder and capsule meshes, merges placed meshes into one, and
 * measures bounding spheres. The builders and Merge fill parallel lists, where one index means the
 * same vertex in each, and hand them to Make, which turns them into a mesh. The round shapes lay
 * their vertices out in rings and let Grid join them with triangles. MeshBounds works apart from
 * this: it keeps a sphere per mesh, and its Version tells renderers holding a copy when to ask
 * again.
 */
using System.Numerics;

namespace QM.Platform;

/// <summary>Simple meshes built in code, centred on the origin, one sub-mesh, with normals and uvs.</summary>
public static class MeshFactory
{
    /// <summary>An axis-aligned box of the given size.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>
    /// Faces share no corners, which makes 24 vertices and 36 indices, because a shared corner
    /// would need a different normal for each of its three faces.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        // Expects right × up to equal normal, as in -Z × Y = X for the first call; a pair in the
        // other order would reverse the winding of the triangles.
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            int b = v.Count;
            // The products are per component: size (2, 4, 6) gives h = (1, 2, 3), and the +X face
            // gets c = (1, 0, 0), r = (0, 0, -3), u = (0, 2, 0).
            var c = normal * h; var r = right * h; var u = up * h;
            // corners in order so that the front side faces along the normal
            v.Add(c - r - u); v.Add(c + r - u); v.Add(c + r + u); v.Add(c - r + u);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Make("cube", v, n, uv, idx);
    }

    /// <summary>A flat square on the XZ plane facing up, split into <paramref name="divisions"/> squared cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 1)
    {
        // At the upper limit the plane has 201 × 201 = 40401 vertices.
        divisions = Math.Clamp(divisions, 1, 200);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float fx = x / (float)divisions, fz = z / (float)divisions;
                v.Add(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth));
                n.Add(Vector3.UnitY);
                uv.Add(new Vector2(fx, fz));
            }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                // With 2 divisions a row holds 3 vertices, so the cell at x = 1, z = 1 has a = 4,
                // b = 5, c = 7, d = 8 and the triangles 4, 7, 5 and 5, 7, 8.
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        return Make("plane", v, n, uv, idx);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int segments = 16)
    {
        // Two rings and three segments are the least that enclose a volume.
        rings = Math.Clamp(rings, 2, 128); segments = Math.Clamp(segments, 3, 256);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The loop includes s = segments, which repeats the first position with u = 1 instead
            // of 0; without it the last strip would run the texture backwards to u = 0.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius); n.Add(d); uv.Add(new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        Grid(idx, rings, segments);
        return Make("sphere", v, n, uv, idx);
    }

    /// <summary>An upright cylinder with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16) => Capsule(radius, height, segments, capped: false);

    /// <summary>An upright capsule: total <paramref name="height"/> including both hemispheres (a cylinder with flat caps when <paramref name="capped"/> is false).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, bool capped = true)
    {
        segments = Math.Clamp(segments, 3, 256);
        // The distance from the centre to where the wall ends: radius 0.5 and height 2 give 0.5
        // with hemispheres, 1 with flat caps. A capsule lower than twice its radius gets 0 and
        // becomes a sphere of that radius, taller than asked.
        float half = capped ? MathF.Max(0, height / 2 - radius) : height / 2;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        if (capped)
        {
            int hemi = Math.Max(2, segments / 4);
            // The extra ring holds the equator twice, at +half and -half, and the band between the
            // two is the straight wall. With 16 segments hemi is 4, and rows 4 and 5 of the 10
            // both have phi = π/2.
            int rings = hemi * 2 + 1;
            for (int r = 0; r <= rings; r++)
            {
                // rings 0..hemi: upper hemisphere, hemi+1..rings: lower hemisphere
                bool upper = r <= hemi;
                float phi = upper ? MathF.PI / 2 * r / hemi : MathF.PI / 2 + MathF.PI / 2 * (r - hemi - 1) / hemi;
                float y0 = upper ? half : -half;
                for (int s = 0; s <= segments; s++)
                {
                    float th = 2 * MathF.PI * s / segments;
                    var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                    v.Add(d * radius + new Vector3(0, y0, 0)); n.Add(d); uv.Add(new Vector2(s / (float)segments, 1 - r / (float)rings));
                }
            }
            Grid(idx, rings, segments);
            return Make("capsule", v, n, uv, idx);
        }
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                v.Add(d * radius + new Vector3(0, r == 0 ? half : -half, 0)); n.Add(d); uv.Add(new Vector2(s / (float)segments, 1 - r));
            }
        // Grid counts from vertex 0, so the wall must come first in the lists and the caps after
        // it.
        Grid(idx, 1, segments);
        // The caps repeat the rim positions because their normals point up or down while the
        // wall's point sideways.
        foreach (var (y, ny) in new[] { (half, 1f), (-half, -1f) })
        {
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, ny, 0)); uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius)); n.Add(new Vector3(0, ny, 0));
                uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
            }
            // Rim vertex s is at centre + 1 + s. The two caps take opposite orders, so that each
            // one's triangles face out along its own normal.
            for (int s = 0; s < segments; s++)
                if (ny > 0) idx.AddRange(new[] { centre, centre + s + 2, centre + s + 1 });
                else idx.AddRange(new[] { centre, centre + s + 1, centre + s + 2 });
        }
        return Make("cylinder", v, n, uv, idx);
    }

    /// <summary>
    /// Joins rings + 1 rows of segments + 1 vertices, two triangles per cell. The triangles face
    /// outwards only if the rows run from top to bottom and the angle from +X towards +Z, as in the
    /// callers. Where a row has shrunk to a pole, one triangle of each cell has practically no
    /// area.
    /// </summary>
    static void Grid(List<int> idx, int rings, int segments)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
    }

    static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx)
    {
        var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray() };
        m.SubMeshes.Add(idx.ToArray());
        return m;
    }

    /// <summary>
    /// Merges pieces (a mesh, one of its sub-meshes, a matrix to world) into one single-sub-mesh mesh
    /// with the matrices applied to positions and normals. Pieces with a missing sub-mesh are skipped.
    /// </summary>
    public static Mesh Merge(IEnumerable<(Mesh Mesh, int SubMesh, Matrix4x4 ToWorld)> pieces, string name = "merged")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color>(); var idx = new List<int>();
        bool anyColour = false;
        foreach (var (mesh, sub, m) in pieces)
        {
            if (sub < 0 || sub >= mesh.SubMeshes.Count) continue;
            // Normals need the inverse transpose to stay perpendicular under uneven scale:
            // stretching x by 2 turns the direction (1, 1, 0) into (0.5, 1, 0). A matrix without
            // an inverse, such as one that flattens an axis, is used as it is.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            // Maps source indices to merged ones, so shared vertices stay shared and unused ones
            // are left out: indices 5, 7, 5 arriving at 100 vertices become 100, 101, 100. It is
            // new for each piece, since the same mesh may come again with another matrix.
            var map = new Dictionary<int, int>();
            foreach (int i in mesh.SubMeshes[sub])
            {
                if ((uint)i >= (uint)mesh.Vertices.Length) continue;
                if (!map.TryGetValue(i, out int at))
                {
                    at = v.Count;
                    map[i] = at;
                    v.Add(Vector3.Transform(mesh.Vertices[i], m));
                    n.Add(i < mesh.Normals.Length ? SafeNormal(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY);
                    uv.Add(i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
                    bool hasC = i < mesh.Colors.Length;
                    anyColour |= hasC;
                    // White keeps this list in step with the positions when only some pieces have
                    // colours; the list is used only if at least one vertex brought its own.
                    col.Add(hasC ? mesh.Colors[i] : Color.White);
                }
                idx.Add(at);
            }
        }
        var result = Make(name, v, n, uv, idx);
        if (anyColour) result.Colors = col.ToArray();
        return result;
    }

    /// <summary>
    /// Normalizing a zero vector would give NaN, so lengths below about 1e-6 yield straight up
    /// instead.
    /// </summary>
    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(v);
}

/// <summary>Bounds of meshes, cached per mesh until <see cref="Invalidate"/>.</summary>
public static class MeshBounds
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so the cache does not keep a mesh alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Box> cache = new();
    sealed class Box { public Vector3 Center; public float Radius; public int Count; }

    /// <summary>
    /// The centre is the middle of the bounding box and the radius reaches the farthest vertex, so
    /// the sphere holds every vertex but need not be the smallest: a cube of size 2 gives √3, about
    /// 1.73.
    /// </summary>
    public static (Vector3 Center, float Radius) Sphere(Mesh mesh)
    {
        // An entry counts only while the mesh has as many vertices as when it was measured.
        if (cache.TryGetValue(mesh, out var b) && b.Count == mesh.Vertices.Length) return (b.Center, b.Radius);
        var verts = mesh.Vertices;
        if (verts.Length == 0) return (Vector3.Zero, 0);
        Vector3 min = verts[0], max = verts[0];
        foreach (var p in verts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var c = (min + max) / 2f;
        float r = 0;
        foreach (var p in verts) r = MathF.Max(r, Vector3.Distance(p, c));
        cache.AddOrUpdate(mesh, new Box { Center = c, Radius = r, Count = verts.Length });
        return (c, r);
    }

    /// <summary>Forget the cached bounds after changing a mesh's vertices in place.</summary>
    public static void Invalidate(Mesh mesh)
    {
        cache.Remove(mesh);
        // Makes every renderer ask for its sphere again, though meshes other than this one are
        // still answered from the cache.
        Version++;
        // its sub-meshes may have changed too
        RenderInputs.Changed();
    }

    /// <summary>Moves at every <see cref="Invalidate"/>: bounds copied elsewhere are good while it stands still.</summary>
    internal static long Version { get; private set; }

    // a mesh's vertex array was replaced: the renderers' bounds kept for it may be wrong
    internal static void VerticesReplaced() => Version++;
}
