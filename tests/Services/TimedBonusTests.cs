/*
 * Tests the timed coin bonus: TimerScreen decides when it is ready, and BonusOnlineScreen draws an
 * amount on opening and pays it on Take. The time of the last bonus is static, so it outlives a
 * destroyed menu, and the tests set it back instead of waiting 300 seconds.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Services;

using Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Tests.Screens;

/// <summary>The hub's online bonus: its countdown and its pop-up.</summary>
public sealed class TimedBonusTests : ScreensTest
{
    static TimerScreen Timer(out Text time, out Text ready)
    {
        var o = new SceneObject("bonus");
        time = new SceneObject("time").AddComponent<Text>();
        ready = new SceneObject("ready").AddComponent<Text>();
        var t = o.AddComponent<TimerScreen>();
        // The label fields are private, so reflection fills them in. The names are plain strings:
        // renaming a field still compiles, but GetField then returns null and the call throws.
        typeof(TimerScreen).GetField("_timeText", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(t, time);
        typeof(TimerScreen).GetField("_rewardText", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(t, ready);
        return t;
    }

    [Fact]
    public void The_bonus_is_ready_300_seconds_after_the_last_one_and_a_new_menu_keeps_the_countdown()
    {
        var t = Timer(out var time, out var ready);
        Frames(1);
        float now = Time.RealtimeSinceStartup;
        TimerScreen.lastTimeGetReward = now - 299f;
        t.ShowTime();
        Assert.False(t.canGetReward());
        Assert.Equal(("00:01", ""), (time.Value, ready.Value));
        TimerScreen.lastTimeGetReward = now - 300f;
        t.ShowTime();
        Assert.True(t.canGetReward());
        // The trailing spaces belong to the expected label text, so trimming either side breaks
        // the comparison.
        Assert.Equal(("", "奖励已准备     "), (time.Value, ready.Value));
        Assert.True(t.readyReward);

        t.CreateNewReward();
        Objects.Destroy(t.Object);
        Frames(1);
        var again = Timer(out time, out _); // the menu loads again: the bonus is not ready at once
        // After 0.3 seconds nearly the whole 300 remain, so the time reads 04:5 and one more
        // digit; the open last digit allows for small timing differences.
        Frames(3, 0.1f);
        Assert.False(again.canGetReward());
        Assert.StartsWith("04:5", time.Value);
    }

    [Fact]
    public void Taking_the_bonus_pays_200_to_499_coins_and_restarts_the_countdown_while_leaving_keeps_it_ready()
    {
        var timerObject = new SceneObject("timer");
        var timer = timerObject.AddComponent<TimerScreen>();
        var popup = new SceneObject("popup");
        // Hidden before the component is added and its timer is set, so the first opening finds
        // the pop-up fully wired.
        popup.SetActive(false);
        var screen = popup.AddComponent<BonusOnlineScreen>();
        typeof(BonusOnlineScreen).GetField("_timerScreen", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(screen, timer);
        Frames(1);
        TimerScreen.lastTimeGetReward = Time.RealtimeSinceStartup - 400f;

        popup.SetActive(true);
        int first = screen.coinGet;
        Assert.InRange(first, 200, 499);
        // Exit closes the pop-up without touching the timestamp, so the bonus stays ready, unlike
        // Take.
        screen.Exit();
        Assert.False(popup.ActiveSelf);
        Assert.True(timer.canGetReward());

        var amounts = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            popup.SetActive(true);
            amounts.Add(screen.coinGet);
            popup.SetActive(false);
        }
        // Twenty draws from 300 possible amounts are practically never all equal, so a single
        // value would mean that the amount is not drawn anew.
        Assert.True(amounts.Count > 1); // every opening draws again

        int coins = Profile.Coins.Value;
        popup.SetActive(true);
        // Read before Take, to show that the coins paid are exactly the amount on offer.
        int offered = screen.coinGet;
        screen.Take();
        Assert.Equal(coins + offered, Profile.Coins.Value);
        Assert.False(timer.canGetReward());
        Assert.False(popup.ActiveSelf);
    }
}
