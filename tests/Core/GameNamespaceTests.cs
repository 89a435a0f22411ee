/*
 * Derives the namespace each game source file should declare from its folder path and compares it
 * with the one found in its text. NamespaceFor holds the naming rule and is tested on sample paths
 * first; the second test then applies it to the files below game/ and reports all mismatches
 * together.
 */
using System.Text.RegularExpressions;

namespace Wobblecrag.Tests.Core;

/// <summary>The game's namespaces follow its folders, so the build sees which room of the game a line is in.</summary>
public sealed class GameNamespaceTests
{
    /// <summary>
    /// Looked up at any depth, before the general rule. "ui" needs its entry, as the general rule
    /// would give "Ui"; the other entries match what that rule gives.
    /// </summary>
    static readonly Dictionary<string, string> FolderNames = new(StringComparer.Ordinal)
    {
        ["app"] = "App", ["gameplay"] = "Gameplay", ["run"] = "Run", ["ui"] = "UI", ["content"] = "Content",
        ["services"] = "Services",
    };

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wobblecrag.sln"))) return d.FullName;
        throw new InvalidOperationException("Wobblecrag.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The namespace of a file below game/ ("ui/screens/EndScreen.cs" -> "Wobblecrag.Game.UI.Screens").</summary>
    internal static string NamespaceFor(string relative)
    {
        // Drops the file name, so a file directly in game/ has no folder parts and gets plain
        // Wobblecrag.Game.
        var folders = relative.Split('/')[..^1];
        // Unlisted names are split at separators and each piece is capitalised: level_editor
        // becomes LevelEditor. Empty pieces, as from a leading underscore, are filtered out
        // because p[0] would throw on them.
        var parts = folders.Select(f => FolderNames.TryGetValue(f, out var n) ? n
            : string.Concat(Regex.Split(f, @"[-_.\s]+").Where(p => p.Length > 0).Select(p => char.ToUpperInvariant(p[0]) + p[1..])));
        return string.Join(".", new[] { "Wobblecrag.Game" }.Concat(parts));
    }

    [Theory]
    [InlineData("GameStartup.cs", "Wobblecrag.Game")]
    [InlineData("app/App.cs", "Wobblecrag.Game.App")]
    [InlineData("ui/screens/EndScreen.cs", "Wobblecrag.Game.UI.Screens")]
    [InlineData("gameplay/run/Game.cs", "Wobblecrag.Game.Gameplay.Run")]
    [InlineData("services/rewards/RewardScreen.cs", "Wobblecrag.Game.Services.Rewards")]
    [InlineData("content/level_editor/X.cs", "Wobblecrag.Game.Content.LevelEditor")]
    public void A_folder_names_its_namespace(string relative, string expected) =>
        Assert.Equal(expected, NamespaceFor(relative));

    [Fact]
    public void Every_game_file_declares_the_namespace_of_its_folder()
    {
        var game = Path.Combine(RepoRoot(), "game");
        // Takes both file-scoped and block namespaces. Only blanks may come before the keyword, so
        // a line starting with // does not count.
        var line = new Regex(@"^[ \t]*namespace[ \t]+([\w.]+)[ \t]*[;{]?", RegexOptions.Multiline);
        var wrong = new List<string>();
        int files = 0;
        foreach (var path in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(game, path).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/')[..^1].Any(f => f is "obj" or "bin")) continue;
            files++;
            var expected = NamespaceFor(relative);
            var found = line.Matches(File.ReadAllText(path)).Select(m => m.Groups[1].Value).ToList();
            // Exactly one declaration is accepted; a second one is an error even if the first is
            // right.
            if (found.Count != 1 || found[0] != expected)
                wrong.Add($"game/{relative} declares {(found.Count == 0 ? "no namespace" : string.Join(", ", found))}, its folder says {expected}");
        }
        // Without this check an empty search would pass, having found nothing wrong.
        Assert.True(files > 0, "no game files found under " + game);
        Assert.True(wrong.Count == 0,
            string.Join(Environment.NewLine, wrong) + Environment.NewLine +
            "Run `python3 tools/fix-namespaces.py` to set the namespaces and usings from the folders.");
    }
}
