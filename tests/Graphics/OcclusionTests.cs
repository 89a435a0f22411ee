/*
 * Checks occlusion at three levels: the cutting of one pixel box by covers, the plan made for a
 * list of renderers, and whole frames painted in software. The frame tests step the same scene
 * with occlusion off and on, compare the pictures pixel by pixel, and then compare how many pixels
 * were filled, so both a lost pixel and a missing saving fail. They replace the current device
 * with a RasterDevice, while the module inherited from GraphicsTest does the drawing. Random
 * scenes use fixed seeds, so a failing round can be repeated.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>Sprites under opaque covers are clipped to what is still seen, and nothing seen is ever cut away.</summary>
[Collection("Runtime")]
public class OcclusionTests : GraphicsTest
{
    [Fact]
    public void The_pieces_hold_every_pixel_no_cover_paints_and_none_twice()
    {
        var random = new RandomStream(11);
        int Next(int max) => (int)random.Range(0f, max);
        // One buffer serves all rounds, so only its first n entries belong to the current cut;
        // later ones may be left from an earlier round.
        var pieces = new Occlusion.PixelBox[Occlusion.MaxPieces];
        int split = 0;
        for (int round = 0; round < 600; round++)
        {
            // boxes large enough that covers may split them (a cover must spare 64x64 pixels to add a piece)
            var box = Box(Next(100), Next(100), 1 + Next(160), 1 + Next(160));
            var covers = new Occlusion.PixelBox[1 + Next(5)];
            // Covers may have zero width or height, may start up to 30 pixels before the origin,
            // and may miss the box altogether.
            for (int i = 0; i < covers.Length; i++) covers[i] = Box(Next(300) - 30, Next(300) - 30, Next(160), Next(160));
            int n = Occlusion.Cut(box, covers, pieces);
            Assert.InRange(n, 0, Occlusion.MaxPieces);
            if (n > 1) split++;
            for (int y = box.Y0; y < box.Y1; y++)
                for (int x = box.X0; x < box.X1; x++)
                {
                    // Checks each pixel by brute force against covers and pieces. Boxes are
                    // half-open: X0 and Y0 are inside, X1 and Y1 are not, so boxes that share an
                    // edge share no pixel.
                    bool covered = false;
                    foreach (var c in covers) covered |= x >= c.X0 && x < c.X1 && y >= c.Y0 && y < c.Y1;
                    int kept = 0;
                    for (int k = 0; k < n; k++)
                        if (x >= pieces[k].X0 && x < pieces[k].X1 && y >= pieces[k].Y0 && y < pieces[k].Y1) kept++;
                    // A covered pixel may still be kept once, since cutting less than possible
                    // only costs fill. Two faults fail: a pixel in two pieces, which would blend
                    // twice, and an uncovered pixel in none, which would leave a hole.
                    if (kept > 1 || (!covered && kept == 0))
                        Assert.Fail($"round {round}: pixel {x},{y} of {box} in {kept} pieces under {string.Join(" ", covers)}");
                }
            for (int k = 0; k < n; k++)
                Assert.True(!pieces[k].IsEmpty && pieces[k].X0 >= box.X0 && pieces[k].Y0 >= box.Y0 && pieces[k].X1 <= box.X1 && pieces[k].Y1 <= box.Y1);
        }
        // Without this the test could pass on boxes that were merely kept, trimmed or dropped, and
        // never try the splitting.
        Assert.True(split > 15, $"only {split} boxes were split");
    }

    /// <summary>
    /// Turns a corner and a size into the two corners that PixelBox takes.
    /// </summary>
    static Occlusion.PixelBox Box(int x, int y, int w, int h) => new(x, y, x + w, y + h);

    [Fact]
    public void Only_opaque_upright_plain_sprites_cover_what_lies_under_them()
    {
        var cam = MakeCamera(size: 2);
        var area = cam.PixelRect;
        var toPixels = cam.WorldToPixels(area);
        var soft = Solid(64, 64, Color.White);
        soft.SetPixel(30, 30, new Color(1, 1, 1, 0.5f)); // a hole in the middle lets the background through
        // Covers are made by functions so that each sprite is created in its own round, after the
        // background, and destroyed before the next.
        var cases = new (string Name, Func<SpriteRenderer> Cover, bool Covers)[]
        {
            ("opaque", () => MakeSprite("wall", new Vector3(0, 0, 0), Solid(64, 64, Color.White)), true),
            ("tinted see-through", () => MakeSprite("wall", Vector3.Zero, Solid(64, 64, Color.White), new Color(1, 1, 1, 0.9f)), false),
            ("with a hole", () => MakeSprite("wall", Vector3.Zero, soft), false),
            ("turned", () => { var s = MakeSprite("wall", Vector3.Zero, Solid(64, 64, Color.White)); s.Transform.Rotation = MathX.ZRotation(10); return s; }, false),
            ("tiled", () => { var s = MakeSprite("wall", Vector3.Zero, Solid(64, 64, Color.White)); s.DrawMode = SpriteDrawMode.Tiled; s.Size = new Vector2(9, 9); return s; }, false),
        };
        foreach (var (name, makeCover, covers) in cases)
        {
            var back = MakeSprite("back", Vector3.Zero, Solid(64, 64, Color.Red));
            back.Transform.LocalScale = new Vector3(20, 20, 1);
            var cover = makeCover();
            // Each cover spans the view, so a false result comes from its kind and not from a gap.
            // Scaled by 20, a 0.64-unit sprite is 12.8 units wide against a view of about 7.1 by
            // 4; the tiled one is already 9 units wide by its Size and keeps an X scale of 1.
            cover.Transform.LocalScale = new Vector3(cover.DrawMode == SpriteDrawMode.Tiled ? 1 : 20, 20, 1);
            var occlusion = new Occlusion();
            // The array is in draw order, back to front, and Skip and ClipsOf take indexes into
            // it: 0 is the background, 1 the cover.
            occlusion.Plan(new Renderer[] { back, cover }, toPixels, area);
            Assert.True(occlusion.Skip(0) == covers, name);
            Assert.False(occlusion.Skip(1), name);
            Objects.Destroy(back.Object);
            Objects.Destroy(cover.Object);
        }
    }

    [Fact]
    public void A_background_under_a_band_is_drawn_only_where_it_shows()
    {
        var cam = MakeCamera(size: 2); // 4 world units high
        var area = cam.PixelRect;
        var toPixels = cam.WorldToPixels(area);
        var back = MakeSprite("back", Vector3.Zero, Solid(64, 64, Color.Red));
        back.Transform.LocalScale = new Vector3(40, 40, 1);
        // a wall over the view's top half, from edge to edge, and a prop on it
        var wall = MakeSprite("wall", new Vector3(0, 1, 0), Solid(64, 64, Color.White));
        // 2 / 0.64 makes the wall 2 units high; centred at y = 1 it spans 0 to 2, the upper half
        // of a view that runs from -2 to 2.
        wall.Transform.LocalScale = new Vector3(40, 2f / 0.64f, 1);
        var prop = MakeSprite("prop", new Vector3(0, 1, 0), Solid(64, 64, Color.Blue));
        var occlusion = new Occlusion();
        occlusion.Plan(new Renderer[] { back, wall, prop }, toPixels, area);
        var clips = occlusion.ClipsOf(0);
        Assert.Equal(1, clips.Length);
        var c = clips[0];
        Assert.Equal(area.X, c.X);
        Assert.Equal(area.Width, c.Width);
        Assert.Equal(area.Height / 2, c.Height); // the lower half, exactly up to the wall's edge
        // the wall is drawn around the prop: below and above it across its width, and left and right of it
        var around = occlusion.ClipsOf(1).ToArray();
        Assert.Equal(4, around.Length);
        var propBox = Occlusion.ToPixels(prop.Bounds, toPixels, outward: false);
        // The wall's visible part is 1920 x 540 pixels. The four pieces must add up to exactly
        // that less the prop's box, so an overlap or a gap between them would change the sum.
        long wallArea = (long)area.Width * (area.Height / 2), drawn = around.Sum(r => (long)r.Width * r.Height);
        Assert.Equal(wallArea - (long)(propBox.X1 - propBox.X0) * (propBox.Y1 - propBox.Y0), drawn);
        // Nothing lies over the prop, so it has no clips and is not skipped either: an empty clip
        // list alone does not mean hidden.
        Assert.Equal(0, occlusion.ClipsOf(2).Length);
        Assert.False(occlusion.Skip(1) || occlusion.Skip(2));
    }

    [Fact]
    public void Occlusion_and_culling_leave_the_picture_as_it_was_and_fill_less()
    {
        // random scenes like a level's: a background, walls and floors from edge to edge (some sharing an edge), props,
        // see-through, turned, tiled and soft-rimmed pieces, a wall with a hole; each frame is painted with the window's
        // pixel-centre rule with and without occlusion and culling, and the pictures must be the same
        var raster = new RasterDevice(320, 180);
        GraphicsDevice.Current = raster;
        var random = new RandomStream(5);
        var solid = Solid(64, 64, Color.White);
        var rim = Solid(64, 64, Color.White, "rim");
        for (int i = 0; i < 64; i++)
        {
            rim.SetPixel(i, 0, new Color(1, 1, 1, 0.5f)); rim.SetPixel(i, 63, new Color(1, 1, 1, 0.5f));
            rim.SetPixel(0, i, new Color(1, 1, 1, 0.5f)); rim.SetPixel(63, i, new Color(1, 1, 1, 0.5f));
        }
        var holed = Solid(64, 64, Color.White, "holed");
        holed.SetPixel(32, 32, new Color(1, 1, 1, 0));
        // a wedge, as a ramp's: opaque below its diagonal, with a soft edge along it, clear above
        var wedge = new Texture2D(64, 64) { Name = "wedge" };
        // The alpha follows x - y + 0.5, clamped to 0 and 1: at y = 10, x = 9 gives 0, x = 10
        // gives 0.5 and x = 11 gives 1.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                wedge.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(x - y + 0.5f, 0f, 1f)));
        // The solid texture is listed three times, so about half of the picks can cover fully; the
        // index is a draw from 0 to 5.99 cut to a whole number.
        var textures = new[] { solid, solid, solid, rim, holed, wedge };
        var cam = MakeCamera(size: 3);
        long filledWith = 0, filledWithout = 0;
        for (int round = 0; round < 30; round++)
        {
            cam.Transform.Position = new Vector3(random.Range(-4f, 4f), random.Range(-3f, 3f), -10);
            var made = new List<SpriteRenderer>();
            // Takes the centre and size in world units. Dividing by 0.64 fits 64-pixel textures
            // only. Colours are random, so a sprite wrongly cut away shows up as a different
            // pixel.
            SpriteRenderer Add(Texture2D tex, float x, float y, float w, float h, int order, float alpha = 1)
            {
                var s = MakeSprite("s" + made.Count, new Vector3(x, y, 0), tex,
                    new Color(random.Range(0f, 1f), random.Range(0f, 1f), random.Range(0f, 1f), alpha));
                s.Transform.LocalScale = new Vector3(w / 0.64f, h / 0.64f, 1);
                s.SortingOrder = order;
                made.Add(s);
                return s;
            }
            // Order -100 lies below anything added later, the lowest being about -63, and 40 units
            // fill the view wherever the camera is moved.
            Add(solid, 0, 0, 40, 40, -100);
            for (int i = 0; i < 4; i++)
            {
                // a band and, on some, a second band resting on its top edge
                float y = random.Range(-5f, 5f), h = random.Range(0.3f, 4f);
                var band = Add(textures[(int)random.Range(0f, 5.99f)], random.Range(-3f, 3f), y, random.Range(10f, 30f), h, (int)random.Range(-60f, 0f));
                if (random.Range(0f, 1f) < 0.6f)
                {
                    float h2 = random.Range(0.2f, 2f);
                    // The second band's centre is placed so that its bottom meets the first one's
                    // top: with y = 1, h = 2 and h2 = 1 the shared edge is at 2 and the centre at
                    // 2.5. Its order lies within 3 of the first, so either may be drawn on top.
                    Add(solid, band.Transform.Position.X, y + h / 2 + h2 / 2, band.Transform.LocalScale.X * 0.64f, h2, band.SortingOrder + (int)random.Range(-3f, 3f));
                }
            }
            for (int i = 0; i < 3; i++) // upright pillars from the floor to the roof
                Add(textures[(int)random.Range(0f, 5.99f)], random.Range(-8f, 8f), 0, random.Range(0.3f, 3f), 30, (int)random.Range(-50f, 10f));
            for (int i = 0; i < 25; i++)
            {
                var s = Add(textures[(int)random.Range(0f, 5.99f)], random.Range(-8f, 8f), random.Range(-6f, 6f),
                    random.Range(0.1f, 3f), random.Range(0.1f, 3f), (int)random.Range(-40f, 40f), random.Range(0f, 1f) < 0.3f ? random.Range(0.1f, 0.95f) : 1f);
                if (i % 6 == 0) s.Transform.Rotation = MathX.ZRotation(random.Range(0f, 360f));
                if (i % 7 == 0) { s.DrawMode = SpriteDrawMode.Tiled; s.Size = new Vector2(random.Range(0.5f, 3f), random.Range(0.5f, 3f)); }
                // mirrored pieces, by flips and by a negative scale
                s.FlipX = i % 4 == 1;
                s.FlipY = i % 5 == 2;
                if (i % 9 == 4) s.Transform.LocalScale *= new Vector3(-1, 1, 1);
            }

            var seen = Paint(occluding: false, culling: false, out long without);
            var drawn = Paint(occluding: true, culling: true, out long with);
            // The comparison is exact, with no tolerance. The picture is stored row by row, so k %
            // width is the column and k / width the row.
            for (int k = 0; k < seen.Length; k++)
                Assert.True(seen[k] == drawn[k], $"round {round}: pixel {k % raster.WindowWidth},{k / raster.WindowWidth} is {drawn[k]}, seen {seen[k]}");
            filledWith += with;
            filledWithout += without;
            foreach (var s in made) Objects.Destroy(s.Object);
            Runtime.Step(0.02f);
        }
        // Summed over all rounds, since a single random scene may offer little to hide. The limit
        // asks for more than a fifth less fill; equal pictures alone would also pass if occlusion
        // did nothing.
        Assert.True(filledWith < filledWithout * 0.8, $"{filledWith} pixels filled with occlusion, {filledWithout} without");

        // Paints one frame with the given switches, then turns both on again. The picture has to
        // be cloned: the device clears and refills one array each frame, so without a copy both
        // results would be the same array and would always match.
        Vector4[] Paint(bool occluding, bool culling, out long filled)
        {
            Module.Occluding = occluding;
            Module.Culling = culling;
            Runtime.Step(0.02f);
            Module.Occluding = Module.Culling = true;
            filled = raster.Filled;
            return (Vector4[])raster.Picture.Clone();
        }
    }

    [Fact]
    public void A_wedge_hides_what_lies_under_its_opaque_part_however_it_is_mirrored()
    {
        var raster = new RasterDevice(320, 180);
        GraphicsDevice.Current = raster;
        var wedge = new Texture2D(128, 128) { Name = "wedge" };
        // The diagonal and all below it are opaque, the rest fully clear, so half of the sprite's
        // box hides the background and half must let it through.
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                wedge.SetPixel(x, y, y <= x ? Color.White : new Color(1, 1, 1, 0));
        var cam = MakeCamera(size: 1);
        // In the last case the flip and the negative scale mirror the same axis and cancel out,
        // which puts the opaque half back where it was painted.
        var cases = new (string Name, bool FlipX, bool FlipY, float ScaleX)[]
        {
            ("as painted", false, false, 1), ("flipped across", true, false, 1), ("flipped upside down", false, true, 1),
            ("both", true, true, 1), ("by a negative scale", false, false, -1), ("flipped and by a negative scale", true, false, -1),
        };
        foreach (var (name, flipX, flipY, scaleX) in cases)
        {
            var back = MakeSprite("back", Vector3.Zero, Solid(64, 64, Color.Red));
            back.Transform.LocalScale = new Vector3(10, 10, 1);
            var ramp = MakeSprite("ramp", Vector3.Zero, wedge, new Color(0.2f, 0.2f, 0.2f, 1));
            // 1.28 units times 1.2 is about 1.54, or some 138 pixels at 90 pixels per unit. The
            // opaque half is then about 9,500 pixels, well above the saving of 1,000 asked for
            // below.
            ramp.Transform.LocalScale = new Vector3(1.2f * scaleX, 1.2f, 1);
            ramp.FlipX = flipX;
            ramp.FlipY = flipY;
            ramp.SortingOrder = 1;
            Module.Occluding = false;
            Runtime.Step(0.02f);
            Module.Occluding = true;
            // Copied before the next step overwrites the picture; the second frame is then
            // compared straight from the device.
            var seen = (Vector4[])raster.Picture.Clone();
            long filledWithout = raster.Filled;
            Runtime.Step(0.02f);
            for (int k = 0; k < seen.Length; k++)
                Assert.True(seen[k] == raster.Picture[k], $"{name}: pixel {k % 320},{k / 320} is {raster.Picture[k]}, seen {seen[k]}");
            Assert.True(raster.Filled < filledWithout - 1000, $"{name}: {raster.Filled} pixels filled, {filledWithout} without occlusion");
            Objects.Destroy(back.Object);
            Objects.Destroy(ramp.Object);
            Runtime.Step(0.02f);
        }
    }
}
