/*
 * Checks that SpritePacking.Pack copies small sprites onto shared page textures, so that sprites
 * with different pictures can be drawn in one batch. The tests compare pixels and settings with
 * the source, look for overlaps on crowded pages, and name the kinds of sprite that Pack hands
 * back untouched. The last one loads sprites through Resources and counts the draw calls. Pages
 * outlive a single test, so page counts are compared with the number found at the start.
 */
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>
/// Pages and the graphics device are shared state, so these tests must not run beside others of the
/// same collection.
/// </summary>
[Collection("Runtime")]
public class SpritePackingTests : GraphicsTest
{
    /// <summary>
    /// The blue dot in one corner of the red rectangle makes a shifted or mirrored copy visible.
    /// The extra text goes in the middle of the JSON object, so it has to begin with a comma.
    /// </summary>
    static Sprite Shape(int w, int h, string extra = "") =>
        SpriteShapes.FromDefinition($$"""{"width":{{w}},"height":{{h}},"border":[2,2,2,2]{{extra}},"shapes":[{"type":"rect","x":0,"y":0,"width":{{w}},"height":{{h}},"fill":"#FF0000"},{"type":"circle","center":[1,1],"radius":1,"fill":"#0000FF"}]}""")!;

    [Fact]
    public void Small_sprites_share_a_page_with_their_pixels_rect_and_settings()
    {
        var a = Shape(10, 6);
        var packedA = SpritePacking.Pack(a);
        var packedB = SpritePacking.Pack(Shape(7, 9));
        Assert.Same(packedA.Texture, packedB.Texture);
        // Width and height are compared but not the rect's position, which is now the place on the
        // page.
        Assert.Equal((a.Rect.Width, a.Rect.Height, a.Pivot, a.Border, a.PixelsPerUnit), (packedA.Rect.Width, packedA.Rect.Height, packedA.Pivot, packedA.Border, packedA.PixelsPerUnit));
        var page = (Texture2D)packedA.Texture;
        var src = (Texture2D)a.Texture;
        // The rect's corner is the offset from the sprite's own pixels to those of the page.
        int ox = (int)packedA.Rect.X, oy = (int)packedA.Rect.Y;
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 10; x++)
                Assert.Equal(src.GetPixel32(x, y), page.GetPixel32(ox + x, oy + y));
        // the ring around it repeats the edge, so filtering at the edge is unchanged
        Assert.Equal(src.GetPixel32(0, 0), page.GetPixel32(ox - 1, oy - 1));
        // The sprite is 10 by 6, so this is the ring pixel diagonally outside its far corner,
        // which must repeat pixel (9,5).
        Assert.Equal(src.GetPixel32(9, 5), page.GetPixel32(ox + 10, oy + 6));
    }

    [Fact]
    public void Tall_and_wide_sprites_in_turn_fill_a_page_without_overlapping()
    {
        // in turn 250 wide and 250 tall: rows as tall as their tallest sprite would need four pages for these, the
        // area is two thirds of one
        var packed = new List<Sprite>();
        // Other tests may already have filled part of a page, so the growth is measured and not
        // the total.
        int pagesBefore = SpritePacking.PageCount;
        // With two ring pixels on each side, a sprite takes 254 * 34 = 8636 pixels, and the 80
        // together take 690880.
        for (int i = 0; i < 80; i++) packed.Add(SpritePacking.Pack(i % 2 == 0 ? Shape(250, 30) : Shape(30, 250)));
        Assert.InRange(SpritePacking.PageCount - pagesBefore, 0, 1); // gaps of the pages other sprites left, and at most one new page
        var pages = packed.Select(p => p.Texture).Distinct().ToList();
        foreach (var page in pages)
        {
            // each sprite with its ring of edge pixels stays on the page and clear of every other
            var blocks = packed.Where(p => p.Texture == page)
                .Select(p => new RectInt((int)p.Rect.X - 2, (int)p.Rect.Y - 2, (int)p.Rect.Width + 4, (int)p.Rect.Height + 4)).ToList();
            foreach (var b in blocks) Assert.True(b.X >= 0 && b.Y >= 0 && b.XMax <= SpritePacking.PageWidth && b.YMax <= SpritePacking.PageHeight, $"{b} leaves the page");
            // Every pair is checked once. Blocks may touch, since an overlap needs both a width
            // and a height above zero.
            for (int i = 0; i < blocks.Count; i++)
                for (int j = i + 1; j < blocks.Count; j++)
                    Assert.False(blocks[i].Intersect(blocks[j]).Width > 0 && blocks[i].Intersect(blocks[j]).Height > 0, $"{blocks[i]} overlaps {blocks[j]}");
        }
        // The last sprite is 30 wide and 250 tall, so (15,125) is its middle, far from the blue
        // dot.
        var last = packed[^1];
        Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)last.Texture).GetPixel32((int)last.Rect.X + 15, (int)last.Rect.Y + 125));
    }

    [Fact]
    public void Large_tiling_and_point_filtered_sprites_keep_their_own_texture()
    {
        // A width of 250 is packed in the test above, while 300 is not. Repeat wrapping would run
        // into neighbours on a page, and filtering is set per texture, so these sprites come back
        // as the same object.
        foreach (var s in new[] { Shape(300, 10), Shape(8, 8, ",\"wrap\":\"repeat\""), Shape(8, 8, ",\"filter\":\"point\"") })
            Assert.Same(s, SpritePacking.Pack(s));
    }

    [Fact]
    public void Sprites_loaded_as_resources_are_packed_and_draw_in_one_call()
    {
        MakeCamera();
        var coin = Resources.Load<Sprite>("Sprites/UI/Coin");
        var circle = Resources.Load<Sprite>("Sprites/UI/Circle");
        Assert.NotNull(coin);
        Assert.NotNull(circle);
        Assert.Same(coin!.Texture, circle!.Texture);
        // The coin comes before and after the circle, so with a texture each the three quads would
        // need three batches.
        foreach (var s in new[] { coin, circle, coin })
        {
            var r = new Wobblecrag.Engine.SceneObject("s").AddComponent<SpriteRenderer>();
            r.Sprite = s;
        }
        DrawFrame();
        Assert.Equal((3, 1), (Device.QuadCount, Device.BatchCount));
    }
}
