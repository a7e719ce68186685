/*
 * Checks where UI elements land in the window and what gets drawn for them, using a recording
 * backend. Each test builds its own UiFixture with a chosen window size and hangs canvases and
 * elements in it. Tests about rectangles then run the layout pass alone, while tests about draw
 * calls or notifications run a whole frame. ScreenRect is in window pixels and is read only after
 * a layout pass, whereas LocalRect and Canvas.Scale are also read without one.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The anchors pick a box in the parent, Size is added to that box's extent, and Pivot says
    /// which point of the result sits at the anchor point plus Offset. In the second row x is 800 -
    /// 5 - 100 = 695 and y is 600 - 5 - 50 = 545. In the fourth row the anchors span the parent, so
    /// a size of -20 means 20 less than it: 800 - 20 = 780. The last row stretches along x only and
    /// hangs a 40-high strip on the far y edge, at 600 - 40 = 560.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, offset, size → rect in an 800 × 600 parent
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 100f, 50f, 695f, 545f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 300f, 250f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 10f, 10f, -20f, -20f, 10f, 10f, 780f, 580f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 40f, 0f, 560f, 800f, 40f)]
    public void Anchors_pivot_offset_and_size_place_the_rectangle(
        float a0x, float a0y, float a1x, float a1y, float px, float py, float ox, float oy, float sx, float sy,
        float x, float y, float w, float h)
    {
        using var f = new UiFixture(800, 600);
        Canvas canvas = f.Canvas();
        UiElement e = f.Add<UiElement>("e", canvas, 0, 0, 0, 0);
        e.AnchorMin = new Vector2(a0x, a0y);
        e.AnchorMax = new Vector2(a1x, a1y);
        e.Pivot = new Vector2(px, py);
        e.Offset = new Vector2(ox, oy);
        e.Size = new Vector2(sx, sy);

        // LocalRect has to be right before any layout pass. The default canvas mode keeps one unit
        // to one pixel, so the screen rectangle below has the same numbers.
        Assert.Equal(new Rect(x, y, w, h), e.LocalRect);
        f.Ui.Layout();
        Assert.Equal(new Rect(x, y, w, h), e.ScreenRect);
    }

    /// <summary>
    /// A match of 0 follows the width ratio and 1 the height ratio, and values between blend the
    /// two geometrically. For 1280 × 1440 the ratios are 1 and 2, so a match of 0.5 gives the
    /// square root of 2, about 1.414, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(1280, 1440, 0.5f, 1.41421354f)]
    public void A_scaling_canvas_follows_the_window_from_its_reference(int w, int h, float match, float expected)
    {
        using var f = new UiFixture(w, h);
        Canvas canvas = f.Canvas(mode: CanvasScaleMode.ScaleWithScreenSize);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.Scale, 4);
    }

    /// <summary>
    /// The smaller of the two window ratios wins. For 1200 × 800 they are 1200 / 1280 = 0.9375 and
    /// 800 / 720 = 1.11, so the canvas measures 1280 × 853.3 units and the spare room goes to the
    /// height. The tests rely on the canvas's initial reference of 1280 × 720.
    /// </summary>
    [Theory]
    [InlineData(1200, 800, 0.9375f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(640, 1440, 0.5f)]
    public void A_fitting_canvas_keeps_the_whole_reference_inside_the_window(int w, int h, float expected)
    {
        using var f = new UiFixture(w, h);
        Canvas canvas = f.Canvas(mode: CanvasScaleMode.FitInside);
        Assert.Equal(expected, canvas.Scale, 4);
        Vector2 units = canvas.SizeFor(new Vector2(w, h));
        // The small allowance absorbs float rounding when the window size is divided by the scale.
        Assert.True(units.X >= 1280f - 0.01f && units.Y >= 720f - 0.01f);
    }

    /// <summary>
    /// With anchor and pivot both at (1, 1) the offset counts back from the far corner: 1280 - 20 -
    /// 200 = 1060 and 720 - 20 - 100 = 600. Doubling the window doubles the scale, so position,
    /// margin and size all double.
    /// </summary>
    [Fact]
    public void A_corner_element_stays_in_its_corner_and_grows_with_the_window()
    {
        using var f = new UiFixture(1280, 720);
        Canvas canvas = f.Canvas(mode: CanvasScaleMode.ScaleWithScreenSize);
        Image img = f.Add<Image>("speed", canvas, 0, 0, 200, 100);
        img.Anchor = Vector2.One;
        img.Pivot = Vector2.One;
        img.Offset = new Vector2(-20, -20);

        f.Ui.Layout();
        Assert.Equal(new Rect(1060, 600, 200, 100), img.ScreenRect);

        f.Runtime.Screen.SetResolution(2560, 1440, false);
        f.Ui.Layout();
        Assert.Equal(new Rect(2120, 1200, 400, 200), img.ScreenRect);
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_and_stretch_with_it()
    {
        using var f = new UiFixture(1000, 1000);
        Canvas canvas = f.Canvas();
        UiElement panel = f.Add<UiElement>("panel", canvas, 100, 200, 400, 300);
        Image fill = f.Add<Image>("fill", panel, 0, 0, 0, 0);
        fill.Stretch(10, 10, 10, 10);
        Image deep = f.Add<Image>("deep", fill, 5, 5, 20, 20);

        f.Ui.Layout();
        // The margins of 10 come off each side of the panel: x is 100 + 10 and the width is 400 -
        // 20. The nested image adds its own 5 to that corner, while LocalRect below stays relative
        // to the direct parent.
        Assert.Equal(new Rect(110, 210, 380, 280), fill.ScreenRect);
        Assert.Equal(new Rect(115, 215, 20, 20), deep.ScreenRect);
        Assert.Equal(new Rect(10, 10, 380, 280), fill.LocalRect);
    }

    [Fact]
    public void Local_scale_shrinks_about_the_pivot_and_rotation_turns_about_it()
    {
        using var f = new UiFixture(1000, 1000);
        Canvas canvas = f.Canvas();

        // The boost bar: pivot on its left edge, scaled along x.
        Image bar = f.Add<Image>("bar", canvas, 100, 100, 200, 20);
        bar.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);

        // The needle: turned about its centre.
        Image needle = f.Add<Image>("needle", canvas, 0, 0, 100, 20);
        // Anchor and pivot in the middle put the turning point at (500, 500). A quarter turn swaps
        // 100 × 20 into 20 × 100, so the bounds start at 500 - 10 = 490 and 500 - 50 = 450.
        needle.Anchor = new Vector2(0.5f, 0.5f);
        needle.Pivot = new Vector2(0.5f, 0.5f);
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        f.Ui.Layout();
        Assert.Equal(new Rect(100, 100, 100, 20), bar.ScreenRect);
        Rect r = needle.ScreenRect;
        Assert.Equal(490f, r.X, 3);
        Assert.Equal(450f, r.Y, 3);
        Assert.Equal(20f, r.Width, 3);
        Assert.Equal(100f, r.Height, 3);

        // Single also proves that the unrotated bar is not drawn as a quad, since a second one
        // would make it throw.
        f.Frame();
        var quad = f.Draw.Calls.Single(c => c.Kind == "quad");

        // A positive z turn is counter-clockwise as seen; raylib turns clockwise for positive angles.
        Assert.Equal(-90f, quad.Rotation, 3);
    }

    [Fact]
    public void The_dimensions_notification_fires_on_first_layout_and_on_real_changes_only()
    {
        using var f = new UiFixture(800, 600);
        Canvas canvas = f.Canvas();
        Image mirror = f.Add<Image>("mirror", canvas, 0, 0, 0, 0);
        // The 500 comes off the height, which leaves 600 - 500 = 100, while the width follows the
        // window.
        mirror.Stretch(0, 0, 0, 500);
        var seen = new List<Vector2>();
        // The handler must be attached before the first frame, or the first notification would be
        // missed.
        mirror.DimensionsChanged += e => seen.Add(e.LocalRect.Size);

        f.Frame();
        f.Frame();
        Assert.Equal([new Vector2(800, 100)], seen);

        f.Runtime.Screen.SetResolution(1000, 600, false);
        f.Frame();
        Assert.Equal([new Vector2(800, 100), new Vector2(1000, 100)], seen);
    }

    /// <summary>
    /// The canvas created last has the lower sort order and so draws first, which shows that
    /// creation order does not decide between canvases. Within a canvas a child is drawn after its
    /// parent and thus over it.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sort_order_and_elements_in_hierarchy_order()
    {
        using var f = new UiFixture(800, 600);
        Canvas top = f.Canvas("top", sort: 10);
        Canvas bottom = f.Canvas("bottom", sort: -1);
        Image a = f.Add<Image>("a", top, 0, 0, 10, 10);
        a.Color = new ColorRGBA(1, 0, 0);
        Image b = f.Add<Image>("b", bottom, 0, 0, 10, 10);
        b.Color = new ColorRGBA(0, 1, 0);
        Image a2 = f.Add<Image>("a2", a, 0, 0, 5, 5);
        a2.Color = new ColorRGBA(0, 0, 1);

        f.Frame();
        Assert.Equal(
            [new ColorRGBA(0, 1, 0), new ColorRGBA(1, 0, 0), new ColorRGBA(0, 0, 1)],
            f.Draw.Calls.Where(c => c.Kind == "rect").Select(c => c.Color));
    }

    /// <summary>
    /// The colour's own alpha is multiplied by every group above it and on it: 0.8 × 0.5 × 0.5 =
    /// 0.2.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_zero_draws_nothing()
    {
        using var f = new UiFixture(800, 600);
        Canvas canvas = f.Canvas();
        UiElement outer = f.Add<UiElement>("outer", canvas, 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image inner = f.Add<Image>("inner", outer, 0, 0, 10, 10);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Color = new ColorRGBA(1, 1, 1, 0.8f);

        f.Frame();
        Assert.Equal(0.2f, f.Draw.Calls.Single(c => c.Kind == "rect").Color.A, 4);

        outer.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        // The recording keeps its entries until cleared, so calls from the first frame would
        // otherwise fail the empty check.
        f.Draw.Clear();
        f.Frame();
        Assert.Empty(f.Draw.Calls);
    }

    /// <summary>
    /// At 10 px per character a width of 100 holds ten. "aaaa bbbb" takes 90 and fits, but with "
    /// cccc" it would take 140, so the last word moves down. A word longer than the line stays
    /// whole and overflows, and a run of spaces inside a line is kept.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", false, new[] { "aaaa bbbb cccc" })]
    [InlineData("aaaa bbbb cccc", true, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa\nbb", true, new[] { "aaaa", "bb" })]
    [InlineData("aaaaaaaaaaaaaa bb", true, new[] { "aaaaaaaaaaaaaa", "bb" })]
    [InlineData("aa   bb", true, new[] { "aa   bb" })]
    public void A_label_wraps_at_its_width_and_breaks_at_line_breaks(string text, bool wrap, string[] lines)
    {
        using var f = new UiFixture(800, 600);
        TextLabel label = f.Add<TextLabel>("text", f.Canvas(), 0, 0, 100, 200);
        label.Text = text;
        label.FontSize = 20; // the recording backend measures 10 px per character
        label.WordWrap = wrap;
        label.VerticalAlignment = VerticalAlign.Top;

        f.Frame();
        var drawn = f.Draw.Calls.Where(c => c.Kind == "text").ToList();
        Assert.Equal(lines, drawn.Select(c => c.Text));
        Assert.Equal(0f, drawn[0].Position.Y);
        // Comparing with the sorted copy checks that no line is drawn higher than the one before
        // it.
        Assert.True(drawn.Select(c => c.Position.Y).SequenceEqual(drawn.Select(c => c.Position.Y).Order()));
    }
}
