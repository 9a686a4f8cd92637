/*
 * Checks the interface pieces: toasts, pointer surface, scaler, safe area, layout, skewed image
 * and entry animations. The tests build canvases with `UiFactory`, step the host and read back
 * positions, alphas, anchors or mesh vertices. Some results are ready as soon as a component is
 * added or a helper is called, while others need one or more frames, so whether a test steps
 * before asserting is part of what it checks. Real time drives the animations here, which is why
 * several tests set `TimeScale` to 0.
 */
using System.Numerics;
using QM.Runtime.Engine;
using QM.Platform;
using QM.Platform.Testing;
using QM.Platform.UI;

namespace QM.EngineServices.Tests;

[Collection(ProcessState.Collection)]
public sealed class UiPiecesTests
{
    /// <summary>
    /// Builds a canvas with a `Toast` object holding the group for fading, and beneath it the
    /// container that rises and carries the label. The root is left inactive, as a toast is before
    /// its first message. `Require` brings the controller into being if there is none, and it is
    /// then given this toast.
    /// </summary>
    static (Toast Toast, RectTransform Container, CanvasGroup Group, Label Text) ToastRig()
    {
        var canvas = UiFactory.Canvas("Toasts", 50);
        var root = UiFactory.Stretched("Toast", canvas.Transform);
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        var container = UiFactory.Rect("Container", root.Transform, new Vector2(400, 60));
        var label = UiFactory.Label(container, "", 24, Color.White);
        var toast = root.SceneObject.AddComponent<Toast>(t => { t.group = group; t.container = container.Transform; t.text = label; });
        root.SceneObject.SetActive(false);
        ToastController.Require!.toast = toast;
        return (toast, container, group, label);
    }

    /// <summary>
    /// Height is 30 times the age squared: 1.5 s gives 30 × 2.25 = 67.5, and 2.4 s gives 172.8.
    /// Alpha stays 1 up to 1.5 s and then falls by 1 per second, so it is 0.5 at 2 s and would
    /// reach 0 at 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f, 1f)]
    [InlineData(1.0f, 30f, 1f)]
    [InlineData(1.5f, 67.5f, 1f)]
    [InlineData(2.0f, 120f, 0.5f)]
    [InlineData(2.4f, 172.8f, 0.1f)]
    public void Toast_rises_with_the_square_of_its_age_and_fades_after_a_second_and_a_half(float age, float height, float alpha)
    {
        using var w = new World();
        var r = ToastRig();
        w.Step();
        ToastController.Toast("hello");
        w.Engine.Time.TimeScale = 0;    // real time drives it
        // Steps of 0.1 s turn the age into a frame count, 2.4 s being 24 steps. Rounding keeps a
        // product just below a whole number from losing a step; age 0 takes no step at all.
        w.Host.Step((int)Math.Round(age * 10), 0.1);
        Assert.Equal(height, r.Container.LocalPosition.Y, 2);
        Assert.Equal(alpha, r.Group.Alpha, 3);
        Assert.Equal("hello", r.Text.Text);
        Assert.True(r.Toast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Toast_ends_after_its_life_and_a_new_one_restarts_from_the_bottom()
    {
        using var w = new World();
        var r = ToastRig();
        int errors = 0;
        ToastController.OnError += () => errors++;
        w.Step();
        ToastController.NotEnoughEnergy();
        w.Host.Step(10, 0.1);
        // The second message arrives when the first is a second old and 30 units up, so a height
        // of 0 shows that the age was reset. Only the energy message counts as an error, hence one
        // event.
        ToastController.RecoveredAccount();
        Assert.Equal(0f, r.Container.LocalPosition.Y, 3);
        Assert.Equal("Your account has been successfully recovered.", r.Text.Text);
        Assert.Equal(1, errors);
        // 2.6 s is just past the toast's life of 2.5 s, after which its object is switched off.
        w.Host.Step(26, 0.1);
        Assert.False(r.Toast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Errors_without_a_live_toast_still_raise_the_event_and_never_fail()
    {
        using var w = new World();
        int errors = 0;
        ToastController.OnError += () => errors++;
        // The three errors meet three states: no toast assigned, a toast whose destroy is pending,
        // and one that is gone. Each must still raise the event. The plain message raises none, so
        // the count is 3.
        ToastController.ConnectionError();
        var r = ToastRig();
        EngineObject.Destroy(r.Toast.SceneObject);
        ToastController.CantAfford();
        w.Step();
        ToastController.OperationFailed();
        ToastController.Toast("plain");
        Assert.Equal(3, errors);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Screen_glass_passes_pointer_events_on_and_drops_handlers_of_destroyed_objects()
    {
        using var w = new World();
        var canvas = UiFactory.Canvas("Glass", 0);
        var glass = UiFactory.Stretched("Surface", canvas.Transform).SceneObject.AddComponent<ScreenGlass>();
        var stick = new SceneObject("Stick").AddComponent<Recorder>();
        var gone = new SceneObject("Gone").AddComponent<Recorder>();
        glass.PointerDown += stick.Note;
        glass.PointerUp += stick.Note;
        // A delegate keeps its target reachable even after the engine object is destroyed, so the
        // glass has to check for this itself before calling.
        glass.PointerDown += gone.Note;
        w.Step();
        EngineObject.Destroy(gone.SceneObject);
        w.Step();

        var driver = new UiDriver(w.Host);
        driver.ClickAt(new Vector2(100, 200));
        // One click is a press and a release, and `stick` listens to both.
        Assert.Equal(2, stick.Seen.Count);
        Assert.Equal(new Vector2(100, 200), stick.Seen[0]);
        Assert.Empty(gone.Seen);
        Assert.Empty(w.Errors);
    }

    public sealed class Recorder : Component
    {
        public readonly List<Vector2> Seen = new();
        public void Note(PointerEventData e) => Seen.Add(e.Position);
    }

    [Fact]
    public void Scaler_applies_the_detected_scale_to_every_canvas_beneath_it_and_follows_the_safe_area()
    {
        using var w = new World(width: 1080, height: 2160);
        var root = new SceneObject("Menus");
        var scaler = root.AddComponent<AutoUIScaler>();
        var a = UiFactory.Canvas("A");
        a.Transform.SetParent(root.Transform);
        var b = UiFactory.Canvas("B");
        b.Transform.SetParent(root.Transform);
        // The inactive canvas must be scaled too, or it would show at the wrong size when opened.
        b.SceneObject.SetActive(false);
        w.Step(2);
        Assert.Equal(1f, a.ScaleFactor, 4);

        // Only the safe area changes, not the screen, and one frame is enough for the scaler to
        // pick it up: the factor drops from 1 to two thirds.
        UiSystem.For(w.Engine).SafeArea = new Rect(0, 0, 720, 1280);
        w.Step();
        Assert.Equal(60f / 90f, a.ScaleFactor, 4);
        Assert.Equal(60f / 90f, b.ScaleFactor, 4);
        Assert.Equal(60f / 90f, scaler.scaleFactor, 4);
    }

    [Fact]
    public void Safe_area_panel_takes_the_safe_area_as_anchors()
    {
        using var w = new World(width: 1000, height: 2000);
        var canvas = UiFactory.Canvas("C");
        var panel = UiFactory.Stretched("Panel", canvas.Transform);
        UiSystem.For(w.Engine).SafeArea = new Rect(0, 100, 1000, 1800);
        panel.SceneObject.AddComponent<ApplyDeviceSafeArea>();
        // Anchors are fractions of the screen: the bottom is 100 / 2000 = 0.05 and the top (100 +
        // 1800) / 2000 = 0.95. There is no step before this, so the panel must apply them when it
        // is added.
        Assert.Equal(new Vector2(0, 0.05f), panel.AnchorMin);
        Assert.Equal(new Vector2(1, 0.95f), panel.AnchorMax);
    }

    /// <summary>
    /// The base of 20 is scaled by density over 120, so 96 gives 16. The result is held between 10
    /// and 80: a density of 0 ends at the lower bound, and 2000, which would give 333, at the upper
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0f, 10)]
    [InlineData(120f, 20)]
    [InlineData(96f, 16)]
    [InlineData(480f, 80)]
    [InlineData(2000f, 80)]
    public void Drag_threshold_follows_the_density_within_half_and_four_times(float dpi, int expected)
    {
        Assert.Equal(expected, EventSystemScaler.ThresholdFor(20, dpi));
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_skipped_ones_do_not_count()
    {
        using var w = new World();
        var canvas = UiFactory.Canvas("C");
        var list = UiFactory.Rect("List", canvas.Transform, new Vector2(300, 10));
        var layout = list.SceneObject.AddComponent<UICustomVerticalLayout>();
        var a = UiFactory.Rect("A", list.Transform, new Vector2(300, 100));
        // A plain object has no `RectTransform`, so it takes no space and leaves no gap between A
        // and B.
        new SceneObject("Plain", list.Transform);
        var b = UiFactory.Rect("B", list.Transform, new Vector2(300, 50));
        var c = UiFactory.Rect("C", list.Transform, new Vector2(300, 25));
        w.Step(2);
        // Each child starts where the heights before it end: 0, then 100, then 100 + 50. The list
        // grows to the total of 175 and keeps its width.
        Assert.Equal(new[] { 0f, -100f, -150f }, new[] { a, b, c }.Select(r => r.LocalPosition.Y));
        Assert.Equal(175f, list.SizeDelta.Y);
        Assert.Equal(300f, list.SizeDelta.X);
    }

    [Fact]
    public void Skewed_image_slants_its_own_image_mesh()
    {
        using var w = new World();
        var canvas = UiFactory.Canvas("C");
        var rt = UiFactory.Rect("S", canvas.Transform, new Vector2(100, 50));
        var img = rt.SceneObject.AddComponent<SkewedImage>();
        var plain = img.GetMesh().Vertices.Select(v => v.Position).ToList();
        img.SkewX = 45;
        var slanted = img.GetMesh().Vertices.Select(v => v.Position).ToList();
        Assert.Equal(4, slanted.Count);
        // At 45 degrees the tangent is 1, so the top edge moves by the full height of 50 while the
        // bottom edge stays.
        Assert.Equal(plain.Select(p => p.X + (p.Y > 0 ? 50f : 0f)), slanted.Select(p => p.X), new ToleranceComparer());
    }

    sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void Skew_moves_top_vertices_sideways_and_zero_angles_leave_the_mesh_alone()
    {
        var rect = new Rect(0, 0, 100, 50);
        var mesh = new UiMesh();
        mesh.AddRect(rect, Color.White, new Rect(0, 0, 1, 1));
        // `Skew` changes the mesh in place, so the positions are copied first. For zero angles the
        // comparison is exact, without a tolerance.
        var before = mesh.Vertices.Select(v => v.Position).ToList();
        SkewedImage.Skew(mesh, rect, 0, 0);
        Assert.Equal(before, mesh.Vertices.Select(v => v.Position));

        SkewedImage.Skew(mesh, rect, 45, 0);
        var after = mesh.Vertices.Select(v => v.Position).ToList();
        for (int i = 0; i < after.Count; i++)
            Assert.Equal(before[i].X + (before[i].Y > 0 ? 50f : 0f), after[i].X, 3);
    }

    [Fact]
    public void Transition_and_slide_end_at_the_authored_place_in_unscaled_time()
    {
        using var w = new World();
        w.Engine.Time.TimeScale = 0;
        var canvas = UiFactory.Canvas("C");
        var card = UiFactory.Rect("Card", canvas.Transform, new Vector2(100, 100), new Vector2(40, 60));
        var group = card.SceneObject.AddComponent<CanvasGroup>();
        // The second value of the Y curve is 10, yet the finished card must stand exactly at its
        // authored (40, 60), so the end place does not rest on the curve.
        var preset = new TransitionPreset
        {
            yAnimationCurve = AnimationCurve.Linear(-200, 10),
            scaleAnimationCurve = AnimationCurve.Linear(0.5f, 1),
            opacityAnimationCurve = AnimationCurve.Linear(0, 1),
        };
        var t = card.SceneObject.AddComponent<TransitionIn>(x => { x.transitionPreset = preset; x.duration = 0.5f; });
        w.Step(2);
        // The authored height is 60, so a negative Y shows that the card is still near the start
        // of the curve.
        Assert.True(card.LocalPosition.Y < 0);
        Assert.True(group.Alpha < 0.2f);
        w.Step(40);
        Assert.True(t.isComplete);
        Assert.Equal(new Vector2(40, 60), card.AnchoredPosition);
        Assert.Equal(1f, group.Alpha, 4);
        Assert.Equal(1f, card.Transform.LocalScale.X, 4);

        var slide = UiFactory.Rect("Slide", canvas.Transform, new Vector2(100, 100));
        slide.SceneObject.AddComponent<SlideInAnimation>(s => s.direction = new Vector2(0, 1));
        // The start offset is in place as soon as the component is added, before any frame. The
        // slide moves along its direction, so an upward one begins far below its goal.
        Assert.True(slide.AnchoredPosition.Y < -500);
        Assert.Equal(0f, slide.AnchoredPosition.X);
        w.Step(40);
        Assert.Equal(Vector2.Zero, slide.AnchoredPosition);

        // A missing preset is reported as a warning instead of making the frame fail.
        UiFactory.Rect("Bare", canvas.Transform, new Vector2(10, 10)).SceneObject.AddComponent<TransitionIn>();
        w.Step();
        Assert.Contains("TransitionIn with no Transition Preset set.", w.Warnings);
    }
}
