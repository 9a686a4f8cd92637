/*
 * Defines the platform sample's two scenes and the components that move, label and outline their
 * shapes. SampleScenes registers both builders; the main one makes the camera, arena, moving
 * shapes and labels. Its StatusDirector waits, then adds the extras scene on top and reports the
 * result. The orbiter and the bouncer advance in fixed steps, the spinner and the pulsing squares
 * once per frame, and Guides reads the first two to draw their outlines.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Samples.Platform;

/// <summary>Turns its object about the up axis every frame (scaled time).</summary>
sealed class Spinner : Component
{
    public float DegreesPerSecond = 90;

    /// <summary>
    /// The speed is turned into radians and scaled by the frame time, so the turn per second does
    /// not depend on the frame rate: 90 degrees per second over 0.02 s gives 1.8 degrees.
    /// </summary>
    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
}

/// <summary>Circles a centre point, advanced only in fixed steps.</summary>
sealed class FixedOrbit : Component
{
    public Vector3 Center;
    public float Radius = 3;
    public float RadiansPerSecond = 1.5f;
    /// <summary>
    /// In radians. It keeps growing and is not wrapped, which cosine and sine accept. At 1.5 per
    /// second a round takes about 4.2 s.
    /// </summary>
    public float Angle;
    /// <summary>
    /// Printed at the end of the run as the number of fixed steps.
    /// </summary>
    public long Steps;

    /// <summary>
    /// Puts the object on its circle before the first fixed step; otherwise it would show at the
    /// spot where it was created.
    /// </summary>
    protected override void OnStarted() => Place();

    protected override void OnFixedStep()
    {
        Angle += RadiansPerSecond * Time.DeltaTime;
        Steps++;
        Place();
    }

    void Place() => Transform.Position = Center + new Vector3(MathF.Cos(Angle), 0, MathF.Sin(Angle)) * Radius;
}

/// <summary>Moves with a constant speed and bounces inside a box, in fixed steps.</summary>
sealed class FixedBouncer : Component
{
    public Vector3 Velocity = new(4, 0, 2.5f);
    /// <summary>
    /// Limits for the centre of the block, not its edge. The block is 1 wide, so 5.5 + 0.5 and 9 +
    /// 0.5 reach the edges of the 12 × 19 arena.
    /// </summary>
    public float HalfWidth = 5.5f, HalfDepth = 9f;

    protected override void OnFixedStep()
    {
        var p = Transform.Position + Velocity * Time.DeltaTime;
        // Turns back at the wall and moves the block onto the limit. From x 5.45 at speed 4, a
        // step of 0.02 s gives 5.53, which becomes 5.5 with speed -4. The test is strict, so
        // resting on the limit does not flip it again. Each axis is handled alone, so a corner
        // flips both.
        if (MathF.Abs(p.X) > HalfWidth) { Velocity.X = -Velocity.X; p.X = Math.Clamp(p.X, -HalfWidth, HalfWidth); }
        if (MathF.Abs(p.Z) > HalfDepth) { Velocity.Z = -Velocity.Z; p.Z = Math.Clamp(p.Z, -HalfDepth, HalfDepth); }
        Transform.Position = p;
    }
}

/// <summary>Scales its object up and down over time.</summary>
sealed class Pulse : Component
{
    public float Phase;
    protected override void OnFrame()
    {
        // The scale swings between 0.75 and 1.25, about every 1.6 s. It is worked out from the
        // clock, so no error builds up.
        float s = 1 + 0.25f * MathF.Sin(Time.Now * 4 + Phase);
        Transform.LocalScale = new Vector3(s, 1, s);
    }
}

/// <summary>Waits, then loads the extras scene additively and reports on a label.</summary>
sealed class StatusDirector : Component
{
    public Label? Label;
    public double WaitSeconds = 0.5;
    /// <summary>
    /// Null until the wait is over.
    /// </summary>
    public SceneOperation? ExtrasLoad;
    public int BackPresses;

    protected override void OnStarted()
    {
        if (Label != null) Label.Text = "Waiting...";
        StartRoutine(Run());
    }

    /// <summary>
    /// Each yield hands control back to the engine. The second one waits for the load itself, so
    /// Succeeded and Error are read after it has ended.
    /// </summary>
    IEnumerator Run()
    {
        yield return Wait.Seconds(WaitSeconds);
        if (Label != null) Label.Text = "Loading extras...";
        ExtrasLoad = Scenes.Load(SampleScenes.Extras, SceneLoadMode.Additive);
        yield return ExtrasLoad;
        if (Label != null)
            Label.Text = ExtrasLoad.Succeeded
                ? "Extras loaded (" + Engine.Current!.Scenes.Loaded.Count.ToString(CultureInfo.InvariantCulture) + " scenes)"
                : "Extras failed: " + ExtrasLoad.Error;
    }

    /// <summary>
    /// Shares the label with the routine, and the last writer wins: a back press during the load is
    /// overwritten by the load's result.
    /// </summary>
    protected override void OnFrame()
    {
        if (Input.BackPressed)
        {
            BackPresses++;
            if (Label != null) Label.Text = "Back pressed (" + BackPresses.ToString(CultureInfo.InvariantCulture) + ")";
        }
        if (Input.GetKeyDown(Key.Q)) Application.Quit();
    }
}

/// <summary>Shows the frame count and times.</summary>
sealed class FrameInfo : Component
{
    public Label? Label;
    protected override void OnLateFrame()
    {
        if (Label != null)
            Label.Text = string.Create(CultureInfo.InvariantCulture, $"frame {Time.FrameCount}  t {Time.Now:0.00}s");
    }
}

/// <summary>Outlines the orbit and the bouncer's box with debug lines in the world.</summary>
sealed class Guides : Component
{
    public FixedOrbit? Orbit;
    public FixedBouncer? Bouncer;

    /// <summary>
    /// Requests the lines anew each frame from the components' current values, so the outlines
    /// follow a changed radius or box.
    /// </summary>
    protected override void OnLateFrame()
    {
        var debug = Engine.Current!.Graphics.Debug;
        if (Orbit != null) debug.Circle(Orbit.Center, Orbit.Radius, new Color(0.3f, 0.8f, 0.45f, 0.6f));
        // The box limits the block's centre, so 1 is added for its own width: 5.5 × 2 + 1 = 12,
        // the arena's width.
        if (Bouncer != null)
            debug.Box(Vector3.Zero, new Vector3(Bouncer.HalfWidth * 2 + 1, 0.4f, Bouncer.HalfDepth * 2 + 1), new Color(0.35f, 0.55f, 1f, 0.6f));
    }
}

static class SampleScenes
{
    public const string Main = "Sample.Main";
    public const string Extras = "Sample.Extras";

    /// <summary>
    /// Needed before either name is loaded, including the later load by StatusDirector.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Main, BuildMain);
        engine.Scenes.Register(Extras, BuildExtras);
    }

    /// <summary>A flat slab (a rectangle seen from above) or a ball (a circle), drawn in flat colour.</summary>
    static SceneObject Shape(string name, Mesh mesh, Color color, Vector3 position, Transform? parent = null)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = position;
        so.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        so.AddComponent<MeshRenderer>(r => r.Material = Materials.Unlit(color, name));
        return so;
    }

    static Mesh Slab(float width, float depth) => MeshFactory.Box(new Vector3(width, 0.2f, depth));
    /// <summary>
    /// Takes a diameter, but the sphere factory wants a radius.
    /// </summary>
    static Mesh Ball(float diameter) => MeshFactory.Sphere(diameter / 2f);

    /// <summary>A line of text across the screen, <paramref name="top"/> pixels below its top edge.</summary>
    static Label Text(Canvas canvas, string name, string text, float top, float size, Color color, TextAnchor align = TextAnchor.UpperCenter)
    {
        // The anchors below stretch the line across the canvas, so the width of -24 means 24 less
        // than the canvas, or 12 free on each side.
        var rt = UiFactory.Rect(name, canvas.Transform, new Vector2(-24, size * 1.4f), new Vector2(0, -top));
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // Rich text is off, so tags in a text, such as a load error, appear as written.
        return UiFactory.Label(rt, text, size, color, align, rich: false);
    }

    static void BuildMain(Scene scene)
    {
        // the arena seen from straight above: world +z is up on the screen
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 26, 0);
        // A quarter turn about x points the view from +z to straight down, and turns the camera's
        // up from +y to +z.
        eye.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        eye.AddComponent<Camera>(c => { c.FieldOfView = 50; c.BackgroundColor = new Color(0.1f, 0.11f, 0.14f); });

        // The slab is 0.2 thick, so its top lies at -0.1, just where the slabs centred on height 0
        // have their underside.
        Shape("Arena", Slab(12, 19), new Color(0.16f, 0.2f, 0.26f), new Vector3(0, -0.2f, 0));
        var spinner = Shape("Spinner", Slab(3, 0.6f), new Color(0.95f, 0.55f, 0.15f), new Vector3(0, 0, 3));
        spinner.AddComponent<Spinner>();
        // a child keeps its place relative to the turning parent
        Shape("SpinnerTip", Ball(0.8f), new Color(1f, 0.85f, 0.3f), new Vector3(1.5f, 0.2f, 0), spinner.Transform);

        // The zero position is a placeholder for one moment: FixedOrbit moves the object to its
        // circle when it starts.
        var orbit = Shape("Orbiter", Ball(1.2f), new Color(0.3f, 0.8f, 0.45f), Vector3.Zero);
        orbit.AddComponent<FixedOrbit>(o => { o.Center = new Vector3(0, 0, -3); o.Radius = 3; });

        var bouncer = Shape("Bouncer", Slab(1, 1), new Color(0.35f, 0.55f, 1f), new Vector3(-2, 0, 0));
        bouncer.AddComponent<FixedBouncer>();
        // Made after both shapes have their components, since GetComponent looks them up here.
        new SceneObject("Guides").AddComponent<Guides>(g => { g.Orbit = orbit.GetComponent<FixedOrbit>(); g.Bouncer = bouncer.GetComponent<FixedBouncer>(); });

        var canvas = UiFactory.Canvas("Canvas");
        Text(canvas, "Title", "Quillmarsh platform", 6, 32, Color.White);
        // The end-of-run report finds this label by the path "Canvas/Status".
        var status = Text(canvas, "Status", "", 860, 28, new Color(1f, 0.9f, 0.5f));
        var director = new SceneObject("Director");
        director.AddComponent<StatusDirector>(d => d.Label = status);
        var info = Text(canvas, "FrameInfo", "", 56, 20, new Color(0.7f, 0.75f, 0.8f), TextAnchor.UpperLeft);
        info.SceneObject.AddComponent<FrameInfo>(f => f.Label = info);
    }

    /// <summary>
    /// Builds one square per step and yields the share that is done: 1/3, 2/3, then 1.
    /// </summary>
    static IEnumerable<float> BuildExtras(Scene scene)
    {
        var row = new SceneObject("ExtrasRow");
        row.Transform.LocalPosition = new Vector3(0, 0, -8);
        var colours = new[] { new Color(0.9f, 0.3f, 0.35f), new Color(0.75f, 0.4f, 0.9f), new Color(0.3f, 0.85f, 0.9f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var sq = Shape("Extra" + i.ToString(CultureInfo.InvariantCulture), Slab(1.4f, 1.4f), colours[i], new Vector3((i - 1) * 3f, 0, 0), row.Transform);
            // The callback captures the loop variable itself, so it has to run before i moves on.
            // The different phases keep the squares out of step.
            sq.AddComponent<Pulse>(p => p.Phase = i);
            // Without the cast, integer division would give 0 until the last square.
            yield return (i + 1) / (float)colours.Length;
        }
    }
}
