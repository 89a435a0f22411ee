using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Services;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Screens;

using Wobblecrag.Tests.Screens;

/// <summary>The VIP perks: the daily gift's day arithmetic, the owned VIP items, one holder and the doubled coins.</summary>
public sealed class VipTests : ScreensTest
{
    [Theory]
    [InlineData(0, 1, false)]    // the very first start on 1 January
    [InlineData(0, 40, true)]    // the very first start on any other day
    [InlineData(100, 101, false)] // consecutive days
    [InlineData(100, 102, true)] // a day's break
    [InlineData(365, 1, true)]   // 31 December to 1 January
    [InlineData(120, 120, false)] // the same day again
    [InlineData(121, 120, false)] // the clock went back a day
    public void The_daily_gift_pays_10000_after_a_break_of_more_than_one_day(int stored, int today, bool pays)
    {
        if (stored != 0) VipScript.LastLoginDay = stored;
        int coins = Profile.Coins.Value;
        VipScript.CheckDaily(today);
        Assert.Equal(coins + (pays ? 10000 : 0), Profile.Coins.Value);
        Assert.Equal(today, VipScript.LastLoginDay);
    }

    [Fact]
    public void A_holder_owns_the_vip_items_pays_once_a_day_and_a_second_copy_goes()
    {
        Runtime.Clock = new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0));
        Profile.Coins.SetAndSave(int.MaxValue - 5);
        var first = new SceneObject("vip").AddComponent<VipScript>();
        Frames(1);
        Assert.True(Profile.GetItemBuyStatus("Skeleton Rider"));
        Assert.True(Profile.GetItemBuyStatus("Hell Bike"));
        Assert.Equal(int.MaxValue, Profile.Coins.Value); // the gift never wraps the balance
        Profile.Coins.SetAndSave(0);
        var second = new SceneObject("vip again").AddComponent<VipScript>();
        Frames(2);
        Assert.Equal(0, Profile.Coins.Value);
        Assert.Same(first, VipScript.instance);
        Assert.False(Objects.Alive(second));
    }

    [Fact]
    public void A_run_that_earns_30_coins_pays_60()
    {
        GameData.mode = GameMode.Normal;
        Assert.Equal(60, EndScreen.CoinsFor(1000, false));
    }
}
