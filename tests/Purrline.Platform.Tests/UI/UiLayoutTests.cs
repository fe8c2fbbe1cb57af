/*
 * Checks where interface elements land on screen and in what order graphics are drawn. Each test
 * builds its own UiFixture, adds canvases and elements, then reads back pixel rectangles through
 * RectOf or draw items through Item and the draw list. Expected rectangles are measured from the
 * window's bottom-left corner with y up, and a 1080 x 1920 window gives scale 1, so there layout
 * units equal pixels. The draw list is cached within a frame: after a change that follows a Layout
 * call, step Host.Frame or resize before reading it again.
 */
namespace Purrline.Platform.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The size entry is added to the span between the anchors, so it is the whole size when they
    /// coincide and a margin when they differ. Full stretch at 1920 x 1080 has scale 1080 / 1920 =
    /// 0.5625: the width is 1920 - 100 * 0.5625 = 1863.75, and the centred pivot leaves half of the
    /// 56.25 on each side.
    /// </summary>
    public static TheoryData<string, int, int, float[], float[]> Placements => new()
    {
        // name, screen width, height, {anchorMin.x, .y, anchorMax.x, .y, pivot.x, .y, pos.x, .y, size.x, .y}, expected {x, y, w, h}
        { "centred point", 1080, 1920, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [440, 910, 200, 100] },
        { "centred point", 540, 960, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [220, 455, 100, 50] },
        { "top-left corner", 1080, 1920, [0, 1, 0, 1, 0, 1, 20, -30, 100, 50], [20, 1840, 100, 50] },
        { "top-left corner", 1920, 1080, [0, 1, 0, 1, 0, 1, 20, -30, 100, 50], [11.25f, 1035, 56.25f, 28.125f] },
        { "full stretch with margins", 1080, 1920, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -200], [50, 100, 980, 1720] },
        { "full stretch with margins", 1920, 1080, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -200], [28.125f, 56.25f, 1863.75f, 967.5f] },
        { "bottom bar", 1080, 1920, [0, 0, 1, 0, 0.5f, 0, 0, 40, 0, 150], [0, 40, 1080, 150] },
        { "bottom bar", 1920, 1080, [0, 0, 1, 0, 0.5f, 0, 0, 40, 0, 150], [0, 22.5f, 1920, 84.375f] },
        { "right half", 1080, 1920, [0.5f, 0, 1, 1, 1, 0.5f, 0, 0, 0, 0], [540, 0, 540, 1920] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_an_element_for_the_window(string name, int width, int height, float[] p, float[] expected)
    {
        var ui = new UiFixture(width, height);
        var canvas = ui.Canvas();
        // The array's order is not the argument order: Element takes size and position first, then
        // the two anchors and the pivot, so the last entries of the row are passed first.
        var e = ui.Element(name, canvas, new Vector2(p[8], p[9]), new Vector2(p[6], p[7]),
            new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), new Vector2(p[4], p[5]));

        AssertRect(new ScreenRect(expected[0], expected[1], expected[2], expected[3]), ui.RectOf(e));
    }

    [Theory]
    // screen, fits the width, the scale, and a 1080-wide bar's width in pixels
    [InlineData(1080, 1920, false, 1f, 1080f)]
    [InlineData(1080, 1920, true, 1f, 1080f)]
    [InlineData(1920, 1080, true, 0.5625f, 607.5f)] // wider than 9:16: the height decides, as without
    [InlineData(360, 1080, false, 0.5625f, 607.5f)] // narrower: the bar runs off both sides
    [InlineData(360, 1080, true, 0.3333f, 360f)] // narrower, fitting: the width decides and the bar fits
    public void A_canvas_that_fits_the_width_shrinks_in_windows_narrower_than_its_reference(int width, int height, bool fit, float scale, float barWidth)
    {
        var ui = new UiFixture(width, height);
        var canvas = ui.Canvas();
        // With fitting on, the smaller of the two ratios to 1080 x 1920 is the scale. A 360 x 1080
        // window gives 360 / 1080 = 0.3333 by width and 1080 / 1920 = 0.5625 by height, so the
        // width wins and the bar is 1080 * 0.3333 = 360 pixels wide.
        canvas.GetComponent<Canvas>()!.FitWidth = fit;
        var bar = ui.Element("Bar", canvas, new Vector2(1080, 100));

        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.Scale, 3);
        Assert.Equal(barWidth, ui.RectOf(bar).Width, 1);
    }

    [Fact]
    public void Children_are_placed_in_the_nearest_rect_above_them_and_scale_with_the_window_height()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Element("Panel", canvas, new Vector2(600, 400), new Vector2(0, 300));
        var holder = ui.World.Create("Holder", panel); // no rect transform: takes the panel's rect
        // Anchors and pivot all sit at the top-right, so the offset of -10 is an inward margin.
        // The panel's corner is at (840, 1460), which puts the pivot at (830, 1450) and the lower
        // left of the 100-unit square at (730, 1350).
        var corner = ui.Element("Corner", holder, new Vector2(100, 100), new Vector2(-10, -10),
            new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1));
        var label = ui.World.Create("Title", corner).AddComponent<Label>();

        AssertRect(new ScreenRect(240, 1060, 600, 400), ui.RectOf(panel));
        AssertRect(ui.RectOf(panel), ui.RectOf(holder));
        AssertRect(new ScreenRect(730, 1350, 100, 100), ui.RectOf(corner));

        ui.Resize(720, 1280); // two thirds
        // The centre is at y = 640. The 300-unit offset becomes 200 pixels and the 400-unit height
        // 266.7, so the bottom edge is 640 + 200 - 133.3 = 706.7.
        AssertRect(new ScreenRect(160, 1280 / 2f - 400 / 3f + 200, 400, 800 / 3f), ui.RectOf(panel));
        // Top-right corner of the panel (560, 973.3), less the 10-unit margin at 2/3 scale.
        AssertRect(new ScreenRect(560 - 20 / 3f - 200 / 3f, 1280 / 2f + 200 + 400 / 3f - 20 / 3f - 200 / 3f, 200 / 3f, 200 / 3f), ui.RectOf(corner));
        // Item throws if the graphic has no draw item, so this also requires the label to be in
        // the list although its object was given no size.
        Assert.Equal(2 / 3f, Item(ui, label).Scale, 4);
    }

    [Fact]
    public void A_scaled_element_grows_about_its_pivot_with_its_children()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var badge = ui.Element("Badge", canvas, new Vector2(200, 100));
        var dot = ui.Element("Dot", badge, new Vector2(20, 20), new Vector2(-10, -10), new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1));
        // Scaling multiplies distances from the badge's pivot at (540, 960), not just sizes. The
        // dot's own pivot is at (630, 1000) unscaled, 90 right and 40 up; doubled, that is (720,
        // 1040), and its 40-pixel square then starts at (680, 1000).
        badge.Transform.LocalScale = new Vector3(2, 2, 1);

        AssertRect(new ScreenRect(340, 860, 400, 200), ui.RectOf(badge));
        AssertRect(new ScreenRect(680, 1000, 40, 40), ui.RectOf(dot));
    }

    [Fact]
    public void A_column_stacks_active_children_top_down_and_fits_its_height()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var column = ui.Element("Column", canvas, new Vector2(500, 1000), Vector2.Zero,
            new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // The group decides only the position along its axis. Across it, a child's own anchors
        // still apply inside the padding, which is why the three visible children differ in their
        // anchors.
        var group = column.AddComponent<LinearLayoutGroup>(g => { g.Spacing = 10; g.Padding = 20; });
        var a = ui.Element("A", column, new Vector2(300, 100));
        var hidden = ui.Element("Hidden", column, new Vector2(300, 500));
        hidden.SetActive(false);
        var b = ui.Element("B", column, new Vector2(0, 50), Vector2.Zero, new Vector2(0, 0.5f), new Vector2(1, 0.5f)); // stretches across
        var c = ui.Element("C", column, new Vector2(100, 80), Vector2.Zero, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)); // left aligned

        AssertRect(new ScreenRect(390, 1900 - 100, 300, 100), ui.RectOf(a));
        // The inactive child takes neither height nor spacing, so B follows A directly. Its width
        // is the column's 500 less 20 of padding on each side.
        AssertRect(new ScreenRect(310, 1800 - 10 - 50, 460, 50), ui.RectOf(b));
        AssertRect(new ScreenRect(310, 1740 - 10 - 80, 100, 80), ui.RectOf(c));
        AssertRect(new ScreenRect(290, 920, 500, 1000), ui.RectOf(column));

        // No frame is stepped between this change and the checks below, so RectOf has to reflect
        // it at once.
        group.FitContent = true;
        var fitted = 20 + 100 + 10 + 50 + 10 + 80 + 20;
        // The fitted height of 290 replaces the 1000 given at creation. The pivot is at the top,
        // so the bottom edge moves up to 1630 and the children stay where they were.
        AssertRect(new ScreenRect(290, 1920 - fitted, 500, fitted), ui.RectOf(column));
        AssertRect(new ScreenRect(390, 1900 - 100, 300, 100), ui.RectOf(a));

        // Activating the child adds its 500 units and one more gap of 10, taking the height from
        // 290 to 800.
        hidden.SetActive(true);
        Assert.Equal(fitted + 500 + 10, ui.RectOf(column).Height, 3);
    }

    [Fact]
    public void A_row_places_children_left_to_right_and_fits_its_width_about_the_pivot()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var row = ui.Element("Row", canvas, new Vector2(100, 200));
        row.AddComponent<LinearLayoutGroup>(g => { g.Axis = LayoutAxis.Horizontal; g.Spacing = 5; g.FitContent = true; });
        var a = ui.Element("A", row, new Vector2(100, 100));
        var b = ui.Element("B", row, new Vector2(200, 50));

        // The fitted width is 100 + 5 + 200 = 305, replacing the 100 given above, and the centred
        // pivot spreads it evenly about x = 540. The height lies across the axis and stays 200.
        AssertRect(new ScreenRect(540 - 152.5f, 860, 305, 200), ui.RectOf(row));
        AssertRect(new ScreenRect(387.5f, 910, 100, 100), ui.RectOf(a));
        AssertRect(new ScreenRect(492.5f, 935, 200, 50), ui.RectOf(b));
    }

    /// <summary>
    /// The fifth child opens a new row in each layout here, so its x is just the padding. With four
    /// columns it is in the second row: 1920 - 20 - 210 - 200 = 1490. At width 300 the padding
    /// leaves 260, room for one cell but not the 410 two would need. An empty grid is only its two
    /// paddings high, and its NaN positions are never compared.
    /// </summary>
    public static TheoryData<int, int, float, float[]> Grids => new()
    {
        // columns (0 = fit the width), child count, panel width, expected fitted height and the fifth child's {x, y}
        { 0, 5, 1000, [2 * 20 + 2 * 200 + 10, 20 + 0, 1920 - 20 - 210 - 200] },  // 4 fit (4*200+3*10=830 <= 960)
        { 2, 5, 1000, [2 * 20 + 3 * 200 + 2 * 10, 20 + 0, 1920 - 20 - 420 - 200] },
        { 0, 5, 300, [2 * 20 + 5 * 200 + 4 * 10, 20 + 0, 1920 - 20 - 840 - 200] }, // always at least one column
        { 0, 0, 1000, [2 * 20, float.NaN, float.NaN] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_fills_fixed_cells_row_by_row(int columns, int count, float width, float[] expected)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        // The height of 10 is a placeholder that FitContent replaces, while the width is kept and
        // decides how many columns fit when Columns is 0.
        var grid = ui.Element("Grid", canvas, new Vector2(width, 10), Vector2.Zero,
            new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(200, 200);
            g.Spacing = new Vector2(10, 10);
            g.Padding = 20;
            g.Columns = columns;
            g.FitContent = true;
        });
        var cells = new List<Purrline.Platform.Scene.SceneObject>();
        // The children ask for 50 x 50, yet the checks expect 200 x 200: the cell size overrides a
        // child's own size.
        for (var i = 0; i < count; i++) cells.Add(ui.Element($"Cell{i}", grid, new Vector2(50, 50)));

        var rect = ui.RectOf(grid);
        Assert.Equal(expected[0], rect.Height, 3);
        Assert.Equal(1920, rect.Y + rect.Height, 3); // fitted about its top pivot
        // Leaves before cells[4] is indexed and before the NaN expectations are used.
        if (count < 5) return;
        AssertRect(new ScreenRect(20, 1920 - 20 - 200, 200, 200), ui.RectOf(cells[0]));
        var fifth = ui.RectOf(cells[4]);
        Assert.Equal(expected[1], fifth.X, 3);
        Assert.Equal(expected[2], fifth.Y, 3);
    }

    [Fact]
    public void Nested_fitting_groups_give_a_column_of_grids_its_full_height()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var content = ui.Element("Content", canvas, new Vector2(0, 0), Vector2.Zero,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.AddComponent<LinearLayoutGroup>(g => g.FitContent = true);
        ui.Element("Divider", content, new Vector2(0, 100), null, new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        // Its size of zero adds nothing to the stretched anchors, so the section is 1080 wide.
        // Three 300-unit cells fit and a fourth would need 1200, so the seven items make three
        // rows.
        var section = ui.Element("Section", content, new Vector2(0, 0), null, new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        section.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(300, 300); g.FitContent = true; });
        for (var i = 0; i < 7; i++) ui.Element($"Item{i}", section, new Vector2(10, 10)); // 3 per row: 3 rows

        // The outer column can only be right if the grid's fitted height of 900 is known before
        // the column adds up its children; the section's declared height is 0.
        Assert.Equal(100 + 900, ui.RectOf(content).Height, 3);
        AssertRect(new ScreenRect(0, 1920 - 100 - 900, 1080, 900), ui.RectOf(section));
        AssertRect(new ScreenRect(0, 1920 - 100 - 900, 300, 300), ui.RectOf(section.GetChild(6)));
    }

    [Fact]
    public void The_draw_list_runs_back_to_front_by_sort_order_creation_and_child_order()
    {
        var ui = new UiFixture();
        // Made first but drawn last, which shows that sort order outranks creation order.
        var popup = ui.Canvas("Popup", sortOrder: 5);
        var main = ui.Canvas("Main");
        var hud = ui.Canvas("Hud"); // same order as Main, made later: on top of it
        ui.Panel("PopupBack", popup, new Vector2(10, 10));
        var back = ui.Panel("Back", main, new Vector2(10, 10));
        ui.Panel("BackChild", back, new Vector2(10, 10));
        ui.Panel("Front", main, new Vector2(10, 10));
        // This panel and the next two each stay out of the draw list for a different reason: an
        // inactive object, a fully transparent colour and a disabled component.
        ui.Panel("Gone", main, new Vector2(10, 10)).SetActive(false);
        ui.Panel("Clear", main, new Vector2(10, 10), color: Color4.White.WithAlpha(0));
        ui.Panel("Disabled", main, new Vector2(10, 10)).GetComponent<Image>()!.Enabled = false;
        ui.Panel("Score", hud, new Vector2(10, 10));

        ui.Ui.Layout();

        // A parent comes before its child, and the child before the parent's next sibling, so
        // BackChild sits between Back and Front.
        var names = ui.Ui.DrawList.Select(d => d.Graphic.Owner.Name).ToArray();
        Assert.Equal(["Back", "BackChild", "Front", "Score", "PopupBack"], names);
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree_and_zero_hides()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var outer = ui.Element("Outer", canvas, new Vector2(500, 500));
        outer.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = ui.Element("Inner", outer, new Vector2(400, 400));
        var innerGroup = inner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var image = inner.AddComponent<Image>(i => i.Color = new Color4(1, 0, 0, 0.8f));
        var label = ui.World.Create("Text", inner).AddComponent<Label>(l => l.Text = "hi");

        ui.Ui.Layout();
        // The image's own alpha is multiplied by both groups, including the one on its own object:
        // 0.8 * 0.5 * 0.5 = 0.2. The colour channels are left alone.
        Assert.Equal(0.2f, Item(ui, image).Color.A, 4);
        Assert.Equal(1f, Item(ui, image).Color.R);
        Assert.Equal(0.25f, Item(ui, label).Color.A, 4);

        innerGroup.Alpha = 0;
        // Without this step Layout would keep the list built before the alpha changed.
        ui.Host.Frame();
        ui.Ui.Layout();
        Assert.Empty(ui.Ui.DrawList);
    }

    [Fact]
    public void Layout_is_reused_within_a_frame_and_redone_after_a_step_or_a_resize()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var image = ui.Panel("Box", canvas, new Vector2(100, 100)).GetComponent<Image>()!;
        ui.Ui.Layout();
        var before = Item(ui, image).Rect;

        image.Owner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100, 0);
        ui.Ui.Layout();
        Assert.Equal(before, Item(ui, image).Rect); // same frame, nothing stepped: the cached list stands

        ui.Host.Frame();
        ui.Ui.Layout();
        Assert.Equal(before.X + 100, Item(ui, image).Rect.X);

        // The scale becomes 960 / 1920 = 0.5, so the 100-unit box is 50 pixels wide. The test
        // itself steps no frame here; the resize is enough to renew the layout.
        ui.Resize(540, 960);
        ui.Ui.Layout();
        Assert.Equal(50, Item(ui, image).Rect.Width);
    }

    [Fact]
    public void Asking_for_the_rect_of_an_object_off_the_interface_names_it()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var hidden = ui.Element("Sleeper", canvas, new Vector2(10, 10));
        hidden.SetActive(false);
        // Has no canvas above it. TryGetScreenRect reports that by returning false, whereas RectOf
        // throws and names the object.
        var loose = ui.World.Create("Loose");

        Assert.Contains("'Sleeper'", Assert.Throws<InvalidOperationException>(() => ui.RectOf(hidden)).Message);
        Assert.False(ui.Ui.TryGetScreenRect(loose, out _));
    }

    /// <summary>
    /// Runs Layout first, so callers need not, but within an unchanged frame that returns the
    /// cached items. Matches by reference, so two graphics with equal settings are not confused,
    /// and throws rather than returning a default item when the graphic is not drawn.
    /// </summary>
    internal static UiDrawItem Item(UiFixture ui, Graphic g)
    {
        ui.Ui.Layout();
        foreach (var d in ui.Ui.DrawList)
            if (ReferenceEquals(d.Graphic, g)) return d;
        throw new Xunit.Sdk.XunitException($"'{g.Owner.Name}' is not in the draw list.");
    }

    /// <summary>
    /// Allows each component to differ by a hundredth of a pixel, because scales such as 2/3 cannot
    /// be held exactly in a float.
    /// </summary>
    internal static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        const float tolerance = 0.01f;
        if (MathF.Abs(expected.X - actual.X) > tolerance || MathF.Abs(expected.Y - actual.Y) > tolerance ||
            MathF.Abs(expected.Width - actual.Width) > tolerance || MathF.Abs(expected.Height - actual.Height) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual}.");
    }
}
