/*
 * Checks the store of shape sprites painted before they are asked for. PaintAhead is given a file,
 * and Take later receives the path, the bytes just read and a name, and returns a sprite whether
 * or not a fitting painting waits. The tests cover a changed definition, a picture too large to be
 * painted early, and a painting kept in compressed form. The store is static, so each test empties
 * it at the end.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>Shape sprites painted ahead at start-up are used only when their definition is still the one painted.</summary>
[Collection("Runtime")]
public class ShapesAheadTests : Core.EngineTest
{
    /// <summary>
    /// One colour fills the whole 8 by 8 picture, so reading a single pixel tells which definition
    /// was painted.
    /// </summary>
    static string Square(string fill) =>
        $$"""{"width":8,"height":8,"pixelsPerUnit":8,"shapes":[{"type":"rect","x":0,"y":0,"width":8,"height":8,"fill":"{{fill}}"}]}""";

    [Fact]
    public void A_sprite_painted_ahead_is_painted_again_when_its_definition_changed()
    {
        var dir = Directory.CreateTempSubdirectory("shapes-ahead").FullName;
        try
        {
            var file = Path.Combine(dir, "Box.shape.json");
            File.WriteAllText(file, Square("#FF0000"));
            ShapesAhead.PaintAhead(file);

            // unchanged: the painted sprite is taken
            var red = ShapesAhead.Take(file, File.ReadAllBytes(file), "Box")!;
            Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)red.Texture).GetPixel32(4, 4));

            // changed after painting: the load's own text wins
            ShapesAhead.PaintAhead(file);
            // The file is rewritten after painting was asked for, and Take gets the new bytes. A
            // red pixel here would mean that a painting was matched by its path alone.
            File.WriteAllText(file, Square("#0000FF"));
            var blue = ShapesAhead.Take(file, File.ReadAllBytes(file), "Box")!;
            Assert.Equal(new Color32(0, 0, 255, 255), ((Texture2D)blue.Texture).GetPixel32(4, 4));
            Assert.Equal("Box", blue.Name);

            // a painting is taken once: a second load paints anew
            Assert.NotSame(blue, ShapesAhead.Take(file, File.ReadAllBytes(file), "Box"));
        }
        finally
        {
            // Paintings left waiting would count in the next test's Waiting and WaitingBytes, so
            // they are dropped even when an assertion fails.
            ShapesAhead.Clear();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_picture_above_the_limit_is_not_painted_ahead_and_its_load_paints_it()
    {
        var dir = Directory.CreateTempSubdirectory("shapes-ahead").FullName;
        try
        {
            var big = Path.Combine(dir, "Ramp.shape.json");
            // This is 1.1 million pixels against 64 for the small box, which puts the two on
            // either side of the limit.
            File.WriteAllText(big, """{"width":1100,"height":1000,"shapes":[{"type":"rect","x":0,"y":0,"width":1100,"height":1000,"fill":"#00FF00"}]}""");
            var small = Path.Combine(dir, "Box.shape.json");
            File.WriteAllText(small, Square("#FF0000"));
            ShapesAhead.PaintAhead(big);
            ShapesAhead.PaintAhead(small);
            // Just the small box is counted, so the refused picture does not take up a place in
            // the store.
            Assert.Equal(1, ShapesAhead.Waiting);

            // Nothing was painted for this file, so Take has to paint it from the bytes; size and
            // colour prove that the caller still gets a full sprite.
            var ramp = ShapesAhead.Take(big, File.ReadAllBytes(big), "Ramp")!;
            Assert.Equal((1100, 1000), (ramp.Texture.Width, ramp.Texture.Height));
            Assert.Equal(new Color32(0, 255, 0, 255), ((Texture2D)ramp.Texture).GetPixel32(600, 500));
            // Text that is not JSON, or a width that is not a number, counts as 0 pixels instead
            // of throwing.
            Assert.Equal(0, SpriteShapes.PixelCountOf("not json"));
            Assert.Equal(0, SpriteShapes.PixelCountOf("""{"width":"wide","height":4}"""));
        }
        finally
        {
            ShapesAhead.Clear();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_painting_waits_folded_into_runs_and_its_load_gets_every_pixel_and_setting_back()
    {
        var dir = Directory.CreateTempSubdirectory("shapes-ahead").FullName;
        try
        {
            // soft edges, an outline over a fill, clear corners, point filtering, repeat wrapping, a border and a pivot
            const string definition = """
                {"width":96,"height":64,"pixelsPerUnit":32,"pivot":[0.25,0],"border":[4,5,6,7],"filter":"point","wrap":"repeat",
                 "shapes":[{"type":"circle","center":[40,30],"radius":26,"fill":"#FF8800","outline":"#202020","outlineWidth":3},
                           {"type":"rect","x":60,"y":8,"width":30,"height":40,"radius":6,"rotation":20,"fill":"#3366FFC0"}]}
                """;
            var file = Path.Combine(dir, "Blob.shape.json");
            File.WriteAllText(file, definition);
            ShapesAhead.PaintAhead(file);
            // Painting may still be under way when PaintAhead returns, so the test waits for
            // stored bytes. If ten seconds pass without any, the range check below fails on 0.
            SpinWait.SpinUntil(() => ShapesAhead.WaitingBytes > 0, TimeSpan.FromSeconds(10));
            // The raw pixels would take 96 * 64 * 4 = 24576 bytes, so the upper bound is a third
            // of that, 8192.
            Assert.InRange(ShapesAhead.WaitingBytes, 1, 96 * 64 * 4 / 3); // runs of a shape picture, not its pixels

            var taken = ShapesAhead.Take(file, System.Text.Encoding.UTF8.GetBytes(definition), "Blob")!;
            // The same definition painted directly is the reference, so any difference comes from
            // storing and unfolding the picture.
            var painted = SpriteShapes.FromDefinition(definition, "Blob")!;
            var (a, b) = ((Texture2D)taken.Texture, (Texture2D)painted.Texture);
            Assert.Equal(b.GetPixels32(), a.GetPixels32());
            Assert.Equal(new Color32(255, 136, 0, 255), a.GetPixel32(40, 30)); // the circle's middle is painted
            // Guards the test itself: a picture of a few flat colours would survive folding easily
            // and prove little.
            Assert.True(a.GetPixels32().Distinct().Count() > 20); // soft edges: many colours, not a few runs
            Assert.Equal((b.Name, b.FilterMode, b.WrapMode), (a.Name, a.FilterMode, a.WrapMode));
            Assert.Equal((painted.Rect, painted.Pivot, painted.PixelsPerUnit, painted.Border, painted.Name),
                (taken.Rect, taken.Pivot, taken.PixelsPerUnit, taken.Border, taken.Name));
            // Taking the painting removes it from the store.
            Assert.Equal(0, ShapesAhead.Waiting);
        }
        finally
        {
            ShapesAhead.Clear();
            Directory.Delete(dir, true);
        }
    }
}
