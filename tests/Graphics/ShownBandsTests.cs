using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>Large sprites with clear parts beside what they show (wedges, discs) are drawn in bands only as wide as what shows.</summary>
[Collection("Runtime")]
public class ShownBandsTests : GraphicsTest
{
    static Texture2D Shape(int w, int h, Func<float, float, bool> inside, string name)
    {
        var t = new Texture2D(w, h) { Name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, inside((x + 0.5f) / w, (y + 0.5f) / h) ? new Color(0.9f, 0.8f, 0.2f, 1) : new Color(1, 1, 1, 0));
        return t;
    }

    static Texture2D Wedge() => Shape(128, 128, (u, v) => v <= u, "wedge");

    [Fact]
    public void The_bands_hold_every_texel_that_shows_or_borders_one_and_overlap_nowhere()
    {
        var random = new RandomStream(8);
        int found = 0;
        for (int round = 0; round < 60; round++)
        {
            // discs, wedges of any slope and corner, and rings, at odd sizes
            int w = 16 + (int)random.Range(0f, 90f), h = 16 + (int)random.Range(0f, 90f);
            float cx = random.Range(0.2f, 0.8f), cy = random.Range(0.2f, 0.8f), r = random.Range(0.2f, 0.6f), k = random.Range(0.3f, 3f);
            Func<float, float, bool> inside = (round % 3) switch
            {
                0 => (u, v) => (u - cx) * (u - cx) + (v - cy) * (v - cy) < r * r,
                1 => (u, v) => round % 2 == 0 ? v <= u * k : 1 - v <= u * k,
                _ => (u, v) => MathF.Abs(MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r) < 0.05f,
            };
            var t = Shape(w, h, inside, "shape");
            var bands = Sprite.FindShownBands(t, new Rect(0, 0, w, h));
            if (bands.Length == 0) continue;
            found++;
            Assert.InRange(bands.Length, 1, Sprite.MaxShownBands);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int n = bands.Count(b => x + 0.5f > b.X * w && x + 0.5f < b.Z * w && y + 0.5f > b.Y * h && y + 0.5f < b.W * h);
                    if (n > 1) Assert.Fail($"round {round}: texel {x},{y} is in {n} bands");
                    bool nearShown = false;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            nearShown |= t.GetPixel32(Math.Clamp(x + dx, 0, w - 1), Math.Clamp(y + dy, 0, h - 1)).A != 0;
                    if (nearShown && n == 0) Assert.Fail($"round {round}: texel {x},{y} shows or borders what shows, in no band");
                }
        }
        Assert.InRange(found, 30, 60);
        Assert.Empty(Sprite.FindShownBands(Solid(64, 64, Color.White), new Rect(0, 0, 64, 64))); // nothing to leave out
    }

    [Fact]
    public void Wedges_and_discs_drawn_in_bands_look_as_drawn_whole_and_fill_less()
    {
        var raster = new RasterDevice(640, 360);
        GraphicsDevice.Current = raster;
        MakeCamera(size: 3);
        var back = MakeSprite("back", Vector3.Zero, Solid(8, 8, new Color(0.2f, 0.3f, 0.4f, 1)));
        back.Transform.LocalScale = new Vector3(100, 100, 1);
        back.SortingOrder = -1;
        var wedge = Wedge();
        var disc = Shape(96, 96, (u, v) => (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) < 0.2f, "disc");
        var made = new List<SpriteRenderer>();
        for (int i = 0; i < 5; i++)
        {
            var s = MakeSprite("piece" + i, new Vector3(-3.3f + i * 1.7f, 0.4f * i - 1f, 0), i == 4 ? disc : wedge, new Color(1, 1, 1, i == 2 ? 0.6f : 1f));
            s.Transform.LocalScale = new Vector3(2.1f + 0.3f * i, 2.3f, 1);
            s.FlipX = i % 2 == 1;
            s.FlipY = i == 3;
            s.SortingOrder = i;
            made.Add(s);
        }
        var small = MakeSprite("small", new Vector3(2f, 2f, 0), wedge); // too small on the screen to be worth its bands
        small.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Module.Occluding = false; // the wedges' opaque parts would hide some of the back in both pictures
        Module.Painter.SplitClearParts = false;
        Runtime.Step(0.02f);
        var whole = (Vector4[])raster.Picture.Clone();
        long wholeFilled = raster.Filled;
        int wholeQuads = Module.LastQuadCount;
        Module.Painter.SplitClearParts = true;
        Runtime.Step(0.02f);
        Module.Occluding = true;
        // a band's texture coordinates are the whole quad's at its edges, but a pixel centre right on a texel boundary
        // may round to the texel beside it: such a pixel shows what its neighbour shows whole, never something else
        const int W = 640;
        for (int k = 0; k < whole.Length; k++)
        {
            if (whole[k] == raster.Picture[k]) continue;
            var seen = raster.Picture[k];
            bool neighbour = (k % W > 0 && whole[k - 1] == seen) || (k % W < W - 1 && whole[k + 1] == seen)
                || (k >= W && whole[k - W] == seen) || (k + W < whole.Length && whole[k + W] == seen);
            if (!neighbour) Assert.Fail($"pixel {k % W},{k / W}: {seen}, drawn whole {whole[k]}");
        }
        Assert.True(raster.Filled < wholeFilled * 0.8, $"{raster.Filled} pixels filled in bands, {wholeFilled} whole");
        Assert.InRange(Module.LastQuadCount - wholeQuads, 5, 5 * (Sprite.MaxShownBands - 1)); // the small wedge stays one quad
    }
}
