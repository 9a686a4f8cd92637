using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The door out of the stage: opens once the stage is cleared, and shows over its lintel the number
/// of the stage behind it, with a horned skull when that stage holds the chapter's boss.
/// </summary>
public sealed class StageExitDoor : StageObject
{
    public const string OpenTrigger = "opendoor";
    public const string CloseTrigger = "closedoor";

    public bool isOpen;
    public int cachedValue = -1;

    /// <summary>The off-screen pointer's object: shown exactly while the door is open.</summary>
    public SceneObject? waypoint;
    public float radius = 1f;

    /// <summary>Slides the leaves on the triggers "opendoor" and "closedoor".</summary>
    public Animator? door;

    /// <summary>Shown while the door is open (the glow and the portal).</summary>
    public SceneObject? glow;
    public Label? text;
    public SceneObject? bossIndicator;
    public SceneObject? portal;

    /// <summary>The plate the number sits on; hidden with it.</summary>
    public SceneObject? plate;

    public float Radius => radius;

    protected override void OnCreated() => waypoint?.SetActive(false);

    protected override void OnStarted()
    {
        base.OnStarted();
        // a pointer handed over after creation starts hidden too
        if (!isOpen)
            waypoint?.SetActive(false);
    }

    public void SetOpened(bool open)
    {
        if (open == isOpen)
            return;
        waypoint?.SetActive(open);
        portal?.SetActive(open);
        if (door != null)
        {
            if (open)
            {
                door.SetTrigger(OpenTrigger);
                controller?.audioController?.PlayDoorSound(Transform);
            }
            else
            {
                door.SetTrigger(CloseTrigger);
            }
        }
        glow?.SetActive(open);
        isOpen = open;
    }

    /// <summary>
    /// The number of the stage behind the door (the current stage's index plus one), set again only
    /// when it changes. Hidden on the chapter's last stage and while the simulation is out of reach.
    /// </summary>
    public void SetDoorNumber()
    {
        var sim = Sim;
        var state = State;
        if (sim == null || state?.Chapter == null)
        {
            // forgotten, so that the number is set once the simulation is there
            cachedValue = -1;
            SetLabelShown(false, false);
            return;
        }
        int n = state.Chapter.Stage + 1;
        if (n == cachedValue)
            return;
        cachedValue = n;
        if (text != null)
            text.Text = string.Format(CultureInfo.InvariantCulture, "{0}", n);
        if (sim.Stage.FinalStage())
            SetLabelShown(false, false);
        else
            SetLabelShown(true, sim.Stage.NextStage()?.IsBossStage == true);
    }

    void SetLabelShown(bool shown, bool boss)
    {
        if (text != null && text.SceneObject.ActiveSelf != shown)
            text.SceneObject.SetActive(shown);
        if (plate != null && plate.ActiveSelf != shown)
            plate.SetActive(shown);
        if (bossIndicator != null && bossIndicator.ActiveSelf != boss)
            bossIndicator.SetActive(boss);
    }

    protected override void OnFrame()
    {
        var combat = controller;
        if (combat == null)
            return;
        if (text != null)
            SetDoorNumber();
        SetOpened(combat.Context.Views.Mission.IsDoorOpen());
    }

    /// <summary>
    /// The door's animator on its leaves: closed, then rolling down into the floor on "opendoor"
    /// and back up on "closedoor".
    /// </summary>
    public static Animator AddAnimator(StageExitDoor exit, SceneObject leaves, float seconds = 0.6f)
    {
        var animator = leaves.AddComponent<Animator>();
        static float Ease(float k) => k * k * (3f - 2f * k);
        animator.AddState("closed").Pose = (t, _) => t.LocalScale = Vector3.One;
        animator.AddState("open", seconds, loop: false).Pose = (t, k) => t.LocalScale = new Vector3(1f, MathF.Max(0.002f, 1f - Ease(k)), 1f);
        animator.AddState("close", seconds, loop: false).Pose = (t, k) => t.LocalScale = new Vector3(1f, MathF.Max(0.002f, Ease(k)), 1f);
        animator.AddTransition("*", "open", a => a.ConsumeTrigger(OpenTrigger));
        animator.AddTransition("*", "close", a => a.ConsumeTrigger(CloseTrigger));
        exit.door = animator;
        return animator;
    }

    /// <summary>
    /// The sign in front of the door's upper half, <paramref name="height"/> above the floor: a
    /// world-space panel that faces the camera with the number on a dark plate and the boss badge
    /// beside it, all hidden until the first frame sets them.
    /// </summary>
    public static void BuildSign(StageExitDoor exit, float height)
    {
        var sign = new SceneObject("Door sign", exit.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, height, -0.35f);
        sign.Transform.LocalScale = new Vector3(SignUnit, SignUnit, SignUnit);
        sign.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(360f, 130f));
        sign.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.SortOrder = SignSortOrder;
        });
        sign.AddComponent<StageDoorSign>();

        var plateRect = UiFactory.Rect("Door number plate", sign.Transform, new Vector2(116f, 116f));
        UiFactory.Image(plateRect, QMColor.MdBlueGrey800 with { A = 0.92f }).RaycastTarget = false;
        var rim = UiFactory.Stretched("Door number rim", plateRect.Transform, 5f, 5f, 5f, 5f);
        UiFactory.Image(rim, QMColor.MdBlueGrey400).RaycastTarget = false;
        var face = UiFactory.Stretched("Door number face", rim.Transform, 5f, 5f, 5f, 5f);
        UiFactory.Image(face, QMColor.MdBlueGrey800).RaycastTarget = false;
        var number = UiFactory.Rect("Door number", sign.Transform, new Vector2(116f, 116f));
        exit.text = UiFactory.Label(number, "", 92f, QMColor.White, TextAnchor.MiddleCenter, rich: false);
        exit.plate = plateRect.SceneObject;

        var badge = UiFactory.Rect("Boss indicator", sign.Transform, new Vector2(120f, 120f), new Vector2(124f, 4f));
        badge.SceneObject.AddComponent<BossBadgeGraphic>(g => g.RaycastTarget = false);
        exit.bossIndicator = badge.SceneObject;

        exit.plate.SetActive(false);
        number.SceneObject.SetActive(false);
        badge.SceneObject.SetActive(false);
    }

    /// <summary>World units per sign unit: the plate is about one unit wide.</summary>
    public const float SignUnit = 0.01f;

    /// <summary>Below the combat's own canvases, so fades and dialogs cover the sign.</summary>
    public const int SignSortOrder = -50;
}

/// <summary>Turns a world canvas to the main camera every frame and draws it through that camera.</summary>
public sealed class StageDoorSign : Component
{
    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        var canvas = GetComponent<Canvas>();
        if (cam == null || canvas == null)
            return;
        canvas.WorldCamera = cam;
        Transform.Rotation = cam.Transform.Rotation;
    }
}

/// <summary>A horned skull on a dark disc, drawn as triangles: the sign that a boss waits behind the door.</summary>
public sealed class BossBadgeGraphic : Graphic
{
    public Color skullColor = QMColor.BossEnemyColor;
    public Color hornColor = QMColor.MdRed800;
    public Color backColor = QMColor.MdBlueGrey800 with { A = 0.92f };
    public Color holeColor = new(0.16f, 0.03f, 0.03f, 1f);

    const int Segments = 28;

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        Vector2 P(float u, float v) => new(rect.X + u * rect.Width, rect.Y + v * rect.Height);
        float s = MathF.Min(rect.Width, rect.Height);

        Disc(mesh, P(0.5f, 0.46f), 0.44f * s, backColor);
        Horn(mesh, P(0.3f, 0.66f), P(0.08f, 0.74f), P(0.1f, 0.98f), 0.1f * s);
        Horn(mesh, P(0.7f, 0.66f), P(0.92f, 0.74f), P(0.9f, 0.98f), 0.1f * s);
        Disc(mesh, P(0.5f, 0.52f), 0.26f * s, skullColor);
        Box(mesh, P(0.34f, 0.22f), P(0.66f, 0.46f), skullColor);
        Disc(mesh, P(0.4f, 0.52f), 0.075f * s, holeColor);
        Disc(mesh, P(0.6f, 0.52f), 0.075f * s, holeColor);
        Triangle(mesh, P(0.5f, 0.44f), P(0.46f, 0.36f), P(0.54f, 0.36f), holeColor);
        for (int i = 0; i < 3; i++)
        {
            float u = 0.41f + i * 0.09f;
            Box(mesh, P(u - 0.012f, 0.22f), P(u + 0.012f, 0.31f), holeColor);
        }
    }

    /// <summary>A tapered horn from its root along a curve to its tip.</summary>
    void Horn(UiMesh mesh, Vector2 root, Vector2 bend, Vector2 tip, float width)
    {
        const int steps = 8;
        Vector2 prevL = default, prevR = default;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            var p = (1 - t) * (1 - t) * root + 2 * (1 - t) * t * bend + t * t * tip;
            var d = 2 * (1 - t) * (bend - root) + 2 * t * (tip - bend);
            var n = d.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.UnitX;
            float w = width * (1 - t) + 0.004f;
            Vector2 l = p + n * w, r = p - n * w;
            if (i > 0)
            {
                Triangle(mesh, prevL, prevR, r, hornColor);
                Triangle(mesh, r, l, prevL, hornColor);
            }
            prevL = l;
            prevR = r;
        }
    }

    static void Disc(UiMesh mesh, Vector2 centre, float radius, Color colour)
    {
        int c = mesh.VertexCount;
        mesh.AddVert(new Vector3(centre, 0f), colour, Vector2.Zero);
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            mesh.AddVert(new Vector3(centre.X + MathF.Cos(a) * radius, centre.Y + MathF.Sin(a) * radius, 0f), colour, Vector2.Zero);
            if (i > 0)
                mesh.AddTriangle(c, c + i, c + i + 1);
        }
    }

    static void Box(UiMesh mesh, Vector2 min, Vector2 max, Color colour) =>
        mesh.AddRect(Rect.FromMinMax(min, max), colour, new Rect(0, 0, 1, 1));

    static void Triangle(UiMesh mesh, Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        int i = mesh.VertexCount;
        mesh.AddVert(new Vector3(a, 0f), colour, Vector2.Zero);
        mesh.AddVert(new Vector3(b, 0f), colour, Vector2.Zero);
        mesh.AddVert(new Vector3(c, 0f), colour, Vector2.Zero);
        mesh.AddTriangle(i, i + 1, i + 2);
    }
}
