using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.WindowRuns;

[Collection("Window")]
public class DesktopHostTests
{
    [HostFact]
    public void Command_line_errors_and_headless_runs_end_with_their_exit_codes()
    {
        var dir = DesktopHost.TempDir();
        try
        {
            var bad = DesktopHost.Run("--frames", "many");
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("--frames needs a positive whole number", bad.Output);
            Assert.Equal(2, DesktopHost.Run("--fly").ExitCode);

            // --help lists every option on standard output and runs nothing
            var help = DesktopHost.Run("--help", "--frames", "many");
            Assert.True(help.ExitCode == 0, help.Output);
            foreach (var option in new[] { "--data-dir", "--scene", "--frames", "--screenshot", "--headless", "--seed" })
                Assert.Contains("  " + option + " ", help.Output);

            var ok = DesktopHost.Run("--headless", "--frames", "3", "--seed", "5", "--data-dir", dir);
            Assert.True(ok.ExitCode == 0, ok.Output);

            // headless nothing is drawn: asking for a picture is a failure, not a silent success
            var shot = Path.Combine(dir, "shot.png");
            var noShot = DesktopHost.Run("--headless", "--frames", "2", "--screenshot", shot, "--data-dir", dir);
            Assert.Equal(1, noShot.ExitCode);
            Assert.Contains("nothing is drawn headless", noShot.Output);
            Assert.False(File.Exists(shot));

            // a display that cannot be opened, or none at all, without --headless: the game says so and ends with 1,
            // never a crash and never a run nobody can see
            var badDisplay = DesktopHost.RunWith(new Dictionary<string, string> { ["DISPLAY"] = ":97531" }, "--frames", "3", "--data-dir", dir);
            Assert.True(badDisplay.ExitCode == 1, badDisplay.Output);
            Assert.Contains("cannot open the display :97531", badDisplay.Output);
            Assert.Contains("there is no display to open the game's window on", badDisplay.Output);
            var noDisplay = DesktopHost.RunWith(new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, "--frames", "3", "--data-dir", dir);
            Assert.True(noDisplay.ExitCode == 1, noDisplay.Output);
            Assert.Contains("no display (DISPLAY is not set)", noDisplay.Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Sixty_frames_with_no_scene_or_an_unknown_one_write_a_screenshot_that_is_not_blank()
    {
        var dir = DesktopHost.TempDir();
        try
        {
            foreach (var scene in new[] { Array.Empty<string>(), new[] { "--scene", "NoSuchScene" } })
            {
                var file = Path.Combine(dir, "shot.png");
                var run = DesktopHost.Run([.. scene, "--frames", "60", "--screenshot", file, "--data-dir", dir]);
                Assert.True(run.ExitCode == 0, run.Output);
                var img = Png.Decode(File.ReadAllBytes(file));
                Assert.NotNull(img);
                Assert.InRange(img!.Width / (float)img.Height, 1.76f, 1.80f); // the picture keeps 16:9
                var distinct = new HashSet<Color32>();
                foreach (var p in img.PixelSpan) { distinct.Add(p); if (distinct.Count > 8) break; }
                Assert.True(distinct.Count > 8, "the placeholder shows the game's name on its clear colour");
                File.Delete(file);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Drawing_test_scene_shows_sprites_text_and_an_upright_readback()
    {
        var dir = DesktopHost.TempDir();
        try
        {
            var file = Path.Combine(dir, "drawing.png");
            var run = DesktopHost.Run("--scene", "DrawingTest", "--frames", "60", "--screenshot", file, "--data-dir", dir);
            Assert.True(run.ExitCode == 0, run.Output);
            var img = Png.Decode(File.ReadAllBytes(file))!;
            Assert.NotNull(img);

            // world point → picture pixel for the scene's camera: origin, orthographic size 5, 16:9
            Color32 At(float wx, float wy)
            {
                float zoom = img.Height / 10f;
                return img.GetPixel32((int)(img.Width / 2f + wx * zoom), (int)(img.Height / 2f + wy * zoom));
            }
            static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40;

            Assert.True(Near(At(-0.5f, 0), 0x20, 0x30, 0x40), "background: " + At(-0.5f, 0));
            Assert.True(Near(At(-5, 1.2f), 255, 0, 0), "red square: " + At(-5, 1.2f));
            Assert.True(Near(At(-2, 1.2f), 0, 255, 0), "green circle: " + At(-2, 1.2f));
            // the cyan circle is ordered in front of the panel, the magenta one lies behind it (farther away)
            Assert.True(Near(At(-2.5f, -1.5f), 0, 255, 255), "cyan in front: " + At(-2.5f, -1.5f));
            Assert.False(Near(At(-6.5f, -1.5f), 255, 0, 255), "magenta behind the panel: " + At(-6.5f, -1.5f));

            // the inset is the texture camera's picture read back: red where the red square is, not mirrored
            float ix = 4.69f, iy = -4.8f, iw = 4f, ih = 2.25f;
            float fx = 0.5f - 5f / (10f * 16f / 9f), fy = 0.5f + 1.2f / 10f;
            Assert.True(Near(At(ix + fx * iw, iy + fy * ih), 255, 0, 0), "inset red square: " + At(ix + fx * iw, iy + fy * ih));
            Assert.False(Near(At(ix + fx * iw, iy + (1 - fy) * ih), 255, 0, 0), "the inset is upside down");

            // the three text lines put light pixels in the top-left band
            int light = 0;
            for (int y = (int)(img.Height * 0.75f); y < img.Height; y++)
                for (int x = 0; x < img.Width / 2; x++)
                {
                    var c = img.GetPixel32(x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 120) light++;
                }
            Assert.True(light > 2000, $"text pixels: {light}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
