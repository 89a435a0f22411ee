using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>Shape sprites painted ahead at start-up are used only when their definition is still the one painted.</summary>
[Collection("Runtime")]
public class ShapesAheadTests : Core.EngineTest
{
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
            var red = ShapesAhead.Take(file, File.ReadAllText(file), "Box")!;
            Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)red.Texture).GetPixel32(4, 4));

            // changed after painting: the load's own text wins
            ShapesAhead.PaintAhead(file);
            File.WriteAllText(file, Square("#0000FF"));
            var blue = ShapesAhead.Take(file, File.ReadAllText(file), "Box")!;
            Assert.Equal(new Color32(0, 0, 255, 255), ((Texture2D)blue.Texture).GetPixel32(4, 4));
            Assert.Equal("Box", blue.Name);

            // a painting is taken once: a second load paints anew
            Assert.NotSame(blue, ShapesAhead.Take(file, File.ReadAllText(file), "Box"));
        }
        finally
        {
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
            File.WriteAllText(big, """{"width":1100,"height":1000,"shapes":[{"type":"rect","x":0,"y":0,"width":1100,"height":1000,"fill":"#00FF00"}]}""");
            var small = Path.Combine(dir, "Box.shape.json");
            File.WriteAllText(small, Square("#FF0000"));
            ShapesAhead.PaintAhead(big);
            ShapesAhead.PaintAhead(small);
            Assert.Equal(1, ShapesAhead.Waiting);

            var ramp = ShapesAhead.Take(big, File.ReadAllText(big), "Ramp")!;
            Assert.Equal((1100, 1000), (ramp.Texture.Width, ramp.Texture.Height));
            Assert.Equal(new Color32(0, 255, 0, 255), ((Texture2D)ramp.Texture).GetPixel32(600, 500));
            Assert.Equal(0, SpriteShapes.PixelCountOf("not json"));
            Assert.Equal(0, SpriteShapes.PixelCountOf("""{"width":"wide","height":4}"""));
        }
        finally
        {
            ShapesAhead.Clear();
            Directory.Delete(dir, true);
        }
    }
}
