using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Screens;

/// <summary>
/// The gallery in the real window: a second and a quarter in, its tour has opened the doll window over the catalogue.
/// The tour keeps the window open from 0.3 s to 5 s of real time, so the picture is taken early enough that a slow,
/// loaded machine (frames of up to 60 ms) still catches it.
/// </summary>
[Collection("Window")]
public sealed class GalleryWindowTests
{
    [WindowFact]
    public void Early_in_the_gallery_tour_the_doll_window_shows_its_header_tiles_and_the_coin_counter()
    {
        var dir = DesktopHost.TempDir();
        try
        {
            var file = Path.Combine(dir, "gallery.png");
            var run = DesktopHost.Run("--scene", "UiGallery", "--frames", "75", "--screenshot", file, "--data-dir", dir);
            Assert.True(run.ExitCode == 0, run.Output);
            var img = Png.Decode(File.ReadAllBytes(file))!;

            // a point of the 1920x1080 canvas (y down from the top) in the picture, which keeps 16:9
            Color32 At(float x, float yFromTop) => img.GetPixel32((int)(x / 1920f * img.Width), (int)((1f - yFromTop / 1080f) * img.Height));
            static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 30 && Math.Abs(c.G - g) < 30 && Math.Abs(c.B - b) < 30;

            var header = At(700f, 215f); // the doll header, (0.2, 0.4, 0.4)
            Assert.True(Near(header, 51, 102, 102), "header: " + header);
            var icon = At(400f, 400f); // the free doll's icon, unlocked: its blue background shows
            Assert.True(Near(icon, 0x3D, 0x7D, 0xD8), "free doll icon: " + icon);
            var coin = At(1605f, 75f); // the coin in the counter's block
            Assert.True(coin.R > 180 && coin.G > 120 && coin.B < 100, "coin: " + coin); // gold
        }
        finally { Directory.Delete(dir, true); }
    }
}
