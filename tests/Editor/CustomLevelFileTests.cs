/*
 * Exercises CustomLevelsManager and CustomLevel from name cleaning through saving, reading and
 * deleting to building a level in the scene. The base class points the data folder at a fresh
 * temporary one for each test, so file counts and LoadLevels see only what the test wrote.
 * Problems are reported as log lines rather than exceptions, so the tests check LogLines as well
 * as the results. Info, also from the base class, makes pieces turned by 30 degrees and scaled by
 * 2.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Editor;

using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;

/// <summary>Level files: what a save writes comes back, names are cleaned, and damaged files never stop the others.</summary>
public sealed class CustomLevelFileTests : EditorTest
{
    /// <summary>
    /// Dots and slashes are dropped, so a typed path shrinks to a plain file name. Letters outside
    /// ASCII stay, and an empty name stays empty instead of getting a default.
    /// </summary>
    [Theory]
    [InlineData("My Level!", "My Level")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("a/b\\c:d*?", "abcd")]
    [InlineData("Ünïcode 9", "Ünïcode 9")]
    [InlineData("", "")]
    public void Names_keep_only_letters_digits_and_blanks(string typed, string clean) =>
        Assert.Equal(clean, CustomLevelsManager.CorrectName(typed));

    [Fact]
    public void A_saved_level_reads_back_whole_and_a_name_differing_by_punctuation_is_the_same_file()
    {
        // The full stop is deliberate: the file is named by the cleaned text "Big Jump", while the
        // level inside keeps the name as typed.
        var level = new CustomLevel("Big Jump.")
        {
            Image = new byte[] { 1, 2, 3 }, IsValid = true, CameraOrtho = 20f,
            StickmanZonePosition = new CustomVector3(3f, 8f, 0.1f), CameraPosition = new CustomVector3(1f, 2f, -30f)
        };
        level.LevelItemsInfo.Add(Info("Crate", 4f, 1f, 0, false));
        level.LevelItemsInfo.Add(Info("Saw Blade", -2f, 3f, 7, true));
        level.Time = new DateTime(2026, 5, 4, 3, 2, 1);
        Assert.True(CustomLevelsManager.SaveLevel(level));
        Assert.True(File.Exists(LevelFile("Big Jump")));
        // The lookup cleans its argument too, so any punctuation leads to the same file.
        Assert.True(CustomLevelsManager.CheckLevelExist("Big Jump!"));

        var read = Assert.Single(CustomLevelsManager.LoadLevels());
        Assert.Equal("Big Jump.", read.Name);
        Assert.Equal(level.Time, read.Time);
        Assert.Equal(new byte[] { 1, 2, 3 }, read.Image);
        Assert.Equal(level.StickmanZonePosition, read.StickmanZonePosition);
        Assert.Equal(20f, read.CameraOrtho);
        Assert.Equal(new[] { "Crate", "Saw Blade" }, read.LevelItemsInfo.Select(i => i.Name));
        Assert.Equal(7, read.LevelItemsInfo[1].Speed);
        Assert.False(read.LevelItemsInfo[0].IsKinematic);
        Assert.Contains("SAVE LEVEL Big Jump", LogLines.Messages(LogType.Log));
        Assert.Contains("LOAD LEVEL Big Jump", LogLines.Messages(LogType.Log));

        // This name cleans to the same text, so the save replaces the first file instead of adding
        // a second.
        Assert.True(CustomLevelsManager.SaveLevel(new CustomLevel("Big Jump")));
        Assert.Single(Directory.GetFiles(CustomLevelsManager.Folder));
        CustomLevelsManager.DeleteLevel("Big Jump?");
        Assert.Empty(Directory.GetFiles(CustomLevelsManager.Folder));
        Assert.Contains("DELETE LEVEL Big Jump", LogLines.Messages(LogType.Log));
    }

    [Fact]
    public void The_copy_shares_the_pieces_and_keeps_the_default_date()
    {
        var level = new CustomLevel("A") { Time = new DateTime(2026, 1, 1), IsValid = true };
        level.LevelItemsInfo.Add(Info("Crate", 0, 0));
        var copy = level.CopyCustomLevel();
        Assert.Equal(default, copy.Time);
        // The list is new but its entries are shared: adding or removing a piece in one level
        // leaves the other alone, while changing a piece shows in both.
        Assert.NotSame(level.LevelItemsInfo, copy.LevelItemsInfo);
        Assert.Same(level.LevelItemsInfo[0], copy.LevelItemsInfo[0]);
        Assert.True(copy.IsValid);
    }

    [Fact]
    public void Damaged_truncated_and_foreign_files_are_left_out_with_a_line_and_the_good_ones_still_load()
    {
        Assert.True(CustomLevelsManager.SaveLevel(new CustomLevel("Good")));
        var bytes = File.ReadAllBytes(LevelFile("Good"));
        // Half of a good file: it begins correctly and breaks off, unlike the garbage below, which
        // is wrong from the start.
        File.WriteAllBytes(LevelFile("Truncated"), bytes[..(bytes.Length / 2)]);
        File.WriteAllBytes(LevelFile("Garbage"), new byte[] { 0x00, 0xFF, 0x13, 0x37 });
        File.WriteAllBytes(LevelFile("Empty"), Array.Empty<byte>());
        // This file is well formed but holds another type, so reading it without error is not
        // enough: the loader must also check what it got.
        File.WriteAllBytes(LevelFile("Foreign"), ObjectGraphFormat.WriteToArray(new DismountData()));

        var levels = CustomLevelsManager.LoadLevels();
        Assert.Equal("Good", Assert.Single(levels).Name);
        var errors = LogLines.Messages(LogType.Error);
        // Each bad file needs its own error line with the quoted file name, so a single general
        // message would not pass.
        foreach (var bad in new[] { "Truncated", "Garbage", "Empty", "Foreign" })
            Assert.Contains(errors, e => e.Contains("\"" + bad + ".lvl\"") && e.Contains("left out"));
    }

    [Fact]
    public void A_read_level_with_a_camera_beyond_its_bounds_gets_the_defaults()
    {
        // The save accepts these values and the defaults appear on reading. 1e30 is finite, so a
        // test for NaN and infinity alone would let it through.
        var level = new CustomLevel("Wild")
        {
            CameraOrtho = float.NaN, CameraPosition = new CustomVector3(float.PositiveInfinity, 0, 0),
            StickmanZonePosition = new CustomVector3(1e30f, 0, 0)
        };
        Assert.True(CustomLevelsManager.SaveLevel(level));
        var read = Assert.Single(CustomLevelsManager.LoadLevels());
        Assert.Equal(CustomLevel.DefaultCameraOrtho, read.CameraOrtho);
        Assert.Equal(CustomLevel.DefaultCameraPosition, read.CameraPosition);
        Assert.Equal(CustomLevel.DefaultStickmanZonePosition, read.StickmanZonePosition);
    }

    [Fact]
    public void A_level_whose_name_cleans_to_nothing_is_not_saved_and_says_so()
    {
        // "!!!" has no letter, digit or blank, which leaves no file name. The save returns false
        // and logs an error instead of throwing.
        Assert.False(CustomLevelsManager.SaveLevel(new CustomLevel("!!!")));
        Assert.Contains(LogLines.Messages(LogType.Error), e => e.Contains("could not be saved"));
        Assert.False(CustomLevelsManager.CheckLevelExist("!!!"));
    }

    [Fact]
    public void Load_builds_each_piece_at_its_place_with_its_speed_and_kinematic_flag_and_moves_the_start_zone_to_its_spot()
    {
        var floor = new SceneObject("Floor");
        // The start zone lies at (3, 8), and a shift of (-3, -3, 0) brings it to (0, 5). Level and
        // floor move by that same amount, so they stay aligned; the zone's depth of 0.1 plays no
        // part.
        var level = new CustomLevel("Built") { StickmanZonePosition = new CustomVector3(3f, 8f, 0.1f) };
        level.LevelItemsInfo.Add(Info("Crate", 4f, 1f, 0, kinematic: false));
        // Pieces 2, 3 and 4 must be skipped: one has no template, one a NaN position and one a
        // finite position that is far out. Good pieces stand on both sides, so stopping at the
        // first bad one would show.
        level.LevelItemsInfo.Add(Info("No Such Piece", 0f, 0f));
        level.LevelItemsInfo.Add(new LevelItemInfo("Block", new Vector3(float.NaN, 0, 0), Vector3.Zero, Vector3.One, 0, true));
        level.LevelItemsInfo.Add(new LevelItemInfo("Block", new Vector3(1e9f, 0, 0), Vector3.Zero, Vector3.One, 0, true));
        level.LevelItemsInfo.Add(Info("Block", -2f, 3f, 0, kinematic: true));
        level.LevelItemsInfo.Add(Info("Saw Blade", 6f, 2f, 25, kinematic: true));

        var built = level.Load(floor.Transform);
        Assert.Equal("CustomBuilt", built.Object.Name);
        Assert.Equal(new Vector3(-3f, -3f, 0f), built.Transform.Position);
        Assert.Equal(new Vector3(-3f, -3f, 0f), floor.Transform.Position);
        var names = built.Transform.Children.Select(c => c.Object.Name).ToArray();
        // Numbers are places in the level's list counted from 1, and skipped pieces keep theirs,
        // hence the jump from 1 to 5. The warnings below use the same numbers.
        Assert.Equal(new[] { "1 Content", "5 Content", "6 Content" }, names);

        var crate = built.Transform.Children[0];
        // The piece's own place (4, 1) plus the level's shift of (-3, -3).
        AssertNear(new Vector3(1f, -2f, 0f), crate.Position);
        Assert.Equal(30f, crate.EulerAngles.Z, 3);
        var crateBody = crate.Object.GetInChildren<Body>()!;
        Assert.False(crateBody.IsKinematic);
        Assert.True(crateBody.Interpolate);
        Assert.All(built.Object.GetAllInChildren<Collider>(), c => Assert.True(c.Enabled));
        // The built level keeps only each template's content. The LevelItem components are looked
        // for after one frame, and none may remain.
        Frames(1);
        Assert.Empty(Scene.FindAll<LevelItem>());

        var warnings = LogLines.Messages(LogType.Warning);
        Assert.Contains(warnings, w => w.Contains("piece 2 (No Such Piece) is left out"));
        Assert.Contains(warnings, w => w.Contains("piece 3 (Block) is left out"));
        Assert.Contains(warnings, w => w.Contains("piece 4 (Block) is left out"));
    }

    [Fact]
    public void With_the_default_start_zone_the_level_and_floor_stay_where_they_are_and_no_pieces_build_an_empty_level()
    {
        var floor = new SceneObject("Floor");
        // A zone at its default place gives a shift of zero, and a level without pieces still
        // returns an object, just one with no children.
        var built = new CustomLevel("Empty").Load(floor.Transform);
        Assert.Equal(Vector3.Zero, built.Transform.Position);
        Assert.Equal(Vector3.Zero, floor.Transform.Position);
        Assert.Equal(0, built.Transform.ChildCount);
    }

    [Fact]
    public void Every_piece_template_loads_as_a_piece_with_an_icon_and_a_content()
    {
        // A new template in this folder must have a content and an icon under the same name in the
        // icons folder. The start zone does not belong here.
        var pieces = Wobblecrag.Engine.Assets.Resources.LoadAll<LevelItem>(CustomLevel.PiecesFolder);
        Assert.True(pieces.Count >= 8);
        foreach (var p in pieces)
        {
            Assert.NotNull(p.Content);
            Assert.NotNull(Wobblecrag.Engine.Assets.Resources.Load<Wobblecrag.Engine.Graphics.Sprite>(LevelEditorItemPanel.IconsFolder + p.Name));
            Assert.False(p.IsStickmanZone);
        }
    }

    /// <summary>
    /// Compares by distance because positions pass through float transforms, where exact equality
    /// could fail on the last digits.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
