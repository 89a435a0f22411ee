/*
 * Reads the engine's source as text and fails when a folder names one that stands higher in Order.
 * FoldersUsed strips comments and literals, then maps the namespace names it finds to folders; the
 * main test compares their positions and asks IsAllowed about the listed exception. RepoRoot finds
 * the sources from the test's output folder, so the tests must run somewhere below the solution. A
 * theory checks the text reader itself on small snippets, and a last test keeps the game's
 * namespace out of the component registry.
 */
using System.Text.RegularExpressions;

namespace Wobblecrag.Tests.Core;

/// <summary>
/// The engine's folders stand in layers: a folder may use the ones below it, never one above. The order (bottom first) is
/// the one docs/ARCHITECTURE.md states. A file's uses are read from its source: usings and qualified names of the
/// engine's namespaces (each folder is one namespace; core is Wobblecrag.Engine itself, which every folder sees).
/// </summary>
public sealed partial class EngineLayeringTests
{
    /// <summary>
    /// The index is the level: a folder may use those with a smaller index. A new engine folder
    /// must be added here, or the layer test reports it.
    /// </summary>
    public static readonly string[] Order =
    {
        "core", "storage", "assets", "input", "graphics", "audio", "animation", "physics", "ui", "services", "devscenes", "hosting",
    };

    /// <summary>
    /// Each folder named here must also stand in Order. A missing one would get index -1 and pass
    /// as lower than everything. Core has no entry, so using it is never reported.
    /// </summary>
    static readonly Dictionary<string, string> FolderOfNamespace = new(StringComparer.Ordinal)
    {
        ["Storage"] = "storage", ["Assets"] = "assets", ["Input"] = "input", ["Graphics"] = "graphics", ["Audio"] = "audio",
        ["Animation"] = "animation", ["Physics"] = "physics", ["UI"] = "ui", ["Services"] = "services",
        ["DevScenes"] = "devscenes", ["Hosting"] = "hosting",
    };

    /// <summary>
    /// The one crossing kept: the component's contact and trigger callbacks take the physics module's Collision and Collider,
    /// so core's Component.cs names those two types and nothing else of physics.
    /// </summary>
    static readonly (string File, string Folder, string[] Names)[] Allowed =
    {
        ("core/Component.cs", "physics", new[] { "Collision", "Collider" }),
    };

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file; past the
    /// drive's root Parent is null and the search ends in the exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wobblecrag.sln"))) return d.FullName;
        throw new InvalidOperationException("Wobblecrag.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Raw strings come first, or their opening quotes would be read as an empty string. Matching
    /// runs left to right, so a // inside a string goes with the string and a quote inside a
    /// comment goes with the comment.
    /// </summary>
    [GeneratedRegex("\"\"\"[\\s\\S]*?\"\"\"|//[^\\n]*|/\\*[\\s\\S]*?\\*/|@\"(?:[^\"]|\"\")*\"|\"(?:\\\\.|[^\"\\\\\\n])*\"|'(?:\\\\.|[^'\\\\\\n])'")]
    private static partial Regex CommentsAndLiterals();

    [GeneratedRegex(@"\bWobblecrag\.Engine\.([A-Za-z]+)")]
    private static partial Regex FullName();

    /// <summary>
    /// The name must not follow a dot or a word character, so Graphics in x.Graphics.Y is not taken
    /// for a namespace. Fully written names are left to FullName for the same reason.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])([A-Z][A-Za-z]*)\.(?=[A-Za-z_])")]
    private static partial Regex QualifiedName();

    /// <summary>The engine folders other than its own that a source file names.</summary>
    public static SortedSet<string> FoldersUsed(string source, string ownFolder)
    {
        // A space takes the place of each match, so the words on either side do not run together
        // into a new name.
        var code = CommentsAndLiterals().Replace(source, " ");
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match m in FullName().Matches(code))
            if (FolderOfNamespace.TryGetValue(m.Groups[1].Value, out var f)) used.Add(f);
        foreach (Match m in QualifiedName().Matches(code))
            if (FolderOfNamespace.TryGetValue(m.Groups[1].Value, out var f)) used.Add(f);
        // A file's own namespace line matches FullName, so without this each file outside core
        // would seem to use its own folder.
        used.Remove(ownFolder);
        return used;
    }

    [Theory]
    [InlineData("using Wobblecrag.Engine.UI;\nnamespace Wobblecrag.Engine;\nclass A { }", "ui")]
    [InlineData("namespace Wobblecrag.Engine;\nclass A { object M() => new Services.DispatcherModule(); }", "services")]
    [InlineData("namespace Wobblecrag.Engine;\nclass A { void M() => global::Wobblecrag.Engine.Storage.Prefs.Save(); }", "storage")]
    [InlineData("namespace Wobblecrag.Engine;\n// UI.GuiModule in a comment\nclass A { string S = \"Graphics.Color\"; }", "")]
    [InlineData("using Wobblecrag.Engine.Graphics;\nnamespace Wobblecrag.Engine.Graphics;\nclass A { }", "")]
    public void The_reader_finds_usings_and_qualified_names_but_not_comments_or_texts(string source, string expected)
    {
        Assert.Equal(expected, string.Join(",", FoldersUsed(source, OwnFolder(source))));
    }

    /// <summary>
    /// Reads the folder from a snippet's file-scoped namespace. With no segment after
    /// Wobblecrag.Engine the snippet counts as core; an unmapped segment throws.
    /// </summary>
    static string OwnFolder(string source)
    {
        var m = Regex.Match(source, @"namespace Wobblecrag\.Engine\.([A-Za-z]+);");
        return m.Success ? FolderOfNamespace[m.Groups[1].Value] : "core";
    }

    [Fact]
    public void No_engine_folder_uses_a_folder_above_it()
    {
        var engine = Path.Combine(RepoRoot(), "engine");
        // Findings are gathered rather than asserted one by one, so a single run lists them all.
        var problems = new List<string>();
        foreach (var dir in Directory.GetDirectories(engine).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            if (dir is "bin" or "obj") continue;
            int level = Array.IndexOf(Order, dir);
            if (level < 0)
            {
                problems.Add($"engine/{dir}/ has no place in the layer order; add it to the order here and in docs/ARCHITECTURE.md");
                continue;
            }
            foreach (var file in Directory.GetFiles(Path.Combine(engine, dir!), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var source = File.ReadAllText(file);
                // Forward slashes on every platform, because Allowed is compared with this text
                // exactly.
                var relative = dir + "/" + Path.GetRelativePath(Path.Combine(engine, dir!), file).Replace('\\', '/');
                foreach (var used in FoldersUsed(source, dir!))
                {
                    // The own folder was already removed, so whatever is not lower stands above.
                    if (Array.IndexOf(Order, used) < level) continue;
                    if (IsAllowed(relative, used, source)) continue;
                    problems.Add($"engine/{relative} ({dir}) uses {used}, which stands above it");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The allowed crossing holds only while the file names nothing of that folder beyond its listed types.</summary>
    static bool IsAllowed(string file, string folder, string source)
    {
        foreach (var (f, to, names) in Allowed)
        {
            if (f != file || to != folder) continue;
            var others = PublicTypesOf(folder).Except(names);
            // Using lines are dropped because a namespace segment there could equal a type's name
            // and be taken for a use of that type.
            var code = Regex.Replace(CommentsAndLiterals().Replace(source, " "), @"^\s*using [^;]*;", "", RegexOptions.Multiline);
            return !others.Any(t => Regex.IsMatch(code, @"\b" + Regex.Escape(t) + @"\b"));
        }
        return false;
    }

    /// <summary>
    /// Lists names by pattern from the files directly in the folder. Nested public types count too,
    /// since the pattern does not look at nesting.
    /// </summary>
    static IEnumerable<string> PublicTypesOf(string folder)
    {
        var dir = Path.Combine(RepoRoot(), "engine", folder);
        foreach (var file in Directory.GetFiles(dir, "*.cs"))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\bpublic\s+(?:(?:static|sealed|abstract|partial|readonly|ref)\s+)*(?:class|struct|enum|interface|record)\s+([A-Z]\w*)"))
                yield return m.Groups[1].Value;
    }

    [Fact]
    public void The_component_registry_does_not_name_the_game()
    {
        // The whole text is searched, so even a mention in a comment fails the test.
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "engine", "assets", "ComponentRegistry.cs"));
        Assert.DoesNotContain("Wobblecrag.Game", source);
    }
}
