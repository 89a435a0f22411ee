/*
 * Checks UI layout and drawing by building small canvases, running frames and reading back
 * rectangles or recorded paint calls. Scaling, anchors and layout groups take effect in a frame,
 * so each test calls Frames after a change and before its asserts. Sizes and anchored positions
 * are in canvas units, while Position and ScreenRect are in screen pixels with y pointing up;
 * ScaleFactor converts between them. The extension at the end gives the tests a short way to an
 * object's UiRect.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.UI;

[Collection("Runtime")]
public class CanvasLayoutTests : UiTest
{
    /// <summary>
    /// The scale is (w / 1920)^(1 - match) * (h / 1080)^match. For 1280 by 1080 at 0.5 that is the
    /// square root of 0.6667 * 1, or 0.8165, where a plain average would give 0.8333.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(1280, 1080, 0f, 0.6666667f)]
    [InlineData(1280, 1080, 1f, 1f)]
    [InlineData(1280, 1080, 0.5f, 0.8164966f)]
    [InlineData(3840, 1080, 0.5f, 1.4142135f)]
    public void Scaler_blends_width_and_height_in_log_space(int w, int h, float match, float scale)
    {
        ScreenW = w; ScreenH = h;
        var c = MakeCanvas(match: match);
        Frames(1);
        Assert.Equal(scale, c.ScaleFactor, 4);
        Assert.Equal(w / scale, c.Size.X, 2);
        Assert.Equal(h / scale, c.Size.Y, 2);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), c.Transform.Position);
    }

    // corner-anchored and stretched children at several window sizes: positions are screen pixels
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    [InlineData(2560, 1080)]
    public void Anchors_place_children_relative_to_the_canvas_at_any_size(int w, int h)
    {
        ScreenW = w; ScreenH = h;
        var c = MakeCanvas();
        var corner = Element(c.Transform, "corner", -10, -20, 100, 50).GetComponent();
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        // The offset is measured from the anchor, here the top right corner, so negative values
        // point into the canvas. At 960 by 540 the scale is 0.5, which puts the corner at (955,
        // 530).
        corner.AnchoredPosition = new Vector2(-10, -20);
        var stretch = Element(c.Transform, "stretch", 0, 0, 0, 0).GetComponent();
        stretch.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Frames(1);
        float s = c.ScaleFactor;
        Assert.Equal(new Vector3(w - 10 * s, h - 20 * s, 0), corner.Position);
        var r = stretch.ScreenRect;
        Assert.Equal(10 * s, r.X, 2);
        Assert.Equal(20 * s, r.Y, 2);
        // Right and top are insets from the far edges, not sizes. At 960 by 540 the rectangle runs
        // from (5, 10) to (945, 520).
        Assert.Equal(w - 30 * s, r.XMax, 2);
        Assert.Equal(h - 40 * s, r.YMax, 2);
        // Width is in canvas units, so the insets 10 and 30 come off unscaled.
        Assert.Equal(c.Size.X - 40, stretch.Width, 2);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_a_resize_keeps_it()
    {
        var c = MakeCanvas();
        var rect = Element(c.Transform, "panel", 0, 0, 200, 100).GetComponent();
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0.5f);
        rect.AnchoredPosition = new Vector2(-100, 0);
        Frames(1);
        // The anchor is the middle of the right edge: 1920 - 100 = 1820.
        Assert.Equal(new Vector3(1820, 540, 0), rect.Position);
        rect.Transform.MoveTo(new Vector3(1520, 540, 0), 0.1f);
        Frames(6);
        // Moving the transform in pixels has to be carried back into the anchored position: 1520 -
        // 1920 = -400. Otherwise the next layout would pull the panel back to -100.
        Assert.Equal(new Vector2(-400, 0), rect.AnchoredPosition);
        ScreenW = 960; ScreenH = 540;
        Frames(1);
        Assert.Equal(new Vector2(-400, 0), rect.AnchoredPosition);
        // The offset of -400 units is kept and shrinks to 200 pixels at half scale.
        Assert.Equal(960 - 200, rect.Position.X, 2);
    }

    [Fact]
    public void Layout_groups_place_active_children_in_order_and_skip_inactive_ones()
    {
        var c = MakeCanvas();
        var list = Element(c.Transform, "list", 0, 0, 300, 10);
        var listRect = list.GetComponent();
        // With the pivot on the top edge, the fitter changes the height downwards only. That keeps
        // the top fixed, so the value read once below still holds after an item is hidden.
        listRect.Pivot = new Vector2(0.5f, 1f);
        var v = list.AddComponent<VerticalLayout>();
        v.Spacing = 10;
        v.Padding = new Padding(5, 5, 5, 5);
        list.AddComponent<ContentSizeFitter>();
        var items = new List<UiRect>();
        for (int i = 0; i < 3; i++) items.Add(Element(list.Transform, "item" + i, 0, 0, 100, 40).GetComponent());
        Frames(1);
        float top = listRect.ScreenRect.YMax;
        // Each item is 40 high with a gap of 10, so the tops step down by 50 after the padding of
        // 5.
        Assert.Equal(new[] { top - 5, top - 55, top - 105 }, items.Select(r => r.ScreenRect.YMax));
        Assert.Equal(5 + 40 * 3 + 20 + 5, listRect.Height);
        items[1].Object.SetActive(false);
        Frames(1);
        Assert.Equal(top - 55, items[2].ScreenRect.YMax);
        // A hidden item gives up its gap as well as its height: 5 + 80 + 10 + 5 = 100, down from
        // 150.
        Assert.Equal(5 + 40 * 2 + 10 + 5, listRect.Height);

        var grid = Element(c.Transform, "grid", 0, 0, 400, 400);
        var g = grid.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 20);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        var cells = new List<UiRect>();
        for (int i = 0; i < 5; i++) cells.Add(Element(grid.Transform, "cell" + i, 0, 0, 1, 1).GetComponent());
        cells[0].Object.SetActive(false);
        Frames(1);
        var origin = grid.GetComponent().ScreenRect;
        // the four active cells fill two rows of two from the top left
        Assert.Equal((origin.X, origin.YMax), (cells[1].ScreenRect.X, cells[1].ScreenRect.YMax));
        // One column is the cell width plus the gap, 100 + 10. A row below is 50 + 20 = 70, with
        // the inactive cell 0 taking no place.
        Assert.Equal((origin.X + 110, origin.YMax), (cells[2].ScreenRect.X, cells[2].ScreenRect.YMax));
        Assert.Equal((origin.X, origin.YMax - 70), (cells[3].ScreenRect.X, cells[3].ScreenRect.YMax));
        // The cells were created 1 by 1, so this size comes from the grid.
        Assert.Equal(new Vector2(100, 50), cells[4].RectSize);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_with_group_alpha_and_masks_clipping()
    {
        // The canvas that must be drawn last is created first, so creation order cannot produce
        // the expected result.
        var top = MakeCanvas("top", order: 10);
        var bottom = MakeCanvas("bottom", order: 0);
        ImageAt(top.Transform, "over", 0, 0, 10, 10).Color = Wobblecrag.Engine.Graphics.Color.Red;
        var panel = Element(bottom.Transform, "panel", 0, 0, 100, 100);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.AddComponent<Image>();
        panel.AddComponent<Mask>();
        // The panel spans -50 to 50 around its centre and this image 0 to 100, so the mask leaves
        // a strip 50 wide.
        var inner = ImageAt(panel.Transform, "inner", 50, 0, 100, 100);
        inner.Color = new Wobblecrag.Engine.Graphics.Color(1, 1, 1, 0.5f);
        var hidden = ImageAt(bottom.Transform, "hidden", 0, 0, 10, 10);
        hidden.Object.SetActive(false);
        Frames(1);
        var quads = Paint.Calls.Where(k => k.Kind == "quad").ToList();
        // The panel, inner and over give one quad each; the inactive image must give none.
        Assert.Equal(3, quads.Count);
        Assert.Equal(0.5f, quads[0].Color.A);     // the panel, faded by its group
        Assert.Equal(0.25f, quads[1].Color.A);    // inner: its own alpha times the group's
        Assert.Equal(50f, quads[1].Area.Width);   // clipped to the panel
        Assert.Equal(Wobblecrag.Engine.Graphics.Color.Red, quads[2].Color); // the higher canvas last
    }

    [Fact]
    public void Text_wraps_shows_markup_only_when_rich_and_fits_its_content()
    {
        var c = MakeCanvas();
        var t = Element(c.Transform, "label", 0, 0, 100, 20).AddComponent<Text>();
        t.FontSize = 20; // 10 px a Latin character with the fixed estimate
        t.Value = "<color=red>Bob</color> wins";
        Frames(1);
        Assert.Equal(t.Value, t.DisplayText);
        t.RichText = true;
        Assert.Equal("Bob wins", t.DisplayText);
        Paint.Clear();
        Frames(1);
        var runs = Paint.Calls.Where(k => k.Kind == "text").ToList();
        // A colour change starts a new run, and the space after the closing tag stays with the
        // second one.
        Assert.Equal(new[] { "Bob", " wins" }, runs.Select(r => r.Text));
        Assert.Equal(Wobblecrag.Engine.Graphics.Color.Red, runs[0].Color);
        t.Value = "one two three four";
        // "one two three" would need 130 px, while "three four" is exactly 100 px and still fits.
        Assert.Equal(2, t.LineCount); // "one two" / "three four" in 100 px
        t.Value = "<color=#00ff00>unclosed";
        // A known colour without a closing tag is still treated as markup and hidden.
        Assert.Equal("unclosed", t.DisplayText);
        t.Value = "<b>x</b><color=nosuch>y";
        // One unknown colour name makes the whole text appear as typed, including the valid bold
        // pair.
        Assert.Equal("<b>x</b><color=nosuch>y", t.DisplayText);
    }
}

static class UiRectOf
{
    public static UiRect GetComponent(this SceneObject o) => o.Get<UiRect>()!;
}
