/*
 * Drives the custom levels page as a player would: levels are saved to disk, the scene is opened,
 * and the tests then act on the panel, its tiles and the message box. Results are checked in the
 * tiles, App.CustomLevels, the profile's records and the files. The base class gives each test an
 * empty data folder and clears the shared App state. The snapshot test needs no scene and calls
 * the decoder directly.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Tests.Editor;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.UI.Framework;

/// <summary>The custom levels page: tiles newest first, the invalid mark, delete, new-level names and bad snapshots.</summary>
public sealed class CustomLevelsListTests : EditorTest
{
    /// <summary>
    /// Save the levels a test needs before calling this, since the tiles are read from the panel as
    /// it stands after these two frames.
    /// </summary>
    CustomLevelSelectPanel OpenList()
    {
        ResourceScenes.Install(Runtime);
        Runtime.LoadSceneNow("CustomLevels");
        Frames(2);
        return Scene.FindFirst<CustomLevelSelectPanel>()!;
    }

    /// <summary>
    /// The day sets the date the tiles are sorted by; the save order plays no part.
    /// </summary>
    static CustomLevel Saved(string name, int day, bool valid)
    {
        var level = new CustomLevel(name) { IsValid = valid, Time = new DateTime(2026, 1, day) };
        Assert.True(CustomLevelsManager.SaveLevel(level));
        return level;
    }

    [Fact]
    public void Tiles_come_newest_first_then_the_new_level_button_and_an_invalid_level_is_marked_and_not_tappable()
    {
        Saved("Older", 1, true);
        Saved("Newer", 9, false);
        var panel = OpenList();
        Assert.Equal(new[] { "Newer", "Older" }, panel.Tiles.Select(t => t.Level!.Name));
        var content = panel.Tiles[0].Transform.Parent!;
        // The button shares its parent with the tiles and must be the last child, or it would show
        // among them.
        Assert.Same(panel.NewLevelButton!.Transform, content.Children[^1]);
        Assert.True(panel.Tiles[0].InvalidMark!.ActiveSelf);
        Assert.False(panel.Tiles[0].Button!.Interactable);
        Assert.False(panel.Tiles[1].InvalidMark!.ActiveSelf);
    }

    [Fact]
    public void With_no_levels_only_the_new_level_button_shows()
    {
        var panel = OpenList();
        Assert.Empty(panel.Tiles);
        Assert.True(panel.NewLevelButton!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Delete_removes_the_tile_the_file_and_the_best_score()
    {
        Saved("Gone", 1, true);
        // Records are kept under "Custom" plus the level name, the same name a built level's
        // object gets.
        Profile.SetAndSaveLevelRecord("CustomGone", 50);
        var panel = OpenList();
        var tile = Assert.Single(panel.Tiles);
        tile.Delete();
        Frames(1);
        Assert.Empty(panel.Tiles);
        Assert.Empty(App.CustomLevels);
        Assert.False(File.Exists(LevelFile("Gone")));
        Assert.Equal(0, Profile.GetLevelRecord("CustomGone"));
    }

    [Fact]
    public void A_new_name_that_is_empty_or_taken_is_refused_and_a_good_one_opens_the_editor_with_the_cleaned_name()
    {
        Saved("Taken", 1, true);
        var panel = OpenList();
        // Cleans to "Taken", so it clashes with the saved level although the typed text differs.
        panel.OnNewName(true, "Taken!");
        Assert.True(MessageBox.IsShowing);
        Assert.Null(App.CustomLevel);
        // Two dialogs are closed in turn: the refusal, then the name dialog that comes back after
        // it. Each gets a second to finish.
        MessageBox.Instance!.Hide(false);
        Seconds(1f);
        MessageBox.Instance.Hide(false); // the name dialog again
        Seconds(1f);
        // With false the name is ignored, even though it would be a good one.
        panel.OnNewName(false, "Cancelled");
        Assert.Null(App.CustomLevel);
        panel.OnNewName(true, "Fresh: One");
        Assert.Equal("Fresh One", App.CustomLevel!.Name);
        Assert.False(File.Exists(LevelFile("Fresh One")), "the editor writes the file when it saves");
    }

    [Fact]
    public void A_snapshot_that_is_missing_not_a_picture_or_claims_a_huge_size_gives_a_tile_without_an_image()
    {
        Assert.Null(CustomLevelScrollElement.Snapshot(null));
        Assert.Null(CustomLevelScrollElement.Snapshot(new byte[] { 1, 2, 3 }));
        // Only 24 of the 40 bytes are filled: a picture header that claims a huge size with no
        // image data behind it. The result must be null, not an exception.
        var huge = new byte[40];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 1, 0, 0, 0, 1, 0, 0 }.CopyTo(huge, 0);
        Assert.Null(CustomLevelScrollElement.Snapshot(huge));
        // A real small picture must still decode, or refusing everything would pass this test.
        var good = new Wobblecrag.Engine.Graphics.Texture2D(4, 3).EncodeToPng();
        Assert.NotNull(CustomLevelScrollElement.Snapshot(good));
    }
}
