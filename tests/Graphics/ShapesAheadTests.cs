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
}
