/*
 * Checks the layout pass with exact numbers: a test sets up rectangles, groups and fitters, calls
 * UpdateLayout or steps the host, and compares sizes and positions. Local positions have y up and
 * are relative to pivots, so TopLeft and Top turn them into distances from the parent's top-left
 * corner, which lets an expected value be read as padding plus cells plus spacing. A size or group
 * setting changed midway is followed by another UpdateLayout before positions are read.
 */
using System.Numerics;
using QM.Platform;
using QM.Platform.UI;

namespace QM.Platform.Tests.UI;

[Collection(ProcessState.Collection)]
public class LayoutTests
{
    static RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Top-left corner of a child in its parent's top-left space (x right, y down).</summary>
    static Vector2 TopLeft(RectTransform parent, RectTransform child)
    {
        var pr = parent.Rect;
        var r = child.Rect;
        var p = child.Transform.LocalPosition;
        // y is flipped because local y runs up. With centred pivots, a 50-wide cell at local x -93
        // in a 250-wide grid gives -93 - 25 + 125 = 7, the left padding.
        return new Vector2(p.X + r.X - pr.X, pr.YMax - (p.Y + r.YMax));
    }

    [Fact]
    public void A_grid_places_cells_row_by_row_inside_padding_and_spacing_and_the_fitter_sizes_it()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var grid = UiFactory.Rect("Grid", canvas.Transform, new Vector2(250, 10));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(50, 40);
            g.Spacing = new Vector2(10, 5);
            // As the results show, the order is left, right, top, bottom: the first cell starts at
            // x 7, y 11.
            g.Padding = new Padding(7, 3, 11, 13);
        });
        var fitter = grid.SceneObject.AddComponent<ContentSizeFitter>();
        var kids = Enumerable.Range(0, 7).Select(i => Child(grid.Transform, "c" + i, new Vector2(1, 1))).ToList();
        var hidden = Child(grid.Transform, "hidden", new Vector2(1, 1));
        // An inactive child takes no cell, so the grid is laid out for seven.
        hidden.SceneObject.SetActive(false);
        w.Ui.UpdateLayout();

        // 250 wide, 10 padding: (240 + 10) / 60 = 4 columns, two rows
        Assert.Equal((4, 2), layout.GridSize(7));
        Assert.Equal(new Vector2(7, 11), TopLeft(grid, kids[0]));
        Assert.Equal(new Vector2(7 + 3 * 60, 11), TopLeft(grid, kids[3]));
        // Index 6 is 1 * 4 + 2, the third cell of the second row; a step is 60 across (50 + 10)
        // and 45 down (40 + 5).
        Assert.Equal(new Vector2(7 + 2 * 60, 11 + 45), TopLeft(grid, kids[6]));
        Assert.All(kids, k => Assert.Equal(new Vector2(50, 40), k.Size));
        Assert.Equal(11 + 40 + 5 + 40 + 13, grid.Size.Y);   // fitted to two rows
        // The fitter works on the height here and leaves the width of 250 alone, which the column
        // count depends on.
        Assert.Equal(250, grid.Size.X);

        // switched off, the fitter leaves the size as it is set
        fitter.Enabled = false;
        grid.SetHeight(300);
        Child(grid.Transform, "c7", Vector2.One);
        Child(grid.Transform, "c8", Vector2.One);
        // Nine children need three rows, yet the height stays at 300 until the fitter is on again.
        w.Ui.UpdateLayout();
        Assert.Equal(300, grid.Size.Y);
        fitter.Enabled = true;
        w.Ui.UpdateLayout();
        Assert.Equal(11 + 3 * 40 + 2 * 5 + 13, grid.Size.Y);
    }

    /// <summary>
    /// Free space is 190 - 85 = 105 across and 90 - 40 = 50 down. MiddleCenter adds half of each to
    /// the padding, 5 + 52.5 = 57.5 and 5 + 25 = 30; LowerRight adds it in full, 110 and 55.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 5f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, 57.5f, 30f)]
    [InlineData(TextAnchor.LowerRight, 110f, 55f)]
    public void A_fixed_column_grid_aligns_its_block_in_the_free_space(TextAnchor align, float x, float y)
    {
        using var w = new UiWorld();
        var grid = UiFactory.Rect("Grid", UiFactory.Canvas("C").Transform, new Vector2(200, 100));
        grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(40, 40);
            g.Spacing = new Vector2(5, 5);
            g.Padding = Padding.All(5);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            g.ChildAlignment = align;
        });
        var first = Child(grid.Transform, "a", Vector2.One);
        Child(grid.Transform, "b", Vector2.One);
        w.Ui.UpdateLayout();
        // two cells of a 3-column grid make a block of the columns used: 85 x 40 in 190 x 90
        Assert.Equal(new Vector2(x, y), TopLeft(grid, first));
    }

    [Fact]
    public void A_horizontal_row_shares_free_width_when_expanding_and_reports_its_preferred_size()
    {
        using var w = new UiWorld();
        var row = UiFactory.Rect("Row", UiFactory.Canvas("C").Transform, new Vector2(320, 60));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new Padding(10, 10, 5, 5);
            g.Spacing = 20;
            g.ControlChildWidth = true;
            g.ControlChildHeight = true;
            g.ForceExpandHeight = true;
        });
        var a = Child(row.Transform, "a", new Vector2(40, 10));
        var b = Child(row.Transform, "b", new Vector2(60, 10));
        // The element's 80 takes precedence over the 60 in SizeDelta; a has no element and counts
        // with its own 40.
        b.SceneObject.AddComponent<LayoutElement>(e => e.PreferredWidth = 80);
        w.Ui.UpdateLayout();
        Assert.Equal(10 + 40 + 20 + 80 + 10, h.PreferredSize.X);
        Assert.Equal(new Vector2(10, 5), TopLeft(row, a));
        Assert.Equal(new Vector2(10 + 40 + 20, 5), TopLeft(row, b));
        // The height is 60 less 5 above and below, given to the child by control and expansion
        // together.
        Assert.Equal(new Vector2(80, 50), b.Size);

        h.ForceExpandWidth = true;
        w.Ui.UpdateLayout();
        // 300 inner - 140 used = 160 free, half each
        Assert.Equal(new Vector2(120, 50), a.Size);
        Assert.Equal(new Vector2(160, 50), b.Size);
        Assert.Equal(new Vector2(10 + 120 + 20, 5), TopLeft(row, b));
    }

    [Fact]
    public void Anchors_stretch_with_the_parent_and_screen_points_map_to_local_space_through_the_scale()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C", 0, 2f);                    // 400 px screen: 200 canvas units
        // The insets are left, bottom, right, top in canvas units: 200 - 10 - 30 = 160 wide and
        // 200 - 20 - 40 = 140 high.
        var panel = UiFactory.Stretched("Panel", canvas.Transform, 10, 20, 30, 40);
        var corner = new SceneObject("Corner", panel.Transform).AddComponent<RectTransform>();
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(20, 10);
        w.Ui.UpdateLayout();

        Assert.Equal(new Vector2(160, 140), panel.Size);
        var c = panel.GetWorldCorners();
        Assert.Equal(new Vector3(20, 40, 0), c[0]);                  // (10, 20) units from the bottom-left, in pixels
        // Right edge (200 - 30) * 2 = 340, top edge (200 - 40) * 2 = 320, measured with y up.
        Assert.Equal(new Vector3(340, 320, 0), c[2]);
        Assert.Equal(new Rect(300, 80, 40, 20), corner.ScreenRect);  // top-right of the panel, y down
        // Screen points have y down: the panel's centre is at y 180 from the bottom, which is 400
        // - 180 = 220 here.
        Assert.True(panel.ScreenPointToLocal(new Vector2(180, 220), out var local));
        Assert.Equal(new Vector2(0, 0), local);                       // the panel's centre
        Assert.True(corner.ContainsScreenPoint(new Vector2(330, 90)));
        Assert.False(corner.ContainsScreenPoint(new Vector2(290, 90)));

        // At scale 1 the canvas is 400 units wide, and the same insets leave 360 x 340.
        canvas.ScaleFactor = 1f;
        w.Ui.UpdateLayout();
        Assert.Equal(new Vector2(360, 340), panel.Size);
    }

    [Fact]
    public void A_position_written_on_the_transform_becomes_the_anchored_position_and_follows_the_parent()
    {
        using var w = new UiWorld();
        var parent = UiFactory.Rect("Parent", UiFactory.Canvas("C").Transform, new Vector2(200, 100));
        var child = new SceneObject("Child", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);       // top-left of the parent: (-100, 50)
        w.Ui.UpdateLayout();
        child.Transform.LocalPosition = new Vector3(-90, 40, 3);      // as a vertical layout script would
        w.Ui.UpdateLayout();
        // (-90, 40) less the anchor point (-100, 50) is the offset (10, -10).
        Assert.Equal(new Vector2(10, -10), child.AnchoredPosition);
        Assert.Equal(new Vector3(-90, 40, 3), child.Transform.LocalPosition);
        // At 300 wide the anchor is at x -150, and -150 + 10 = -140; the z of 3 is kept through
        // both passes.
        parent.SizeDelta = new Vector2(300, 100);                     // the anchor moves; the offset stays
        w.Ui.UpdateLayout();
        Assert.Equal(new Vector3(-140, 40, 3), child.Transform.LocalPosition);
    }

    [Fact]
    public void Corner_offsets_frame_a_rectangle_from_its_anchors()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");                                   // 400 x 400, centre at the origin
        var mask = new SceneObject("Mask", canvas.Transform).AddComponent<RectTransform>();
        // An off-centre pivot shows that the offsets describe corners, not the pivot, which ends
        // up at (50 + 0.3 * 100, 60 + 0.8 * 40) = (80, 92).
        mask.Pivot = new Vector2(0.3f, 0.8f);
        mask.AnchorMin = mask.AnchorMax = Vector2.Zero;                       // the canvas's lower-left corner
        mask.OffsetMin = new Vector2(50, 60);
        mask.OffsetMax = new Vector2(150, 100);
        w.Ui.UpdateLayout();
        Assert.Equal(new Vector2(100, 40), mask.Size);
        var c = mask.GetWorldCorners();
        Assert.Equal(new Vector3(50, 60, 0), c[0]);
        Assert.Equal(new Vector3(150, 100, 0), c[2]);
        // Writing OffsetMax afterwards must move only the opposite corner and keep this one.
        Assert.Equal(new Vector2(50, 60), mask.OffsetMin);
    }

    static RectTransform Child(Transform parent, string name, float w, float h)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// The y part of TopLeft alone.
    /// </summary>
    static float Top(RectTransform parent, RectTransform child) =>
        parent.Rect.YMax - (child.Transform.LocalPosition.Y + child.Rect.YMax);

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
        Assert.Equal(new Vector2(100, 20), row.Size);
        // The fitted row is 3 * 30 + 2 * 5 = 100 wide and 20 high. Below then starts at 20 + 5 =
        // 25; placed by the row's first height of 100 it would be at 105.
        Assert.Equal(25f, Top(column, below));

        // switching the fitter off keeps the size it has; the column keeps following it
        row.GetComponent<ContentSizeFitter>()!.Enabled = false;
        row.SetSize(new Vector2(100, 60));
        w.Ui.UpdateLayout();
        // The row's height of 60 plus the spacing of 5.
        Assert.Equal(65f, Top(column, below));
    }

    [Fact]
    public void Children_anchored_to_a_parent_follow_the_size_a_group_gives_it_in_the_same_pass()
    {
        using var w = new UiWorld();
        var column = UiFactory.Rect("Column", UiFactory.Canvas("C").Transform, new Vector2(100, 300));
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.ControlChildWidth = true; g.ForceExpandWidth = true; });
        var panel = Child(column.Transform, "Panel", 10, 40);
        // With both anchors on the right edge and no offset, the child's local x is half the
        // parent's width, so a stale width shows up directly.
        RectTransform AtRightEdge(string name)
        {
            var rt = Child(panel.Transform, name, 8, 8);
            rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0.5f);
            return rt;
        }
        var first = AtRightEdge("First");
        // First has a child of its own and Second follows it, so the check on Second also covers
        // what comes after a nested subtree.
        Child(first.Transform, "Inner", 4, 4);
        var second = AtRightEdge("Second");

        w.Ui.UpdateLayout();
        Assert.Equal(100f, panel.Size.X);
        Assert.Equal(50f, first.Transform.LocalPosition.X);     // the right edge of 100 around the centre
        Assert.Equal(50f, second.Transform.LocalPosition.X);

        // the column widens the panel in the pass that places the panel's children: both take the new edge
        column.SetWidth(160f);
        w.Ui.UpdateLayout();
        Assert.Equal(160f, panel.Size.X);
        Assert.Equal(80f, first.Transform.LocalPosition.X);
        Assert.Equal(80f, second.Transform.LocalPosition.X);
    }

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
        // Two lines of 24 px each make 48; the height must be measured after the width has gone
        // from 100 to 300.
        Assert.Equal(new Vector2(300, 48), text.RectTransform.Size);
        Assert.Equal(48f, Top(column, after));
    }

    [Fact]
    public void A_label_fitted_on_both_axes_takes_the_height_of_its_fitted_width()
    {
        using var w = new UiWorld();
        var rt = UiFactory.Rect("L", UiFactory.Canvas("C").Transform, new Vector2(50, 10));
        UiFactory.Label(rt, "aaaa bbbb", 20, Color.White, TextAnchor.UpperLeft);   // 90 px on one line, two lines at 50
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        // Width has to be fitted before height: at 90 px the text needs one line of 24, at the old
        // 50 it would need two.
        fitter.ApplyFit();                              // one fit is enough
        Assert.Equal(new Vector2(90, 24), rt.Size);
    }

    [Fact]
    public void A_rectangle_squeezed_below_zero_draws_nothing()
    {
        using var w = new UiWorld();
        var bar = UiFactory.Rect("Bar", UiFactory.Canvas("C").Transform, new Vector2(3, 20));
        var fill = UiFactory.Stretched("Fill", bar.Transform, 2, 2, 2, 2);         // 4 px of insets in 3 px
        var image = UiFactory.Image(fill, Color.Red);
        w.Ui.UpdateLayout();
        // 3 - 4 gives a width of -1, and the mesh stays empty instead of turning inside out.
        Assert.Empty(image.GetMesh().Indices);
        bar.SetSize(new Vector2(40, 20));
        // 36 x 16 is drawable again: two triangles, six indices, read without a further
        // UpdateLayout.
        Assert.Equal(6, image.GetMesh().Indices.Count);
    }

    [Fact]
    public void Small_content_stays_at_the_top_through_a_drag_and_its_fling()
    {
        using var w = new UiWorld();
        var canvas = UiFactory.Canvas("C");
        var scroll = UiFactory.ScrollView("View", canvas.Transform, new Vector2(200, 300), Color.Gray, horizontal: true, vertical: true);
        // 120 x 80 is smaller than the 200 x 300 view on both axes, so there is no range to
        // scroll.
        scroll.Content!.SizeDelta = new Vector2(120, 80);
        w.Host.Step();
        w.Driver.DragAt(new Vector2(200, 200), new Vector2(260, 320), 3);
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
        // A second of steps gives leftover velocity time to move the content, should the drag have
        // left some.
        w.Driver.StepSeconds(1);
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        scroll.NormalizedPosition = new Vector2(0.5f, 0.5f);       // nothing hidden: nothing to move
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
    }
}
