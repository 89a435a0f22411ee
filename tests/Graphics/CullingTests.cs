/*
 * Checks that two savings in drawing, skipping sprites outside the view and cutting clear parts
 * out of a sprite, do not change the picture. Each is tested by comparison: the same scene is
 * drawn with the saving on and off, or the cut pieces are measured against the texture's own
 * texels. The scenes rely on the base class for camera, sprites and frame capture, and one test
 * swaps in a software rasterizer to compare real pixels. Switches on the shared graphics module
 * are flipped between frames, so the order of the draws matters.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>What the cameras leave out, and what a sprite with a clear middle draws.</summary>
[Collection("Runtime")]
public class CullingTests : GraphicsTest
{
    /// <summary>Whether any corner-to-corner part of a quad lies on the picture: its pixel box against the screen.</summary>
    static bool OnScreen(RecordedQuad q, float w, float h)
    {
        var ps = new[] { q.BottomLeft.Position, q.BottomRight.Position, q.TopRight.Position, q.TopLeft.Position };
        // A box that only touches the picture's edge does not count. A turned quad counts as soon
        // as its box overlaps the picture, even if the quad itself just misses a corner.
        return ps.Max(p => p.X) > 0 && ps.Min(p => p.X) < w && ps.Max(p => p.Y) > 0 && ps.Min(p => p.Y) < h;
    }

    [Fact]
    public void Culling_never_hides_a_sprite_that_reaches_the_picture()
    {
        // sprites around and across the view's edges, turned, scaled, mirrored and under a turned, scaled parent,
        // seen by a turned camera: each one drawn without culling and on screen must still be drawn with it
        var cam = MakeCamera(size: 3, position: new Vector3(1, -2, -10));
        cam.Transform.Rotation = MathX.ZRotation(17);
        // A fixed seed, so a failure repeats with the same sprites.
        var random = new RandomStream(7);
        var parent = new SceneObject("parent");
        parent.Transform.Rotation = MathX.ZRotation(40);
        parent.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        var tex = Solid(64, 16, Color.White);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 1200; i++)
        {
            // The colour serves as the sprite's identity, with i % 256 in red and i / 256 in
            // green: sprite 600 gets 88 and 2. Quads of the two frames can then be matched
            // although their counts differ.
            var r = MakeSprite("s" + i, new Vector3(random.Range(-12f, 14f), random.Range(-9f, 5f), 0), tex,
                new Color((i % 256) / 255f, (i / 256) / 255f, 1, 1));
            r.Transform.Rotation = MathX.ZRotation(random.Range(0f, 360f));
            r.Transform.LocalScale = new Vector3(random.Range(-2f, 2f), random.Range(0.1f, 3f), 1);
            if (i % 3 == 0) r.Transform.SetParent(parent.Transform, keepWorld: true);
            if (i % 5 == 0) { r.DrawMode = SpriteDrawMode.Tiled; r.Size = new Vector2(random.Range(0.5f, 9f), random.Range(0.5f, 3f)); }
            sprites.Add(r);
        }
        var culled = DrawFrame();
        Assert.True(culled.Count < sprites.Count, "some sprites lie outside the view");
        var drawn = culled.Select(q => q.BottomLeft.Color).ToHashSet();

        // the same frame without culling: every quad that reaches the picture was drawn with it too
        Module.Culling = false;
        var all = DrawFrame();
        // Switched back before the assertions, so a failing one cannot leave culling off.
        Module.Culling = true;
        // One quad per sprite, tiled ones included, so colours and sprites match one to one.
        Assert.Equal(sprites.Count, all.Count);
        float w = Screen.Width, h = Screen.Height;
        int onScreen = 0;
        foreach (var q in all)
        {
            if (!OnScreen(q, w, h)) continue;
            onScreen++;
            Assert.Contains(q.BottomLeft.Color, drawn);
        }
        // The lower bound keeps the loop above from passing on an almost empty picture; the upper
        // one holds because every quad on screen was also among the culled frame's.
        Assert.InRange(onScreen, 20, culled.Count);
    }

    [Fact]
    public void A_sprite_with_a_clear_middle_draws_its_border_only_and_the_same_pixels()
    {
        MakeCamera(size: 5.4f);
        var tex = new Texture2D(100, 60) { Name = "frame" };
        tex.Fill(new Color(0, 0, 0, 0));
        // The border is uneven, 6 texels left, 8 right, 4 at the bottom and 3 at the top, so
        // swapped sides would show. It leaves 86x53 clear texels.
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 100; x++)
                if (x < 6 || x >= 92 || y < 4 || y >= 57) tex.Pixels[y * 100 + x] = new Color32(0, 0, 0, 90);
        tex.Apply();
        var r = MakeSprite("frame", Vector3.Zero, tex);
        var quads = DrawFrame();
        // Four corners and four sides around the hole.
        Assert.Equal(8, quads.Count);
        // the pieces tile the sprite's rectangle exactly, with the hole's texels all clear
        float area = quads.Sum(q => (q.TopRight.Position.X - q.BottomLeft.Position.X) * (q.TopRight.Position.Y - q.BottomLeft.Position.Y));
        var full = r.Bounds;
        // A camera size of 5.4 is half the view's height, so 10.8 units fill the screen.
        float pixelsPerUnit = Screen.Height / 10.8f;
        Assert.True(r.Sprite!.TryGetClearMiddle(out var hole));
        // The hole is given in fractions of the texture, so 1 minus its area is the share of the
        // sprite still drawn; units become pixels once for each axis.
        float expected = full.Width * full.Height * (1 - hole.Width * hole.Height) * pixelsPerUnit * pixelsPerUnit;
        Assert.Equal(expected, area, expected * 1e-3f);
        // The loops reach one texel beyond the hole on each side, so the cut must also keep a
        // clear margin of one texel.
        for (int y = (int)(hole.Y * 60) - 1; y <= (int)(hole.YMax * 60); y++)
            for (int x = (int)(hole.X * 100) - 1; x <= (int)(hole.XMax * 100); x++)
                Assert.Equal(0, tex.Pixels[y * 100 + x].A);

        // a sprite that is mostly visible keeps its one quad
        tex.Fill(new Color(1, 1, 1, 1));
        tex.Apply();
        Assert.Single(DrawFrame());
    }

    /// <summary>A net: clear, with lines two texels wide every sixteen texels, across and down, see-through.</summary>
    static Texture2D Net()
    {
        var t = new Texture2D(64, 64) { Name = "net" };
        t.Fill(new Color(0, 0, 0, 0));
        // In each 16x16 tile 14 * 14 = 196 of 256 texels are clear, so less than a quarter of the
        // net shows.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (x % 16 < 2 || y % 16 < 2) t.SetPixel(x, y, new Color(1, 1, 1, 0.25f));
        return t;
    }

    [Fact]
    public void The_shown_cells_of_a_net_hold_every_texel_it_shows_and_overlap_nowhere()
    {
        var random = new RandomStream(3);
        int found = 0;
        for (int round = 0; round < 200; round++)
        {
            // nets of random spacing and width, sometimes a stray dot, and shapes with too many edges to cut
            var t = new Texture2D(48, 40);
            int step = 4 + (int)random.Range(0f, 14f), line = 1 + (int)random.Range(0f, 3f);
            // The columns shift with the round and the rows are spaced one texel wider, so lines
            // fall differently against the texture's edges.
            for (int y = 0; y < 40; y++)
                for (int x = 0; x < 48; x++)
                    if ((x + round) % step < line || y % (step + 1) < line) t.SetPixel(x, y, new Color(1, 1, 1, 0.5f));
            if (round % 5 == 0) t.SetPixel((int)random.Range(0f, 47f), (int)random.Range(0f, 39f), Color.White);
            var cells = Sprite.FindShownCells(t, new Rect(0, 0, 48, 40));
            // No cells means this texture is not cut at all, which leaves nothing to check.
            if (cells.Length == 0) continue;
            found++;
            Assert.InRange(cells.Length, 1, Sprite.MaxShownCells);
            for (int y = 0; y < 40; y++)
                for (int x = 0; x < 48; x++)
                {
                    // A cell holds its low corner in X and Y and its high corner in Z and W, as
                    // fractions of the texture. Testing texel centres (+0.5) avoids ties where two
                    // cells share an edge.
                    int inside = cells.Count(c => x + 0.5f > c.X * 48 && x + 0.5f < c.Z * 48 && y + 0.5f > c.Y * 40 && y + 0.5f < c.W * 40);
                    if (inside > 1) Assert.Fail($"round {round}: texel {x},{y} is in {inside} cells");
                    bool nearShown = false;
                    // A clear texel next to a shown one must be in a cell too. At the border this
                    // asks for coordinates one outside the texture, such as -1.
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            nearShown |= t.GetPixel32(x + dx, y + dy).A != 0;
                    if (nearShown && inside == 0) Assert.Fail($"round {round}: texel {x},{y} shows or borders what shows, in no cell");
                }
        }
        // At least a quarter of the rounds must have produced cells, or the checks above hardly
        // ran.
        Assert.InRange(found, 50, 200);
        Assert.NotEmpty(Sprite.FindShownCells(Net(), new Rect(0, 0, 64, 64)));
    }

    [Fact]
    public void A_net_drawn_in_its_shown_cells_looks_as_drawn_whole_and_fills_less()
    {
        var raster = new RasterDevice(320, 180);
        GraphicsDevice.Current = raster;
        MakeCamera(size: 3);
        var back = MakeSprite("back", Vector3.Zero, Solid(8, 8, new Color(0.2f, 0.3f, 0.4f, 1)));
        back.Transform.LocalScale = new Vector3(100, 100, 1);
        back.SortingOrder = -1;
        var tex = Net();
        var nets = new List<SpriteRenderer>();
        // Each net has another scale and flip: none, X, Y, then both together with a turn of 23
        // degrees.
        for (int i = 0; i < 4; i++)
        {
            var net = MakeSprite("net" + i, new Vector3(-3.3f + i * 2.2f, 0.37f * i - 0.5f, 0), tex);
            net.Transform.LocalScale = new Vector3(3.1f + i, 2.7f, 1);
            net.FlipX = i % 2 == 1;
            net.FlipY = i >= 2;
            if (i == 3) net.Transform.Rotation = MathX.ZRotation(23);
            nets.Add(net);
        }
        Module.Painter.SplitClearParts = false;
        Runtime.Step(0.02f);
        // Copied, because the second step is compared against this picture after painting anew.
        var whole = (Vector4[])raster.Picture.Clone();
        long wholeFilled = raster.Filled;
        Module.Painter.SplitClearParts = true;
        Runtime.Step(0.02f);
        // Equality is exact, without tolerance. The net is translucent, so overlapping cells would
        // blend twice and a gap would show the background.
        for (int k = 0; k < whole.Length; k++)
            if (whole[k] != raster.Picture[k]) Assert.Fail($"pixel {k % 320},{k / 320}: {raster.Picture[k]}, drawn whole {whole[k]}");
        // Filled has to cover the latest frame only, as a running total could not come out
        // smaller.
        Assert.True(raster.Filled < wholeFilled, $"{raster.Filled} pixels filled in cells, {wholeFilled} whole");
    }
}
