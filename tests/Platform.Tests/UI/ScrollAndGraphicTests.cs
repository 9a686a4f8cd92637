/*
 * Checks scrolling, clipping, mesh building and drawing in UI worlds that the tests set up for
 * themselves. A test creates a UiWorld, hangs objects under a canvas, steps the host so that
 * layout, input and drawing take effect, and reads positions or meshes back. Scroll tests inject
 * drags, clicks and wheel turns; drawing tests install a recording backend before anything is
 * drawn and look at what reached it. Screen coordinates run down from the top-left, whereas mesh
 * and anchored positions run up, so signs differ between the two.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Platform.Tests.UI;

[Collection(ProcessState.Collection)]
public class ScrollTests
{
    /// <summary>A 200 x 200 view at the screen's top-left over content of 200 x 1000 (800 hidden).</summary>
    static (UiWorld W, ScrollRect Scroll) View(float contentHeight = 1000)
    {
        // The world is returned undisposed, so the caller owns it and has to wrap it in a using
        // block.
        var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var scroll = UiFactory.ScrollView("Scroll", canvas.Transform, new Vector2(200, 200), Color.Black);
        scroll.GetComponent<RectTransform>()!.PlaceTopLeft(0, 0, new Vector2(200, 200));
        scroll.Content!.SizeDelta = new Vector2(0, contentHeight);
        w.Host.Step();
        return (w, scroll);
    }

    /// <summary>
    /// The vertical position counts 1 at the top and 0 at the bottom, so an offset of 100 px out of
    /// the hidden 800 gives 1 - 100 / 800 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(-100f, 100f, 0.875f)]    // drag up: content moves up by 100, a bit scrolled
    [InlineData(-5000f, 800f, 0f)]       // far past the end: clamped at the bottom
    [InlineData(300f, 0f, 1f)]           // down from the top: clamped at the top
    public void Dragging_moves_the_content_within_its_bounds(float dragY, float contentY, float normalised)
    {
        var (w, scroll) = View();
        using (w)
        {
            // With inertia on, the content could coast on after the release and miss the exact 100
            // px.
            scroll.Inertia = false;
            w.Driver.DragAt(new Vector2(100, 150), new Vector2(100, 150 + dragY), 10);
            Assert.Equal(contentY, scroll.Content!.AnchoredPosition.Y, 2);
            Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 3);
            Assert.Equal(0, scroll.Content.AnchoredPosition.X);   // horizontal scrolling is off
        }
    }

    [Fact]
    public void Normalised_positions_and_the_wheel_are_clamped_and_small_content_stays_at_the_top()
    {
        var (w, scroll) = View();
        using (w)
        {
            // (1 - 0.25) × 800 = 600. The setter moves the content at once, with no frame in
            // between.
            scroll.VerticalNormalizedPosition = 0.25f;
            Assert.Equal(600, scroll.Content!.AnchoredPosition.Y, 2);
            scroll.VerticalNormalizedPosition = 7f;
            Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 2);
            w.Engine.Input.InjectPointerMove(new Vector2(100, 100));
            // Three units of wheel move 120 px, which makes 40 px a unit; the later 50 would be
            // 2000 px upwards and is stopped at 0.
            w.Engine.Input.InjectScroll(-3);                       // wheel toward the user: down the list
            w.Host.Step();
            Assert.Equal(120, scroll.Content.AnchoredPosition.Y, 2);
            w.Engine.Input.InjectScroll(50);
            w.Host.Step();
            Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 2);

            // Content of 50 px in a 200 px view leaves nothing to scroll, so the 30 px offset set
            // by hand has to be undone by the next frame.
            scroll.Content.SizeDelta = new Vector2(0, 50);          // smaller than the view
            scroll.Content.AnchoredPosition = new Vector2(0, 30);
            w.Host.Step();
            Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 2);
        }
    }

    [Fact]
    public void A_fling_coasts_slows_down_and_stops_inside_the_bounds()
    {
        var (w, scroll) = View(5000);
        using (w)
        {
            // A short, fast drag leaves a high release speed. Inertia is not switched off here,
            // and the content leaves 5000 - 200 = 4800 px of room for the coasting.
            w.Driver.DragAt(new Vector2(100, 190), new Vector2(100, 40), 3);
            float atRelease = scroll.Content!.AnchoredPosition.Y;
            Assert.True(scroll.Velocity.Y > 100, "release speed " + scroll.Velocity.Y);
            w.Driver.StepFrames(10);
            float coasted = scroll.Content.AnchoredPosition.Y;
            Assert.True(coasted > atRelease + 50);
            // Ten seconds are enough for the speed to reach exactly zero instead of fading for
            // ever, which is why the checks that follow need no tolerance.
            w.Driver.StepSeconds(10);
            Assert.Equal(Vector2.Zero, scroll.Velocity);
            float rest = scroll.Content.AnchoredPosition.Y;
            w.Driver.StepFrames(5);
            Assert.Equal(rest, scroll.Content.AnchoredPosition.Y);
            Assert.InRange(rest, coasted, 4800);
        }
    }

    [Fact]
    public void A_linked_scrollbar_follows_the_view_and_moves_it()
    {
        var (w, scroll) = View();
        using (w)
        {
            var barRt = UiWorld.Box("Bar", w.Engine.FindByPath("C")!.Transform, 380, 0, 20, 200);
            var bar = barRt.SceneObject.AddComponent<Scrollbar>();
            // The link works both ways: a frame brings the view's position and visible share into
            // the bar, while setting the bar's value moves the content at once, with no step
            // before the check.
            scroll.VerticalScrollbar = bar;
            w.Host.Step();
            Assert.Equal(1f, bar.Value);                        // at the top
            Assert.Equal(0.2f, bar.Size, 3);                    // 200 of 1000 visible
            scroll.VerticalNormalizedPosition = 0.5f;
            w.Host.Step();
            Assert.Equal(0.5f, bar.Value, 3);
            bar.Value = 0;
            Assert.Equal(800, scroll.Content!.AnchoredPosition.Y, 2);
            // y 20 is a tenth of the way down the bar, yet a plain 0.9 would fail the check. The
            // handle takes a fifth of the 200 px, so 40 px, and with its middle at 20 it touches
            // the top, which is position 1.
            w.Driver.ClickAt(new Vector2(390, 20));             // near the top of the bar
            Assert.InRange(scroll.VerticalNormalizedPosition, 0.95f, 1f);
        }
    }

    [Fact]
    public void A_horizontal_view_scrolls_left_to_right_within_its_bounds()
    {
        using var w = new UiWorld();
        var scroll = UiFactory.ScrollView("Scroll", UiFactory.Canvas("C").Transform, new Vector2(200, 200), Color.Black, horizontal: true, vertical: false);
        scroll.GetComponent<RectTransform>()!.PlaceTopLeft(0, 0, new Vector2(200, 200));
        scroll.Content!.SizeDelta = new Vector2(1000, 0);
        scroll.Inertia = false;
        w.Host.Step();
        // Sideways the scale starts at the near end: 0 is the left and 1 the right, and the
        // content's x goes negative as it scrolls. Dragging 100 px left gives -100 and 100 / 800 =
        // 0.125.
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        w.Driver.DragAt(new Vector2(150, 100), new Vector2(50, 120), 10);   // left (and a little down, ignored)
        Assert.Equal(new Vector2(-100, 0), scroll.Content.AnchoredPosition);
        Assert.Equal(0.125f, scroll.HorizontalNormalizedPosition, 3);
        scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(-800, scroll.Content.AnchoredPosition.X, 2);
        w.Driver.DragAt(new Vector2(50, 100), new Vector2(10, 100), 4);      // past the right end
        Assert.Equal(-800, scroll.Content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Content_outside_the_viewport_is_neither_hit_nor_clicked()
    {
        var (w, scroll) = View();
        using (w)
        {
            // the item reaches 50 px below the 200 px view
            var item = UiWorld.Box("Item", scroll.Content!.Transform, 0, 150, 200, 100);
            int clicks = 0;
            item.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            w.Host.Step();
            // The item covers y 150 to 250 and the view ends at 200: y 230 is on the item but
            // outside the view, y 170 is inside both.
            w.Driver.ClickAt(new Vector2(100, 230));
            Assert.Equal(0, clicks);
            w.Driver.ClickAt(new Vector2(100, 170));
            Assert.Equal(1, clicks);
            Assert.Equal(new[] { "Item", "Scroll" }, w.Ui.RaycastAll(new Vector2(100, 170)).Select(h => h.Graphic.SceneObject.Name));
        }
    }
}

/// <summary>Keeps what it was asked to draw.</summary>
sealed class CaptureBackend : IUiBackend
{
    /// <summary>
    /// Holds the last frame only, because Begin empties it; a test may step several frames and
    /// still count the draws of one.
    /// </summary>
    public List<(UiScreenVertex[] Vertices, int[] Indices, Rect? Clip, Texture? Texture)> Draws { get; } = new();
    Rect? clip;
    public void Begin(int width, int height) => Draws.Clear();
    public void SetClip(Rect? r) => clip = r;
    /// <summary>
    /// Spans cannot be kept past the call, so both are copied. The clip is stored with the draw
    /// because SetClip applies to whatever is drawn after it.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<UiScreenVertex> v, ReadOnlySpan<int> i, Texture? t, IUiTextureSource? s, Material? m) => Draws.Add((v.ToArray(), i.ToArray(), clip, t));
    public void End() { }
}

[Collection(ProcessState.Collection)]
public class GraphicTests
{
    /// <summary>
    /// Adds up the triangles' areas, half the cross product of two edges each. MathF.Abs makes the
    /// winding irrelevant, so both sweep directions count alike, while overlapping triangles would
    /// count twice and show as too large a sum. An empty mesh gives 0.
    /// </summary>
    static float Area(UiMesh mesh)
    {
        float sum = 0;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return sum;
    }

    /// <summary>
    /// Radial amounts are multiples of an eighth, because only at those angles does the swept share
    /// of a square equal the share of the turn. The amount 0 must yield no area at all.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.625f)]
    [InlineData(FillMethod.Radial360, 1f)]
    [InlineData(FillMethod.Horizontal, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.7f)]
    [InlineData(FillMethod.Radial360, 0f)]
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle(FillMethod method, float amount)
    {
        using var w = new UiWorld();
        var rt = UiFactory.Rect("I", UiFactory.Canvas("C").Transform, new Vector2(100, 100));
        var image = UiFactory.Image(rt, Color.White);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        // a square swept from its centre: every eighth of a turn is an eighth of the area
        Assert.Equal(10000f * amount, Area(image.GetMesh()), 1);
    }

    sealed class Shift : Component, IMeshModifier
    {
        /// <summary>
        /// A plain field, so changing it tells the image nothing; the test has to call
        /// SetVerticesDirty before the next GetMesh.
        /// </summary>
        public float By;
        public void ModifyMesh(UiMesh mesh, Rect rect)
        {
            for (int i = 0; i < mesh.Vertices.Count; i++) { var v = mesh.Vertices[i]; v.Position.X += By; mesh.Vertices[i] = v; }
        }
    }

    [Fact]
    public void Mesh_modifiers_run_after_the_graphic_built_its_mesh()
    {
        using var w = new UiWorld();
        var rt = UiFactory.Rect("I", UiFactory.Canvas("C").Transform, new Vector2(100, 100));
        var image = UiFactory.Image(rt, Color.White);
        var shift = rt.SceneObject.AddComponent<Shift>(s => s.By = 0);
        Assert.Equal(-50, image.GetMesh().Vertices.Min(v => v.Position.X));   // no shift: unchanged
        shift.By = 7;
        image.SetVerticesDirty();
        Assert.Equal(-43, image.GetMesh().Vertices.Min(v => v.Position.X));
        // Disabling has to bring back exactly -50: the modifier is skipped, and the earlier 7 px
        // are gone because the rebuild starts from the graphic's own vertices.
        shift.Enabled = false;
        image.SetVerticesDirty();
        Assert.Equal(-50, image.GetMesh().Vertices.Min(v => v.Position.X));
    }

    /// <summary>
    /// The square's centre is (0, 0) with y up, so a clockwise quarter from the top has x and y of
    /// 0 or more, and the opposite direction turns the sign of x. The margin of 0.001 absorbs
    /// rounding.
    /// </summary>
    [Fact]
    public void A_radial_quarter_fill_sweeps_clockwise_from_the_top()
    {
        using var w = new UiWorld();
        var rt = UiFactory.Rect("I", UiFactory.Canvas("C").Transform, new Vector2(100, 100));
        var image = UiFactory.Image(rt, Color.White);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        Assert.All(image.GetMesh().Vertices, v => Assert.True(v.Position.X >= -0.001f && v.Position.Y >= -0.001f));
        image.FillClockwise = false;
        Assert.All(image.GetMesh().Vertices, v => Assert.True(v.Position.X <= 0.001f && v.Position.Y >= -0.001f));
    }

    [Fact]
    public void Drawing_applies_group_alpha_and_mask_clips_and_rebuilds_custom_meshes_only_when_dirty()
    {
        using var w = new UiWorld();
        var capture = new CaptureBackend();
        w.Ui.Backend = capture;
        var canvas = UiFactory.Canvas("C");
        var panel = UiWorld.Box("Panel", canvas.Transform, 100, 100, 200, 100, new Color(1, 1, 1, 0.8f));
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        panel.SceneObject.AddComponent<RectMask>();
        int builds = 0;
        var custom = new SceneObject("Custom", panel.Transform).AddComponent<MeshGraphic>(m =>
        {
            m.RaycastTarget = false;
            // Counts the builds: the two steps below may build only once between them, then the
            // dirty mark and the size change add one each, which makes 3.
            m.Build = (mesh, r) => { builds++; mesh.AddRect(r, Color.Red, new Rect(0, 0, 1, 1)); };
        });
        custom.RectTransform.SizeDelta = new Vector2(400, 20);
        w.Host.Step();
        w.Host.Step();

        Assert.Equal(2, capture.Draws.Count);
        var (vertices, _, clip, _) = capture.Draws[0];
        Assert.All(vertices, v => Assert.Equal(102, v.Color.A));     // 0.8 × 0.5 of 255
        Assert.Equal(new Rect(100, 100, 200, 100), clip);                  // the mask clips itself and everything below
        Assert.Equal(new Rect(100, 100, 200, 100), capture.Draws[1].Clip);
        // The panel's centre is (200, 150), so the 400 x 20 child covers x 0 to 400 and y 140 to
        // 160, and its first vertex is the lower-left corner on screen.
        Assert.Equal(new Vector2(0, 160), capture.Draws[1].Vertices[0].Position);  // wider than the mask, clipped when drawn
        Assert.Equal(1, builds);

        custom.SetVerticesDirty();
        w.Host.Step();
        custom.RectTransform.SizeDelta = new Vector2(300, 20);
        w.Host.Step();
        Assert.Equal(3, builds);

        // a graphic that is not a raycast target is never hit
        Assert.Equal(new[] { "Panel" }, w.Ui.RaycastAll(new Vector2(200, 150)).Select(h => h.Graphic.SceneObject.Name));
    }

    [Fact]
    public void Drawing_goes_parents_first_and_skips_only_hidden_or_clipped_away_subtrees()
    {
        using var w = new UiWorld();
        var capture = new CaptureBackend();
        w.Ui.Backend = capture;
        var canvas = UiFactory.Canvas("C");
        // Marks a box by its red channel so that it can be recognised among the draws: Tag(3) is
        // about 76.5 of 255, and dividing by 25.5 and rounding gives 3 again. Tag 9 is for boxes
        // that must not appear.
        Color Tag(int i) => new(i / 10f, 1, 1);
        var a = UiWorld.Box("A", canvas.Transform, 0, 0, 100, 100, Tag(1));
        a.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var clipped = UiWorld.Box("Clipped", a.Transform, 0, 0, 0, 10, Tag(9));   // a mask of no width
        clipped.SceneObject.AddComponent<RectMask>();
        UiWorld.Box("Under the clip", clipped.Transform, 0, 0, 10, 10, Tag(9));
        UiWorld.Box("After the clip", a.Transform, 0, 0, 10, 10, Tag(2));
        var hidden = UiWorld.Box("Hidden", a.Transform, 0, 0, 10, 10, Tag(9));
        UiWorld.Box("Under the hidden", hidden.Transform, 0, 0, 10, 10, Tag(9));
        hidden.SceneObject.SetActive(false);
        var own = UiWorld.Box("Own alpha", a.Transform, 0, 0, 10, 10, Tag(3));
        // Shuts out A's 0.5 for this box and for the child below it: both arrive with alpha 255
        // instead of 128.
        own.SceneObject.AddComponent<CanvasGroup>(g => g.IgnoreParentGroups = true);
        UiWorld.Box("Under own alpha", own.Transform, 0, 0, 10, 10, Tag(4));
        UiWorld.Box("B", canvas.Transform, 0, 0, 10, 10, Tag(5));
        w.Host.Step();

        var drawn = capture.Draws.Select(d => (Tag: (int)Math.Round(d.Vertices[0].Color.R / 25.5), Alpha: (int)d.Vertices[0].Color.A)).ToArray();
        // Depth first: A's whole subtree comes before its sibling B. Skipping the clipped and the
        // hidden box drops their children too, but not the siblings that follow. Half of 255
        // arrives as 128.
        Assert.Equal(new[] { (1, 128), (2, 128), (3, 255), (4, 255), (5, 255) }, drawn);
    }

    [Fact]
    public void A_graphic_that_fails_to_build_is_logged_once_and_the_rest_still_draws()
    {
        using var w = new UiWorld();
        using var log = LogCapture.Platform();
        var capture = new CaptureBackend();
        w.Ui.Backend = capture;
        var canvas = UiFactory.Canvas("C");
        // The build throws whenever it is called; over the three frames below this must neither
        // stop the other box from drawing nor fill the log with repeats.
        new SceneObject("Broken", canvas.Transform).AddComponent<MeshGraphic>(m => m.Build = (_, _) => throw new InvalidOperationException("bad mesh"));
        UiWorld.Box("Fine", canvas.Transform, 0, 0, 10, 10);
        w.Host.Step(3);
        Assert.Single(capture.Draws);
        Assert.Equal(1, log.Count("bad mesh"));
    }

    /// <summary>Claims its children hidden, or fails when asked.</summary>
    sealed class ClaimsHidden : Component, IHiddenChildren
    {
        public bool Throws;
        /// <summary>
        /// The exception comes out of a property read during drawing, so the draw pass has to catch
        /// it and go on as if the answer were false.
        /// </summary>
        public bool ChildrenHidden => Throws ? throw new InvalidOperationException("bad claim") : true;
    }

    [Fact]
    public void Children_claimed_hidden_are_passed_over_and_a_failing_claim_is_logged_once_and_drawn_as_visible()
    {
        using var w = new UiWorld();
        using var log = LogCapture.Platform();
        var capture = new CaptureBackend();
        w.Ui.Backend = capture;
        var canvas = UiFactory.Canvas("C");
        var claimed = UiWorld.Box("Claimed", canvas.Transform, 0, 0, 10, 10);
        var claim = claimed.SceneObject.AddComponent<ClaimsHidden>();
        UiWorld.Box("Child", claimed.Transform, 0, 0, 10, 10);
        UiWorld.Box("After", canvas.Transform, 0, 0, 10, 10);
        w.Host.Step();
        Assert.Equal(2, capture.Draws.Count);   // the claim is taken at its word

        claim.Throws = true;
        w.Host.Step(3);
        Assert.Equal(3, capture.Draws.Count);   // the canvas still draws, the children too
        Assert.Equal(1, log.Count("bad claim"));
    }

    [Fact]
    public void A_raw_image_hands_a_render_texture_to_the_backend_as_a_bottom_up_source()
    {
        using var w = new UiWorld();
        var recorder = new SourceRecorder();
        w.Ui.Backend = recorder;
        var canvas = UiFactory.Canvas("C");
        var target = new RenderTexture(96, 64);
        var raw = UiFactory.Rect("Map", canvas.Transform, new Vector2(96, 64)).SceneObject.AddComponent<RawImage>(r => r.RenderTexture = target);
        canvas.RenderUI(new RecordingSurface(400, 400));
        var source = Assert.Single(recorder.Sources);
        Assert.Same(target, raw.RenderTexture);
        Assert.Equal((96, 64, true), (source!.Width, source.Height, source.BottomUp));
        Assert.Equal(0u, source.TextureId);             // not drawn into yet: nothing on the GPU
        raw.RenderTexture = null;
        Assert.Null(raw.TextureSource);
    }
}

/// <summary>Keeps what it was asked to draw, with the GPU-only texture source.</summary>
sealed class SourceRecorder : IUiBackend
{
    /// <summary>
    /// Grows from frame to frame, as Begin does not clear it here, unlike in CaptureBackend. A draw
    /// without such a source adds a null.
    /// </summary>
    public readonly List<IUiTextureSource?> Sources = new();
    public void Begin(int width, int height) { }
    public void SetClip(Rect? r) { }
    public void DrawTriangles(ReadOnlySpan<UiScreenVertex> v, ReadOnlySpan<int> i, Texture? t, IUiTextureSource? s, Material? m) => Sources.Add(s);
    public void End() { }
}
