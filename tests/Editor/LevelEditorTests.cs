/*
 * Drives the level editor the way its panels do and checks the scene, the level object and the
 * files that result. OpenEditor starts the scene, working on App.CustomLevel if a test has set one
 * beforehand. Pieces are then added, changed and selected through the editor, whose selection
 * decides what the clone, delete and speed actions touch. Overlap marks and pop-up animations need
 * time, so tests run frames or seconds before they look. The saving tests compare the level in
 * memory, the listed levels, the best score and the file on disk.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Editor;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.UI.Framework;

/// <summary>The editor scene: placing, cloning, deleting, overlaps, saving (and failing to), and the panels' actions.</summary>
public sealed class LevelEditorTests : EditorTest
{
    [Fact]
    public void A_new_editor_lists_every_piece_in_palette_order_and_places_one_at_the_view_centre_selected()
    {
        var editor = OpenEditor();
        Assert.Equal("CustomLevel", App.CustomLevel!.Name);
        var icons = editor.Palette!.Icons.Select(i => i.Name).ToList();
        // The sequences are compared element by element, so a missing, extra or misplaced icon
        // fails.
        Assert.Equal(editor.Templates.Values.OrderBy(t => t.Order).Select(t => t.Name), icons);
        editor.Palette.Icons.First(i => i.Name == "Crate").Click();
        Frames(1);
        var crate = Assert.Single(editor.LevelItems);
        Assert.Same(crate, editor.Selected);
        var rig = editor.CameraRig!.Transform.Position;
        // The piece lands where the camera rig stands; only x and y are compared, as depth is not
        // part of the rule.
        Assert.Equal(rig.X, crate.Transform.Position.X, 3);
        Assert.Equal(rig.Y, crate.Transform.Position.Y, 3);
        Assert.True(crate.Content!.Object.GetInChildren<Body>()!.IsKinematic, "pieces hold still in the editor");
        Assert.True(editor.PropertiesPanel!.Object.ActiveSelf);
    }

    [Fact]
    public void Clone_copies_one_unit_up_and_right_with_turn_scale_and_speed_and_delete_removes_the_selection()
    {
        var editor = OpenEditor();
        editor.AddLevelItem("Saw Blade");
        var saw = editor.Selected!;
        saw.SetItem(new Vector3(2f, 3f, 0f), new Vector3(0f, 0f, 45f), new Vector3(2f, 2f, 1f), 5);
        // Cloning moves the selection to the copy, from (2, 3) to (3, 4). The delete further down
        // therefore removes the clone, and the saw blade is left over but not selected again.
        editor.OnCloneItemClicked();
        var clone = editor.Selected!;
        Assert.NotSame(saw, clone);
        Assert.Equal(new Vector3(3f, 4f, 0f), clone.Transform.Position);
        Assert.Equal(45f, clone.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), clone.Transform.LocalScale);
        Assert.Equal(5, clone.CurrentSpeed);
        editor.OnDeleteItemClicked();
        Frames(1);
        Assert.Null(editor.Selected);
        Assert.Same(saw, Assert.Single(editor.LevelItems));
        Assert.False(editor.PropertiesPanel!.Object.ActiveSelf);
    }

    [Fact]
    public void Overlapping_pieces_are_marked_and_make_the_level_unplayable_until_moved_apart()
    {
        var editor = OpenEditor();
        editor.AddLevelItem("Block");
        var a = editor.Selected!;
        editor.AddLevelItem("Block");
        var b = editor.Selected!;
        // With centres only 0.5 apart the two unscaled blocks overlap. The marks are brought up to
        // date as frames run, hence the wait after each move.
        a.Transform.Position = new Vector3(10f, 0f, 0f);
        b.Transform.Position = new Vector3(10.5f, 0f, 0f);
        Frames(3);
        Assert.True(a.IsIntersected && b.IsIntersected);
        // Validity is taken over when the level is filled, so it has to be filled again after the
        // pieces move apart.
        App.CustomLevel!.FillLevelItems(editor.LevelItems.ToList(), false);
        Assert.False(App.CustomLevel.IsValid);
        b.Transform.Position = new Vector3(20f, 0f, 0f);
        Frames(3);
        Assert.False(a.IsIntersected);
        App.CustomLevel.FillLevelItems(editor.LevelItems.ToList(), false);
        Assert.True(App.CustomLevel.IsValid);
        // Two, not four: the second fill replaces the items of the first.
        Assert.Equal(2, App.CustomLevel.LevelItemsInfo.Count);
    }

    [Fact]
    public void Saving_under_a_new_name_writes_the_file_removes_the_old_one_and_carries_the_best_score()
    {
        var level = new CustomLevel("Old Name");
        level.LevelItemsInfo.Add(Info("Block", 5f, 0f));
        Assert.True(CustomLevelsManager.SaveLevel(level));
        App.CustomLevels.Add(level);
        // The level has to be set before the editor opens, since the editor loads its pieces from
        // it; the next assert finds the one block.
        App.CustomLevel = level;
        // Records are kept under "Custom" plus the level's name, so a rename has to move the score
        // to a new key. The old key then reads 0.
        Profile.SetAndSaveLevelRecord("CustomOld Name", 1234);
        var editor = OpenEditor();
        Assert.Single(editor.LevelItems);
        editor.OptionsPanel!.LevelName = "New Name";
        Assert.True(editor.OnSaveLevelClicked());
        Assert.False(File.Exists(LevelFile("Old Name")));
        Assert.True(File.Exists(LevelFile("New Name")));
        Assert.Equal(1234, Profile.GetLevelRecord("CustomNew Name"));
        Assert.Equal(0, Profile.GetLevelRecord("CustomOld Name"));
        // The same object is renamed in place, so the list still has one entry and not an old and
        // a new level.
        Assert.Same(level, Assert.Single(App.CustomLevels));
        Assert.NotNull(level.Image);
        // The size is read from the PNG data itself, which also shows that the picture stored with
        // the level is a readable PNG.
        Assert.True(Wobblecrag.Engine.Graphics.Png.TryReadSize(level.Image, out int w, out int h));
        Assert.Equal((480, 360), (w, h));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_name_picture_and_file_keeps_the_level_listed_and_play_stays_in_the_editor()
    {
        // One byte of 9 is no real picture but easy to recognise, so a save that swaps the picture
        // before it fails would show.
        var level = new CustomLevel("Kept") { Image = new byte[] { 9 } };
        Assert.True(CustomLevelsManager.SaveLevel(level));
        var before = File.ReadAllBytes(LevelFile("Kept"));
        App.CustomLevels.Add(level);
        App.CustomLevel = level;
        var editor = OpenEditor();
        editor.OptionsPanel!.LevelName = "???"; // cleans to nothing: the file cannot be named
        Assert.False(editor.OnSaveLevelClicked());
        Assert.Equal("Kept", level.Name);
        Assert.Equal(new byte[] { 9 }, level.Image);
        Assert.Same(level, Assert.Single(App.CustomLevels));
        // The bytes are compared with those read before the editor opened, so even a rewrite with
        // other content is caught.
        Assert.Equal(before, File.ReadAllBytes(LevelFile("Kept")));

        // Play with the unusable name brings up the message box, and two frames later the editor
        // is still the active scene.
        editor.OptionsPanel.Play();
        Frames(2);
        Assert.True(MessageBox.IsShowing);
        Assert.Equal("LevelEditor", Scene.ActiveName);
    }

    [Fact]
    public void The_snapshot_frames_the_origin_and_every_piece_and_an_empty_level_at_a_size_of_one()
    {
        // The bounds span x 19 to 21 and y 1 to 3. Joined with the origin that is 0 to 21 by 0 to
        // 3, so the centre is (10.5, 1.5) and the size is half the longer side, 21 / 2 = 10.5.
        // Without pieces the extent is zero and the size is held at 1, as a camera of size 0 would
        // show nothing.
        var (centre, ortho) = LevelEditor.SnapshotFrame(new[] { new Bounds(new Vector3(20f, 2f, 0f), new Vector3(2f, 2f, 1f)) });
        Assert.Equal(new Vector2(10.5f, 1.5f), centre);
        Assert.Equal(10.5f, ortho, 3);
        Assert.Equal(1f, LevelEditor.SnapshotFrame(Array.Empty<Bounds>()).Ortho);
    }

    [Fact]
    public void The_speed_slider_truncates_toward_zero_and_a_piece_without_speed_shows_none()
    {
        var editor = OpenEditor();
        editor.AddLevelItem("Saw Blade");
        var panel = editor.PropertiesPanel!;
        Assert.True(panel.SpeedSlider!.Object.ActiveSelf);
        panel.OnSpeedChanged(2.7f);
        Assert.Equal(2, editor.Selected!.CurrentSpeed);
        Assert.EndsWith(" 2", panel.SpeedText!.Value);
        // Rounding down would give -3 here; cutting the fraction makes both directions behave
        // alike.
        panel.OnSpeedChanged(-2.7f);
        Assert.Equal(-2, editor.Selected.CurrentSpeed);
        // A value beyond the range is limited to the piece's own maximum and not refused.
        panel.OnSpeedChanged(99f);
        Assert.Equal(editor.Selected.MaxSpeed, editor.Selected.CurrentSpeed);
        // Adding a piece selects it, so the panel switches to the block, which has no speed to
        // set.
        editor.AddLevelItem("Block");
        Assert.False(panel.SpeedSlider.Object.ActiveSelf);
    }

    [Fact]
    public void Rename_refuses_an_existing_or_empty_name_and_otherwise_shows_the_cleaned_one()
    {
        Assert.True(CustomLevelsManager.SaveLevel(new CustomLevel("Taken")));
        var editor = OpenEditor();
        var options = editor.OptionsPanel!;
        options.LevelName = "Mine";
        // "Taken!" is no saved name as typed, but it cleans to "Taken", so the comparison has to
        // be made on the cleaned name.
        options.OnRenamed(true, "Taken!");
        Assert.Equal("Mine", options.LevelName);
        Assert.True(MessageBox.IsShowing);
        MessageBox.Instance!.Hide(false);
        // The box gets a second to close, so that each attempt starts without the previous
        // message.
        Seconds(1f);
        options.OnRenamed(true, "   ");
        Assert.Equal("Mine", options.LevelName);
        MessageBox.Instance.Hide(false);
        Seconds(1f);
        options.OnRenamed(false, "Ignored");
        Assert.Equal("Mine", options.LevelName);
        MessageBox.Instance.Hide(false);
        Seconds(1f);
        // Punctuation is dropped while the space between the words stays.
        options.OnRenamed(true, "Hill, Climb!");
        Assert.Equal("Hill Climb", options.LevelName);
    }

    [Fact]
    public void The_options_pop_up_ignores_a_second_press_while_it_opens_and_disables_play_for_an_overlapping_level()
    {
        var editor = OpenEditor();
        var options = editor.OptionsPanel!;
        options.Show("L", canPlay: false);
        // The second Hide below succeeds because the opening has finished after a second.
        options.Hide(); // still scaling in: ignored
        Seconds(1f);
        Assert.True(options.Object.ActiveSelf);
        Assert.False(options.PlayButton!.Interactable);
        options.Hide();
        Seconds(1f);
        Assert.False(options.Object.ActiveSelf);
    }
}
