/*
 * Covers the file helpers of GameFiles: size-limited reads, atomic writes, folder handling,
 * listing by extension and resolving a relative path below a root. Most tests work on real files
 * in a TempFolder, while the SafePath ones only compare the resolved strings, so the paths they
 * name need not exist. Accepted and the inline refusals form the two halves of the SafePath rules,
 * and the last test adds the sibling folder that a simple prefix comparison would let through.
 */
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Storage;

public class GameFilesTests
{
    [Fact]
    public void Read_refuses_a_file_larger_than_the_limit_with_a_clear_message()
    {
        using var dir = new TempFolder();
        var path = dir.File("big.bin");
        File.WriteAllBytes(path, new byte[101]);
        var ex = Assert.Throws<FileTooLargeException>(() => GameFiles.ReadAllBytes(path, 100));
        Assert.Contains("101 bytes", ex.Message);
        Assert.Contains("100 bytes allowed", ex.Message);
        Assert.Contains(path, ex.Message);
        // The limit is inclusive: 101 bytes pass with a limit of 101 and fail with 100, and an
        // empty file passes with a limit of 0.
        Assert.Equal(101, GameFiles.ReadAllBytes(path, 101).Length);
        Assert.Empty(GameFiles.ReadAllBytes(WriteEmpty(dir), 0));
    }

    static string WriteEmpty(TempFolder dir)
    {
        var p = dir.File("empty");
        File.WriteAllBytes(p, Array.Empty<byte>());
        return p;
    }

    [Fact]
    public void Read_of_a_missing_file_throws_file_not_found()
    {
        using var dir = new TempFolder();
        Assert.Throws<FileNotFoundException>(() => GameFiles.ReadAllBytes(dir.File("nope"), 10));
    }

    [Fact]
    public void Exists_delete_and_folders()
    {
        using var dir = new TempFolder();
        var sub = Path.Combine(dir.Path, "CustomLevels");
        Assert.False(GameFiles.DirectoryExists(sub));
        GameFiles.CreateDirectory(sub);
        GameFiles.CreateDirectory(sub); // twice is fine
        Assert.True(GameFiles.DirectoryExists(sub));
        var f = Path.Combine(sub, "a.lvl");
        Assert.False(GameFiles.Exists(f));
        GameFiles.WriteAtomic(f, s => s.WriteByte(1));
        Assert.True(GameFiles.Exists(f));
        GameFiles.Delete(f);
        Assert.False(GameFiles.Exists(f));
        GameFiles.Delete(f); // a missing file is not an error
    }

    [Fact]
    public void List_files_is_top_level_ordinal_and_without_extension()
    {
        using var dir = new TempFolder();
        // The names b.lvl and B.lvl need a case-sensitive file system to be two files. Z.LVL must
        // be left out because the extension is matched with its case.
        foreach (var n in new[] { "b.lvl", "B.lvl", "a.lvl", "a b.lvl", "x.lvl.tmp", "note.txt", "Z.LVL", "v1.2.lvl" })
            File.WriteAllText(dir.File(n), "");
        Directory.CreateDirectory(dir.File("sub"));
        File.WriteAllText(Path.Combine(dir.Path, "sub", "deep.lvl"), "");
        Directory.CreateDirectory(dir.File("folder.lvl")); // a folder is not a file

        // Ordinal order compares character codes, so "B" (66) comes before "a" (97). Only the last
        // extension is cut: "v1.2.lvl" becomes "v1.2".
        Assert.Equal(new[] { "B", "a", "a b", "b", "v1.2" }, GameFiles.ListFiles(dir.Path, ".lvl"));
        Assert.Empty(GameFiles.ListFiles(dir.File("missing"), ".lvl"));
    }

    [Fact]
    public void List_files_does_not_see_the_temporary_file_of_an_interrupted_write()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("r.replay"), "");
        // The name contains ".replay" but ends in ".tmp", so a match on the ending skips it.
        File.WriteAllText(dir.File(".r.replay.0123456789ab.tmp"), "");
        Assert.Equal(new[] { "r" }, GameFiles.ListFiles(dir.Path, ".replay"));
    }

    public static TheoryData<string, string> Accepted => new()
    {
        { "CustomLevels", "CustomLevels" },
        { "/CustomLevels/", "CustomLevels" },
        { "CustomLevels/", "CustomLevels" },
        { "\\CustomLevels\\", "CustomLevels" },
        { "CustomLevels//a.lvl", "CustomLevels/a.lvl" },
        { "CustomLevels\\a.lvl", "CustomLevels/a.lvl" },
        { "/CustomLevels/My level 2.lvl", "CustomLevels/My level 2.lvl" },
        { "a/../b.lvl", "b.lvl" },
        { "./a.lvl", "a.lvl" },
        { "a/./b", "a/b" },
        { "", "" },
        { "/", "" },
        { "..a", "..a" },
        { "a..", "a.." },
        { "名前.lvl", "名前.lvl" },
    };

    /// <summary>
    /// A single slash at the start stands for the root, and backslashes count as separators. Dot
    /// segments are resolved, so "a/../b.lvl" gives "b.lvl", while "..a" and "a.." are ordinary
    /// names.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void Safe_path_accepts_paths_inside_the_root(string relative, string expected)
    {
        using var dir = new TempFolder();
        var want = expected.Length == 0 ? dir.Path : Path.Combine(dir.Path, expected.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(want, GameFiles.SafePath(dir.Path, relative));
        Assert.Equal(want, GameFiles.SafePath(dir.Path + Path.DirectorySeparatorChar, relative));
    }

    /// <summary>
    /// What counts is where the path ends up: "a/../../x" enters a, returns to the root and then
    /// climbs above it. Drive prefixes, double leading slashes and a NUL character are refused too.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("/../x")]
    [InlineData("..\\x")]
    [InlineData("a/../../x")]
    [InlineData("CustomLevels/../../../../Wobblecrag.bak")]
    [InlineData("C:\\Windows\\x")]
    [InlineData("C:x")]
    [InlineData("c:/x")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("//server/share/x")]
    [InlineData("\\\\?\\C:\\x")]
    [InlineData("a\0b")]
    public void Safe_path_refuses_paths_that_leave_the_root_or_are_rooted(string relative)
    {
        using var dir = new TempFolder();
        var ex = Assert.Throws<UnsafePathException>(() => GameFiles.SafePath(dir.Path, relative));
        Assert.Contains("Refused path", ex.Message);
        Assert.False(GameFiles.TrySafePath(dir.Path, relative, out var full, out var reason));
        Assert.Equal("", full);
        Assert.NotEqual("", reason);
    }

    [Fact]
    public void Safe_path_refuses_a_sibling_folder_that_shares_the_root_prefix()
    {
        using var dir = new TempFolder();
        var root = Path.Combine(dir.Path, "files");
        // This resolves to "files2/x" beside the root, whose full path begins with the root's text
        // but lies outside it, so the comparison has to end at a separator. "../files/x" below
        // leaves and comes back, and is accepted because the resolved result decides.
        Assert.Throws<UnsafePathException>(() => GameFiles.SafePath(root, "../files2/x"));
        Assert.Throws<UnsafePathException>(() => GameFiles.SafePath(root, "../filesx"));
        Assert.Equal(Path.Combine(root, "x"), GameFiles.SafePath(root, "../files/x"));
    }
}
