/*
 * Builds a walled 3D scene in code and animates it with small components. RenderScene.Register
 * ties the scene name to Build, which creates the runner first, because the camera, scanner, glow,
 * hat and voice are attached to it or point at it. Each frame Runner moves along its curve,
 * FollowCamera closes in on it, and InstancedField, WaveLine and Scanner recompute their geometry
 * and submit it to the engine's graphics. StatusText reads what Scanner and the engine last
 * recorded, and Minimap shows the texture that the overhead camera renders into.
 */
using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Samples.Render;

/// <summary>Moves along a figure-of-eight on the floor, facing where it goes.</summary>
sealed class Runner : Component
{
    /// <summary>
    /// Scales the curve parameter, not the distance covered: a full loop is 2π of t, about 14
    /// seconds at 0.45, and the runner is faster on some stretches than on others.
    /// </summary>
    public float Speed = 0.45f;
    float t;

    protected override void OnFrame()
    {
        t += Time.DeltaTime * Speed;
        var p = Path(t);
        // A point slightly further along the curve stands in for the tangent, so the facing
        // follows from the path itself and needs no stored previous position.
        var ahead = Path(t + 0.01f);
        Transform.Position = p;
        // A direction of almost no length cannot give a rotation, so the old one is kept. The
        // limit is a squared distance: 1e-8 means 0.0001 units.
        if (Vector3.DistanceSquared(ahead, p) > 1e-8f) Transform.Rotation = Transform.LookRotation(ahead - p, Vector3.UnitY);
    }

    /// <summary>
    /// x swings twice while z swings once, which makes the curve cross itself at the centre. It
    /// stays within 6 units in x and 9 in z, at a constant height of 0.6.
    /// </summary>
    static Vector3 Path(float t) => new(MathF.Sin(t * 2) * 6f, 0.6f, MathF.Sin(t) * 9f);
}

/// <summary>Follows a target from above and behind, closing the gap smoothly.</summary>
sealed class FollowCamera : Component
{
    public Transform? Target;
    public Vector3 Offset = new(0, 13f, -9f);
    public float Sharpness = 3f;

    /// <summary>
    /// Starting at the final offset avoids a long glide from wherever the camera object was
    /// created.
    /// </summary>
    protected override void OnStarted() { if (Target != null) Snap(); }

    void Snap()
    {
        Transform.Position = Target!.Position + Offset;
        Transform.LookAt(Target.Position);
    }

    protected override void OnLateFrame()
    {
        if (Target == null) return;
        // The share of the gap closed depends on elapsed time rather than on frame count: with
        // sharpness 3, a frame of 1/60 s closes about 4.9 percent, and two half-length frames
        // leave the same gap as one whole frame. For positive input k stays below 1, so the camera
        // does not overshoot.
        float k = 1 - MathF.Exp(-Sharpness * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Target.Position + Offset, k);
        Transform.LookAt(Target.Position);
    }
}

/// <summary>A few hundred bobbing, coloured cubes drawn in one instanced call each frame.</summary>
sealed class InstancedField : Component
{
    /// <summary>
    /// Has to be set before OnStarted, which sizes both arrays from it. OnFrame loops up to Count,
    /// so a larger value set later would index past their ends.
    /// </summary>
    public int Count = 300;
    Matrix4x4[] matrices = Array.Empty<Matrix4x4>();
    Vector4[] colours = Array.Empty<Vector4>();
    readonly MaterialPropertyBlock props = new();
    Mesh mesh = MeshFactory.Cube(0.45f);
    Material material = Materials.Lit(Color.White, "instanced_cubes");

    protected override void OnStarted()
    {
        matrices = new Matrix4x4[Count];
        colours = new Vector4[Count];
        // OnFrame rewrites the elements of this array and does not set it again, so code that
        // replaces the array must also pass the new one to props.
        props.SetVectorArray(Materials.BaseColor, colours);
    }

    protected override void OnFrame()
    {
        float time = Time.Now;
        for (int i = 0; i < Count; i++)
        {
            // Neighbouring cubes take turns on three rings of radius 10.5, 11.6 and 12.7. The
            // factor 1.3 on z below stretches the rings into ellipses along the longer side of the
            // floor.
            float ring = 10.5f + (i % 3) * 1.1f;
            float a = i / (float)Count * MathF.PI * 2;
            // Height runs from 0.1 to 0.6. The shift of 0.37 per cube makes the bobbing travel
            // round the ring instead of lifting all cubes together.
            float y = 0.35f + 0.25f * MathF.Sin(time * 2 + i * 0.37f);
            var pos = new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring * 1.3f);
            // With System.Numerics the left matrix applies first, so each cube spins about its own
            // centre and is then moved into place. Swapped, the cubes would orbit the origin.
            matrices[i] = Matrix4x4.CreateRotationY(a + time) * Matrix4x4.CreateTranslation(pos);
            // The hues span the colour circle once around the ring and drift by 0.05 per second, a
            // full turn in 20 seconds. The remainder keeps h below 1, the range Hue works on.
            float h = (i / (float)Count + time * 0.05f) % 1f;
            colours[i] = Hue(h);
        }
        Engine.Current!.Graphics.DrawMeshInstanced(mesh, 0, material, matrices, props);
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into red, green and blue ramps clamped to 0..1. For h = 0 the ramps
    /// give 1, 0, 0, and for h = 1/3 they give 0, 1, 0. The result is lifted to 0.2..1, so pure red
    /// comes out as (1, 0.2, 0.2) and no channel goes fully dark.
    /// </summary>
    static Vector4 Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Vector4(0.2f + 0.8f * r, 0.2f + 0.8f * g, 0.2f + 0.8f * b, 1);
    }
}

/// <summary>A sine wave drawn as a camera-facing line strip, rebuilt every frame.</summary>
sealed class WaveLine : Component
{
    readonly DynamicMesh mesh = DynamicMesh.ForQuads(64, "wave");
    /// <summary>
    /// 48 points make 47 segments, which is within the 64 quads asked for above; check that figure
    /// when lengthening the line.
    /// </summary>
    readonly Vector3[] points = new Vector3[48];
    readonly Material material = Materials.Transparent(new Color(0.4f, 0.9f, 1f, 0.9f), "wave_line");

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        float t = Time.Now;
        for (int i = 0; i < points.Length; i++)
        {
            // Dividing by one less than the number of points puts the first at -7 and the last at
            // exactly 7. The height stays between 0.05 and 0.45, just above the floor at 0.
            float x = -7f + i * 14f / (points.Length - 1);
            points[i] = new Vector3(x, 0.25f + 0.2f * MathF.Sin(x * 1.3f + t * 3), 12.5f);
        }
        mesh.Clear();
        // The strip is turned towards the camera through its forward vector, so it has to be
        // rebuilt when the camera turns, even if the wave stood still.
        mesh.AddLineStrip(points, 0.09f, cam.Transform.Forward, Color.White);
        Engine.Current!.Graphics.DrawDynamic(mesh, material);
    }
}

/// <summary>Casts ahead of its object against the walls each frame and draws the ray to its hit.</summary>
sealed class Scanner : Component
{
    /// <summary>
    /// A bit mask with only the wall layer set, so the ray ignores the floor and the runner's own
    /// sphere collider, inside which it starts.
    /// </summary>
    public int Mask = 1 << SampleLayers.Wall;
    public float Range = 30f;
    /// <summary>
    /// Counts frames in which the ray hit something, not separate walls: looking at one wall for 60
    /// frames adds 60.
    /// </summary>
    public int Hits;
    public RaycastHit? LastHit;
    readonly DynamicMesh mesh = DynamicMesh.ForQuads(4, "scan");
    readonly Material lineMaterial = Materials.Transparent(new Color(1f, 0.25f, 0.2f, 1f), "scan_line");
    readonly Material markerMaterial = Materials.Unlit(new Color(1f, 0.9f, 0.2f), "scan_marker");
    readonly Mesh marker = MeshFactory.Sphere(0.25f, 8, 10);
    readonly Vector3[] line = new Vector3[2];

    protected override void OnLateFrame()
    {
        var g = Engine.Current!;
        var origin = Transform.Position;
        var dir = Transform.Forward;
        Vector3 end;
        // The cast comes before the camera check below, so Hits and LastHit stay current even when
        // there is no main camera and no line can be drawn.
        if (g.Physics.Raycast(origin, dir, out var hit, Range, Mask))
        {
            Hits++;
            LastHit = hit;
            end = hit.Point;
            // The marker is moved 0.1 off the surface along its normal so that the wall hides less
            // of it.
            g.Graphics.DrawMesh(marker, Matrix4x4.CreateTranslation(hit.Point + hit.Normal * 0.1f), markerMaterial);
        }
        else { LastHit = null; end = origin + dir * Range; }
        // On a miss LastHit was cleared and the line runs the full Range, so readers of LastHit
        // see this frame's result and not an old hit.
        var cam = Camera.Main;
        if (cam == null) return;
        line[0] = origin; line[1] = end;
        mesh.Clear();
        mesh.AddLineStrip(line, 0.05f, cam.Transform.Forward, Color.White);
        g.Graphics.DrawDynamic(mesh, lineMaterial);
    }
}

/// <summary>Plays a short synthesised chirp through the effects group every second.</summary>
sealed class Chirper : Component
{
    public AudioVoice? Voice;
    public int Plays;
    float next = 0.2f;

    protected override void OnFrame()
    {
        // Unscaled time keeps the one-second rhythm independent of the engine's time scale.
        next -= Time.UnscaledDeltaTime;
        if (next > 0 || Voice == null) return;
        // Adding a second, rather than setting one, carries the overshoot along: a frame that ends
        // at -0.01 leaves 0.99, so the beat does not drift. After a long stall the missed chirps
        // follow one per frame until next is positive again.
        next += 1f;
        // Plays is raised only afterwards, so the pitch goes 1.0, 1.1, 1.2 and then starts over.
        Voice.Pitch = 1f + 0.1f * (Plays % 3);
        Voice.Play();
        Plays++;
    }
}

/// <summary>Shows what the scene does.</summary>
sealed class StatusText : Component
{
    public Label? Label;
    public Scanner? Scanner;
    public Chirper? Chirper;

    protected override void OnLateFrame()
    {
        if (Label == null) return;
        var e = Engine.Current!;
        var hit = Scanner?.LastHit;
        // A missing scanner and a cast without a hit both arrive here as null and read "nothing".
        string hitText = hit is { } h ? string.Create(CultureInfo.InvariantCulture, $"{h.Collider.Name} at {h.Distance:0.0}") : "nothing";
        Label.Text = string.Create(CultureInfo.InvariantCulture,
            $"draws {e.Graphics.LastDrawCalls}  instances {e.Graphics.LastInstances}  ray hits {hitText}  sound {e.Audio.Device.Name}");
    }
}

/// <summary>Shows a render texture in a corner of the screen every frame.</summary>
sealed class Minimap : Component
{
    public RenderTexture? Texture;
    protected override void OnLateFrame()
    {
        if (Texture != null) Engine.Current!.Graphics.DrawTextureToScreen(Texture, 392, 56, 136, 136);
    }
}

static class SampleLayers
{
    /// <summary>
    /// These numbers are bit positions in int masks such as 1 &lt;&lt; Wall, so they must stay
    /// between 0 and 31 and differ from one another.
    /// </summary>
    public const int Floor = 8, Wall = 13, Actor = 11;
}

static class RenderScene
{
    public const string Name = "Render.Main";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    // lit like the built-in shader, with grid lines from the texture coordinates
    const string FloorShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec4 _LineColor;
        uniform float _GridCells;
        uniform vec3 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec3 _AmbientSky;
        out vec4 finalColor;
        void main()
        {
            vec2 cell = fract(fragTexCoord * vec2(_GridCells * 0.6, _GridCells));
            float line = step(cell.x, 0.04) + step(cell.y, 0.04);
            vec3 base = mix(colDiffuse.rgb * fragColor.rgb, _LineColor.rgb, clamp(line, 0.0, 1.0));
            float lit = max(dot(normalize(fragNormal), -_LightDirection), 0.0);
            finalColor = vec4(base * (_AmbientSky + _LightColor.rgb * lit), 1.0);
        }
        """;

    /// <summary>A strip across the screen <paramref name="top"/> pixels below its top edge, inset 10 pixels at the sides.</summary>
    static RectTransform TopStrip(string name, Canvas canvas, float top, float height)
    {
        // The anchors below span the parent's full width, so the width of -20 means 20 less than
        // the parent. The y axis points up, hence -top: top 16 with height 40 covers pixels 16 to
        // 56.
        var rt = UiFactory.Rect(name, canvas.Transform, new Vector2(-20, height), new Vector2(0, -top));
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        return rt;
    }

    /// <summary>
    /// Gives an object its mesh and material but no collider. Callers add one of matching size
    /// where physics needs it; the hat goes without.
    /// </summary>
    static SceneObject Solid(string name, Mesh mesh, Material material, Vector3 position, int layer)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.LocalPosition = position;
        so.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        so.AddComponent<MeshRenderer>(r => r.Material = material);
        return so;
    }

    /// <summary>A soft round spot, made in code.</summary>
    static Sprite GlowSprite()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to the range -1..1, symmetric about the middle: column 0
                // gives about -0.984 and column 63 gives 0.984.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                // The corners lie further than 1 from the middle, so the difference turns negative
                // there. Without the floor at 0, squaring it below would make the corners visible
                // again.
                float a = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * n + x) * 4;
                // Colour is white everywhere and only alpha fades, so the sprite renderer's colour
                // decides the tint. Alpha peaks at 243 because no pixel centre lies exactly in the
                // middle.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255);
            }
        var tex = new Texture { Name = "glow", Width = n, Height = n, Pixels = px };
        return new Sprite { Name = "glow", Texture = tex, Width = n, Height = n };
    }

    /// <summary>
    /// Order matters here: the runner exists before the camera that follows it, the voice before
    /// Chirper, and scanner and chirper before StatusText, because each reference is handed over at
    /// creation.
    /// </summary>
    static void Build(Scene scene)
    {
        var engine = Engine.Current!;
        engine.Graphics.Ambient = new AmbientLight(new Color(0.32f, 0.36f, 0.45f), new Color(0.22f, 0.22f, 0.24f), new Color(0.1f, 0.09f, 0.08f));

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.85f); l.Intensity = 0.9f; });

        engine.Graphics.RegisterShader(new ShaderSource("floor_grid", FloorShader));
        // The shader draws 15 cells along one side and 15 * 0.6 = 9 along the other. On an 18 by
        // 30 floor this makes squares of 2 units, so the 0.6 in the shader has to follow any
        // change to the floor's proportions.
        engine.Graphics.Globals.SetFloat("_GridCells", 15f);
        var floorMaterial = new Material { Name = "floor", Shader = "floor_grid", Color = new Color(0.45f, 0.5f, 0.48f) };
        floorMaterial.Colors["_LineColor"] = new Color(0.3f, 0.34f, 0.33f);
        var floor = Solid("Floor", MeshFactory.Plane(18, 30, 6), floorMaterial, Vector3.Zero, SampleLayers.Floor);
        // The box is 0.2 thick and centred 0.1 down, which puts its top at y = 0, level with the
        // drawn plane.
        floor.AddComponent<BoxCollider>(b => { b.Size = new Vector3(18, 0.2f, 30); b.Center = new Vector3(0, -0.1f, 0); });

        var wallMat = Materials.Lit(new Color(0.75f, 0.6f, 0.45f), "wall");
        // Pairs of centre and size. Walls 2 high centred at y = 1 stand on the floor, and the
        // inner faces of the first four lie at x = ±9 and z = ±15, the floor's edges.
        var walls = new[]
        {
            (new Vector3(0, 1, 15.5f), new Vector3(19, 2, 1)), (new Vector3(0, 1, -15.5f), new Vector3(19, 2, 1)),
            (new Vector3(9.5f, 1, 0), new Vector3(1, 2, 30)), (new Vector3(-9.5f, 1, 0), new Vector3(1, 2, 30)),
            (new Vector3(3, 1, 4), new Vector3(2, 2, 2)), (new Vector3(-3.5f, 1, -4), new Vector3(1.5f, 2, 3)),
        };
        for (int i = 0; i < walls.Length; i++)
        {
            var (pos, size) = walls[i];
            var w = Solid("Wall" + i.ToString(CultureInfo.InvariantCulture), MeshFactory.Box(size), wallMat, pos, SampleLayers.Wall);
            // Mesh and collider take the same size, so the ray stops where the wall is drawn.
            w.AddComponent<BoxCollider>(b => b.Size = size);
        }
        // The pillar is on the wall layer too, so Scanner's ray stops at it. A height of 3 centred
        // at 1.5 rests it on the floor.
        var pillar = Solid("Pillar", MeshFactory.Capsule(0.6f, 3f), Materials.Lit(new Color(0.5f, 0.55f, 0.85f), "pillar"), new Vector3(-3, 1.5f, 6), SampleLayers.Wall);
        pillar.AddComponent<CapsuleCollider>(c => { c.Radius = 0.6f; c.Height = 3f; });

        var runner = Solid("Runner", MeshFactory.Sphere(0.5f), Materials.Lit(new Color(0.95f, 0.45f, 0.2f), "runner"), new Vector3(0, 0.6f, 0), SampleLayers.Actor);
        runner.AddComponent<Runner>();
        runner.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        runner.AddComponent<TrailEmitter>(t => { t.Time = 0.8f; t.StartWidth = 0.6f; t.StartColor = new Color(1f, 0.8f, 0.3f, 0.9f); t.EndColor = new Color(1f, 0.3f, 0.1f, 0f); });
        runner.AddComponent<ParticleEmitter>(p => { p.StartColor = new Color(1f, 0.9f, 0.5f, 0.8f); p.RateOverTime = 25; p.StartSpeed = 1.5f; p.StartLifetime = 0.7f; p.StartSize = 0.15f; p.ConeAngle = 180; p.Gravity = new Vector3(0, 1f, 0); });
        var scanner = runner.AddComponent<Scanner>();
        var glow = new SceneObject("Glow", runner.Transform);
        // The runner's centre is at 0.6, so the glow lies 0.05 above the floor, clear of its
        // surface. The quarter turn about x lays the upright sprite flat.
        glow.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
        glow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        glow.AddComponent<SpriteRenderer>(r => { r.Sprite = GlowSprite(); r.Size = new Vector2(2.4f, 2.4f); r.Color = new Color(1f, 0.6f, 0.2f, 0.8f); });
        var body = Solid("Hat", MeshFactory.Cylinder(0.25f, 0.4f), Materials.Lit(new Color(0.3f, 0.3f, 0.35f), "hat"), new Vector3(0, 0.6f, 0), SampleLayers.Actor);
        body.Transform.SetParent(runner.Transform, false);
        var anim = body.AddComponent<Animator>();
        // The bob is centred on the hat's own local position, so change both together or the hat
        // will shift when the animation takes over.
        anim.AddState("Bob", 0.6f).Pose = Animator.Bob(new Vector3(0, 0.6f, 0), 0.12f);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 50; c.BackgroundColor = new Color(0.08f, 0.09f, 0.12f); });
        cameraObject.AddComponent<FollowCamera>(f => f.Target = runner.Transform);
        cameraObject.AddComponent<AudioListener>();

        // an overhead view at low resolution, drawn into a texture and shown in a corner
        var map = new RenderTexture(96, 96) { Name = "minimap" };
        var overhead = new SceneObject("Overhead Camera");
        overhead.Transform.Position = new Vector3(0, 40, 0);
        // The view goes straight down, parallel to the usual up vector, so z serves as up instead.
        overhead.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        // At height 40, a 42 degree view reaches about 15.4 units to each side, just past the
        // floor's half length of 15. The inverted mask leaves out the floor layer alone. The
        // camera and Minimap share the one texture.
        overhead.AddComponent<Camera>(c => { c.FieldOfView = 42; c.TargetTexture = map; c.Depth = -1; c.BackgroundColor = new Color(0.05f, 0.05f, 0.08f); c.CullingMask = ~(1 << SampleLayers.Floor); });
        overhead.AddComponent<Minimap>(m => m.Texture = map);

        new SceneObject("Field").AddComponent<InstancedField>();
        new SceneObject("Wave").AddComponent<WaveLine>();

        var sfx = engine.Audio.Mixer.AddGroup("SFX");
        // The group is exposed under this name before SetFloat uses the name to set its volume.
        engine.Audio.Mixer.ExposeVolume("SFXVolume", sfx);
        engine.Audio.Mixer.SetFloat("SFXVolume", -6f);
        var chirp = AudioSynth.Sequence("chirp",
            AudioSynth.Tone("a", Waveform.Triangle, 660, 990, 0.08f, 0.35f),
            AudioSynth.Tone("b", Waveform.Sine, 990, 1320, 0.1f, 0.3f));
        // The voice sits on the runner, so the spatial sound moves with it, while Chirper only
        // decides when it plays.
        var voice = runner.AddComponent<AudioVoice>(v => { v.Clip = chirp; v.MixerGroup = sfx; v.Spatial = true; v.MaxDistance = 40; });
        var chirper = new SceneObject("Chirper").AddComponent<Chirper>(c => c.Voice = voice);

        var canvas = UiFactory.Canvas("Canvas");
        var title = UiFactory.Label(TopStrip("Title", canvas, 16, 40), "Quillmarsh 3D", 28, Color.White, TextAnchor.UpperCenter, rich: false);
        var status = UiFactory.Label(TopStrip("Status", canvas, 926, 24), "", 14, new Color(0.9f, 0.9f, 0.7f), TextAnchor.UpperLeft, rich: false);
        status.SceneObject.AddComponent<StatusText>(s => { s.Label = status; s.Scanner = scanner; s.Chirper = chirper; });
        _ = title;
        _ = cam;
    }
}
