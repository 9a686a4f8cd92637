using System.Numerics;
using QM.Data.Equipment;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit.Showcase;

/// <summary>
/// The 3D part of the toolkit showcase: a lit field under <see cref="ApplyLighting"/> with 200
/// instanced cubes in the seven tier colours, a ring of line strips, a triangle marker and sprite
/// sparkles (the four batch kinds), and a blur-glass panel over them.
/// </summary>
public static class WorldShowcase
{
    public const int CubeCount = 200;
    public const int Tiers = 7;
    /// <summary>Sort order of the glass panel's canvas; the blur sits one below it.</summary>
    public const int PanelOrder = 20;

    /// <summary>The body colour of an equipment tier's button scheme.</summary>
    public static Color TierColor(int tier) => QMColor.ButtonBackgroundColor(QMColor.ButtonColorForEquipmentTier((EquipmentTier)tier));

    /// <summary>Builds the world under <paramref name="parent"/> (the scene root when null).</summary>
    public static SceneObject Build(Engine engine, Transform? parent = null)
    {
        var root = new SceneObject(engine, "ShowcaseWorld", parent);
        QMRenderFeature.Instance?.GetType();
        LitShader.Register(engine.Graphics);
        LightingController.Instance?.GetType();

        var cameraObject = new SceneObject(engine, "Camera", root.Transform) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 17f, -9f);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 4.5f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.12f);

        var lightObject = new SceneObject(engine, "Sun", root.Transform);
        lightObject.Transform.LookAt(new Vector3(0.45f, -1f, 0.6f));
        var sun = lightObject.AddComponent<Light>();
        sun.Color = new Color(1f, 0.94f, 0.84f);
        sun.Intensity = 1.1f;
        var lighting = root.AddComponent<ApplyLighting>();
        lighting.light = sun;
        lighting.ambientConfig = AmbientConfig.FromGradient(new Color(0.42f, 0.52f, 0.7f), new Color(0.36f, 0.34f, 0.36f), new Color(0.16f, 0.13f, 0.11f), 0.35f, name: "showcase-ambient");

        var ground = new SceneObject(engine, "Ground", root.Transform);
        ground.AddComponent<MeshFilter>().Mesh = MeshFactory.Plane(64f, 64f, 8);
        ground.AddComponent<MeshRenderer>().Material = LitShader.Material(new Color(0.2f, 0.23f, 0.28f), "showcase-ground");

        // the quality switch of the showcase reaches the 3D image through the render scale
        root.AddComponent<RenderScale>();
        var batches = root.AddComponent<ShowcaseBatches>();
        var colours = new Color[Tiers];
        for (int t = 0; t < Tiers; t++) colours[t] = TierColor(t);
        batches.Configure(colours);

        BuildGlassPanel(engine, root.Transform);
        return root;
    }

    /// <summary>A dark glass panel in the lower part of the screen with the blurred field behind it.</summary>
    static void BuildGlassPanel(Engine engine, Transform parent)
    {
        var blur = BlurGlassController.WeakInstance ?? BlurGlassController.Create(engine, parent);
        var canvasObject = new SceneObject(engine, "GlassPanelCanvas", parent);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = PanelOrder;
        var panel = UiFactory.Stretched("GlassPanel", canvasObject.Transform);
        PanelArea.Apply(panel);
        UiFactory.Image(panel, new Color(0.05f, 0.07f, 0.12f, 0.35f)).RaycastTarget = false;
        var caption = UiFactory.Stretched("Caption", panel.Transform, 16, 8, 16, 8);
        UiFactory.Label(caption, "Blur glass", 30, new Color(0.92f, 0.95f, 1f));
        panel.SceneObject.AddComponent<BlurGlassRequester>();
        if (blur.image != null) PanelArea.Apply(blur.image.RectTransform, uv: true);
    }

    /// <summary>Where the glass panel sits: a band across the lower third, by anchors.</summary>
    static class PanelArea
    {
        static readonly Vector2 Min = new(0.08f, 0.08f), Max = new(0.92f, 0.3f);

        public static void Apply(RectTransform rt, bool uv = false)
        {
            rt.AnchorMin = Min;
            rt.AnchorMax = Max;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
            if (uv && rt.SceneObject.GetComponent<RawImage>() is { } image)
                image.UvRect = new Rect(Min.X, Min.Y, Max.X - Min.X, Max.Y - Min.Y);
        }
    }

    /// <summary>
    /// What a headless run of <see cref="Build"/> must show after a few frames (three at least): every batch kind
    /// reached the renderer, the cubes in their tier colours, the lighting globals, one blur capture.
    /// An empty list means it all came through.
    /// </summary>
    public static IReadOnlyList<string> CheckHeadless(SceneObject world)
    {
        var problems = new List<string>();
        var engine = Engine.Current!;
        if (engine.Graphics.Backend is not NullRenderBackend recorded)
        {
            problems.Add("the renderer does not record draws (not a headless run)");
            return problems;
        }
        var draws = recorded.Draws.ToList();
        var instanced = draws.Where(d => d.Kind == RenderCallKind.Instanced && d.Mesh == ShowcaseBatches.CubeMeshName).ToList();
        var oneByOne = draws.Count(d => d.Kind == RenderCallKind.Mesh && d.Mesh == ShowcaseBatches.CubeMeshName);
        if (recorded.SupportsInstancing)
        {
            if (instanced.Count == 0) problems.Add("no instanced batch reached the renderer");
            else if (instanced[0].Instances != CubeCount) problems.Add("the instanced batch drew " + instanced[0].Instances + " cubes, not " + CubeCount);
            else
            {
                int distinct = (instanced[0].InstanceColours ?? Array.Empty<Vector4>()).Distinct().Count();
                if (distinct != Tiers) problems.Add("the cubes show " + distinct + " colours, not the " + Tiers + " tier colours");
            }
        }
        else if (oneByOne != CubeCount) problems.Add("without instancing " + oneByOne + " cubes were drawn one by one, not " + CubeCount);

        foreach (var name in new[] { ShowcaseBatches.LinesName, ShowcaseBatches.TrianglesName, ShowcaseBatches.SpritesName })
        {
            var d = draws.FirstOrDefault(c => c.Kind == RenderCallKind.Dynamic && c.Material == name);
            if (d == null) problems.Add("the " + name + " batch did not reach the renderer");
            else if (d.Triangles == 0) problems.Add("the " + name + " batch drew no triangles");
        }

        var globals = engine.Graphics.Globals;
        foreach (var key in new[] { LightingController.LightColor, LightingController.LightDir, "QMAmbientSHL0L1R", LightingController.L2b })
            if (!globals.Vectors.ContainsKey(key)) problems.Add("the lighting global " + key + " is not set");
        if (!globals.Textures.ContainsKey(LightingController.ReflectionMap)) problems.Add("no reflection map among the globals");
        if (!engine.Graphics.HasShader(LitShader.Name)) problems.Add("the lit shader is not registered");

        var blur = BlurGlassController.WeakInstance;
        if (blur == null) problems.Add("no blur controller");
        else
        {
            if (blur.Captures != 1) problems.Add("the blur was captured " + blur.Captures + " times, not once for its showing");
            if (!(blur.Alpha > 0) || blur.image == null || !blur.image.Enabled) problems.Add("the blur glass is not showing");
        }
        return problems;
    }
}
