using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace Quillmarsh;

/// <summary>
/// The health bars of many actors drawn as one graphic: one pass over the bars each frame updates
/// them, places them over their actors and writes their background, fill and shield rectangles into
/// one mesh, so a crowd of enemies costs one draw and no widgets of its own. Each bar looks and
/// behaves as a <see cref="Healthbar"/> without text: the same widths, colours, easing, scale and
/// visibility, starting in the frame after it was added as a bar component would.
/// </summary>
public class HealthbarBatch : Graphic
{
    /// <summary>One actor's bar in the batch.</summary>
    public sealed class Bar
    {
        internal Bar(SceneObject source, float anchorHeight, long addedFrame)
        {
            Source = source;
            AnchorHeight = anchorHeight;
            AddedFrame = addedFrame;
        }

        public HealthbarState State { get; } = new();
        public SceneObject Source { get; }
        public float AnchorHeight { get; }
        public IHealthbarDataSource? Data { get; private set; }

        /// <summary>The bar's centre on the canvas (canvas units, y up).</summary>
        public Vector2 Position { get; internal set; }

        /// <summary>Whether the bar is drawn this frame.</summary>
        public bool Visible { get; internal set; }

        internal long AddedFrame { get; }
        internal bool Started { get; private set; }
        internal bool OnScreen { get; set; } = true;

        internal void Start()
        {
            Started = true;
            Data = Source.GetComponent<IHealthbarDataSource>();
        }
    }

    /// <summary>The bar's scale on the canvas, as a bar component shrinks itself when it starts.</summary>
    public const float Scale = 0.7f;

    /// <summary>Heights of the background, the fill and the shield, and where fill and shield sit.</summary>
    public const float BackgroundHeight = 14f, FillHeight = 10f, ShieldHeight = 4f, Inset = 2f, ShieldRise = 4f;

    public static readonly Color BackgroundColor = new(0.04f, 0.04f, 0.06f, 0.85f);

    List<Bar> bars = new();
    Camera? mainCamera;

    public IReadOnlyList<Bar> Bars => bars;

    /// <summary>A bar over the object that carries an <see cref="IHealthbarDataSource"/>; its point is <paramref name="anchorHeight"/> over the object.</summary>
    public Bar Add(SceneObject source, float anchorHeight)
    {
        var bar = new Bar(source, anchorHeight, Time.FrameCount);
        bars.Add(bar);
        return bar;
    }

    // the bars belong to the HUD that added them: a copied batch starts empty and its own HUD adds its own
    protected override void OnCopied() => bars = new List<Bar>();

    public void Remove(Bar bar)
    {
        if (bars.Remove(bar))
            SetVerticesDirty();
    }

    protected override void OnFrame()
    {
        mainCamera = HudSpace.MainCamera(mainCamera);
        float dt = Time.DeltaTime;
        long frame = Time.FrameCount;   // read once: each read finds the current engine
        foreach (var bar in bars)
        {
            if (bar.AddedFrame == frame)
                continue;
            if (!bar.Started)
            {
                bar.Start();
                bar.Visible = false;
                Update(bar, dt);
            }
            Update(bar, dt);
        }
    }

    static void Update(Bar bar, float dt)
    {
        if (bar.Data == null)
            return;
        bar.State.Update(bar.Data, dt, bar.OnScreen);
        bar.Visible = bar.State.Shown;
    }

    protected override void OnLateFrame()
    {
        var camera = HudSpace.MainCamera(mainCamera);
        var canvas = RectTransform.Canvas;
        if (camera != null && canvas != null)
        {
            foreach (var bar in bars)
            {
                if (!bar.Started || !bar.Source.IsAlive())
                    continue;
                var local = Healthbar.CanvasPoint(camera, canvas, bar.Source.Transform, bar.AnchorHeight);
                bar.OnScreen = local != null;
                if (local is { } p)
                    bar.Position = p;
                else
                    bar.Visible = false;
            }
        }
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var uv = new Rect(0f, 0f, 1f, 1f);
        foreach (var bar in bars)
        {
            if (!bar.Visible)
                continue;
            var s = bar.State;
            float left = -s.BackgroundWidth / 2f;
            Add(mesh, bar.Position, new Rect(left, -BackgroundHeight / 2f, s.BackgroundWidth, BackgroundHeight), BackgroundColor, uv);
            Add(mesh, bar.Position, new Rect(left + Inset, -FillHeight / 2f, s.FillWidth, FillHeight), s.FillColor, uv);
            if (s.ShieldShown)
                Add(mesh, bar.Position, new Rect(left + Inset, ShieldRise - ShieldHeight / 2f, s.ShieldWidth, ShieldHeight), s.ShieldFillColor, uv);
        }
    }

    /// <summary>A rectangle of the bar (in the bar's own units, around its centre) on the canvas.</summary>
    static void Add(UiMesh mesh, Vector2 centre, Rect r, Color color, Rect uv)
    {
        // a rectangle squeezed to nothing shows nothing, as an empty widget does
        if (r.Width < 0f || r.Height < 0f)
            return;
        mesh.AddRect(new Rect(centre.X + r.X * Scale, centre.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale), color, uv);
    }
}
