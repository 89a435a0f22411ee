/*
 * Checks what the player can change before a launch (props, vehicle, pose, driving mode), what of
 * it outlives a run, and how the trial and offer counters follow launches and restarts. The tests
 * build a run with Build, call the run's own handlers, often with a tile made by Tile, and read
 * the result both from the run in the rig and from static fields of Run. Those statics belong to
 * no single run, so a test of a kept selection writes them before Build, which then starts from
 * them.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.UI;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Selection;

/// <summary>The choices before the launch, the kept selection across restarts, and the offer counters.</summary>
public sealed class RunChoiceTests : GameRunTest
{
    static ScrollElement Tile(string name, int price, bool owned)
    {
        var tile = Objects.Instantiate(Resources.Load<SceneObject>("UI/SelectionTile")!).Get<ScrollElement>()!;
        // Whether the tile is affordable is worked out once, here, so a test that depends on the
        // balance sets it before making the tile.
        tile.Init(null, null, name, price, owned, App.UserData.Coins.Value >= price);
        return tile;
    }

    [Fact]
    public void A_locked_tile_at_exactly_the_balance_is_bought_after_the_confirmation_and_placed()
    {
        var rig = Build();
        GuiShop.SetBalance(30);
        var ramp = Tile("Ramp", 30, owned: false);
        // The click passes only the window type and the tile; the slot comes from this field. Slot
        // 1 is why the name lands at index 1 and the object is called "prop1".
        rig.Game._propPlaceholder = rig.Level.PropPlaceholders[1];

        rig.Game.WindowOnElementClick(WindowType.Props, ramp);
        Assert.True(MessageBox.IsShowing);
        // Opening the confirmation costs nothing; the coins go only when OK is pressed.
        Assert.Equal(30, Profile.Coins.Value);
        Seconds(0.6f);
        MessageBox.Instance!.OkButton!.OnClick.Invoke();
        Frames(1);

        Assert.Equal(0, Profile.Coins.Value);
        Assert.True(Profile.GetItemBuyStatus("Ramp"));
        Assert.False(ramp.IsLocked);
        Assert.Equal(new[] { "", "Ramp" }, Run._propNames);
        var placed = rig.Game.Props[1]!;
        Assert.Equal("prop1", placed.Object.Name);
        Assert.Equal(rig.Level.PropPlaceholders[1].Transform.Position, placed.Transform.Position);
    }

    [Fact]
    public void A_locked_tile_above_the_balance_does_nothing()
    {
        var rig = Build();
        // One coin short of the price of 30, the other side of the limit from the test above,
        // where exactly 30 is enough.
        GuiShop.SetBalance(29);
        rig.Game._propPlaceholder = rig.Level.PropPlaceholders[0];
        rig.Game.WindowOnElementClick(WindowType.Props, Tile("Ramp", 30, owned: false));
        Frames(1);
        Assert.False(MessageBox.IsShowing);
        Assert.Equal(29, Profile.Coins.Value);
        Assert.Equal(new[] { "", "" }, Run._propNames);
    }

    [Fact]
    public void A_prop_replaces_the_slots_prop_and_the_same_prop_changes_nothing()
    {
        var rig = Build();
        rig.Game._propPlaceholder = rig.Level.PropPlaceholders[0];
        rig.Game.SelectWindowElement(WindowType.Props, Tile("Crate", 0, owned: true));
        var crate = rig.Game.Props[0]!;
        rig.Game.SelectWindowElement(WindowType.Props, Tile("Crate", 0, owned: true));
        // The same instance, not just the same name: choosing the prop again must not destroy and
        // rebuild it.
        Assert.Same(crate, rig.Game.Props[0]);
        rig.Game.SelectWindowElement(WindowType.Props, Tile("Glass Pane", 1, owned: true));
        Frames(1);
        Assert.False(Objects.Alive(crate));
        Assert.Equal("prop0", rig.Game.Props[0]!.Object.Name);
        Assert.Equal("Glass Pane", Run._propNames![0]);
    }

    [Fact]
    public void The_kept_selection_rebuilds_props_and_pose_and_a_short_prop_list_is_fitted_to_the_level()
    {
        // One name for a level with three slots: the kept name stays at index 0 and the list grows
        // to three.
        Run._propNames = new[] { "Crate" };
        Run._poseIndex = 2;
        var rig = Build(slots: 3);
        Assert.Equal(new[] { "Crate", "", "" }, Run._propNames);
        // Props has an entry for each slot, null where nothing stands, so its indexes match those
        // of the name list.
        Assert.Equal(3, rig.Game.Props.Count);
        Assert.Equal("prop0", rig.Game.Props[0]!.Object.Name);
        Assert.Null(rig.Game.Props[1]);
        // the no-vehicle set has three poses: the kept index stays
        Assert.Equal(2, Run._poseIndex);
    }

    [Fact]
    public void Poses_wrap_both_ways_and_stay_fixed_once_launched()
    {
        var rig = Build();
        int n = rig.Game._poses.Length;
        Assert.True(n >= 2);
        // From pose 0 a step back lands on the last one, and the next step forward returns to 0;
        // with three poses that is 0, 2, 0.
        rig.Game.PrevPose();
        Assert.Equal(n - 1, Run._poseIndex);
        rig.Game.NextPose();
        Assert.Equal(0, Run._poseIndex);
        rig.Game.StartSimulation(0.5f);
        rig.Game.NextPose();
        Assert.Equal(0, Run._poseIndex);
    }

    [Fact]
    public void A_vehicle_starts_at_its_first_pose_and_none_switches_manual_driving_off()
    {
        var rig = Build(configure: g => g._changeModeButton = MakeButton<Button>(Scene.FindByName("Canvas")!.Transform, "Mode", 0, -400, "M"));
        rig.Game.SelectWindowElement(WindowType.Vehicles, Tile("Cart", 40, owned: true));
        Frames(1);
        Assert.NotNull(rig.Game.Vehicle);
        Assert.Equal("Cart", Run._vehicleName);
        Assert.Equal(0, Run._poseIndex);
        Assert.True(rig.Game._changeModeButton!.Object.ActiveSelf);

        // Moves the pose off 0, so that a reselection which rebuilt the vehicle would show up as a
        // pose reset to 0.
        rig.Game.NextPose();
        rig.Game.SelectWindowElement(WindowType.Vehicles, Tile("Cart", 40, owned: true));
        Assert.Equal(1, Run._poseIndex); // the same vehicle again only closes the window

        rig.Game.ChangeManualMode();
        Assert.True(Run._isManualMode);
        // Kept aside because the run drops its own reference, and the test must still see that the
        // old object is destroyed.
        var cart = rig.Game.Vehicle!;
        rig.Game.SelectWindowElement(WindowType.Vehicles, Tile("None", 0, owned: true));
        Frames(1);
        Assert.False(Objects.Alive(cart));
        Assert.Null(rig.Game.Vehicle);
        Assert.Equal("", Run._vehicleName);
        Assert.False(Run._isManualMode);
        Assert.False(rig.Game._changeModeButton.Object.ActiveSelf);

        // "None" again: nothing to do, the pose stays
        rig.Game.NextPose();
        // Compared with the value read here, so the check does not depend on the pose that
        // removing the cart left behind.
        int pose = Run._poseIndex;
        rig.Game.SelectWindowElement(WindowType.Vehicles, Tile("None", 0, owned: true));
        Assert.Equal(pose, Run._poseIndex);
    }

    [Fact]
    public void Manual_driving_powers_the_vehicle_while_the_buttons_are_held()
    {
        Run._vehicleName = "Cart";
        Run._isManualMode = true;
        // A function rather than a value: the canvas does not exist until Build has made it, so
        // the lookup must wait until configure runs.
        var hud = (Func<Transform>)(() => Scene.FindByName("Canvas")!.Transform);
        var rig = Build(configure: g =>
        {
            g._accelerateButton = MakeButton<MyButton>(hud(), "Gas", 600, -400, ">");
            g._stopButton = MakeButton<MyButton>(hud(), "Brake", 300, -400, "<");
        });
        Assert.NotNull(rig.Game.Vehicle);
        Seconds(1f);
        var gas = rig.Game._accelerateButton!;
        // The first press of gas is also the launch: the doll starts simulating and the dismount
        // is counted. Later presses only set the power: 1 for gas, -1 for stop, 0 on release.
        gas.OnPointerDown(null!);
        Assert.True(rig.Doll.IsSimulating);
        Assert.Equal(1, GameData.totalDismountCurrent);
        gas.OnPointerUp(null!);
        Assert.Equal(0f, rig.Game.Vehicle!.DismountPower);
        gas.OnPointerDown(null!);
        Assert.Equal(1f, rig.Game.Vehicle.DismountPower);
        rig.Game._stopButton!.OnPointerDown(null!);
        Assert.Equal(-1f, rig.Game.Vehicle.DismountPower);
        rig.Game._stopButton.OnPointerUp(null!);
        Assert.Equal(0f, rig.Game.Vehicle.DismountPower);
        // Still 1 after a second press of gas and one of stop: a run counts one launch, however
        // often the buttons are used.
        Assert.Equal(1, GameData.totalDismountCurrent);
    }

    [Fact]
    public void The_restart_gives_the_offer_counters_back_once_even_from_zero()
    {
        // Zero is the edge case: the launch leaves the counter at 0 instead of taking it below,
        // yet the restart still adds one and it ends at 1.
        RewardScreen.CountPlayReward = 0;
        var rig = Build();
        rig.Game.StartSimulation(0.5f);
        Assert.Equal(1, GameData.totalDismountCurrent);
        Assert.Equal(1f, GameData.totalDismount);
        Assert.Equal(0, RewardScreen.CountPlayReward);

        rig.Game.Restart();
        // If this call counted too, the offer counter would end at 2.
        rig.Game.Restart(); // the overlay is up: dropped
        Assert.Equal(0, GameData.totalDismountCurrent);
        Assert.Equal(1, RewardScreen.CountPlayReward);
        Assert.True(Loading.IsVisible);
    }

    [Fact]
    public void Clear_forgets_the_selection_but_the_doll()
    {
        Run._propNames = new[] { "Crate", "" };
        Run._vehicleName = "Cart";
        Run._poseIndex = 1;
        Run._isManualMode = true;
        // Set to a value other than zero, so that its surviving Clear can be seen.
        Run._dismountsToVideo = 4;
        var rig = Build();
        rig.Game.Clear();
        // The list itself becomes null, it is not just blanked, so code that reads it after Clear
        // has to allow for null.
        Assert.Null(Run._propNames);
        Assert.Null(Run._vehicleName);
        Assert.Equal(0, Run._poseIndex);
        Assert.False(Run._isManualMode);
        Assert.Equal("Simple", Run._dollName);
        Assert.Equal(4, Run._dismountsToVideo);
    }

    [Theory]
    [InlineData(false, "Simple")]
    [InlineData(true, "Shorty")]
    public void An_expired_trial_doll_gives_way_to_the_first_doll_unless_it_was_bought(bool bought, string played)
    {
        RewardScreen.CurrentReward = RewardGame.TrialDoll;
        // No plays left on the trial, and the doll on trial is the one selected: together these
        // make the selection expired. Ownership then decides between keeping "Shorty" and falling
        // back to "Simple", which also overwrites the kept name.
        RewardScreen.CountPlayReward = 0;
        RewardScreen.DollNameReward = "Shorty";
        Profile.SetAndSaveItemBuyStatus("Shorty", bought);
        Run._dollName = "Shorty";
        var rig = Build(withDoll: false);
        Assert.Equal(played, rig.Doll.Name);
        Assert.Equal(played, Run._dollName);
    }

    /// <summary>
    /// Spaces are allowed inside a name; separators of either kind, control characters and the
    /// empty name are not. A name with "../" could otherwise point outside its folder.
    /// </summary>
    [Theory]
    [InlineData("Simple", true)]
    [InlineData("Crash Dummy", true)]
    [InlineData("../Scenes/Game", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    [InlineData("bell\u0007", false)]
    public void Only_plain_names_reach_the_resource_folders(string name, bool plain) => Assert.Equal(plain, Run.IsPlainName(name));

    [Fact]
    public void An_editor_run_without_a_custom_level_plays_the_built_in_level()
    {
        GameData.mode = GameMode.Editor;
        App.CurrentLevelName = "Street";
        // Removes the level that Build has just made, at once and not at the end of the frame, so
        // the run finds none and has to load "Street" by its name.
        var rig = Build(slots: 0, withDoll: true, levelName: "Unused", configure: _ => Objects.DestroyNow(Scene.FindByName("Unused" + Objects.CloneSuffix)));
        Assert.Equal("Street", rig.Game.Level!.Name);
        // The fallback is not silent: the run goes on, but an error is logged.
        Assert.Contains(LogLines.Entries, e => e.Type == LogType.Error && e.Message.Contains("without a custom level"));
    }
}
