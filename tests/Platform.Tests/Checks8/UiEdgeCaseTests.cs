/*
 * Exercises the UI system at its edges: hit testing, event delivery, world-space canvases, layout,
 * text wrapping and what the backend receives. A test builds a small tree in a UiWorld, brings it
 * up to date with a host step or a layout pass, then acts through the driver and reads the result.
 * PointerJournal records events as "tag:Event", so a test can compare exactly what a widget
 * received. Clicks need a completed step or layout first, because positions on screen come from
 * it.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Tests.Platform.UI;

namespace QM.Tests.Platform.Checks8;

/// <summary>A graphic whose hit test fails.</summary>
sealed class BrokenHitGraphic : Graphic
{
    /// <summary>
    /// Draws nothing, so the one fault this graphic brings in is its hit test.
    /// </summary>
    protected override void OnPopulateMesh(UiMesh mesh, Rect rect) { }
    public override bool HitTest(Vector2 local) => throw new InvalidOperationException("broken hit test");
}

/// <summary>Throws from every pointer callback it has.</summary>
sealed class ThrowingHandler : Component, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// It shares its object with a Button in the test, so an exception here must not keep the
    /// Button from getting the same click.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("down");
    public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("click");
}

/// <summary>Destroys its own object when pressed.</summary>
sealed class DestroyOnDown : Component, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// Stays readable after the component is destroyed, because the test still holds a reference to
    /// it.
    /// </summary>
    public int Clicks;
    /// <summary>
    /// Destroys the object between press and release, so the release finds its pressed target gone.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => Destroy(SceneObject);
    public void OnPointerClick(PointerEventData e) => Clicks++;
}

[Collection(ProcessState.Collection)]
public class UiHitEdgeCaseTests
{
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

        // Takes the point through the same matrix that turns and stretches the box. The point (0,
        // 22) ends up about 15.6 units from the centre on each screen axis, while the bounding box
        // reaches (100 + 20) * 0.707 = 84.9, so a test against that box would wrongly report a
        // hit.
        var screen = canvas.WorldToScreen(Vector3.Transform(new Vector3(lx, ly, 0), rt.Transform.LocalToWorldMatrix));
        w.Driver.ClickAt(screen);
        Assert.Equal(hit, journal.Journal.Contains("box:Click"));
        if (hit)
        {
            // The inverse must undo both the turn and the stretch to return the local point the
            // case started from.
            Assert.True(rt.ScreenPointToLocal(screen, out var local));
            Assert.Equal(lx, local.X, 2);
            Assert.Equal(ly, local.Y, 2);
        }
    }

    /// <summary>
    /// Back fills the screen and the other elements are created after it, on top of it. The click
    /// at the centre may reach Back only if the zero-size image and the masked child are both
    /// passed over.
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
        // The mask is a line without height at screen y = 200. The offset of -200 spreads the
        // child from 0 to 400, so it covers the click and nothing but the empty mask keeps it from
        // being hit.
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
        // The size of 400 x 400 puts the failing hit test under both click positions, so each
        // click has to get past it.
        new SceneObject("Broken", canvas.Transform).AddComponent<BrokenHitGraphic>().RectTransform.SetSize(new Vector2(400, 400));
        var button = UiWorld.Box("Button", canvas.Transform, 0, 200, 400, 200).SceneObject;
        // Throws on both press and click, on the same object as the Button whose listener must
        // still run once.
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

    /// <summary>
    /// Covers two moments of removal: a dialog destroyed by its own click while a second click
    /// waits in the same frame, and an object destroyed between its press and its release.
    /// </summary>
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
        // Destroys the whole canvas from inside the button's click callback, while the event
        // system is still delivering events.
        close.OnClick.AddListener(() => { closed++; SceneObject.Destroy(dialog.SceneObject); });
        // Created after Back on the same canvas, so it lies in front of Back in the top left
        // corner.
        var trap = UiWorld.Box("Trap", lower.Transform, 0, 0, 50, 50).SceneObject.AddComponent<DestroyOnDown>();
        w.Host.Step();

        w.Driver.QueueClick(new Vector2(200, 200));
        w.Driver.QueueClick(new Vector2(200, 200));     // same frame: the dialog is only marked for removal
        w.Host.Step();
        Assert.Equal(1, closed);
        // One full sequence: the first click went to the dialog and left no trace here, the second
        // went through to Back.
        Assert.Equal(new[] { "back:Down", "back:Up", "back:Click" }, journal.Journal);

        // pressed, destroyed on the press, released: no click on it, and the pointer is free again
        w.Driver.ClickAt(new Vector2(25, 25));
        Assert.Equal(0, trap.Clicks);
        w.Driver.ClickAt(new Vector2(25, 25));
        // The first of the two came from the second queued click, the other from the click just
        // made. The click on the trap added none, so a press whose target vanished is not handed
        // on to what lies behind.
        Assert.Equal(2, journal.Journal.Count(e => e == "back:Click"));
    }

    /// <summary>
    /// Panel and Inner both cover the canvas below. Inner's own BlocksRaycasts keeps its default,
    /// so whether it blocks depends on whether it listens to the panel: if it does, it passes
    /// clicks through with the panel, and if not, it stops them.
    /// </summary>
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
        inner.SceneObject.AddComponent<CanvasGroup>(g => g.IgnoreParentGroups = innerIgnores);
        w.Host.Step();
        w.Driver.ClickAt(new Vector2(200, 200));
        Assert.Equal(lowerClicked, journal.Journal.Contains("lower:Click"));
    }

    /// <summary>
    /// A button reacts when its own group and the groups above it are interactable. A group that
    /// ignores its parents ends that chain, so in the last case the outer false is not looked at.
    /// </summary>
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

        // The driver reports true even for a locked button: it tells that the click was sent, not
        // that the button acted on it. The listener's count shows the reaction.
        Assert.True(w.Driver.Click("C/Panel/Row/Ok"));
        Assert.Equal(clicks ? 1 : 0, n);
        Assert.Equal(clicks, w.Driver.ReadButton("C/Panel/Row/Ok")!.Value.Interactable);
    }
}

[Collection(ProcessState.Collection)]
public class WorldCanvasCameraTests
{
    /// <summary>
    /// Builds a 6 x 4 canvas at the origin, turned about the vertical axis, with a camera 10 units
    /// in front of it. The world is handed back open, so the caller has to dispose it, as both
    /// tests do with using.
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
        canvas.RectTransform.SizeDelta = new Vector2(6, 4);
        canvas.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180);
        var target = UiFactory.Stretched("Target", canvas.Transform);
        UiFactory.Image(target, Color.Red);
        // Stepped after the canvas has become world-space and has been given its size and
        // rotation, so the stretched target is laid out before a caller asks for positions.
        w.Host.Step();
        return (w, canvas, target, cam);
    }

    /// <summary>
    /// Makes a round trip: local point to world, world to screen through the camera, then screen
    /// back to local. The points stay within 3 by 2 units of the centre, the canvas's half size, so
    /// the click at the end must hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, 1.5f)]
    [InlineData(55f, 2.5f, -1.5f)]      // turned away: perspective foreshortens the far side
    [InlineData(-40f, -2f, 1f)]
    public void A_world_canvas_seen_by_a_camera_maps_screen_points_back_onto_its_plane(float turn, float lx, float ly)
    {
        var (w, canvas, target, cam) = Scene(turn);
        using (w)
        {
            var world = Vector3.Transform(new Vector3(lx, ly, 0), target.Transform.LocalToWorldMatrix);
            var p = cam.WorldToScreenPoint(world);
            var screen = new Vector2(p.X, p.Y);
            // The canvas must use its camera's projection unchanged; otherwise hit testing and
            // drawing would disagree on where the target is.
            Assert.Equal(screen, canvas.WorldToScreen(world));
            Assert.True(target.ScreenPointToLocal(screen, out var local));
            Assert.Equal(lx, local.X, 2);
            Assert.Equal(ly, local.Y, 2);

            var j = target.SceneObject.AddComponent<PointerJournal>(x => x.Tag = "t");
            w.Driver.ClickAt(screen);
            Assert.Contains("t:Click", j.Journal);
        }
    }

    /// <summary>
    /// The first click is the control: with the camera facing the canvas, the screen centre hits
    /// the target. The camera is then turned around in place and the same click must miss.
    /// </summary>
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
            // The line through the screen centre still crosses the canvas plane, but at a point
            // behind the camera. A test that ignored the direction would find the target there.
            cam.Transform.LookAt(new Vector3(0, 0, -20));    // now facing away from the canvas
            // Removes the entries of the control click, so that the empty check below speaks for
            // the second click alone.
            j.Journal.Clear();
            w.Driver.ClickAt(new Vector2(200, 200));
            Assert.Empty(j.Journal);
            Assert.False(target.ScreenPointToLocal(new Vector2(200, 200), out _));
        }
    }
}

[Collection(ProcessState.Collection)]
public class UiLayoutEdgeCaseTests
{
    /// <summary>
    /// Makes a bare rectangle without a graphic, so its size comes from SizeDelta alone and a
    /// layout group has no preferred size of content to take into account.
    /// </summary>
    static RectTransform Child(Transform parent, string name, float w, float h)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Gives the gap between the parent's top edge and the child's, counted downwards. Local y
    /// grows upwards, so the child's top edge is subtracted from the parent's: 0 means flush with
    /// the top, and 25 means 25 units below it.
    /// </summary>
    static float Top(RectTransform parent, RectTransform child) =>
        parent.Rect.YMax - (child.Transform.LocalPosition.Y + child.Rect.YMax);

    /// <summary>
    /// The column can place Below correctly only once the row inside it has its fitted size. Both
    /// must come out right from a single UpdateLayout, without a second pass to settle.
    /// </summary>
    [Fact]
    public void A_fitted_row_inside_a_column_is_placed_at_its_fitted_size_in_the_first_pass()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var column = UiFactory.Rect("Column", canvas.Transform, new Vector2(300, 300));
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 5);
        var row = Child(column.Transform, "Row", 100, 100);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 5);
        row.SceneObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        for (int i = 0; i < 3; i++) Child(row.Transform, "cell" + i, 30, 20);
        Child(row.Transform, "off", 500, 500).SceneObject.SetActive(false);   // takes no part
        var below = Child(column.Transform, "Below", 50, 50);

        w.Ui.UpdateLayout();
        // Three cells of 30 with two gaps of 5 make 100, and the tallest active cell gives 20; the
        // inactive 500 x 500 child would show up in both numbers. Below then starts at 20 + 5 =
        // 25.
        Assert.Equal(new Vector2(100, 20), row.Size);
        Assert.Equal(25f, Top(column, below));

        // switching the fitter off keeps the size it has; the column keeps following it
        row.GetComponent<ContentSizeFitter>()!.Enabled = false;
        row.SetSize(new Vector2(100, 60));
        w.Ui.UpdateLayout();
        // The row's new height of 60 plus the spacing of 5.
        Assert.Equal(65f, Top(column, below));
    }

    /// <summary>
    /// Height depends on width for wrapped text, so the column must settle the width of 300 before
    /// it asks for the height. Asking at the label's first width of 100 would give a taller result
    /// and push After down.
    /// </summary>
    [Fact]
    public void A_column_that_stretches_its_children_measures_wrapped_text_at_the_given_width()
    {
        using var w = new UiWorld();
        var column = UiFactory.Rect("Column", UiFactory.Canvas("C").Transform, new Vector2(300, 400));
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.ControlChildWidth = g.ControlChildHeight = true; g.ForceExpandWidth = true; });
        // 40 characters of 10 px: two lines at 300 px, five at the label's first width of 100
        var text = UiFactory.Label(UiFactory.Rect("Text", column.Transform, new Vector2(100, 10)), "aaaa bbbb cccc dddd eeee ffff gggg hhhh", 20, Color.White, TextAnchor.UpperLeft);
        var after = UiFactory.Rect("After", column.Transform, new Vector2(10, 30));
        w.Ui.UpdateLayout();
        // Six words with their gaps are 29 characters, or 290 px, so the last two words go to a
        // second line. Two lines of 24 give the 48, which is also where After begins.
        Assert.Equal(new Vector2(300, 48), text.RectTransform.Size);
        Assert.Equal(48f, Top(column, after));
    }

    /// <summary>
    /// The width has to be fitted before the height is measured. Measured at the old width of 50
    /// the text takes two lines, 48 px; at the fitted 90 it takes one line of 24.
    /// </summary>
    [Fact]
    public void A_label_fitted_on_both_axes_takes_the_height_of_its_fitted_width()
    {
        using var w = new UiWorld();
        var rt = UiFactory.Rect("L", UiFactory.Canvas("C").Transform, new Vector2(50, 10));
        UiFactory.Label(rt, "aaaa bbbb", 20, Color.White, TextAnchor.UpperLeft);   // 90 px on one line, two lines at 50
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        fitter.ApplyFit();                              // one fit is enough
        Assert.Equal(new Vector2(90, 24), rt.Size);
    }

    /// <summary>
    /// The insets leave a width of 3 - 4 = -1. The mesh must then be empty rather than a quad
    /// turned inside out.
    /// </summary>
    [Fact]
    public void A_rectangle_squeezed_below_zero_draws_nothing()
    {
        using var w = new UiWorld();
        var bar = UiFactory.Rect("Bar", UiFactory.Canvas("C").Transform, new Vector2(3, 20));
        var fill = UiFactory.Stretched("Fill", bar.Transform, 2, 2, 2, 2);         // 4 px of insets in 3 px
        var image = UiFactory.Image(fill, Color.Red);
        w.Ui.UpdateLayout();
        Assert.Empty(image.GetMesh().Indices);
        bar.SetSize(new Vector2(40, 20));
        // Two triangles of three indices form the quad again. The mesh is read straight after the
        // resize, with no layout pass between, so it has to notice the new size by itself.
        Assert.Equal(6, image.GetMesh().Indices.Count);
    }

    /// <summary>
    /// The content of 120 x 80 is smaller than the view of 200 x 300 on both axes, so there is no
    /// distance to scroll. A drag, the movement after its release and a set position must each
    /// leave it at the origin.
    /// </summary>
    [Fact]
    public void Small_content_stays_at_the_top_through_a_drag_and_its_fling()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var scroll = UiFactory.ScrollView("View", canvas.Transform, new Vector2(200, 300), Color.Gray, horizontal: true, vertical: true);
        scroll.Content!.SizeDelta = new Vector2(120, 80);
        w.Host.Step();
        w.Driver.DragAt(new Vector2(200, 200), new Vector2(260, 320), 3);
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
        // Gives a fling one second to move the content, which would show if the drag had left a
        // speed behind.
        w.Driver.StepSeconds(1);
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        scroll.NormalizedPosition = new Vector2(0.5f, 0.5f);       // nothing hidden: nothing to move
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
    }
}

[Collection(ProcessState.Collection)]
public class LabelEdgeCaseTests
{
    static readonly UiFont Mono = UiFont.Monospace(0.5f, 20);   // 10 px a character at size 20

    /// <summary>
    /// Joins the laid-out lines with "|" so that the breaks can be read in one string. Trailing
    /// spaces are trimmed, since a space at the point of a break may still belong to the line it
    /// ends.
    /// </summary>
    static string Lines(string text, float width, bool markup = true)
    {
        var layout = TextLayout.Layout(RichText.Parse(text, markup), Mono, 20, Color.White, width);
        return string.Join("|", Enumerable.Range(0, layout.LineCount).Select(i => layout.LineText(i).TrimEnd()));
    }

    /// <summary>
    /// Widths are easiest read in characters of 10 px. In the second case the run "cd ef" is 50 px,
    /// wider than the 40 allowed, so it overflows together with the "ab" glued to it. In the last
    /// case the same run fits 50 exactly, so it gets a line of its own and the glued "gh" moves on.
    /// The size tag repeats the base size of 20 and so changes no width.
    /// </summary>
    [Theory]
    [InlineData("a abcdefgh", 30f, "a|abc|def|gh")]                                  // a long word after a short one
    [InlineData("<color=red>ab<nobr>cd ef</nobr></color> gh", 40f, "abcd ef|gh")]   // nobr with markup around it
    [InlineData("x <nobr>a<size=20>b c</size></nobr> y", 30f, "x|ab c|y")]           // nested tags inside nobr
    [InlineData("abc", 5f, "a|b|c")]                                                 // narrower than one character
    [InlineData("<nobr>abcdefgh</nobr> x", 30f, "abcdefgh|x")]                       // an overlong nobr run overflows whole
    [InlineData("ab <nobr>cd ef</nobr>gh ij", 50f, "ab|cd ef|gh ij")]               // too long with its glued text: cut after the run, never in it
    public void Wrapping_keeps_nobr_runs_whole_and_cuts_only_overlong_words(string text, float width, string expected) =>
        Assert.Equal(expected, Lines(text, width));

    /// <summary>
    /// A "&lt;" that begins no tag must be kept as text without swallowing the real tag after it.
    /// In "&lt;&lt;color=red&gt;" the first sign stays plain and reading resumes at the second; in
    /// the last case "&lt;nobr x" is still open when the colour tag begins.
    /// </summary>
    [Theory]
    [InlineData("<<color=red>x</color>", "<", "x")]
    [InlineData("a<b>c<color=red>d</color>", "a<b>c", "d")]
    [InlineData("<nobr x<color=red>d</color>>", "<nobr x", "d")]
    public void A_tag_after_text_that_only_looks_like_one_is_still_read(string text, string plain, string red)
    {
        var spans = RichText.Parse(text);
        Assert.Equal(plain, spans[0].Text);
        Assert.Equal((red, (Color?)Color.Red), (spans[1].Text, spans[1].Color));
    }

    /// <summary>
    /// With markup off the tags count as characters and do not hold the text together. At 80 px a
    /// line takes 8 characters: "&lt;nobr&gt;a" is 7 and "b&lt;/nobr&gt;" exactly 8, so the break
    /// falls at the space that a real nobr would have protected.
    /// </summary>
    [Fact]
    public void Server_text_keeps_its_tags_as_characters_through_wrapping()
    {
        Assert.Equal("<nobr>a|b</nobr>", Lines("<nobr>a b</nobr>", 80, markup: false));
    }

    /// <summary>
    /// Checks the count from three sides: 8000 characters' worth of words would already show a lost
    /// line, so the line count, the height at 24 px a line and the number of visible glyphs, four a
    /// word, must agree with the 4000 words.
    /// </summary>
    [Fact]
    public void A_very_long_text_lays_out_every_character_on_full_lines()
    {
        using var w = new UiWorld();
        var text = string.Concat(Enumerable.Repeat("wort ", 4000));
        var label = UiFactory.Label(UiFactory.Rect("L", UiFactory.Canvas("C").Transform, new Vector2(100, 40)), text, 20, Color.White, TextAnchor.UpperLeft);
        // "wort wort " is exactly 100 px: two words a line
        var layout = label.LayoutFor(100);
        Assert.Equal(2000, layout.LineCount);
        Assert.Equal(2000 * 24f, label.PreferredHeight);
        Assert.Equal(4000 * 4, layout.Glyphs.Count(g => g.Codepoint != ' '));
    }
}

/// <summary>Keeps what it was asked to draw, with the GPU-only texture source.</summary>
sealed class SourceRecorder : IUiBackend
{
    /// <summary>
    /// One entry for each DrawTriangles call, in call order, with null where a call brought no such
    /// source.
    /// </summary>
    public readonly List<IUiTextureSource?> Sources = new();
    public void Begin(int width, int height) { }
    public void SetClip(Rect? r) { }
    /// <summary>
    /// Keeps the source alone; the vertex and index spans cannot be stored in a list, and the test
    /// does not need them.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<UiScreenVertex> v, ReadOnlySpan<int> i, Texture? t, IUiTextureSource? s, Material? m) => Sources.Add(s);
    public void End() { }
}

[Collection(ProcessState.Collection)]
public class UiDriverAndStateTests
{
    /// <summary>
    /// The pointer is moved once, before the first frame. When the dialog appears nothing about the
    /// pointer changes, so the hover must be worked out afresh in the frame itself and not just in
    /// answer to a move.
    /// </summary>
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
        w.Host.Step();                                  // no pointer event at all this frame
        Assert.False(button.IsHovered);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    /// <summary>
    /// While the canvas is hidden the driver must act like a user and find nothing to click, yet
    /// still be able to find the label and read its text. The final count of 1 shows that the
    /// refused click did not reach the listener later either.
    /// </summary>
    [Fact]
    public void The_driver_does_not_click_widgets_of_a_hidden_canvas_set()
    {
        using var w = new UiWorld();
        var hud = UiFactory.Canvas("Hud");
        hud.HideSet = "hud";
        int n = 0;
        UiFactory.Button("Fire", hud.Transform, new Vector2(100, 100), "Fire", Color.Gray, Color.White).OnClick.AddListener(() => n++);
        w.Host.Step();
        w.Ui.SetHidden("hud", true);
        Assert.Null(w.Driver.ScreenCenter("Hud/Fire"));
        Assert.False(w.Driver.Click("Hud/Fire"));
        // Changed while hidden, to separate the two ways of reading: the visible text comes
        // without its markup, the plain one returns the string as it was set.
        w.Driver.Find("Hud/Fire/Label")!.GetComponent<Label>()!.Text = "<color=red>Fire</color>";
        Assert.Equal("Fire", w.Driver.ReadVisibleText("Hud/Fire"));          // what the user sees, hidden or not
        Assert.Equal("<color=red>Fire</color>", w.Driver.ReadText("Hud/Fire"));
        w.Ui.SetHidden("hud", false);
        Assert.True(w.Driver.Click("Hud/Fire"));
        Assert.Equal(1, n);
    }

    /// <summary>
    /// A render texture has no pixels on the CPU side to pass as an ordinary texture, so the image
    /// hands over a source with a size, an id and a row order. The backend needs BottomUp to avoid
    /// drawing the picture upside down.
    /// </summary>
    [Fact]
    public void A_raw_image_hands_a_render_texture_to_the_backend_as_a_bottom_up_source()
    {
        using var w = new UiWorld();
        var recorder = new SourceRecorder();
        w.Ui.Backend = recorder;
        var canvas = UiFactory.Canvas("C");
        var target = new RenderTexture(96, 64);
        var raw = UiFactory.Rect("Map", canvas.Transform, new Vector2(96, 64)).SceneObject.AddComponent<RawImage>(r => r.RenderTexture = target);
        // Draws the canvas directly instead of through a host step, so the recorder receives the
        // calls of this one canvas, and Assert.Single can demand exactly one.
        canvas.RenderUI(new RecordingSurface(400, 400));
        var source = Assert.Single(recorder.Sources);
        Assert.Same(target, raw.RenderTexture);
        Assert.Equal((96, 64, true), (source!.Width, source.Height, source.BottomUp));
        Assert.Equal(0u, source.TextureId);             // not drawn into yet: nothing on the GPU
        // Clearing the render texture must also drop the source made for it, or the image would go
        // on offering the old target.
        raw.RenderTexture = null;
        Assert.Null(raw.TextureSource);
    }
}
