using System.Numerics;
using QM.Combat.Native.Nav;
using QM.Data.CombatData;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// A developer's scene for the path finder: press on the stage's walkable mesh to set the start,
/// drag or release to set the end, and see the rough path (white) and the smoothed one (green) that
/// the simulation would walk, over the mesh's wireframe. A pick off the mesh snaps to its nearest point.
/// </summary>
public class PathTest : Component
{
    public CDStageData? stageData;
    public StageRoot? stageRoot;
    public int startTri = -1;
    public Vector3 startPos;
    public int endTri = -1;
    public Vector3 endPos;

    /// <summary>The corners of the last rough and smoothed paths, on the ground.</summary>
    public Vector3[] path = Array.Empty<Vector3>(), optPath = Array.Empty<Vector3>();
    public readonly Navigator navigator = new();
    public Camera? camera;

    /// <summary>This frame's shapes.</summary>
    public DebugRenderer Shapes { get; } = new();

    ScreenGlass? glass;

    protected override void OnFrame()
    {
        if (stageData == null)
            TryInitialize();
    }

    /// <summary>Converts the scene's stage once it is there, and starts listening to the pointer.</summary>
    public bool TryInitialize()
    {
        stageRoot ??= Engine.Current?.FindObjectOfType<StageRoot>();
        if (stageRoot == null)
            return false;
        stageData = StageToNative.Initialize(stageRoot);
        navigator.SetNavMesh(stageData.Navmesh);
        glass = ScreenGlass.Maybe;
        if (glass != null)
        {
            glass.PointerDown += OnDown;
            glass.PointerUp += OnUpOrDrag;
            glass.Drag += OnUpOrDrag;
        }
        return true;
    }

    protected override void OnDestroyed()
    {
        if (glass != null)
        {
            glass.PointerDown -= OnDown;
            glass.PointerUp -= OnUpOrDrag;
            glass.Drag -= OnUpOrDrag;
        }
    }

    void OnDown(PointerEventData e) => PointerDown(e.Position);

    void OnUpOrDrag(PointerEventData e) => PointerMoved(e.Position);

    /// <summary>The walkable point under a screen pixel (y down): the camera's ray cut with the ground, snapped to the mesh.</summary>
    public bool Pick(Vector2 screen, out Vector3 point, out int triangle)
    {
        point = default;
        triangle = -1;
        var cam = HudSpace.MainCamera(camera);
        if (cam == null || stageData == null)
            return false;
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
            return false;
        var ground = ray.Origin - ray.Direction * (ray.Origin.Y / ray.Direction.Y);
        var snapped = navigator.ClosestPointOnNavMesh(new Vec2(ground.X, ground.Z), out triangle);
        point = new Vector3(snapped.X, 0f, snapped.Y);
        return true;
    }

    public void PointerDown(Vector2 screen)
    {
        if (Pick(screen, out var p, out int tri))
        {
            startPos = p;
            startTri = tri;
        }
    }

    public void PointerMoved(Vector2 screen)
    {
        if (!Pick(screen, out var p, out int tri))
            return;
        endPos = p;
        endTri = tri;
        var start = new Vec2(startPos.X, startPos.Z);
        var end = new Vec2(endPos.X, endPos.Z);
        path = Corners(navigator.ComputePath(startTri, start, endTri, end, false));
        optPath = Corners(navigator.ComputePath(startTri, start, endTri, end, true));
    }

    static Vector3[] Corners(NavPath p)
    {
        var corners = new Vector3[p.NumCorners];
        for (int i = 0; i < corners.Length; i++)
        {
            var c = p.Corner(i);
            corners[i] = new Vector3(c.X, 0f, c.Y);
        }
        return corners;
    }

    protected override void OnLateFrame()
    {
        Shapes.Clear();
        if (stageData == null)
            return;
        CombatDebugRenderer.DrawNavMeshWireframe(Shapes, stageData);
        Shapes.DrawCircle(startPos, new Color(0f, 1f, 0f, 1f), 0.1f);
        Shapes.DrawCircle(endPos, new Color(0f, 0f, 1f, 1f), 0.1f);
        Shapes.DrawLine(path, new Color(1f, 1f, 1f, 1f));
        Shapes.DrawLine(optPath, new Color(0f, 1f, 0f, 1f));
        var debug = Engine.Current?.Graphics.Debug;
        if (debug != null)
            Shapes.Flush(debug);
    }

    /// <summary>
    /// Opens the path test on the stage: the stage from its template, a camera straight above it
    /// that shows the whole walkable mesh, and the pointer surface. Call once the assets are ready.
    /// </summary>
    public static PathTest Open(string stageName)
    {
        var root = new SceneObject("Path test");
        var cameraObject = new SceneObject("Main Camera", root.Transform) { Tag = "MainCamera" };
        var cam = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 40f;
            c.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        });
        var canvas = UiFactory.Canvas("Path test canvas", sortOrder: 10);
        UiFactory.Stretched("Screen glass", canvas.Transform).SceneObject.AddComponent<ScreenGlass>();
        var help = UiFactory.Rect("Help", canvas.Transform, new Vector2(520f, 60f), new Vector2(0f, -440f));
        UiFactory.Label(help, "Press: start, drag: end; white rough, green smoothed", 16f, Color.White);
        var test = root.AddComponent<PathTest>(p => p.camera = cam);
        AssetController.InstantiateAsset<StageRoot>(StageController.AssetPrefix + stageName, root.Transform, stage =>
        {
            if (stage == null)
            {
                QMLog.E("Path test: no stage " + stageName);
                return;
            }
            test.stageRoot = stage;
            if (test.TryInitialize())
                FrameStage(cam, test.stageData!.Navmesh);
        });
        return test;
    }

    /// <summary>Puts the camera straight above the mesh, far enough to see all of it.</summary>
    static void FrameStage(Camera cam, CDNavMesh? mesh)
    {
        if (mesh == null || mesh.Vertices.Count == 0)
            return;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var v in mesh.Vertices)
        {
            minX = Math.Min(minX, v.X);
            maxX = Math.Max(maxX, v.X);
            minZ = Math.Min(minZ, v.Y);
            maxZ = Math.Max(maxZ, v.Y);
        }
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float halfHeight = Math.Max((maxZ - minZ) / 2f, (maxX - minX) / 2f / Math.Max(0.1f, cam.Aspect)) * 1.15f + 1f;
        float distance = halfHeight / tan;
        cam.Transform.Position = new Vector3((minX + maxX) / 2f, distance, (minZ + maxZ) / 2f);
        // looking straight down with +z at the top of the screen
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        cam.NearClip = Math.Max(0.1f, distance * 0.5f);
        cam.FarClip = distance * 2f;
    }
}
