/*
 * Fixes the two nine-entry colour tables and the way the profile's stored indexes choose from
 * them. The table test reads App's static lists directly, while the second test sets indexes after
 * InitApp and reads the current colours.
 */
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;

public sealed class ColourTests : PlayerDataTest
{
    static Color32 Bytes(Color c) => c.ToColor32();

    /// <summary>
    /// In rows 1 to 8 the ground is the background less 100 in each channel, such as 175, 200, 200
    /// and 75, 100, 100. Row 0 breaks the pattern with 118 and 51.
    /// </summary>
    [Theory]
    [InlineData(0, 118, 118, 118, 51, 51, 51)]
    [InlineData(1, 175, 200, 200, 75, 100, 100)]
    [InlineData(2, 150, 175, 200, 50, 75, 100)]
    [InlineData(3, 175, 175, 200, 75, 75, 100)]
    [InlineData(4, 200, 175, 200, 100, 75, 100)]
    [InlineData(5, 200, 175, 175, 100, 75, 75)]
    [InlineData(6, 200, 175, 150, 100, 75, 50)]
    [InlineData(7, 200, 200, 175, 100, 100, 75)]
    [InlineData(8, 175, 200, 175, 75, 100, 75)]
    public void The_colour_tables(int i, byte br, byte bg, byte bb, byte gr, byte gg, byte gb)
    {
        Assert.Equal(9, App.BackGroundColors.Count);
        Assert.Equal(9, App.GroundColors.Count);
        Assert.Equal(new Color32(br, bg, bb, 255), Bytes(App.BackGroundColors[i]));
        Assert.Equal(new Color32(gr, gg, gb, 255), Bytes(App.GroundColors[i]));
        Assert.Equal(br / 255f, App.BackGroundColors[i].R);
    }

    /// <summary>
    /// Clamping happens on reading: 42 gives entry 8 and -7 gives entry 0, while the profile keeps
    /// the number it was given.
    /// </summary>
    [Fact]
    public void The_chosen_colours_follow_the_profile_and_clamp_an_index_outside_the_table()
    {
        InitApp();
        App.UserData.BackGroundColor.Set(3);
        App.UserData.GroundColor.Set(6);
        Assert.Equal(new Color32(175, 175, 200, 255), Bytes(App.CurrentBackGroundColor));
        Assert.Equal(new Color32(100, 75, 50, 255), Bytes(App.CurrentGroundColor));
        App.UserData.BackGroundColor.Set(42);
        App.UserData.GroundColor.Set(-7);
        Assert.Equal(Bytes(App.BackGroundColors[8]), Bytes(App.CurrentBackGroundColor));
        Assert.Equal(Bytes(App.GroundColors[0]), Bytes(App.CurrentGroundColor));
        Assert.Equal(42, App.UserData.BackGroundColor.Value); // the stored value stays
    }
}
