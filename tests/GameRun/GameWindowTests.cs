using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.GameRun;

/// <summary>The scripted run in the window: its pictures show the aiming display, the flight and the end screen.</summary>
[Collection("Window")]
public sealed class GameWindowTests
{
    [WindowFact]
    public void A_scripted_run_shows_the_display_before_the_launch_the_flight_and_the_end_screen()
    {
        var dir = DesktopHost.TempDir();
        try
        {
            var run = DesktopHost.Run("--scene", "GameScripted", "--frames", "6000", "--data-dir", dir);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("did not reach its end screen", run.Output);
            var aim = Load(dir, "autoplay-aim.png");
            var flight = Load(dir, "autoplay-flight.png");
            var end = Load(dir, "autoplay-end.png");

            // before the launch: the green play button in the bottom right and the blue choice buttons in the bottom left
            Assert.True(Count(aim, 0.75f, 1f, 0f, 0.25f, c => Near(c, 0x3D, 0xAA, 0x5C)) > 2000, "play button");
            Assert.True(Count(aim, 0f, 0.6f, 0f, 0.25f, c => Near(c, 0x3D, 0x7D, 0xD8)) > 4000, "pose, doll, props and vehicle buttons");

            // in flight the choice buttons have slid away and the world has moved
            Assert.True(Count(flight, 0f, 0.6f, 0f, 0.25f, c => Near(c, 0x3D, 0x7D, 0xD8)) < 500, "the choice buttons are gone");
            Assert.True(Differing(aim, flight, 0.1f, 0.9f, 0.3f, 0.9f) > 2000, "the doll and the view move");

            // the end screen: its dark score block in the middle, the green AGAIN button below it
            Assert.True(Count(end, 0.3f, 0.7f, 0.35f, 0.65f, c => Near(c, 0x1F, 0x2C, 0x3B)) > 20000, "score block");
            Assert.True(Count(end, 0.25f, 0.5f, 0.1f, 0.35f, c => Near(c, 0x3D, 0xAA, 0x5C)) > 1500, "again button");
        }
        finally { Directory.Delete(dir, true); }
    }

    static Texture2D Load(string dir, string name)
    {
        // the pictures go to the game's data folder, somewhere below the folder given on the command line
        var file = Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories).FirstOrDefault();
        Assert.True(file is not null, name + " was not written");
        return Png.Decode(File.ReadAllBytes(file))!;
    }

    static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 30 && Math.Abs(c.G - g) < 30 && Math.Abs(c.B - b) < 30;

    /// <summary>Pixels in the box (fractions of width and height, y from the bottom) that pass the test.</summary>
    static int Count(Texture2D img, float x0, float x1, float y0, float y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
                if (test(img.GetPixel32(x, y))) n++;
        return n;
    }

    static int Differing(Texture2D a, Texture2D b, float x0, float x1, float y0, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * a.Height); y < (int)(y1 * a.Height); y++)
            for (int x = (int)(x0 * a.Width); x < (int)(x1 * a.Width); x++)
            {
                Color32 p = a.GetPixel32(x, y), q = b.GetPixel32(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }
}
