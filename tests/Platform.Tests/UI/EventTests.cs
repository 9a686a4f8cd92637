/*
 * Exercises pointer input from injection to handler: a test builds canvases, steps the host, sends
 * clicks or drags and compares what buttons, toggles and PointerJournal components received.
 * ClickAt, Click and DragAt have delivered their events when they return, whereas QueueClick and
 * the Inject calls are followed by a Host.Step. Overlapping stacks two canvases for the sorting
 * tests, and Scene puts a world canvas in front of a camera for the projection tests; both hand
 * the world over undisposed, so the caller disposes it. The components at the end throw or destroy
 * themselves to check that dispatch carries on.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Platform.Tests.UI;

/// <summary>
/// xunit does not run classes of one collection in parallel with each other, so these tests never
/// overlap with LayoutTests or UiDriverTests, which name the same collection.
/// </summary>
[Collection(ProcessState.Collection)]
public class EventTests
{
    /// <summary>
    /// Two canvases: "Low" (sort 0) with a full-screen button and, as its later sibling, a small one;
    /// "High" (sort 5, created first) with a button over the left half and a pass-through group.
    /// </summary>
    static (UiWorld World, List<string> Clicks, Canvas High, CanvasGroup Glass) Overlapping()
    {
        var w = new UiWorld();
        var clicks = new List<string>();
        void Clickable(RectTransform rt) { var b = rt.SceneObject.AddComponent<Button>(); b.OnClick.AddListener(() => clicks.Add(rt.Name)); }

        var high = UiFactory.Canvas("High", 5);
        Clickable(UiWorld.Box("HighLeft", high.Transform, 0, 0, 200, 400));
        // High covers x 0..200 and 300..400 only; the strip between them has no target of its own
        // and falls through to Low.
        var glassRt = UiWorld.Box("Glass", high.Transform, 300, 0, 100, 400);
        Clickable(glassRt);
        var glass = glassRt.SceneObject.AddComponent<CanvasGroup>();

        var low = UiFactory.Canvas("Low", 0);
        Clickable(UiWorld.Box("LowFull", low.Transform, 0, 0, 400, 400));
        Clickable(UiWorld.Box("LowSmall", low.Transform, 100, 300, 100, 100));  // later sibling: on top within its canvas
        w.Host.Step();
        return (w, clicks, high, glass);
    }

    /// <summary>
    /// Traced for (250, 350): HighLeft ends at x 200, Glass starts at 300 and LowSmall ends at 200,
    /// so LowFull is the one box left under the pointer.
    /// </summary>
    [Theory]
    [InlineData(50, 50, "HighLeft")]     // both canvases: the higher sort order wins though created first
    [InlineData(150, 350, "HighLeft")]   // over the low canvas's small button too
    [InlineData(250, 350, "LowFull")]    // beside the small button: the full one beneath
    [InlineData(350, 50, "Glass")]
    [InlineData(250, 50, "LowFull")]
    public void A_click_goes_to_the_topmost_target_by_sort_order_then_hierarchy(float x, float y, string expected)
    {
        var (w, clicks, _, _) = Overlapping();
        using (w)
        {
            w.Driver.ClickAt(new Vector2(x, y));
            Assert.Equal(new[] { expected }, clicks);
        }
    }

    [Fact]
    public void Hierarchy_order_decides_within_a_canvas_and_pass_through_and_hidden_canvases_are_not_hit()
    {
        var (w, clicks, high, glass) = Overlapping();
        using (w)
        {
            w.Driver.ClickAt(new Vector2(150, 350));
            high.SceneObject.SetActive(false);
            w.Driver.ClickAt(new Vector2(150, 350));      // the small button is the later sibling
            high.SceneObject.SetActive(true);
            glass.BlocksRaycasts = false;
            w.Driver.ClickAt(new Vector2(350, 50));       // through the glass to the canvas below
            // The set is named only now and hidden at once: (50, 50) then falls to LowFull, since
            // LowSmall starts at x 100, and returns to HighLeft when the set is shown.
            high.HideSet = "hud";
            w.Ui.SetHidden("hud", true);
            w.Driver.ClickAt(new Vector2(50, 50));
            w.Ui.SetHidden("hud", false);
            w.Driver.ClickAt(new Vector2(50, 50));
            Assert.Equal(new[] { "HighLeft", "LowSmall", "LowFull", "LowFull", "HighLeft" }, clicks);
        }
    }

    /// <summary>
    /// Three clicks are sent: one to a working button, one with the button itself switched off and
    /// one with a group above it switched off. Only the first may raise OnClick, while the journals
    /// must hear all three.
    /// </summary>
    [Fact]
    public void A_non_interactable_button_ignores_clicks_but_every_component_still_gets_down_and_up()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("Canvas");
        var rt = UiWorld.Box("Button", canvas.Transform, 0, 0, 100, 100);
        var button = rt.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var a = rt.SceneObject.AddComponent<PointerJournal>(j => j.Tag = "a");
        // b writes into a's list, which makes the order between the two components visible; a has
        // to exist before this callback runs.
        var b = rt.SceneObject.AddComponent<PointerJournal>(j => { j.Tag = "b"; j.Journal = a.Journal; });
        w.Host.Step();

        Assert.True(w.Driver.Click("Canvas/Button"));
        button.Interactable = false;
        w.Driver.Click("Canvas/Button");
        button.Interactable = true;
        // The button's own flag is true again here, so the third click is stopped by the canvas
        // group alone.
        var group = canvas.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        w.Driver.Click("Canvas/Button");
        Assert.False(w.Driver.ReadButton("Canvas/Button")!.Value.Interactable);

        Assert.Equal(1, clicks);
        // down, up and click reach both journals on the object each time, whatever the button does
        Assert.Equal(9, a.Journal.Count(s => s.StartsWith("a:", StringComparison.Ordinal)));
        Assert.Equal(9, a.Journal.Count(s => s.StartsWith("b:", StringComparison.Ordinal)));
        // Both components receive one event, in the order they were added, before the next event
        // is sent.
        Assert.Equal(new[] { "a:Down", "b:Down", "a:Up", "b:Up", "a:Click", "b:Click" }, a.Journal.Take(6));
        // 9 + 9 = 18 leaves no room for a drag or other entry.
        Assert.Equal(18, a.Journal.Count);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_target()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("Canvas");
        var left = UiWorld.Box("Left", canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<PointerJournal>(j => j.Tag = "L");
        // Right shares Left's list, so an event that reached it would show up as an R entry in the
        // comparison.
        var right = UiWorld.Box("Right", canvas.Transform, 200, 0, 100, 100).SceneObject.AddComponent<PointerJournal>(j => { j.Tag = "R"; j.Journal = left.Journal; });
        w.Host.Step();
        var input = w.Engine.Input;
        input.InjectButton(0, true, new Vector2(50, 50));
        // No move is injected in between: the release position alone exceeds the drag threshold,
        // so BeginDrag and Drag come before the Up.
        input.InjectButton(0, false, new Vector2(250, 50));
        w.Host.Step();
        // the press target hears its up (and, being draggable, a drag); nobody clicks, the other box hears nothing
        Assert.Equal(new[] { "L:Down", "L:BeginDrag", "L:Drag", "L:Up", "L:EndDrag" }, left.Journal);
    }

    [Theory]
    [InlineData(10f, true)]    // below the 16 px threshold at 96 dpi: still a click
    [InlineData(15f, true)]
    [InlineData(17f, false)]   // beyond it: the scroll view drags, the button does not click
    [InlineData(120f, false)]
    public void A_small_movement_is_a_click_and_a_larger_one_a_drag(float distance, bool clicks)
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("Canvas");
        var scroll = UiFactory.ScrollView("Scroll", canvas.Transform, new Vector2(400, 400), Color.Black);
        // The journal is on the scroll view while the press lands on the item inside it, so a
        // recorded BeginDrag means the drag went to the ancestor.
        var journal = scroll.SceneObject.AddComponent<PointerJournal>(j => j.Tag = "scroll");
        scroll.Content!.SizeDelta = new Vector2(0, 2000);
        var item = UiWorld.Box("Item", scroll.Content.Transform, 0, 0, 400, 400);
        var button = item.SceneObject.AddComponent<Button>();
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        w.Host.Step();
        // Pins the threshold the rows depend on: 15 and 17 fall just below and just above it.
        Assert.Equal(16, w.Ui.Events.PixelDragThreshold);

        w.Driver.Drag("Canvas/Scroll", new Vector2(0, -distance), 4);
        Assert.Equal(clicks ? 1 : 0, clicked);
        Assert.Equal(!clicks, journal.Journal.Contains("scroll:BeginDrag"));
        Assert.Equal(!clicks, journal.Journal.Contains("scroll:EndDrag"));
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The rows follow 20 * dpi / 120: 96 gives 16, 120 gives 20 and 480 gives 80. The ends are
    /// limited: 2000 would come to 333 but stays at 80, and 0 yields 10 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10)]
    [InlineData(96f, 16)]
    [InlineData(120f, 20)]
    [InlineData(480f, 80)]
    [InlineData(2000f, 80)]
    public void The_drag_threshold_follows_the_screen_density_within_limits(float dpi, int pixels) =>
        Assert.Equal(pixels, EventSystem.ThresholdForDpi(20, dpi));

    /// <summary>
    /// Here the pressed object is also the one that is dragged, and it hears a Click between Up and
    /// EndDrag; a button inside a scroll view gets none once the drag has begun.
    /// </summary>
    [Fact]
    public void Drag_events_carry_the_movement_and_escape_is_the_back_key()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("Canvas");
        var j = UiWorld.Box("Pad", canvas.Transform, 0, 0, 400, 400).SceneObject.AddComponent<PointerJournal>(p => p.Tag = "pad");
        int backs = 0;
        w.Ui.Events.BackPressed += () => backs++;
        w.Host.Step();

        w.Driver.DragAt(new Vector2(100, 100), new Vector2(160, 180), 5);
        w.Driver.PressBack();
        Assert.Equal(new[] { "pad:Down", "pad:BeginDrag", "pad:Drag", "pad:Up", "pad:Click", "pad:EndDrag" }, j.Journal);
        // DragDelta must equal the whole path, including the part covered before the threshold was
        // passed.
        Assert.Equal(new Vector2(60, 80), j.DragDelta);
        Assert.Equal(1, backs);
        Assert.False(w.Engine.QuitRequested);
    }

    [Fact]
    public void The_driver_clicks_a_button_by_path_and_reads_the_changed_text()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("Canvas", 0, 2f);
        var dialog = UiFactory.Rect("Dialog", canvas.Transform, new Vector2(180, 180));
        var title = UiFactory.Label(UiFactory.Rect("Title", dialog.Transform, new Vector2(180, 40), new Vector2(0, 60)), "Bereit", 20, Color.White);
        var ok = UiFactory.Button("Ok", dialog.Transform, new Vector2(80, 40), "OK", Color.Gray, Color.White);
        ok.OnClick.AddListener(() => title.Text = "Geklickt");
        w.Host.Step();

        Assert.Equal("Bereit", w.Driver.ReadText("Canvas/Dialog/Title"));
        Assert.Equal("OK", w.Driver.ReadText("Canvas/Dialog/Ok"));
        Assert.Equal(new Vector2(200, 200), w.Driver.ScreenCenter("Canvas/Dialog/Ok"));  // scale 2 keeps the centre
        Assert.True(w.Driver.Click("Canvas/Dialog/Ok"));
        Assert.Equal("Geklickt", w.Driver.ReadText("Canvas/Dialog/Title"));
        // An unknown path gives false, and an existing object without a Button gives null; neither
        // throws.
        Assert.False(w.Driver.Click("Canvas/Dialog/Missing"));
        Assert.Null(w.Driver.ReadButton("Canvas/Dialog/Title"));
    }

    [Fact]
    public void A_world_canvas_is_hit_through_its_projection()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("World");
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(10, 10);
        // a camera stand-in: world (x, y) to pixels around (200, 200), 10 px per unit, y down
        canvas.WorldToScreenHook = p => new Vector2(200 + p.X * 10, 200 - p.Y * 10);
        canvas.Transform.Position = new Vector3(5, 5, 0);
        // Canvas centre (5, 5) plus the offset (2, 2) puts the target's centre at world (7, 7);
        // half its size is 2.
        var target = UiFactory.Rect("Target", canvas.Transform, new Vector2(4, 4), new Vector2(2, 2));
        UiFactory.Image(target, Color.Red);
        var j = target.SceneObject.AddComponent<PointerJournal>(p => p.Tag = "t");
        w.Host.Step();

        // the target spans world x 5..9 and y 5..9: screen x 250..290, y 110..150
        w.Driver.ClickAt(new Vector2(270, 130));
        // x 240 is world x 4, one unit left of the target, so this click must add nothing.
        w.Driver.ClickAt(new Vector2(240, 130));
        Assert.Equal(new[] { "t:Down", "t:Up", "t:Click" }, j.Journal);
        // Going back, pixel (290, 110) is world (9, 9), which less the centre (7, 7) leaves the
        // local corner (2, 2).
        Assert.True(target.ScreenPointToLocal(new Vector2(290, 110), out var corner));
        Assert.Equal(2f, corner.X, 3);
        Assert.Equal(2f, corner.Y, 3);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state_hover_press_and_disabled()
    {
        using var w = new UiWorld();
        var rt = UiWorld.Box("B", UiFactory.Canvas("C").Transform, 0, 0, 100, 100);
        // A fade duration of 0 applies the new colour within the step, so the checks below see the
        // final tint and no blend.
        var button = rt.SceneObject.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { FadeDuration = 0, Highlighted = Color.Yellow, Pressed = Color.Red, Disabled = Color.Gray });
        var image = rt.GetComponent<Image>()!;
        w.Host.Step();
        Assert.Equal(Color.White, image.RendererColor);
        w.Engine.Input.InjectPointerMove(new Vector2(50, 50));
        w.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(Color.Yellow, image.RendererColor);
        w.Engine.Input.InjectButton(0, true, new Vector2(50, 50));
        w.Host.Step();
        Assert.Equal(Color.Red, image.RendererColor);
        // Release, move away and lock all come before one step; the button must end up released
        // and in its disabled colour, not in the normal or hover one.
        w.Engine.Input.InjectButton(0, false, new Vector2(50, 50));
        w.Engine.Input.InjectPointerMove(new Vector2(300, 300));
        button.Interactable = false;
        w.Host.Step();
        Assert.Equal(Color.Gray, image.RendererColor);
        Assert.False(button.IsPressed);
        Assert.False(w.Driver.Screenshot("/tmp/never.png"));   // headless: nothing to capture
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_checkmark_and_stays_put_while_locked()
    {
        using var w = new UiWorld();
        var rt = UiWorld.Box("T", UiFactory.Canvas("C").Transform, 0, 0, 50, 50);
        var check = UiWorld.Box("Check", rt.Transform, 10, 10, 30, 30).GetComponent<Image>()!;
        // The checkmark covers the middle of the toggle; taking it out of hit testing leaves the
        // toggle's own image as the target there.
        check.RaycastTarget = false;
        var toggle = rt.SceneObject.AddComponent<Toggle>(t => t.Checkmark = check);
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        // Sets a known start without an event, so seen is still empty and the first click has to
        // report true.
        toggle.SetIsOnWithoutNotify(false);
        w.Host.Step();
        w.Driver.Click("C/T");
        w.Driver.Click("C/T");
        toggle.Interactable = false;
        w.Driver.Click("C/T");
        // Two clicks give two entries, on and off again, and the third, made while the toggle is
        // locked, adds none.
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(check.Enabled);
    }

    // a 100 x 40 box centred on the screen, turned 45° and stretched twice along its width
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(45f, 15f, true)]       // near a corner of the rectangle, well inside its turned shape
    [InlineData(-49f, -19f, true)]
    [InlineData(52f, 0f, false)]       // just past the end
    [InlineData(0f, 22f, false)]       // just past the long side, still inside the screen bounding box
    public void A_turned_and_scaled_rectangle_is_hit_inside_its_own_shape_only(float lx, float ly, bool hit)
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var rt = UiFactory.Rect("Box", canvas.Transform, new Vector2(100, 40));
        UiFactory.Image(rt, Color.White);
        rt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        rt.Transform.LocalScale = new Vector3(2, 1, 1);
        var journal = rt.SceneObject.AddComponent<PointerJournal>(j => j.Tag = "box");
        w.Host.Step();

        // lx and ly are in the box's own units. For (45, 15) the scale gives (90, 15), the 45°
        // turn about (53, 74), and from the screen centre with y down that is pixel (253, 126).
        var screen = canvas.WorldToScreen(Vector3.Transform(new Vector3(lx, ly, 0), rt.Transform.LocalToWorldMatrix));
        w.Driver.ClickAt(screen);
        Assert.Equal(hit, journal.Journal.Contains("box:Click"));
        if (hit)
        {
            Assert.True(rt.ScreenPointToLocal(screen, out var local));
            Assert.Equal(lx, local.X, 2);
            Assert.Equal(ly, local.Y, 2);
        }
    }

    /// <summary>
    /// Dot and Masked are later siblings of Back and would take the click if an empty shape
    /// counted; the journal on Back shows that neither did.
    /// </summary>
    [Fact]
    public void Empty_rectangles_and_empty_masks_are_never_hit()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var back = UiWorld.Box("Back", canvas.Transform, 0, 0, 400, 400);
        var journal = back.SceneObject.AddComponent<PointerJournal>(j => j.Tag = "back");
        // a zero-size image exactly under the click and a zero-height mask over a full-size child
        UiFactory.Image(UiFactory.Rect("Dot", canvas.Transform, Vector2.Zero), Color.Red);
        var mask = UiFactory.Rect("Mask", canvas.Transform, new Vector2(400, 0));
        mask.SceneObject.AddComponent<RectMask>();
        // The mask is a line through the screen's middle; y -200 lifts its child back up so that
        // the child covers the whole screen.
        UiWorld.Box("Masked", mask.Transform, 0, -200, 400, 400);
        w.Host.Step();

        w.Driver.ClickAt(new Vector2(200, 200));
        Assert.Equal(new[] { "back:Down", "back:Up", "back:Click" }, journal.Journal);
    }

    [Fact]
    public void A_failing_hit_test_or_handler_loses_no_other_event_of_the_frame()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var back = UiWorld.Box("Back", canvas.Transform, 0, 0, 400, 200);
        var journal = back.SceneObject.AddComponent<PointerJournal>(j => j.Tag = "back");
        // Created after Back and 400 x 400 in size, this graphic is tested for the first click
        // before Back and throws there.
        new SceneObject("Broken", canvas.Transform).AddComponent<BrokenHitGraphic>().RectTransform.SetSize(new Vector2(400, 400));
        var button = UiWorld.Box("Button", canvas.Transform, 0, 200, 400, 200).SceneObject;
        // The thrower is added ahead of the Button, so it fails first on both the press and the
        // click, and the Button must still be served after it.
        button.AddComponent<ThrowingHandler>();
        int clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        w.Host.Step();

        // both clicks in one frame: the broken graphic above everything is skipped, the thrower's neighbour still clicks
        w.Driver.QueueClick(new Vector2(200, 100));
        w.Driver.QueueClick(new Vector2(200, 300));
        w.Host.Step();
        Assert.Equal(new[] { "back:Down", "back:Up", "back:Click" }, journal.Journal);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_object_destroyed_by_its_event_gets_nothing_more_and_the_next_click_reaches_what_was_behind()
    {
        using var w = new UiWorld();
        var lower = UiFactory.Canvas("Lower", 0);
        var back = UiWorld.Box("Back", lower.Transform, 0, 0, 400, 400);
        var journal = back.SceneObject.AddComponent<PointerJournal>(j => j.Tag = "back");
        var dialog = UiFactory.Canvas("Dialog", 5);
        var close = UiWorld.Box("Close", dialog.Transform, 100, 100, 200, 200).SceneObject.AddComponent<Button>();
        int closed = 0;
        // Destroy only takes effect later, so the dialog still exists when the second queued click
        // is hit-tested and has to be passed over by then.
        close.OnClick.AddListener(() => { closed++; SceneObject.Destroy(dialog.SceneObject); });
        // Trap is a later sibling of Back and lies outside Close, which starts at (100, 100), so a
        // click at (25, 25) meets it first.
        var trap = UiWorld.Box("Trap", lower.Transform, 0, 0, 50, 50).SceneObject.AddComponent<DestroyOnDown>();
        w.Host.Step();

        w.Driver.QueueClick(new Vector2(200, 200));
        w.Driver.QueueClick(new Vector2(200, 200));     // same frame: the dialog is only marked for removal
        w.Host.Step();
        Assert.Equal(1, closed);
        Assert.Equal(new[] { "back:Down", "back:Up", "back:Click" }, journal.Journal);

        // pressed, destroyed on the press, released: no click on it, and the pointer is free again
        w.Driver.ClickAt(new Vector2(25, 25));
        Assert.Equal(0, trap.Clicks);
        w.Driver.ClickAt(new Vector2(25, 25));
        // One click from the queued pair and one from the last ClickAt; the press that hit the
        // trap gave Back none.
        Assert.Equal(2, journal.Journal.Count(e => e == "back:Click"));
    }

    [Theory]
    [InlineData(true, false, true)]       // a pass-through panel lets the pointer reach what lies below it
    [InlineData(true, true, false)]       // unless a group inside it ignores the groups above and blocks again
    [InlineData(false, true, false)]
    public void Pass_through_groups_let_clicks_reach_the_canvas_below(bool panelPassesThrough, bool innerIgnores, bool lowerClicked)
    {
        using var w = new UiWorld();
        var lower = UiWorld.Box("Lower", UiFactory.Canvas("Below", 0).Transform, 0, 0, 400, 400);
        var journal = lower.SceneObject.AddComponent<PointerJournal>(j => j.Tag = "lower");
        var panel = UiWorld.Box("Panel", UiFactory.Canvas("Above", 1).Transform, 0, 0, 400, 400);
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = !panelPassesThrough);
        var inner = UiWorld.Box("Inner", panel.Transform, 0, 0, 400, 400);
        // Inner's own BlocksRaycasts keeps its default; the second row shows that this blocks once
        // the groups above are ignored.
        inner.SceneObject.AddComponent<CanvasGroup>(g => g.IgnoreParentGroups = innerIgnores);
        w.Host.Step();
        w.Driver.ClickAt(new Vector2(200, 200));
        Assert.Equal(lowerClicked, journal.Journal.Contains("lower:Click"));
    }

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]    // a locked outer group locks what is nested in it
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, true)]      // unless the inner group ignores the groups above
    public void Canvas_groups_lock_buttons_through_nesting(bool outer, bool inner, bool ignoreParents, bool clicks)
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var panel = UiFactory.Rect("Panel", canvas.Transform, new Vector2(400, 400));
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = outer);
        var row = UiFactory.Rect("Row", panel.Transform, new Vector2(400, 400));
        row.SceneObject.AddComponent<CanvasGroup>(g => { g.Interactable = inner; g.IgnoreParentGroups = ignoreParents; });
        var button = UiFactory.Button("Ok", row.Transform, new Vector2(100, 50), "OK", Color.Gray, Color.White);
        int n = 0;
        button.OnClick.AddListener(() => n++);
        w.Host.Step();

        // Click reports that the press was delivered, not that the button acted: it is true in the
        // locked rows as well.
        Assert.True(w.Driver.Click("C/Panel/Row/Ok"));
        Assert.Equal(clicks ? 1 : 0, n);
        // The state read back combines the nested groups: in the second row the inner group is
        // open, yet the outer one makes the result false.
        Assert.Equal(clicks, w.Driver.ReadButton("C/Panel/Row/Ok")!.Value.Interactable);
    }

    /// <summary>
    /// Builds a 6 x 4 world canvas at the origin with a camera ten units in front of it, and steps
    /// the host once before returning. The caller owns the returned world.
    /// </summary>
    static (UiWorld World, Canvas Canvas, RectTransform Target, Camera Camera) Scene(float turnDegrees)
    {
        var w = new UiWorld();
        var camObject = new SceneObject(w.Engine, "Cam");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        camObject.Transform.LookAt(Vector3.Zero);
        var cam = camObject.AddComponent<Camera>(c => c.FieldOfView = 60);
        var canvas = UiFactory.Canvas("World");
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        // With a 60° field of view the camera sees about 10 * tan 30° = 5.8 units to each side of
        // the centre, so the canvas fits in view even when turned.
        canvas.RectTransform.SizeDelta = new Vector2(6, 4);
        canvas.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180);
        var target = UiFactory.Stretched("Target", canvas.Transform);
        UiFactory.Image(target, Color.Red);
        w.Host.Step();
        return (w, canvas, target, cam);
    }

    [Theory]
    [InlineData(0f, 2.5f, 1.5f)]
    [InlineData(55f, 2.5f, -1.5f)]      // turned away: perspective foreshortens the far side
    [InlineData(-40f, -2f, 1f)]
    public void A_world_canvas_seen_by_a_camera_maps_screen_points_back_onto_its_plane(float turn, float lx, float ly)
    {
        var (w, canvas, target, cam) = Scene(turn);
        using (w)
        {
            // The local point has z 0 and so lies on the canvas plane; from there it goes through
            // the camera to a pixel and back again.
            var world = Vector3.Transform(new Vector3(lx, ly, 0), target.Transform.LocalToWorldMatrix);
            var p = cam.WorldToScreenPoint(world);
            var screen = new Vector2(p.X, p.Y);
            Assert.Equal(screen, canvas.WorldToScreen(world));
            Assert.True(target.ScreenPointToLocal(screen, out var local));
            Assert.Equal(lx, local.X, 2);
            Assert.Equal(ly, local.Y, 2);

            var j = target.SceneObject.AddComponent<PointerJournal>(x => x.Tag = "t");
            w.Driver.ClickAt(screen);
            Assert.Contains("t:Click", j.Journal);
        }
    }

    [Fact]
    public void A_world_canvas_behind_its_camera_is_not_hit()
    {
        var (w, _, target, cam) = Scene(0);
        using (w)
        {
            var j = target.SceneObject.AddComponent<PointerJournal>(x => x.Tag = "t");
            Assert.Equal(Vector3.Zero, target.Canvas!.Transform.Position);   // no longer at the overlay's screen pose
            Assert.Equal(new Vector2(200, 200), target.Canvas.WorldToScreen(Vector3.Zero));
            w.Driver.ClickAt(new Vector2(200, 200));
            Assert.Contains("t:Click", j.Journal);
            // The canvas centre still lies on the camera's axis, only behind it, so a projection
            // that ignored the sign of the depth would put it at (200, 200) again.
            cam.Transform.LookAt(new Vector3(0, 0, -20));    // now facing away from the canvas
            j.Journal.Clear();
            w.Driver.ClickAt(new Vector2(200, 200));
            Assert.Empty(j.Journal);
            Assert.False(target.ScreenPointToLocal(new Vector2(200, 200), out _));
        }
    }

    [Fact]
    public void A_world_canvas_is_drawn_at_its_camera_s_pixels_and_not_at_all_once_it_reaches_behind_it()
    {
        var (w, _, target, cam) = Scene(0);
        using (w)
        {
            var capture = new CaptureBackend();
            w.Ui.Backend = capture;
            w.Host.Step();
            var draw = Assert.Single(capture.Draws);
            var corner = Vector3.Transform(new Vector3(-3, -2, 0), target.Transform.LocalToWorldMatrix);
            var p = cam.WorldToScreenPoint(corner);
            Assert.Contains(new Vector2(p.X, p.Y), draw.Vertices.Select(v => v.Position));

            cam.Transform.Position = new Vector3(0, 0, -1);   // a corner of the turned canvas now lies behind the camera
            // A 60° turn moves the ends of the 6-unit width to z -2.6 and 2.6 (3 * sin 60°), and
            // with the camera at z -1 the nearer end is behind it.
            target.Canvas!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
            w.Host.Step();
            // The canvas is dropped as a whole, although part of it is still in front of the
            // camera.
            Assert.Empty(capture.Draws);
        }
    }

    [Fact]
    public void A_dialog_opening_over_a_resting_pointer_takes_the_hover_from_the_button_below()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var button = UiWorld.Box("B", canvas.Transform, 100, 100, 200, 200).SceneObject.AddComponent<Button>();
        w.Engine.Input.InjectPointerMove(new Vector2(200, 200));
        w.Host.Step();
        Assert.True(button.IsHovered);

        var dialog = UiFactory.Canvas("Dialog", 10);
        UiWorld.Box("Blocker", dialog.Transform, 0, 0, 400, 400);
        // Hover has to be worked out again from the resting position, since the scene changed and
        // the pointer did not.
        w.Host.Step();                                  // no pointer event at all this frame
        Assert.False(button.IsHovered);
        Assert.Equal(SelectionState.Normal, button.State);
    }
}

/// <summary>A graphic whose hit test fails.</summary>
sealed class BrokenHitGraphic : Graphic
{
    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) { }
    public override bool HitTest(Vector2 local) => throw new InvalidOperationException("broken hit test");
}

/// <summary>Throws from every pointer callback it has.</summary>
sealed class ThrowingHandler : Component, IPointerDownHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("down");
    public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("click");
}

/// <summary>Destroys its own object when pressed.</summary>
sealed class DestroyOnDown : Component, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// Stays at 0 as long as no click is sent to an object destroyed by its own press.
    /// </summary>
    public int Clicks;
    public void OnPointerDown(PointerEventData e) => Destroy(SceneObject);
    public void OnPointerClick(PointerEventData e) => Clicks++;
}
