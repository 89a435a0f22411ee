/*
 * Checks how resource paths are accepted, looked up by type, cached and listed, and which warnings
 * a failed load leaves. Most tests read the fixtures under Tests/Assets, and the last one moves
 * the root to a temporary folder. The AssetsTest base gives each test a default root and empty
 * caches, so warnings can be counted exactly. A failed load gives null or an empty array with a
 * warning and does not throw.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Assets;

[Collection("Runtime")]
public sealed class ResourceTests : AssetsTest
{
    /// <summary>
    /// The second value is the reason as the warning must word it. The last path has 13 + 190 = 203
    /// characters, just over the limit of 200.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "", "empty" },
        { "Tests\\Assets\\Box", "backslash" },
        { "../resources/Tests/Assets/Box", "'..' segment" },
        { "Tests/../Tests/Assets/Box", "'..' segment" },
        { "Tests/./Assets/Box", "'.' segment" },
        { "Tests//Assets/Box", "empty segment" },
        { "Tests/Assets/Box/", "empty segment" },
        { "/Tests/Assets/Box", "rooted" },
        { "C:/Tests/Assets/Box", "rooted" },
        { "Tests/Assets/Box\0", "control character" },
        { "Tests/Assets/\nBox", "control character" },
        { "Tests/Assets/" + new string('x', 190), "longer than 200 characters" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void A_refused_path_is_a_missing_resource_with_one_warning(string path, string reason)
    {
        Assert.Null(Resources.Load<SceneObject>(path));
        Assert.False(Resources.Exists(path));
        // Load and Exists were both called with the path, yet together they may leave a single
        // warning.
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("Resource path refused (" + reason + "): ", warning);
        // Paths holding control characters must not reach the log raw, or one warning would spread
        // over several lines.
        Assert.DoesNotContain('\n', warning);
        Assert.DoesNotContain('\0', warning);

        // With the suffix this is a different path and is refused in its own right, which brings
        // the count to 2. The empty path becomes "/Shelf", which is rooted.
        Assert.Empty(Resources.LoadAll<Roller>(path + "/Shelf"));
        Assert.Equal(2, Warnings.Count);
    }

    /// <summary>
    /// Tells a path with nothing behind it from one whose asset has another type. A path is written
    /// without its extension, so "Box.json" is not found although "Box" is. The loads are wrapped
    /// in functions so that each runs after the log has been cleared.
    /// </summary>
    [Fact]
    public void A_missing_asset_or_one_of_another_kind_is_null_with_one_warning()
    {
        var cases = new (Func<object?> load, string warning)[]
        {
            (() => Resources.Load<Roller>("Tests/Assets/Nope"), "Resource 'Tests/Assets/Nope' not found"),
            (() => Resources.Load<Recorder>("Tests/Assets/Box"), "Resource 'Tests/Assets/Box' is not a Recorder"),
            (() => Resources.Load<TextAsset>("Tests/Assets/Box"), "Resource 'Tests/Assets/Box' is not a TextAsset"),
            (() => Resources.Load<Roller>("Tests/Assets/Notes"), "Resource 'Tests/Assets/Notes' is not a Roller"),
            (() => Resources.Load<SceneObject>("Tests/Scenes/Sample"), "Resource 'Tests/Scenes/Sample' is not a SceneObject"),
            (() => Resources.Load<SceneObject>("Tests/Assets/Box.json"), "Resource 'Tests/Assets/Box.json' not found"),
        };
        foreach (var (load, warning) in cases)
        {
            LogLines.Clear();
            Assert.Null(load());
            Assert.Equal(new[] { warning }, Warnings);
        }
    }

    /// <summary>
    /// Asking for a component type returns the component on the root of the same cached template,
    /// not a second copy. Changing a loaded template would therefore show to later loads of that
    /// path.
    /// </summary>
    [Fact]
    public void A_template_is_loaded_once_and_answers_for_its_root_components()
    {
        var root = Resources.Load<SceneObject>("Tests/Assets/Box")!;
        Assert.Same(root, Resources.Load<SceneObject>("Tests/Assets/Box"));
        Assert.Same(root.Transform, Resources.Load<Transform>("Tests/Assets/Box"));
        Assert.Same(root.Get<Roller>(), Resources.Load<Roller>("Tests/Assets/Box"));
        Assert.Same(root.Get<Walker>(), Resources.Load(typeof(Walker), "Tests/Assets/Box"));
        Assert.True(root.IsInert);
        Assert.Equal("Box", root.Name);
    }

    [Fact]
    public void LoadAll_gives_the_folders_own_entries_of_that_type_in_ordinal_order()
    {
        var movers = Resources.LoadAll<Roller>("Tests/Assets/Shelf");
        // Ordinal order puts capitals before small letters, so "Zed" comes before "alpha".
        Assert.Equal(new[] { "Beta", "Zed", "alpha", "beta2" }, movers.Select(m => m.Name));
        // A derived component answers a request for its base type.
        Assert.IsType<FastRoller>(movers[3]);
        // A folder may end in a slash here, whereas Load refuses such a path.
        Assert.Equal(movers, Resources.LoadAll<Roller>("Tests/Assets/Shelf/"));
        Assert.Equal(new[] { "Beta", "Label", "Plain", "Zed", "alpha", "beta2" }, Resources.LoadAll<object>("Tests/Assets/Shelf").Select(o => o.ToString()));
        Assert.Equal(new[] { "Label" }, Resources.LoadAll<TextAsset>("Tests/Assets/Shelf").Select(t => t.Name));
        Assert.Empty(Resources.LoadAll<Roller>("Tests/Assets/NoSuchFolder"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Registered_kinds_share_paths_with_templates_and_win_by_longest_extension()
    {
        Assert.Equal("teeth 12", Resources.Load<Blob>("Tests/Assets/Kinds/Gear")!.Text);
        // Gear exists both as a blob and as a template, and the requested type decides which one
        // answers.
        Assert.NotNull(Resources.Load<Roller>("Tests/Assets/Kinds/Gear"));
        var pose = Resources.Load<Pose>("Tests/Assets/Kinds/Sit")!;
        Assert.Equal(("Sit", 30f, Gait.Hop), (pose.Name, pose.Angle, pose.Gait));
        Assert.Equal(new[] { new Vector3(0, 1, 0), new Vector3(2, 3, 4) }, pose.Points);
        // The file ends in .pose.json and so in .json too. The longer extension claims it, so no
        // template is made of it.
        Assert.Null(Resources.Load<SceneObject>("Tests/Assets/Kinds/Sit"));
        // one asset per name: the first file of that name (by full file name) that has the type
        Assert.Equal(new[] { typeof(Blob), typeof(Pose) }, Resources.LoadAll<object>("Tests/Assets/Kinds/").Select(o => o.GetType()));
        Assert.Same(Resources.Load<Blob>("Tests/Assets/Kinds/Gear"), Resources.Load<Blob>("Tests/Assets/Kinds/Gear"));
    }

    /// <summary>
    /// Only the first load succeeds. The four that follow each leave one warning: a step upwards,
    /// an absolute path, a path valid only under the former root, and a folder above the root.
    /// </summary>
    [Fact]
    public void The_resource_folder_can_be_moved_and_loads_never_leave_it()
    {
        var dir = Directory.CreateTempSubdirectory("wobble-res-");
        try
        {
            var root = Path.Combine(dir.FullName, "res");
            Directory.CreateDirectory(Path.Combine(root, "Props"));
            // A valid template just outside the root, so a null result comes from the path and not
            // from bad content.
            File.WriteAllText(Path.Combine(dir.FullName, "Secret.json"), "{ \"components\": [{ \"type\": \"Roller\" }] }");
            File.WriteAllText(Path.Combine(root, "Props", "Crate.json"), "{ \"components\": [{ \"type\": \"Roller\", \"Speed\": 2 }] }");
            Resources.Root = root;

            // A Roller starts with speed 1, so the 2 shows that this file was read.
            Assert.Equal(2f, Resources.Load<Roller>("Props/Crate")!.Speed);
            Assert.Null(Resources.Load<Roller>("../Secret"));
            Assert.Null(Resources.Load<Roller>(Path.Combine(dir.FullName, "Secret")));
            Assert.Null(Resources.Load<Roller>("Tests/Assets/Box"));
            Assert.Empty(Resources.LoadAll<Roller>(".."));
            Assert.Equal(4, Warnings.Count);
        }
        finally
        {
            // The root is static, so it goes back to the default before the folder behind it is
            // deleted, even when an assert fails.
            Resources.Root = null;
            dir.Delete(recursive: true);
        }
    }
}
