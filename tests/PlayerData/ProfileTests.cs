/*
 * Checks the player's profile, UserData, and the counters of GameData on the shared Prefs store. A
 * profile holds values that change in memory and reach the store when saved, while purchases and
 * level records are written at once under keys built from the item or level name. Tests therefore
 * save through one profile and read through a second. GameData's counters go straight to the
 * store, but without a flush.
 */
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;

public sealed class ProfileTests : PlayerDataTest
{
    [Fact]
    public void A_fresh_profile_has_the_start_values()
    {
        var p = new UserData();
        Assert.Equal(100, p.Coins.Value);
        Assert.Equal(0, p.GoalIndex.Value);
        Assert.Equal(0f, p.GoalValue.Value);
        Assert.True(p.Sound.Value);
        Assert.True(p.SlowMo.Value);
        Assert.Equal(0, p.PlayedTime.Value);
        Assert.Equal(0, p.BackGroundColor.Value);
        Assert.Equal(0, p.GroundColor.Value);
        Assert.Equal(0, p.ParallaxElement.Value);
        // An item or level without an entry reads as not bought and as record 0.
        Assert.False(p.GetItemBuyStatus("Cart"));
        Assert.Equal(0, p.GetLevelRecord("Street"));
        Assert.Equal(0, Prefs.Store.Count); // reading writes nothing
    }

    [Fact]
    public void Profile_values_flags_and_records_are_stored_under_encoded_keys_only()
    {
        var p = new UserData();
        p.Coins.SetAndSave(250);
        p.SetAndSaveItemBuyStatus("Cart", true);
        p.SetAndSaveLevelRecord("Street", 1234);
        Assert.True(Prefs.HasKey(PlayerPrefInt.Encrypt("Coins")));
        Assert.True(Prefs.HasKey(PlayerPrefBool.Encrypt("Cart HasBought")));
        Assert.True(Prefs.HasKey(PlayerPrefInt.Encrypt("Street Record")));
        // Three writes make exactly three entries, so no readable copy exists beside the encoded
        // ones.
        Assert.Equal(3, Prefs.Store.Count);

        var again = new UserData();
        Assert.Equal(250, again.Coins.Value);
        Assert.True(again.GetItemBuyStatus("Cart"));
        Assert.Equal(1234, again.GetLevelRecord("Street"));
    }

    [Fact]
    public void Removing_a_record_brings_it_back_to_zero_also_for_custom_levels()
    {
        var p = new UserData();
        p.SetAndSaveLevelRecord("Street", 10);
        // A custom level's record uses the same key scheme, with "Custom" in front of the level's
        // name. The prefix keeps it apart from a built-in level of the same name.
        p.SetAndSaveLevelRecord("Custom" + "My Level", 20);
        p.RemoveLevelRecord("CustomMy Level");
        Assert.Equal(0, p.GetLevelRecord("CustomMy Level"));
        Assert.Equal(10, p.GetLevelRecord("Street"));
        p.RemoveLevelRecord("Street");
        Assert.Equal(0, p.GetLevelRecord("Street"));
        // Removing deletes the entry and does not store a zero, so the store ends up empty.
        Assert.Equal(0, Prefs.Store.Count);
    }

    [Fact]
    public void Save_all_saves_every_value_but_sound()
    {
        var p = new UserData();
        p.Coins.Set(1);
        // Changed in memory only. SaveAll passes over it, so the second profile reads the default,
        // true, while the other three changes arrive.
        p.Sound.Set(false);
        p.GoalValue.Add(2.5f);
        p.ParallaxElement.Set(2);
        p.SaveAll();
        var again = new UserData();
        Assert.Equal(1, again.Coins.Value);
        Assert.Equal(2.5f, again.GoalValue.Value);
        Assert.Equal(2, again.ParallaxElement.Value);
        Assert.True(again.Sound.Value);
    }

    [Fact]
    public void Game_data_starts_from_its_defaults_and_counters_live_on_the_store()
    {
        // These are statics shared by all tests, and the base class resets them before each one.
        Assert.Equal(GameMode.Normal, GameData.mode);
        Assert.Equal(StateScreen.None, GameData.stateScreen);
        Assert.Equal("DollFake", GameData.nameDollFake);
        Assert.Equal(5, GameData.numberDimountCount);
        Assert.Equal("P1", GameData.nameDoll);
        Assert.Equal(0f, GameData.breakBoneTime);
        Assert.Equal(0, GameData.archiveDoFlip);
        Assert.Equal(0, GameData.numBgGrid);

        // The addition reads the store and writes back to it. The entry does not exist yet and
        // counts as 0, which gives 1.
        GameData.totalDismountCurrent += 1;
        GameData.dismemberPart += 1.5f;
        GameData.getArchiveBreakPartVehicle = 2;
        Assert.Equal(1, Prefs.GetInt("TotalDismountCurrent"));
        Assert.Equal(1.5f, Prefs.GetFloat("DismemberPart"));
        Assert.Equal(2, Prefs.GetInt("GetArchiveBreakPartVehicle"));
        Assert.True(Prefs.Store.IsDirty); // written, not flushed
    }
}
