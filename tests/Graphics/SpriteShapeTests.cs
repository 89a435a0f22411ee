/*
 * Checks the painter that turns a JSON shape definition into a sprite, and how such sprites are
 * then drawn. The first tests read single pixels whose place is worked out by hand, with y counted
 * from the bottom. Others look at the quads that DrawFrame returns for tinting, slicing, flipping
 * and tiling, or at the warnings logged for bad definitions. The last two paint the game's own
 * shape files and compare painting in bands with painting in one go.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>
/// The tests use the shared runtime, camera and log, so they have to run one at a time.
/// </summary>
[Collection("Runtime")]
public class SpriteShapeTests : GraphicsTest
{
    [Fact]
    public void A_circle_is_opaque_inside_clear_outside_and_soft_on_its_edge()
    {
        // At 16 pixels per unit the 32 pixel picture is 2 units wide. No fill is given, so the
        // circle must come out white.
        var s = SpriteShapes.FromDefinition("""{"width":32,"height":32,"pixelsPerUnit":16,"shapes":[{"type":"circle","center":[16,16],"radius":12.5}]}""")!;
        var t = (Texture2D)s.Texture;
        Assert.Equal(new Vector2(2, 2), s.Size);
        Assert.Equal(255, t.GetPixel32(16, 16).A);
        Assert.Equal(0, t.GetPixel32(0, 0).A);
        // the pixel centre (28.5, 15.5) lies on the edge: about half covered
        var edge = t.GetPixel32(28, 15);
        // The pixel's centre is about 12.51 from the circle's centre, against a radius of 12.5.
        // The wide range around 128 leaves room for how coverage is measured.
        Assert.InRange((int)edge.A, 64, 192);
        // white fill, and transparent pixels keep the fill colour so filtering never darkens the edge
        Assert.Equal((255, 255, 255), (t.GetPixel32(16, 16).R, t.GetPixel32(16, 16).G, t.GetPixel32(16, 16).B));
        Assert.Equal(255, t.GetPixel32(0, 0).R);
    }

    [Fact]
    public void Outlines_sit_inside_the_edge_and_later_shapes_paint_over_earlier_ones()
    {
        var s = SpriteShapes.FromDefinition("""
            {"width":40,"height":20,"shapes":[
              {"type":"roundrect","x":0,"y":0,"width":40,"height":20,"radius":4,"fill":"#0000FF","outline":"#FF0000","outlineWidth":3},
              {"type":"polygon","points":[[30,5],[38,5],[34,15]],"fill":"#00FF00"}]}
            """)!;
        var t = (Texture2D)s.Texture;
        // The row's centre is 1.5 pixels above the bottom edge, inside the 3 pixel outline; the
        // fill sample below is 10 pixels from the nearest edges.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(20, 1));    // outline band along the bottom
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel32(10, 10));   // fill
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel32(34, 8));    // triangle over the fill
        Assert.True(t.GetPixel32(0, 0).A < 128);                           // rounded corner
    }

    [Fact]
    public void Concave_polygons_leave_their_notches_empty()
    {
        // a "V" notch cut into a square from the top, drawn clockwise
        var s = SpriteShapes.FromDefinition("""{"width":20,"height":20,"shapes":[{"type":"polygon","points":[[0,0],[0,20],[10,6],[20,20],[20,0]]}]}""")!;
        var t = (Texture2D)s.Texture;
        Assert.Equal(255, t.GetPixel32(10, 2).A);   // below the notch
        // At this height the notch runs from about x = 2.5 to 17.5, so x = 10 is well inside it.
        Assert.Equal(0, t.GetPixel32(10, 16).A);    // inside the notch
        // The notch's left side is near x = 5.4 here, so this pixel still belongs to the square.
        Assert.Equal(255, t.GetPixel32(1, 12).A);   // the left prong
    }

    [Fact]
    public void Shape_and_png_sprites_tint_alike_in_the_drawn_quad()
    {
        MakeCamera();
        var shape = SpriteShapes.FromDefinition("""{"width":8,"height":8,"shapes":[{"type":"rect","x":0,"y":0,"width":8,"height":8}]}""")!;
        // Encoding and reading back a white picture takes the PNG path, so both kinds of sprite
        // begin with the same white pixels.
        var png = Sprite.FromPng(Png.Encode(Solid(8, 8, Color.White)), "white")!;
        var tint = new Color(1.25f, 0.5f, 0.25f, 0.5f);
        foreach (var sprite in new[] { shape, png })
        {
            var o = new SceneObject("s");
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = tint;
        }
        var quads = DrawFrame();
        Assert.Equal(2, quads.Count);
        // Red 1.25 is clamped to 255, 0.5 becomes 127.5 and rounds to 128, and 0.25 becomes 63.75
        // and rounds to 64.
        Assert.All(quads, q => Assert.Equal(new Color32(255, 128, 64, 128), q.BottomLeft.Color));
        Assert.Equal(((Texture2D)shape.Texture).GetPixel32(4, 4), ((Texture2D)png.Texture).GetPixel32(4, 4));
    }

    /// <summary>
    /// The second value of each case is a piece of text that the warning must contain, so rewording
    /// a warning means changing it here too.
    /// </summary>
    [Theory]
    [InlineData("""{"width":0,"height":8,"shapes":[]}""", "size")]
    [InlineData("""{"width":4096,"height":8,"shapes":[]}""", "size")]
    [InlineData("""{"width":8,"height":8}""", "shapes")]
    [InlineData("""{"width":8,"height":8,"shapes":[{"type":"star"}]}""", "unknown type")]
    [InlineData("""{"width":8,"height":8,"shapes":[{"type":"polygon","points":[[0,0],[8,0],[8,0],[0,8]]}]}""", "repeats a point")]
    [InlineData("""{"width":8,"height":8,"shapes":[{"type":"polygon","points":[[0,0],[4,4],[8,8]]}]}""", "no area")]
    [InlineData("""{"width":8,"height":8,"shapes":[{"type":"circle","center":[4,4],"radius":3,"fill":"red"}]}""", "colour")]
    [InlineData("""{"width":8,"height":8,"shapes":[{"type":"circle","center":[4,4],"radius":-1}]}""", "radius")]
    [InlineData("""{"width":8,"height":8,"shapes":[""", "JSON")]
    public void Bad_definitions_give_no_sprite_and_a_warning_naming_the_fault(string json, string fault)
    {
        // A bad definition must not throw: the caller gets null, and the reason goes to the log.
        Assert.Null(SpriteShapes.FromDefinition(json, "Bad"));
        Assert.True(LogLines.ContainsPart(fault, LogType.Warning), LogLines.ToString());
    }

    [Fact]
    public void Nine_slice_keeps_its_corners_and_stretches_the_middle()
    {
        MakeCamera(size: 5); // 108 pixels per unit at 1080
        // The panel is 3 units wide with borders of 10 pixels, which is 1 unit on each side.
        var panel = SpriteShapes.FromDefinition("""{"width":30,"height":30,"pixelsPerUnit":10,"border":[10,10,10,10],"shapes":[{"type":"rect","x":0,"y":0,"width":30,"height":30}]}""")!;
        var o = new SceneObject("panel");
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = panel;
        r.DrawMode = SpriteDrawMode.Sliced;
        // Twice the panel's own width but the same height, so the middle column has to stretch
        // from 1 unit to 6 - 2 = 4.
        r.Size = new Vector2(6, 3);
        var quads = DrawFrame();
        Assert.Equal(9, quads.Count);
        var corner = quads[0];
        Assert.Equal(108f, corner.BottomRight.Position.X - corner.BottomLeft.Position.X, 2); // 10 px = 1 unit
        // Index 4 is the centre of the three by three quads. Its texture coordinates start at the
        // border, 10 of 30 pixels, however wide it is drawn.
        var middle = quads[4];
        Assert.Equal(4 * 108f, middle.BottomRight.Position.X - middle.BottomLeft.Position.X, 2);
        Assert.Equal(1 / 3f, middle.BottomLeft.Uv.X, 4);
    }

    [Fact]
    public void Flips_mirror_the_texture_and_the_tiling_scale_repeats_it()
    {
        MakeCamera();
        var tex = Solid(10, 10, Color.White);
        tex.WrapMode = WrapMode.Repeat;
        var r = MakeSprite("grid", Vector3.Zero, tex);
        // The scale multiplies the texture coordinates, so they run to (3,2), and repeat wrapping
        // shows the texture three times across and twice up.
        r.MainTextureScale = new Vector2(3, 2);
        var q = DrawFrame().Single();
        Assert.Equal((Vector2.Zero, new Vector2(3, 2)), (q.BottomLeft.Uv, q.TopRight.Uv));
        // The scale goes back to one so that the coordinates below show the flip alone: u runs
        // from 1 to 0 while v stays as it was.
        r.MainTextureScale = Vector2.One;
        r.FlipX = true;
        q = DrawFrame().Single();
        Assert.Equal((new Vector2(1, 0), new Vector2(0, 1)), (q.BottomLeft.Uv, q.TopRight.Uv));
        Assert.True(q.BottomLeft.Position.X < q.BottomRight.Position.X); // the quad itself is not turned over
    }

    [Fact]
    public void Every_shape_sprite_of_the_game_rasterises()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "resources");
        // Without a resources folder the list is empty and the test passes with nothing checked.
        var files = Directory.Exists(root) ? Directory.GetFiles(root, "*.shape.json", SearchOption.AllDirectories) : Array.Empty<string>();
        foreach (var f in files)
        {
            var sprite = SpriteShapes.FromDefinition(File.ReadAllText(f), Path.GetFileName(f));
            Assert.True(sprite is not null, f + ": " + LogLines);
        }
        // Also catches a file that gives a sprite but logs something on the way.
        Assert.Empty(LogLines.Entries);
    }

    [Fact]
    public void A_sprite_painted_a_few_rows_at_a_time_is_the_same_as_one_painted_whole()
    {
        // shapes that cross band edges at odd rows, an outline, a later shape over an earlier one, a turned rect, and a
        // first shape without fill (its outline colour tints the clear pixels)
        var crafted = """
            {"width":37,"height":301,"shapes":[
              {"type":"circle","center":[18,150],"radius":17.3,"fill":"none","outline":"#FF8000C0","outlineWidth":2.5},
              {"type":"rect","x":3,"y":7,"width":30,"height":280,"radius":6,"rotation":11,"fill":"#2040FF80"},
              {"type":"capsule","from":[2,10],"to":[35,290],"radius":4.2,"fill":"#00FF00"},
              {"type":"polygon","points":[[0,0],[37,120],[5,130],[30,301]],"fill":"#FFFFFF40","outline":"#000000","outlineWidth":1}]}
            """;
        var root = Path.Combine(AppContext.BaseDirectory, "resources", "Sprites");
        var ramp = Path.Combine(root, "Sandbox", "ramp.shape.json"); // the largest sprite of the game: 2000 pixels wide
        var definitions = new List<string> { crafted };
        // The game's file is added when present; the crafted definition is compared either way.
        if (File.Exists(ramp)) definitions.Add(File.ReadAllText(ramp));
        foreach (var json in definitions)
        {
            // A band larger than the picture paints it in one go, which gives the pixels the
            // banded runs must equal.
            var whole = ((Texture2D)SpriteShapes.FromDefinition(json, "whole", int.MaxValue)!.Texture).GetPixels32();
            // One pixel is less than a row, and 37 * 3 + 5 = 116 is three rows of the crafted
            // shape and a bit, so neither size is a whole number of its rows. The third is the
            // painter's own constant.
            foreach (int band in new[] { 1, 37 * 3 + 5, SpriteShapes.BandPixels })
            {
                var banded = ((Texture2D)SpriteShapes.FromDefinition(json, "banded", band)!.Texture).GetPixels32();
                Assert.True(whole.AsSpan().SequenceEqual(banded), $"band of {band} pixels differs");
            }
        }
        Assert.Empty(LogLines.Entries);
    }
}
