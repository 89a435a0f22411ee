/*
 * Renders one scene twice on a device whose pixels can be read back, with Module.Tinting off and
 * then on, and compares the two frames. The pictures must match within the rounding allowance,
 * while the count of filled pixels shows whether the cover was really left out. The first test
 * does this for random worlds, the second for single cases that must or must not become a tint,
 * the third for a user interface dim over a world. The tests set static state such as
 * GraphicsDevice.Current and Module.Tinting, so they rely on the shared xUnit collection to run
 * one after another.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Graphics;

/// <summary>A see-through plain cover over the whole view tints what lies under it instead of filling the picture once more.</summary>
[Collection("Runtime")]
public class ScreenCoverTests : GraphicsTest
{
    /// <summary>The clear colour is kept in 8-bit channels: a tinted one is rounded where the cover is blended over a rounded one.</summary>
    const float Rounding = 1.01f / 255f;

    [Fact]
    public void A_cover_over_the_view_becomes_a_tint_that_paints_the_same_picture_for_a_screen_less()
    {
        // random worlds like a run's end: a sky colour, ground, see-through, soft-edged and turned props, one or two
        // plain covers fading the world into a colour, and pieces drawn above them
        var raster = new RasterDevice(320, 180);
        GraphicsDevice.Current = raster;
        // The fixed seed gives the same worlds on each run, so the round named in a failure can be
        // looked at again.
        var random = new RandomStream(25);
        var solid = Solid(64, 64, Color.White);
        // Alpha rises with x + y: 0 at the corner (0,0), 0.5 where x + y is 32, and opaque from 64
        // on. Green and blue vary too, so a piece blended or tinted wrongly shows in more than one
        // channel.
        var soft = Solid(64, 64, Color.White, "soft");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                soft.SetPixel(x, y, new Color(1, 0.5f + x / 128f, y / 64f, Math.Min(1f, (x + y) / 64f)));
        var white = Solid(100, 100, Color.White, "white");
        var cam = MakeCamera(size: 3);
        // The caller chooses alpha, because the sky and ground must be opaque while covers must be
        // see-through.
        Color Any(float alpha) => new(random.Range(0f, 1f), random.Range(0f, 1f), random.Range(0f, 1f), alpha);
        for (int round = 0; round < 12; round++)
        {
            cam.BackgroundColor = Any(1f);
            // The camera moves between rounds and the covers are placed at its position, so a
            // cover is not tied to the world's origin.
            cam.Transform.Position = new Vector3(random.Range(-2f, 2f), random.Range(-2f, 2f), -10);
            var made = new List<SpriteRenderer>();
            SpriteRenderer Add(Texture2D tex, float x, float y, float w, float h, int order, Color color)
            {
                var s = MakeSprite("s" + made.Count, new Vector3(x, y, 0), tex, color);
                // Turns a size in world units into a scale at 100 pixels per unit: a 64 pixel
                // texture is 0.64 units wide, so a width of 40 needs a scale of 62.5.
                s.Transform.LocalScale = new Vector3(w / (tex.Width / 100f), h / (tex.Height / 100f), 1);
                s.SortingOrder = order;
                made.Add(s);
                return s;
            }
            Add(solid, 0, -4, 40, 4, -10, Any(1f));
            for (int i = 0; i < 14; i++)
            {
                // Sorting orders run from -5 to 299 and the covers sit at 100 and 200, so pieces
                // can land below, between and above them. About two in five are see-through.
                var s = Add(i % 3 == 0 ? soft : solid, random.Range(-6f, 6f), random.Range(-4f, 4f), random.Range(0.2f, 3f), random.Range(0.2f, 3f),
                    (int)random.Range(-5f, 300f), Any(random.Range(0f, 1f) < 0.4f ? random.Range(0.1f, 0.95f) : 1f));
                if (i % 4 == 0) s.Transform.Rotation = MathX.ZRotation(random.Range(0f, 360f));
            }
            // Even rounds have one cover and odd rounds two. With 320 x 180 = 57600 pixels, the
            // tinted frame must save more than 34560 filled pixels for one cover and 69120 for
            // two.
            int covers = 1 + round % 2;
            for (int k = 0; k < covers; k++)
                Add(white, cam.Transform.Position.X, cam.Transform.Position.Y, 2000 / 200f * 100f, 2000 / 200f * 100f, 100 + 100 * k, Any(random.Range(0.05f, 0.95f)));

            var drawn = Paint(tinting: false, out long filledDrawn);
            var tinted = Paint(tinting: true, out long filledTinted);
            for (int p = 0; p < drawn.Length; p++)
            {
                // Red, green and blue are compared channel by channel; the alpha left in the
                // picture is not part of this check.
                var d = Vector4.Abs(drawn[p] - tinted[p]);
                if (MathF.Max(MathF.Max(d.X, d.Y), d.Z) > Rounding)
                    Assert.Fail($"round {round}: pixel {p % raster.WindowWidth},{p / raster.WindowWidth} is {tinted[p]} tinted, {drawn[p]} under its cover");
            }
            // each cover drawn fills the view but for what opaque pieces above it hide
            Assert.True(filledTinted < filledDrawn - covers * raster.Picture.Length * 0.6, $"round {round}: {filledTinted} pixels filled tinted, {filledDrawn} under covers");
            // The camera stays for the next round but the pieces must go, or old covers would lie
            // over the new world and upset the expected saving.
            foreach (var s in made) Objects.Destroy(s.Object);
            Runtime.Step(0.02f);
        }

        Vector4[] Paint(bool tinting, out long filled)
        {
            // Tinting is switched back on after the frame, since the setting is shared with
            // whatever runs next. The picture is copied so that the following frame cannot change
            // the one being kept.
            Module.Tinting = tinting;
            Runtime.Step(0.02f);
            Module.Tinting = true;
            filled = raster.Filled;
            return (Vector4[])raster.Picture.Clone();
        }
    }

    [Fact]
    public void A_cover_that_would_not_paint_the_same_picture_as_a_tint_is_drawn()
    {
        var raster = new RasterDevice(160, 90);
        GraphicsDevice.Current = raster;
        var spotted = Solid(100, 100, Color.White, "spotted");
        // One black texel is enough to make the sprite a picture, which a single tint colour could
        // not stand for.
        spotted.SetPixel(50, 50, Color.Black);
        // Each case changes one thing in a scene that would otherwise be tinted. The short cover
        // is 100 units wide and moves right by 50 - 1.78 = 48.22, so its left edge lies at -1.78
        // while the view begins at -3.56. The turned cover still hides the whole view, yet it is
        // expected to be drawn.
        var cases = new (string Name, Action<Camera, SpriteRenderer, RasterDevice> Make, bool Tinted)[]
        {
            ("over the view", (_, _, _) => { }, true),
            ("short of the view's left edge", (c, s, _) => s.Transform.Position += new Vector3(50 - 0.5f * c.OrthographicSize * 16f / 9f, 0, 0), false),
            ("a picture, not one colour", (_, s, _) => s.Sprite = Sprite.Create(spotted, 100f, "spotted"), false),
            ("turned", (_, s, _) => s.Transform.Rotation = MathX.ZRotation(30), false),
            ("over a view that is not cleared", (c, _, _) => c.ClearFlags = CameraClearFlags.DepthOnly, false),
            ("on a device that cannot tint", (_, _, r) => r.Tints = false, false),
        };
        foreach (var (name, make, tinted) in cases)
        {
            var cam = MakeCamera(size: 2);
            var ground = MakeSprite("ground", new Vector3(0, -1, 0), Solid(64, 64, new Color(0.2f, 0.6f, 0.3f, 1)));
            ground.Transform.LocalScale = new Vector3(10, 2, 1);
            var cover = MakeSprite("cover", Vector3.Zero, Solid(100, 100, Color.White, "white"), new Color(0.46f, 0.46f, 0.46f, 0.85f));
            cover.Transform.LocalScale = new Vector3(100, 100, 1);
            cover.SortingOrder = 200;
            var above = MakeSprite("above", new Vector3(0.5f, 0.5f, 0), Solid(64, 64, Color.Red));
            above.SortingOrder = 300;
            // The change comes after the full scene is built, so it overrides the defaults, and
            // before both frames, so they show the same scene.
            make(cam, cover, raster);
            Module.Tinting = false;
            Runtime.Step(0.02f);
            Module.Tinting = true;
            var drawn = (Vector4[])raster.Picture.Clone();
            long filledDrawn = raster.Filled;
            Runtime.Step(0.02f);
            for (int p = 0; p < drawn.Length; p++)
                Assert.True(Vector4.Distance(drawn[p], raster.Picture[p]) < Rounding, $"{name}: pixel {p} differs");
            // The comparison works both ways: a tinted case must fill fewer pixels, and any other
            // case must not.
            Assert.True((raster.Filled < filledDrawn) == tinted, $"{name}: {raster.Filled} pixels filled, {filledDrawn} with the cover drawn");
            // The last case turns this off on the device that the whole loop shares, so it is
            // restored along with clearing the scene.
            raster.Tints = true;
            foreach (var o in new Component[] { cam, ground, cover, above }) Objects.Destroy(o.Object);
            Runtime.Step(0.02f);
        }
    }

    [Fact]
    public void A_dim_over_the_whole_picture_behind_a_window_tints_the_world_and_the_display_under_it()
    {
        // a message box over a run: the world (with its own fading cover), a display, a dim over all of it, the
        // window over the dim; the dim drawn and as a tint must give the same picture, one screen fewer filled
        var raster = new RasterDevice(320, 180);
        GraphicsDevice.Current = raster;
        Runtime.AddModule(new UiModule());
        var cam = MakeCamera(size: 3);
        cam.BackgroundColor = new Color(0.62f, 0.78f, 0.88f, 1);
        var ground = MakeSprite("ground", new Vector3(0, -2, 0), Solid(64, 64, new Color(0.3f, 0.3f, 0.3f, 1)));
        ground.Transform.LocalScale = new Vector3(30, 3, 1);
        var fade = MakeSprite("fade", Vector3.Zero, Solid(100, 100, Color.White, "white"), new Color(0.46f, 0.46f, 0.46f, 0.5f));
        fade.Transform.LocalScale = new Vector3(100, 100, 1);
        fade.SortingOrder = 200;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        // Display, dim and window are created from back to front, which puts the display under the
        // dim and the window above it.
        var display = UiRect.Create(canvas.Transform, "display", -600, 300, 500, 200).Object.AddComponent<Image>();
        display.Color = new Color(0.12f, 0.17f, 0.23f, 0.9f);
        var dimRect = UiRect.Create(canvas.Transform, "dim", 0, 0, 0, 0);
        // The rect is made with no size and then stretched with zero insets, so it fills the
        // canvas whatever its size.
        dimRect.Stretch(0, 0, 0, 0);
        var dim = dimRect.Object.AddComponent<Image>();
        dim.Sprite = Sprite.Create(Solid(16, 16, Color.White, "white ui"), 100f, "white ui");
        dim.Color = new Color(0.04f, 0.07f, 0.1f, 0.6f);
        var window = UiRect.Create(canvas.Transform, "window", 0, 0, 800, 400).Object.AddComponent<Image>();
        window.Color = new Color(0.9f, 0.5f, 0.2f, 1);
        // With the fade on, both it and the dim must be saved; with it off, the dim alone. The
        // order matters, because the last pass leaves the fade inactive for the strip check below.
        foreach (bool fading in new[] { true, false })
        {
            fade.Object.SetActive(fading);
            Module.Tinting = false;
            Runtime.Step(0.02f);
            Module.Tinting = true;
            var drawn = (Vector4[])raster.Picture.Clone();
            long filledDrawn = raster.Filled;
            Runtime.Step(0.02f);
            for (int p = 0; p < drawn.Length; p++)
            {
                var d = Vector4.Abs(drawn[p] - raster.Picture[p]);
                if (MathF.Max(MathF.Max(d.X, d.Y), d.Z) > Rounding)
                    Assert.Fail($"fading {fading}: pixel {p % 320},{p / 320} is {raster.Picture[p]} tinted, {drawn[p]} under the dim");
            }
            Assert.True(raster.Filled <= filledDrawn - (fading ? 2 : 1) * raster.Picture.Length * 0.6, $"fading {fading}: {raster.Filled} pixels filled tinted, {filledDrawn} drawn");
        }
        // a dim that leaves a strip of the picture out is drawn
        dimRect.Stretch(0, 0, 30, 0);
        // No other cover is active by now, so if the dim is drawn in both frames they fill exactly
        // the same number of pixels.
        Module.Tinting = false;
        Runtime.Step(0.02f);
        Module.Tinting = true;
        long filledStrip = raster.Filled;
        Runtime.Step(0.02f);
        Assert.Equal(filledStrip, raster.Filled);
    }
}
