/*
 * Builds the sample's dialog entirely in code and gives it its behaviour. SampleScene.Register
 * stores a builder under the scene's name, and Build creates the canvases, the rows, the tiles and
 * the buttons. Clicks go to DialogController, which writes the status line and shows messages
 * through SampleToast; the toast then animates and hides itself frame by frame. When a script is
 * asked for, Build also adds DemoScript, which finds the controls by the same path constants that
 * callers outside use.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;

namespace QM.Samples.Ui;

/// <summary>A one-line message that rises and fades on its own (unscaled time).</summary>
sealed class SampleToast : Component
{
    public CanvasGroup? Group;
    public RectTransform? Container;
    public Label? Text;
    /// <summary>
    /// Seconds at full opacity, then seconds of fading; the toast is gone after their sum, 5 by
    /// default.
    /// </summary>
    public float Hold = 4f, Fade = 1f;
    float age;

    /// <summary>
    /// Also restarts a toast that is still showing: age and position go back to zero, and the next
    /// OnFrame derives the opacity from the new age.
    /// </summary>
    public void Show(string text)
    {
        if (Text != null) Text.Text = text;
        age = 0;
        SceneObject.SetActive(true);
        if (Container != null) Container.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        age += Time.UnscaledDeltaTime;
        if (age > Hold + Fade) { SceneObject.SetActive(false); return; }
        // The rise speeds up with the square of the age: 6 units after 1 second, 96 after 4 and
        // 150 after 5.
        if (Container != null) Container.AnchoredPosition = new Vector2(0, 6 * age * age);
        // Before Hold has passed the fraction is negative and is clamped to 0, which gives full
        // opacity. At 4.5 seconds it is 0.5, so the toast is half transparent.
        if (Group != null) Group.Alpha = 1 - Math.Clamp((age - Hold) / Fade, 0, 1);
    }
}

/// <summary>Wires the dialog's buttons and tiles to the status line and the toast.</summary>
sealed class DialogController : Component
{
    public Label? Status;
    public SampleToast? Toast;
    public int Greetings;

    public void Greet()
    {
        Greetings++;
        if (Status != null) Status.Text = Greetings == 1 ? "Hallo! Schön, dass du da bist." : "Schon " + Greetings.ToString(CultureInfo.InvariantCulture) + "× gegrüßt.";
        Toast?.Show("Grüße verschickt – äöü ÄÖÜ ß");
    }

    /// <summary>
    /// Tiles pass their number from 1 to TileCount; the locked button is wired with -1, which no
    /// tile uses.
    /// </summary>
    public void TileChosen(int index)
    {
        if (Status != null) Status.Text = "Kachel " + index.ToString(CultureInfo.InvariantCulture) + " gewählt.";
    }

    protected override void OnStarted() => Toast?.Show("Willkommen zurück, Spieler!");
}

/// <summary>A scripted run through the driver: click, scroll, then let the screenshot be taken.</summary>
sealed class DemoScript : Component
{
    public string? MidwayShot;

    protected override void OnStarted() => StartRoutine(Run());

    /// <summary>
    /// Each yield hands control back to the engine so that frames can pass: the layout is up before
    /// the click, and the new status is drawn before the screenshot.
    /// </summary>
    IEnumerator Run()
    {
        var driver = new UiDriver(Engine.Current!);
        yield return Wait.Frames(10);
        driver.Click(SampleScene.GreetPath);
        yield return Wait.Frames(5);
        if (MidwayShot != null) driver.Screenshot(MidwayShot);
        var grid = driver.ScreenCenter(SampleScene.ScrollPath);
        if (grid != null) yield return driver.DragSteps(grid.Value, grid.Value + new Vector2(0, -160), 8);
    }
}

static class SampleScene
{
    public const string Name = "Ui.Sample";
    /// <summary>
    /// These paths are made of the object names given in Build. Renaming an object there without
    /// changing its path here breaks the lookups of the script and the driver.
    /// </summary>
    public const string GreetPath = "Canvas/Dialog/Buttons/Greet";
    public const string StatusPath = "Canvas/Dialog/Status";
    public const string ScrollPath = "Canvas/Dialog/Tiles";
    public const int TileCount = 50;

    static readonly Color Panel = new(0.13f, 0.15f, 0.2f);
    static readonly Color Ink = new(0.93f, 0.94f, 0.96f);

    public static void Register(Engine engine, bool script, string? midwayShot = null) => engine.Scenes.Register(Name, _ => Build(script, midwayShot));

    /// <summary>
    /// The order matters in places: the status label must exist before the controller that takes
    /// it, and the controller before the tiles and buttons that call it.
    /// </summary>
    static void Build(bool script, string? midwayShot)
    {
        var canvas = UiFactory.Canvas("Canvas");
        var bg = UiFactory.Stretched("Background", canvas.Transform);
        UiFactory.Image(bg, new Color(0.07f, 0.08f, 0.11f));

        var dialog = UiFactory.Rect("Dialog", canvas.Transform, new Vector2(500, 880));
        UiFactory.Image(dialog, Panel);
        dialog.SceneObject.AddComponent<CanvasGroup>();

        // The rows are placed by hand from the dialog's top: title 20 to 76, body 84 to 204,
        // status 214 to 254, tiles 266 to 746. The buttons fill 780 to 850 of the 880 units, so a
        // taller row means moving those below it.
        var title = TopRow("Title", dialog, 20, 56);
        UiFactory.Label(title, "Tägliche Übersicht", 38, new Color(1f, 0.84f, 0.31f));

        var body = TopRow("Body", dialog, 84, 120);
        UiFactory.Label(body,
            "Sammle <color=#ffd54f>Gold</color>, <color=#81c784>Münzen</color> und <size=30>Schlüssel</size>. " +
            "Größere Belohnungen warten in <nobr><color=#64b5f6>Quillmarsh Süd</color></nobr>!",
            24, Ink, TextAnchor.UpperLeft);

        // a distance-field badge drawn by a custom mesh: the tile count in the title's corner
        var sdf = UiFonts.Sdf;
        // Without a distance-field font the badge is left out and the rest of the dialog is
        // unchanged.
        if (sdf != null)
        {
            var badge = UiFactory.Rect("Badge", dialog.Transform, new Vector2(64, 40));
            // Anchors and pivot all sit in the top right corner, so the offset of -6, -6 is a
            // plain inset from both edges.
            badge.AnchorMin = badge.AnchorMax = new Vector2(1, 1);
            badge.Pivot = new Vector2(1, 1);
            badge.AnchoredPosition = new Vector2(-6, -6);
            UiFactory.Image(badge, new Color(0.9f, 0.22f, 0.21f));
            var digits = UiFactory.Stretched("Digits", badge.Transform);
            digits.SceneObject.AddComponent<MeshGraphic>(m =>
            {
                m.RaycastTarget = false;
                m.Material = SdfText.MaterialFor(sdf);
                m.Build = (mesh, r) =>
                {
                    const float h = 34;
                    // Advance is measured at the font's base size, so it is scaled by h /
                    // BaseSize; half of the result then centres the digits.
                    float w = SdfText.Advance(sdf, TileCount.ToString(CultureInfo.InvariantCulture)) * h / sdf.BaseSize;
                    SdfText.Append(mesh, sdf, TileCount.ToString(CultureInfo.InvariantCulture), new Vector2(r.Center.X - w / 2, r.YMax), h, Color.White);
                };
            });
        }

        var status = TopRow("Status", dialog, 214, 40);
        var statusLabel = UiFactory.Label(status, "Noch nichts gewählt.", 24, new Color(0.7f, 0.9f, 1f));

        // the tiles: 50 cells in a grid that grows with its children, inside a clipped scroll view
        var scroll = UiFactory.ScrollView("Tiles", dialog.Transform, new Vector2(460, 480), new Color(0.09f, 0.1f, 0.14f));
        var scrollRt = scroll.GetComponent<RectTransform>()!;
        scrollRt.AnchorMin = scrollRt.AnchorMax = new Vector2(0.5f, 1);
        scrollRt.Pivot = new Vector2(0.5f, 1);
        scrollRt.AnchoredPosition = new Vector2(0, -266);
        // Four columns need 4 x 100 + 3 x 10 + 20 = 450 of the 460 units. Fifty tiles make 13
        // rows, 13 x 100 + 12 x 10 + 20 = 1440 units high in a view of 480, so there is something
        // to scroll.
        var grid = scroll.Content!.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 100);
            g.Spacing = new Vector2(10, 10);
            g.Padding = new Padding(10, 10, 10, 10);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 4;
        });
        // Sets the content's height from the grid, so a change of TileCount needs no new height
        // here.
        scroll.Content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        var controller = dialog.SceneObject.AddComponent<DialogController>(c => c.Status = statusLabel);
        for (int i = 1; i <= TileCount; i++)
        {
            float hue = i / (float)TileCount;
            var tileColour = Hsv(hue, 0.55f, 0.85f);
            var tile = UiFactory.Button("Tile" + i.ToString(CultureInfo.InvariantCulture), grid.Transform, new Vector2(100, 100),
                i.ToString(CultureInfo.InvariantCulture), tileColour, new Color(0.05f, 0.05f, 0.08f), 30);
            // A for loop has one variable for all its rounds. Without this copy every listener
            // would read its final value, and each tile would report 51.
            int index = i;
            tile.OnClick.AddListener(() => controller.TileChosen(index));
        }

        var buttons = UiFactory.Rect("Buttons", dialog.Transform, new Vector2(460, 70));
        buttons.AnchorMin = buttons.AnchorMax = new Vector2(0.5f, 0);
        buttons.Pivot = new Vector2(0.5f, 0);
        buttons.AnchoredPosition = new Vector2(0, 30);
        // Two gaps of 14 leave 432 of the 460 units for the three buttons to share.
        buttons.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 14;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ControlChildWidth = true;
            h.ForceExpandWidth = true;
            h.ControlChildHeight = true;
            h.ForceExpandHeight = true;
        });
        var greet = UiFactory.Button("Greet", buttons.Transform, new Vector2(140, 70), "Grüßen", new Color(0.3f, 0.69f, 0.31f), Color.White);
        greet.OnClick.AddListener(controller.Greet);
        var info = UiFactory.Button("Info", buttons.Transform, new Vector2(140, 70), "Hinweis", new Color(0.13f, 0.59f, 0.95f), Color.White);
        // Toast is read at the click, not here, because it is assigned only further down.
        info.OnClick.AddListener(() => controller.Toast?.Show("Tipp: Kacheln lassen sich ziehen."));
        var locked = UiFactory.Button("Locked", buttons.Transform, new Vector2(140, 70), "Gesperrt", new Color(0.6f, 0.6f, 0.6f), new Color(0.67f, 0.67f, 0.67f));
        locked.Interactable = false;
        locked.OnClick.AddListener(() => controller.TileChosen(-1));

        // the toast lives on its own canvas above the dialog
        var toastCanvas = UiFactory.Canvas("ToastCanvas", 10);
        var toastRoot = UiFactory.Rect("Toast", toastCanvas.Transform, new Vector2(460, 64));
        toastRoot.AnchorMin = toastRoot.AnchorMax = new Vector2(0.5f, 0);
        toastRoot.AnchoredPosition = new Vector2(0, 150);
        // Lets clicks through to whatever lies under the toast while it is visible.
        var group = toastRoot.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // The toast moves this inner container, so the root keeps its place 150 units above the
        // bottom and Show can reset the movement to zero.
        var container = UiFactory.Stretched("Container", toastRoot.Transform);
        UiFactory.Image(container, new Color(0f, 0f, 0f, 0.8f));
        var toastText = UiFactory.Label(UiFactory.Stretched("Text", container.Transform, 12, 4, 12, 4), "", 24, Color.White);
        var toast = toastRoot.SceneObject.AddComponent<SampleToast>(t => { t.Group = group; t.Container = container; t.Text = toastText; });
        controller.Toast = toast;

        if (script) new SceneObject("Script").AddComponent<DemoScript>(d => d.MidwayShot = midwayShot);
    }

    /// <summary>
    /// Makes a row that spans its parent's width at a fixed distance from the top. As the anchors
    /// are stretched, the width of -40 is relative to the parent: 460 in a dialog of 500, 20 free
    /// on each side. Y points up, hence the negated top.
    /// </summary>
    static RectTransform TopRow(string name, RectTransform parent, float top, float height)
    {
        var rt = UiFactory.Rect(name, parent.Transform, new Vector2(0, height));
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-40, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        return rt;
    }

    /// <summary>
    /// Takes all three values from 0 to 1. The hue picks one of six sectors and f is the position
    /// within it: hue 0.5 gives sector 3 with f 0, so the tile colour becomes (0.3825, 0.85, 0.85).
    /// </summary>
    static Color Hsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6), f = h * 6 - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        // The remainder brings hue 1, which the last tile has, from sector 6 back to 0, the same
        // red as hue 0.
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }
}
