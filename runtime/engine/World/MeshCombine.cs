/*
 * Walks the active objects below a parent, gathers their submeshes by material, and destroys each
 * object it has consumed. Extract recurses depth first and fills two shared collections: the
 * pieces per material and the order in which materials were first met. Only after that walk does
 * CombineChildrenByMaterial add one holder per material under the parent, so the holders are never
 * themselves extracted.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>Merges the static meshes under a stage root into one mesh per material.</summary>
public static class MeshCombine
{
    readonly record struct Piece(Mesh Mesh, int SubMesh, Matrix4x4 LocalToWorld);

    public static void CombineChildrenByMaterial(Transform parent)
    {
        if (!parent.IsAlive()) return;
        var order = new List<Material>();
        // Materials are keyed by instance, so two separate materials with equal contents still get
        // separate meshes.
        var pieces = new Dictionary<Material, List<Piece>>(ReferenceEqualityComparer.Instance);
        // Iterates over a copy, since Extract destroys and reparents objects while the loop runs.
        foreach (var child in parent.Children.ToArray()) Extract(child.SceneObject, order, pieces);

        foreach (var material in order)
        {
            var holder = new SceneObject("<" + material.Name + "> Combined Mesh");
            holder.Transform.SetParent(parent, true);
            holder.AddComponent<MeshFilter>(f => f.Mesh = Merge(material.Name + " combined", pieces[material]));
            holder.AddComponent<MeshRenderer>(r =>
            {
                r.Material = material;
                // The holder's name contains the material's name, so a material called "Floor
                // tiles" gives a mesh without shadows.
                if (holder.Name.Contains("Floor", StringComparison.Ordinal) || holder.Name.Contains("floor", StringComparison.Ordinal))
                    r.CastShadows = false;
            });
        }
    }

    /// <summary>Collects the pieces of an object and its subtree; true when the object was consumed.</summary>
    static bool Extract(SceneObject obj, List<Material> order, Dictionary<Material, List<Piece>> pieces)
    {
        if (!obj.ActiveSelf || obj.IsDestroyPending) return false;
        // Children go first, so a parent rejected below stays in the scene while its valid
        // descendants are still merged.
        foreach (var child in obj.Transform.Children.ToArray()) Extract(child.SceneObject, order, pieces);

        var comps = obj.Components;
        // An object with a single component skips these checks, adds no piece and is still
        // destroyed below.
        if (comps.Count > 1)
        {
            int filters = 0, renderers = 0;
            foreach (var c in comps)
            {
                if (c is Transform) continue;
                if (c is MeshFilter) filters++;
                else if (c is MeshRenderer) renderers++;
                else
                {
                    Log.E("Invalid component(s) on entity " + obj.Name);
                    return false;
                }
            }
            if (filters > 1 || renderers != filters)
            {
                Log.E("Invalid or mismatching number of meshfilter/meshrenderers on entity " + obj.Name);
                return false;
            }
            var filter = obj.GetComponent<MeshFilter>();
            var renderer = obj.GetComponent<MeshRenderer>();
            if (filter?.Mesh is { } mesh && renderer != null)
            {
                var matrix = obj.Transform.LocalToWorldMatrix;
                for (int m = 0; m < renderer.Materials.Count; m++)
                {
                    var material = renderer.Materials[m];
                    // With three materials on a mesh of two submeshes, the third (m = 2) is
                    // skipped.
                    if (material == null || m >= mesh.SubMeshes.Count) continue;
                    if (!pieces.TryGetValue(material, out var list))
                    {
                        pieces[material] = list = new List<Piece>();
                        order.Add(material);
                    }
                    list.Add(new Piece(mesh, m, matrix));
                }
            }
        }

        // what stays unmerged below (inactive or invalid objects) moves up instead of going with this one
        var up = obj.Transform.Parent;
        // Survivors climb one level per returning call until they reach a rejected ancestor or the
        // stage root, keeping their world placement.
        foreach (var child in obj.Transform.Children.ToArray())
            if (!child.SceneObject.IsDestroyPending) child.SetParent(up, true);
        EngineObject.Destroy(obj);
        return true;
    }

    static Mesh Merge(string name, List<Piece> list) =>
        MeshFactory.Merge(list.Select(p => (p.Mesh, p.SubMesh, p.LocalToWorld)), name);
}
