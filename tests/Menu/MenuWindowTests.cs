using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Menu;

/// <summary>The scripted tour in the window: logo, menu, level list, a run, its end screen's MENU and back.</summary>
public sealed class MenuWindowTests
{
    [WindowFact]
    public void From_the_logo_through_a_run_and_back_the_menu_reopens_on_the_level_list_with_the_doll_kept()
    {
        var dir = DesktopHost.TempDir();
        try
        {
            var run = DesktopHost.Run("--scene", "MenuScripted", "--frames", "20000", "--data-dir", dir);
            Assert.True(run.ExitCode == 0, run.Output);
            string log = run.Output;
            Assert.DoesNotContain("tour: gave up", log);
            Assert.DoesNotContain("nothing to click", log);
            Assert.Contains("tour: hub shown, history 1", log);
            Assert.Contains("tour: page LevelsScreen, tiles 5", log);
            Assert.Contains("tour: run on Street with doll Simple and vehicle Cart", log);
            // the end screen's MENU forgets the vehicle, keeps the doll and opens the level list over the hub
            Assert.Contains("tour: back in the menu on LevelsScreen, history 2, doll Simple, vehicle none", log);
            Assert.Contains("tour: after Esc on MainScreen", log);
            foreach (var page in new[] { "CustomizationScreen", "ArchivementScreeen", "ReplaysScreen", "CustomLevelsScreen", "SpinScreen", "StatisticsScreen" })
                Assert.Contains("tour: page " + page, log);
            Assert.Contains("tour: tour done on MainScreen", log);

            var hub = Load(dir, "tour-hub.png");
            var levels = Load(dir, "tour-back-levels.png");
            // the hub's green PLAY at the top right; the level list's dimmed backdrop and its green PLAY on the first tile
            Assert.True(Count(hub, 0.65f, 0.97f, 0.7f, 0.9f, c => Near(c, 0x2F, 0xA3, 0x6B)) > 10000, "hub play button");
            Assert.True(Count(levels, 0.65f, 0.97f, 0.7f, 0.9f, c => Near(c, 0x2F, 0xA3, 0x6B)) < 500, "the hub has gone");
            Assert.True(Count(levels, 0.15f, 0.35f, 0.45f, 0.6f, c => Near(c, 0x2F, 0xA3, 0x6B)) > 1500, "first tile's play button");
        }
        finally { Directory.Delete(dir, true); }
    }

    static Texture2D Load(string dir, string name)
    {
        var file = Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories).FirstOrDefault();
        Assert.True(file is not null, name + " was not written");
        return Png.Decode(File.ReadAllBytes(file))!;
    }

    static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 30 && Math.Abs(c.G - g) < 30 && Math.Abs(c.B - b) < 30;

    static int Count(Texture2D img, float x0, float x1, float y0, float y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
                if (test(img.GetPixel32(x, y))) n++;
        return n;
    }
}
