using System.Xml.Linq;

namespace Wobblecrag.Tests.Core;

/// <summary>Keeps the window library out of the engine and the game, so every test of game logic stays headless.</summary>
public sealed class ProjectRulesTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wobblecrag.sln"))) return d.FullName;
        throw new InvalidOperationException("Wobblecrag.sln not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("engine/Wobblecrag.Engine.csproj")]
    [InlineData("game/Wobblecrag.Game.csproj")]
    public void Engine_and_game_do_not_reference_the_window_library(string project)
    {
        var doc = XDocument.Load(Path.Combine(RepoRoot(), project));
        var packages = doc.Descendants("PackageReference").Select(e => (string?)e.Attribute("Include") ?? "");
        var projects = doc.Descendants("ProjectReference").Select(e => (string?)e.Attribute("Include") ?? "");
        Assert.DoesNotContain(packages, p => p.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(projects, p => p.Contains("Raylib", StringComparison.OrdinalIgnoreCase) || p.Contains("desktop", StringComparison.OrdinalIgnoreCase));
        // the analyzer that bans Raylib_cs, System.Random and DateTime.Now stays switched on
        Assert.Contains(doc.Descendants("AdditionalFiles"), e => ((string?)e.Attribute("Include") ?? "").EndsWith("BannedSymbols.txt"));
    }
}
