/*
 * Tests where the game's data folder lies and how preferences reach the disk. DataFolderRulesTests
 * feeds plain strings to Platform.ResolveAppRoot and DataPathUnder, so the results do not depend
 * on the machine's own environment variables. PlatformAndPrefsTests drives the static Platform and
 * Prefs, whose state the whole process shares: the "Runtime" collection keeps its tests from
 * running beside others of that collection, and a test that points either class at a temporary
 * folder undoes this in a finally block.
 */
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Storage;

/// <summary>Pure resolution rules of the data folder; no global state touched.</summary>
public class DataFolderRulesTests
{
    [Fact]
    public void Linux_uses_xdg_data_home_then_local_share()
    {
        // The arguments are, in order, the command-line folder, the environment's folder,
        // XDG_DATA_HOME, the home folder and the local application data folder.
        Assert.Equal("/xdg/Wobblecrag", Platform.ResolveAppRoot(null, null, "/xdg", "/home/u", "", isLinux: true));
        Assert.Equal("/xdg/Wobblecrag", Platform.ResolveAppRoot(null, null, "/xdg/", "/home/u", "", isLinux: true));
        Assert.Equal("/home/u/.local/share/Wobblecrag", Platform.ResolveAppRoot(null, null, null, "/home/u", "", isLinux: true));
        Assert.Equal("/home/u/.local/share/Wobblecrag", Platform.ResolveAppRoot(null, null, "", "/home/u", "", isLinux: true));
        // The XDG rule: a relative XDG_DATA_HOME is ignored.
        Assert.Equal("/home/u/.local/share/Wobblecrag", Platform.ResolveAppRoot(null, null, "rel/dir", "/home/u", "", isLinux: true));
    }

    [Fact]
    public void Elsewhere_uses_local_application_data()
    {
        // The XDG and home values are filled in to show that they are ignored here. GetFullPath on
        // the expected side adds a drive where the platform has one.
        Assert.Equal(Path.GetFullPath("/lad/Wobblecrag"), Platform.ResolveAppRoot(null, null, "/xdg", "/home/u", "/lad", isLinux: false));
    }

    [Fact]
    public void Command_line_beats_environment_beats_default()
    {
        // An explicitly given folder is taken as it stands, without the "Wobblecrag" name that the
        // default locations append.
        Assert.Equal("/cli", Platform.ResolveAppRoot("/cli", "/env", "/xdg", "/home/u", "", isLinux: true));
        Assert.Equal("/env", Platform.ResolveAppRoot(null, "/env", "/xdg", "/home/u", "", isLinux: true));
        // A blank command-line value counts as not given, so the environment wins, and its
        // trailing slash is dropped.
        Assert.Equal("/env", Platform.ResolveAppRoot("  ", "/env/", "/xdg", "/home/u", "", isLinux: true));
        // A relative folder from the command line is resolved against the current directory,
        // unlike a relative XDG_DATA_HOME, which is ignored.
        Assert.Equal(Path.GetFullPath("relative-dir"), Platform.ResolveAppRoot("relative-dir", null, null, "/home/u", "", isLinux: true));
    }

    [Theory]
    [InlineData("/home/u/.local/share/Wobblecrag")]
    [InlineData("/tmp/test-data")]
    [InlineData("/")]
    public void Four_levels_above_the_data_folder_is_the_app_root(string appRoot)
    {
        var data = Platform.DataPathUnder(appRoot);
        Assert.Equal(Path.Combine(appRoot, "storage", "app", "data", "files"), data);
        // The layout storage/app/data/files is four folders deep, so four steps up land on the app
        // root; another depth would move the backup file. Both sides are trimmed below because
        // this path ends in a separator, which only "/" itself keeps.
        var up = Path.GetFullPath(data + "/../../../../");
        Assert.Equal(Path.TrimEndingDirectorySeparator(Path.GetFullPath(appRoot)), Path.TrimEndingDirectorySeparator(up));
        // The backup file is addressed exactly like this.
        Assert.Equal(Path.Combine(Path.GetFullPath(appRoot), "Wobblecrag.bak"), Path.GetFullPath(data + "/../../../../Wobblecrag.bak"));
    }

    [Fact]
    public void The_default_layout_keeps_four_levels_up_inside_the_games_own_folder()
    {
        var root = Platform.ResolveAppRoot(null, null, "/home/u/.local/share", "/home/u", "", isLinux: true);
        var up = Path.GetFullPath(Platform.DataPathUnder(root) + "/../../../../Wobblecrag.bak");
        Assert.Equal("/home/u/.local/share/Wobblecrag/Wobblecrag.bak", up);
    }
}

/// <summary>The static faces (<see cref="Platform"/>, <see cref="Prefs"/>): global state, so these run with the other tests of global state.</summary>
[Collection("Runtime")]
public class PlatformAndPrefsTests
{
    [Fact]
    public void Configure_points_the_data_folder_inside_the_given_folder_and_creates_it()
    {
        using var dir = new TempFolder();
        // Remembered so that the finally block can restore it; otherwise later tests would resolve
        // their data inside this test's temporary folder.
        var previous = Platform.ConfiguredOverride;
        try
        {
            var root = Path.Combine(dir.Path, "data dir");
            Platform.Configure(root);
            var data = Platform.PersistentDataPath;
            Assert.Equal(Path.Combine(root, "storage", "app", "data", "files"), data);
            Assert.True(Directory.Exists(data));
            Assert.Equal(root, Platform.AppRoot);
            Assert.Equal(Path.Combine(root, "Wobblecrag.bak"), Path.GetFullPath(data + "/../../../../Wobblecrag.bak"));
        }
        finally
        {
            Platform.Configure(previous);
        }
    }

    [Fact]
    public void Prefs_save_to_their_file_and_read_back()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        try
        {
            Prefs.UseFile(path);
            Prefs.SetInt("Coins", 100);
            Prefs.SetFloat("SlowMo", 0.2f);
            Prefs.SetString("akpXWQ==", "akpXWQ==");
            // The setters change memory only; the file first appears with Save.
            Assert.False(File.Exists(path));
            Assert.True(Prefs.Save());

            Prefs.UseFile(path); // drops the in-memory store; the next use reads the file
            Assert.Equal(100, Prefs.GetInt("Coins"));
            // 0.2 has no exact binary form, so equality without a tolerance shows that the float
            // comes back bit for bit.
            Assert.Equal(0.2f, Prefs.GetFloat("SlowMo"));
            Assert.Equal("akpXWQ==", Prefs.GetString("akpXWQ=="));
            Assert.Equal(0, Prefs.GetInt("SlowMo"));   // another type: the default
            Assert.Equal(-1f, Prefs.GetFloat("Coins", -1f));
            Assert.True(Prefs.HasKey("Coins"));
            Prefs.DeleteKey("Coins");
            Assert.False(Prefs.HasKey("Coins"));
            Prefs.DeleteAll();
            Assert.False(Prefs.HasKey("SlowMo"));
        }
        finally
        {
            // The finally block runs before the folder is disposed, so Prefs no longer refers to a
            // file inside it by then.
            Prefs.UseMemory();
        }
    }

    [Fact]
    public void Held_saves_write_the_file_only_at_a_flush_and_at_the_end()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        try
        {
            Prefs.UseFile(path);
            using (var held = Prefs.HoldSaves())
            {
                Prefs.SetInt("a", 1);
                // Inside the scope Save still reports success but writes nothing, so a caller that
                // needs the data on disk at once has to use Flush.
                Assert.True(Prefs.Save());
                Assert.False(File.Exists(path));
                Assert.True(held.Flush());
                Assert.Contains("\"a\"", File.ReadAllText(path));
                Prefs.SetInt("b", 2);
                Assert.True(Prefs.Save());
                // "b" was set after the flush, so the file still shows the state of that flush.
                Assert.DoesNotContain("\"b\"", File.ReadAllText(path));
            }
            Assert.Contains("\"b\"", File.ReadAllText(path)); // the end of the scope wrote it
            Prefs.SetInt("c", 3);
            Assert.True(Prefs.Save());
            Assert.Contains("\"c\"", File.ReadAllText(path)); // saves write again after the scope
        }
        finally
        {
            Prefs.UseMemory();
        }
    }

    [Fact]
    public void Use_memory_gives_an_empty_store_without_a_file()
    {
        Prefs.UseMemory();
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        Assert.Null(Prefs.Store.FilePath);
        // Calling it again while already in memory starts a fresh store, which makes it usable as
        // a reset.
        Prefs.UseMemory();
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void Save_before_any_use_does_not_read_the_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "damaged");
        try
        {
            // UseFile does not load anything yet; that waits for the first access to a value. Save
            // must not write either, since an empty store would then replace a file nobody has
            // looked at.
            Prefs.UseFile(path);
            Assert.True(Prefs.Save());
            Assert.Equal("damaged", File.ReadAllText(path)); // not loaded, so not moved aside either
        }
        finally
        {
            Prefs.UseMemory();
        }
    }
}
