/*
 * Checks where the layout pass puts elements, in window pixels, and in what order it draws them.
 * Most tests build a UIFixture, place elements in reference units, run Layout() and compare
 * ScreenRect, Transform.Position or DrawList with values worked out by hand. The fixture scales a
 * 1080×1920 reference by height, so in a window 960 high one reference unit is half a pixel.
 * Rectangles are results of the last layout, so the tests lay out again after a change before
 * reading them.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The scale blends w / 1080 and h / 1920, with match 0 taking width alone and match 1 height
    /// alone. At 2160×960 the ratios are 2 and 0.5, and √2 × √0.5 = 1, where an arithmetic mean
    /// would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(720, 960, 1f, 0.5f)]
    [InlineData(720, 960, 0f, 0.6666667f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(2160, 960, 0.5f, 1f)] // twice as wide, half as tall: the blend is geometric
    public void The_scaler_fits_the_reference_resolution_to_the_window(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, UILayout.ScaleWithScreenSize(new Vector2(1080, 1920), match, w, h), 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    public void Matched_by_height_a_reference_layout_keeps_its_proportions(int w, int h)
    {
        // Matching by height gives s = 0.5 for both rows, so the extra width only shifts the
        // panel: left is 0 at 540 and (720 - 540) / 2 = 90 at 720.
        using var ui = new UIFixture(w, h, match: 1f);
        // A full-reference panel in the middle, a badge at its top-left, a bar across its bottom.
        var panel = ui.Element("Panel").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
        // Anchors and pivot all at zero make the offset run from the panel's top-left corner to
        // the badge's own.
        var badge = ui.Element("Badge", panel.Transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 100));
        // Across, the anchors span the panel, so the -80 is added to its width: 1080 - 80 = 1000,
        // 40 in on each side. Down, the pivot is the bottom edge, 40 above the panel's, so the top
        // lies at 1920 - 40 - 120 = 1760.
        var bar = ui.Element("Bar", panel.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 120));
        ui.Host.RunFrame();
        ui.Runtime.UI.Layout();

        float s = h / 1920f;
        float left = (w - 1080 * s) / 2f;
        Assert.Equal(new Rect(left, 0, 1080 * s, 1920 * s), panel.ScreenRect);
        AssertRect(new Rect(left + 100 * s, 200 * s, 300 * s, 100 * s), badge.ScreenRect);
        AssertRect(new Rect(left + 40 * s, (1920 - 40 - 120) * s, 1000 * s, 120 * s), bar.ScreenRect);
        // The canvas measures itself in reference units: 960 / 0.5 = 1920, whatever the width.
        Assert.Equal(1920f, ui.Canvas.Size.Y, 2);
    }

    [Fact]
    public void A_stretched_element_fills_the_wider_window()
    {
        // In reference units this canvas is 1440×1920, so stretching has to follow the canvas and
        // not the 1080 reference width.
        using var ui = new UIFixture(720, 960);
        var full = ui.Element("Full").Stretch();
        // The margin is in reference units too: 60 becomes 30 pixels on each side, leaving 720 -
        // 60 by 960 - 60.
        var inset = ui.Element("Inset").Stretch(margin: 60);
        ui.Runtime.UI.Layout();
        AssertRect(new Rect(0, 0, 720, 960), full.ScreenRect);
        AssertRect(new Rect(30, 30, 660, 900), inset.ScreenRect);
    }

    [Fact]
    public void The_transform_position_of_an_element_is_its_pivot_in_window_pixels_and_moving_it_moves_the_element()
    {
        using var ui = new UIFixture(540, 960);
        var coin = ui.Element("Coin").Place(new Vector2(0.5f), new Vector2(200, -300), new Vector2(80, 80));
        ui.Runtime.UI.Layout();
        // The anchor is the window's centre, (270, 480), and the offset is halved. With y growing
        // downwards, -300 moves the coin up by 150.
        Assert.Equal(new Vector3(270 + 100, 480 - 150, 0), coin.Transform.Position);

        coin.Transform.Position = new Vector3(50, 60, 0);
        ui.Runtime.UI.Layout();
        AssertRect(new Rect(50 - 20, 60 - 20, 40, 40), coin.ScreenRect);
        // Writing the position is carried back into the anchored offset, dividing by the scale:
        // (-220, -420) pixels become (-440, -840) units.
        Assert.Equal(new Vector2(50 - 270, 60 - 480) * 2f, coin.AnchoredPosition);
    }

    [Fact]
    public void Local_scale_shrinks_an_element_and_its_children_about_its_pivot()
    {
        using var ui = new UIFixture(540, 960);
        var panel = ui.Element("Panel").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var child = ui.Element("Child", panel.Transform).Stretch();
        // The local scale multiplies the canvas scale: 400 × 0.5 × 0.5 = 100 pixels. The centre
        // pivot stays at (270, 480).
        panel.Transform.LocalScale = new Vector3(0.5f);
        ui.Runtime.UI.Layout();
        AssertRect(new Rect(270 - 50, 480 - 50, 100, 100), panel.ScreenRect);
        AssertRect(panel.ScreenRect, child.ScreenRect);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_in_hierarchy_order_and_inactive_branches_not_at_all()
    {
        using var ui = new UIFixture();
        var overlayObj = ui.Runtime.Scene.CreateObject("Overlay");
        overlayObj.AddComponent<Canvas>().SortOrder = 5;
        var a = ui.Element("A").Stretch().SceneObject.AddComponent<Image>();
        var b = ui.Element("B").Stretch().SceneObject.AddComponent<Image>();
        var hidden = ui.Element("Hidden", b.Transform).Stretch().SceneObject.AddComponent<Image>();
        // Its parent B stays active, so the object's own flag must be enough to keep it out of the
        // list.
        hidden.SceneObject.SetActive(false);
        var top = ui.Element("Top", overlayObj.Transform).Stretch().SceneObject.AddComponent<Text>();
        // Created last but sorted first.
        ui.Canvas.SortOrder = 0;
        var under = ui.Runtime.Scene.CreateObject("Under");
        under.AddComponent<Canvas>().SortOrder = -1;
        var bottom = ui.Element("Bottom", under.Transform).Stretch().SceneObject.AddComponent<Image>();

        ui.Runtime.UI.Layout();
        // Expected are canvas -1, then 0, then 5. Within the fixture's canvas, A comes before B
        // because it is the earlier sibling.
        var order = ui.Runtime.UI.DrawList.Select(i => i.Graphic.Name).ToArray();
        Assert.Equal(new[] { "Bottom", "A", "B", "Top" }, order);
    }

    [Fact]
    public void A_slider_fill_spans_to_its_value()
    {
        using var ui = new UIFixture(540, 960);
        var bar = ui.Element("Bar").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(800, 60));
        var fill = ui.Element("Fill", bar.Transform).Stretch();
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Value = 0.25f;
        ui.Runtime.UI.Layout();
        // The bar is 800 × 0.5 = 400 pixels wide, so a quarter is 100. The fill keeps the bar's
        // left edge and full height.
        AssertRect(new Rect(bar.ScreenRect.X, bar.ScreenRect.Y, 100, 30), fill.ScreenRect);
        // A value beyond the range is clamped to the upper end, not refused.
        slider.Value = 7f;
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void A_grid_places_its_active_children_row_by_row_and_closes_gaps()
    {
        using var ui = new UIFixture(540, 960);
        var parent = ui.Element("ItemParent").Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(1000, 1200));
        var grid = parent.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(300, 200);
        grid.Spacing = new Vector2(40, 40);
        grid.Padding = new Vector2(0, 20);
        var cells = Enumerable.Range(0, 5).Select(i => ui.Element($"Cell{i}", parent.Transform)).ToArray();
        ui.Runtime.UI.Layout();

        // Three columns need 980 and fit in 1000, while a fourth would need 4 × 300 + 3 × 40 =
        // 1320.
        Assert.Equal(3, grid.ColumnsFor(1000));
        // Rows of 3 × 300 + 2 × 40 = 980 wide, centred in 1000: 10 in from the left.
        float x0 = parent.ScreenRect.X, y0 = parent.ScreenRect.Y;
        AssertRect(new Rect(x0 + 5, y0 + 10, 150, 100), cells[0].ScreenRect);
        AssertRect(new Rect(x0 + 5 + 170, y0 + 10, 150, 100), cells[1].ScreenRect);
        // Index 4 is row 1, column 1: (300 + 40) / 2 = 170 across and (200 + 40) / 2 = 120 down.
        // The short last row starts at the same left edge as the full one and is not centred by
        // itself.
        AssertRect(new Rect(x0 + 5 + 170, y0 + 10 + 120, 150, 100), cells[4].ScreenRect);

        cells[1].SceneObject.SetActive(false);
        ui.Runtime.UI.Layout();
        // With cell 1 inactive, cell 2 moves up into slot 1.
        AssertRect(new Rect(x0 + 5 + 170, y0 + 10, 150, 100), cells[2].ScreenRect);
    }

    [Fact]
    public void A_turned_panel_turns_its_children_about_its_pivot_and_their_transforms_agree()
    {
        using var ui = new UIFixture(540, 960);
        var panel = ui.Element("Panel").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var badge = ui.Element("Badge", panel.Transform).Place(new Vector2(0.5f), new Vector2(100, 0), new Vector2(50, 50));
        badge.SceneObject.AddComponent<Image>();
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        ui.Runtime.UI.Layout();

        // The draw list holds graphics, which is why the badge was given an Image. Single also
        // fails if the badge is drawn twice.
        var item = ui.Runtime.UI.DrawList.Single(i => i.Graphic.Name == "Badge");
        // +x turned a quarter about z points down the window (y grows downwards): a clockwise turn on screen.
        Assert.Equal(270f, item.Pivot.X, 2);
        // The badge's offset (100, 0) turns into (0, 100), which is 50 pixels below the panel's
        // pivot.
        Assert.Equal(480f + 50f, item.Pivot.Y, 2);
        Assert.Equal(90f, item.Rotation, 2);
        Assert.Equal(item.Pivot.X, badge.Transform.Position.X, 2);
        Assert.Equal(item.Pivot.Y, badge.Transform.Position.Y, 2);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Each value may be off by less than 0.01 pixel, which absorbs float rounding from the
        // scaling.
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
