/*
 * Exercises ray casts, mesh merging and mesh loading against a real World that each test creates
 * and disposes. Box and Piece build the scene objects, and TwoTriangles supplies the geometry. The
 * tests then call Tracer, MeshCombine or AssetController and read the outcome from the result
 * struct, the scene tree or the world's error list. A World has to exist before objects are built,
 * and Step runs between a change to the scene and the checks that depend on it. The class belongs
 * to the ProcessState collection, so xUnit does not run it in parallel with the other classes of
 * that collection.
 */
using System.Numerics;
using QM.Runtime.Engine;
using QM.Platform;

namespace QM.EngineServices.Tests;

[Collection(ProcessState.Collection)]
public sealed class WorldTests
{
    /// <summary>
    /// Casts take bit masks while Box takes a layer index, so index 3 pairs with mask 8 and index 4
    /// with mask 16.
    /// </summary>
    const int Walls = 1 << 3, Targets = 1 << 4;

    /// <summary>
    /// Places the object by world position and returns the collider, because the tests compare it
    /// with the collider a cast reports. The object itself is reached through the collider's
    /// SceneObject.
    /// </summary>
    static BoxCollider Box(string name, Vector3 centre, Vector3 size, int layer)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = centre;
        return so.AddComponent<BoxCollider>(b => b.Size = size);
    }

    [Fact]
    public void Impact_cast_from_inside_a_wall_reports_the_wall_measured_from_the_start()
    {
        using var w = new World();
        var wall = Box("Wall", Vector3.Zero, new Vector3(2, 2, 2), 3);
        var target = Box("Target", new Vector3(0, 0, 5), Vector3.One, 4);
        w.Step();

        // The wall spans z from -1 to 1, so a start at 0.5 lies inside it. The expected point at z
        // = 1 is the face ahead of the ray, not the one behind the start.
        var r = new ImpactCastResult();
        Assert.True(Tracer.ImpactCast(new Vector3(0, 0, 0.5f), new Vector3(0, 0, 10), ref r, Targets, Walls));
        Assert.Same(wall, r.Collider);
        Assert.True(r.IsBlocker);
        Assert.Equal(1f, r.Point.Z, 4);

        // ignoring the wall discards the whole cast that met it; the target is found by the hit casts
        Assert.True(Tracer.ImpactCast(new Vector3(0, 0, 0.5f), new Vector3(0, 0, 10), ref r, Targets, Walls, new[] { (Collider)wall }));
        // The target is one unit deep around z = 5, so its near face is at 4.5. IsBlocker must
        // turn false here although r still held the wall from the cast before.
        Assert.Same(target, r.Collider);
        Assert.False(r.IsBlocker);
        Assert.Equal(4.5f, r.Point.Z, 4);

        // The first line runs through the wall at x = 0. The second runs at x = 5, outside the
        // wall's x range of -1 to 1.
        Assert.False(Tracer.LineOfSight(new Vector3(0, 0, -5), new Vector3(0, 0, 5), Walls));
        Assert.True(Tracer.LineOfSight(new Vector3(5, 0, -5), new Vector3(5, 0, 5), Walls));
    }

    [Fact]
    public void A_blocker_and_a_target_at_the_same_distance_give_the_blocker()
    {
        using var w = new World();
        // both faces at z = 2; each object is on both masks' layers in turn
        var wall = Box("Wall", new Vector3(-0.2f, 0, 2.5f), new Vector3(1, 1, 1), 3);
        // The wall covers x from -0.7 to 0.3 and the target x from -0.3 to 0.7, so a ray along x =
        // 0 meets both at the same distance and only the tie rule decides.
        var target = Box("Target", new Vector3(0.2f, 0, 2.5f), new Vector3(1, 1, 1), 4);
        w.Step();
        var r = new ImpactCastResult();
        Assert.True(Tracer.ImpactCast(Vector3.Zero, new Vector3(0, 0, 10), ref r, Targets, Walls));
        Assert.Same(wall, r.Collider);
        Assert.True(r.IsBlocker);

        // BlockerCast has a single mask, and whatever it hits counts as a blocker, even an object
        // on the target layer.
        Assert.True(Tracer.BlockerCast(Vector3.Zero, new Vector3(0, 0, 10), ref r, Targets));
        Assert.Same(target, r.Collider);
        Assert.True(r.IsBlocker);
        // This ray ends at z = 1, short of the faces at 2. The struct still holds the previous
        // hit, so a miss has to clear HadImpact.
        Assert.False(Tracer.BlockerCast(Vector3.Zero, new Vector3(0, 0, 1), ref r, Walls));
        Assert.False(r.HadImpact);
    }

    [Fact]
    public void Casts_ignore_colliders_whose_objects_are_gone()
    {
        using var w = new World();
        var wall = Box("Wall", new Vector3(0, 0, 3), Vector3.One, 3);
        w.Step();
        // The collider reference outlives its object on purpose: the next cast passes it in the
        // ignore list, which must cope with a destroyed entry. Casts are checked both before and
        // after the following Step.
        EngineObject.Destroy(wall.SceneObject);
        var r = new ImpactCastResult();
        Assert.False(Tracer.ImpactCast(Vector3.Zero, new Vector3(0, 0, 10), ref r, Walls, Walls, new[] { (Collider)wall }));
        Assert.True(Tracer.LineOfSight(Vector3.Zero, new Vector3(0, 0, 10), Walls));
        w.Step();
        Assert.False(Tracer.BlockerCast(Vector3.Zero, new Vector3(0, 0, 10), ref r, Walls));
    }

    /// <summary>
    /// Position is local to the parent, unlike in Box. Materials pair with sub-meshes by index, and
    /// there may be fewer materials than sub-meshes.
    /// </summary>
    static SceneObject Piece(string name, Transform parent, Vector3 at, Mesh mesh, params Material[] materials)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = at;
        so.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        so.AddComponent<MeshRenderer>(r => r.Materials.AddRange(materials));
        return so;
    }

    /// <summary>
    /// Builds a new mesh on each call. The second triangle is shifted by 5 in x and z and shares no
    /// vertex with the first, so the merged vertices reveal which sub-mesh they came from.
    /// </summary>
    static Mesh TwoTriangles()
    {
        var m = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(5, 0, 5), new Vector3(6, 0, 5), new Vector3(5, 0, 6) },
        };
        m.SubMeshes.Add(new[] { 0, 1, 2 });
        m.SubMeshes.Add(new[] { 3, 4, 5 });
        return m;
    }

    [Fact]
    public void Merging_sorts_sub_meshes_by_material_in_world_space_and_removes_the_pieces()
    {
        using var w = new World();
        var stage = new SceneObject("Stage");
        // The offset of 100 separates world from local coordinates: vertices merged in local space
        // would begin at x = 0.
        stage.Transform.Position = new Vector3(100, 0, 0);
        var floor = new Material { Name = "StageFloor" };
        var wallMat = new Material { Name = "Wall" };
        var group = new SceneObject("Group", stage.Transform);
        Piece("A", group.Transform, new Vector3(0, 0, 0), TwoTriangles(), floor, wallMat);
        // B has two sub-meshes but one material, so only its first triangle is merged. That is why
        // the wall mesh ends with six vertices rather than nine.
        Piece("B", stage.Transform, new Vector3(0, 2, 0), TwoTriangles(), wallMat);

        MeshCombine.CombineChildrenByMaterial(stage.Transform);
        w.Step();

        // The exact list also proves that Group, A and B are gone, since anything left under the
        // stage would appear in it.
        var names = stage.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(new[] { "<StageFloor> Combined Mesh", "<Wall> Combined Mesh" }, names);
        var floorObj = stage.Transform.GetChild(0).SceneObject;
        var wallObj = stage.Transform.GetChild(1).SceneObject;
        Assert.False(floorObj.GetComponent<MeshRenderer>()!.CastShadows);
        Assert.True(wallObj.GetComponent<MeshRenderer>()!.CastShadows);
        // The merged object sits at the world origin although its parent is at x = 100. Its
        // vertices are already in world space, and any offset would be applied to them a second
        // time.
        Assert.Equal(Vector3.Zero, floorObj.Transform.Position);

        var fm = floorObj.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(new[] { new Vector3(100, 0, 0), new Vector3(101, 0, 0), new Vector3(100, 0, 1) }, fm.Vertices);
        var wm = wallObj.GetComponent<MeshFilter>()!.Mesh!;
        // sub-mesh 1 of A, then sub-mesh 0 of B (raised by 2)
        Assert.Equal(new[] { new Vector3(105, 0, 5), new Vector3(106, 0, 5), new Vector3(105, 0, 6),
                             new Vector3(100, 2, 0), new Vector3(101, 2, 0), new Vector3(100, 2, 1) }, wm.Vertices);
        // Indices are rebased as pieces are appended: A's 3, 4, 5 become 0, 1, 2, and B's 0, 1, 2
        // become 3, 4, 5.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, wm.SubMeshes.Single());
    }

    [Fact]
    public void Inactive_and_invalid_objects_stay_in_place_while_their_valid_neighbours_merge()
    {
        using var w = new World();
        var stage = new SceneObject("Stage");
        var mat = new Material { Name = "Rock" };
        var group = new SceneObject("Group", stage.Transform);
        var hidden = Piece("Hidden", group.Transform, Vector3.Zero, TwoTriangles(), mat);
        hidden.SetActive(false);
        var odd = Piece("Odd", group.Transform, new Vector3(3, 0, 0), TwoTriangles(), mat);
        // A collider beside the filter and renderer is enough to make a piece invalid for merging.
        odd.AddComponent<BoxCollider>();
        var doubled = Piece("Doubled", group.Transform, Vector3.Zero, TwoTriangles(), mat, mat);
        // The second renderer leaves one filter against two renderers, which is the mismatch
        // reported below.
        doubled.AddComponent<MeshRenderer>();
        Piece("Fine", group.Transform, Vector3.Zero, TwoTriangles(), mat);

        MeshCombine.CombineChildrenByMaterial(stage.Transform);
        w.Step();

        Assert.Contains("Invalid component(s) on entity Odd", w.Errors);
        Assert.Contains("Invalid or mismatching number of meshfilter/meshrenderers on entity Doubled", w.Errors);
        Assert.True(hidden.IsAlive() && odd.IsAlive() && doubled.IsAlive());
        Assert.Equal(new Vector3(3, 0, 0), odd.Transform.Position);
        Assert.Same(stage.Transform, odd.Transform.Parent);   // its emptied group went away
        Assert.Single(stage.Transform.Children, c => c.SceneObject.Name == "<Rock> Combined Mesh");

        // With no active piece there is nothing to merge, so no combined object may appear and the
        // hidden child keeps its place.
        var inactive = new SceneObject("Inactive");
        var only = Piece("Only", inactive.Transform, Vector3.Zero, TwoTriangles(), mat);
        only.SetActive(false);
        MeshCombine.CombineChildrenByMaterial(inactive.Transform);
        w.Step();
        Assert.Equal(new[] { "Only" }, inactive.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void LoadMesh_reads_the_mesh_filter_of_a_template_and_misses_cleanly()
    {
        using var w = new World();
        // The counter is static and outlives a test, so it starts from zero here.
        Waker.Woken = 0;
        var mesh = TwoTriangles();
        w.Engine.Assets.RegisterTemplate("pbrmodel/crate", p =>
        {
            var so = new SceneObject("crate", p);
            so.AddComponent<MeshFilter>(f => f.Mesh = mesh);
            so.AddComponent<Waker>();
            return so.Transform;
        });
        w.Engine.Assets.RegisterTemplate("pbrmodel/empty", p => new SceneObject("empty", p).Transform);
        w.ReadyAssets();
        // The second read must return the same mesh instance, so the first may not use up or
        // destroy it.
        Assert.Same(mesh, AssetController.LoadMesh("pbrmodel/crate"));
        Assert.Same(mesh, AssetController.LoadMesh("pbrmodel/crate"));
        // A template without a mesh filter and a key that was never registered both give null
        // instead of throwing.
        Assert.Null(AssetController.LoadMesh("pbrmodel/empty"));
        Assert.Null(AssetController.LoadMesh("pbrmodel/none"));
        w.Step();
        // Any instance made from the template to read its mesh must be out of the scene by now.
        Assert.Null(w.Engine.FindByPath("crate"));
        Assert.Equal(0, Waker.Woken);   // reading the mesh wakes none of the template's components
    }

    /// <summary>
    /// Counts creation and enabling in one number, so zero means that neither callback ran.
    /// </summary>
    sealed class Waker : Component
    {
        public static int Woken;
        protected override void OnCreated() => Woken++;
        protected override void OnEnabled() => Woken++;
    }
}
