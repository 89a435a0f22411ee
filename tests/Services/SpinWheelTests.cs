/*
 * Covers three separate prize features: the wheel bought with coins, the timed free spin and the
 * luck meter. For the wheel, a draw picks a prize by its seed, the spin brings that prize's marker
 * to the top, and the coins are paid when the gift is taken or when the page is closed mid-spin.
 * Time moves in fixed frames of 0.02 seconds, so loops wait for a state change with an upper
 * limit. The free-spin test shifts a static timestamp instead of waiting.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Services;

using Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Tests.Screens;

/// <summary>The prize wheel, the second wheel's free-spin timer and the luck meter.</summary>
public sealed class SpinWheelTests : ScreensTest
{
    /// <summary>A wheel with a marker per prize, evenly round its rim.</summary>
    SpinScreen Page(int[] amounts, int[] seeds, int maxSeed = 70)
    {
        var page = new SceneObject("spin");
        var wheel = new SceneObject("wheel");
        wheel.Transform.Position = new Vector3(500f, 400f, 0f);
        var markers = new Transform[amounts.Length];
        for (int i = 0; i < amounts.Length; i++)
        {
            var m = new SceneObject("prize" + i);
            m.Transform.SetParent(wheel.Transform, false);
            // Starts at the top and goes clockwise: with four prizes, marker 0 is at 90 degrees,
            // straight up, and marker 1 at 0 degrees, to the right. The landing test relies on
            // these positions.
            float a = MathF.PI / 2 - 2 * MathF.PI * i / amounts.Length;
            m.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 200f, MathF.Sin(a) * 200f, 0f);
            markers[i] = m.Transform;
        }
        var s = page.AddComponent<SpinScreen>();
        s.Wheel = wheel.Transform;
        s.prizePosition = markers;
        s.prizeAmount = amounts;
        s.prizeSeed = seeds;
        s.maxSeed = maxSeed;
        s.panelGift = new SceneObject("gift");
        s.panelGift.SetActive(false);
        s.coinGift = new SceneObject("amount").AddComponent<Text>();
        Frames(1);
        return s;
    }

    /// <summary>
    /// Steps until the wheel stops, for at most 1500 frames or 30 simulated seconds, so a wheel
    /// that never rests fails the assertion instead of hanging.
    /// </summary>
    void SpinToRest(SpinScreen s)
    {
        for (int i = 0; i < 1500 && s.spinning; i++) Frames(1, 0.02f);
        Assert.False(s.spinning);
    }

    [Fact]
    public void The_draw_takes_the_highest_prize_whose_seed_it_reaches()
    {
        var seeds = new[] { 0, 10, 30 };
        // Runs every draw from 0 to 69: 0 to 9 reach only seed 0, 10 to 29 reach seed 10, and 30
        // to 69 reach seed 30. The gaps between seeds are therefore the odds, here 10, 20 and 40
        // in 70.
        var counts = Enumerable.Range(0, 70).GroupBy(a => WheelMotion.PrizeFor(a, seeds)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<int, int> { [0] = 10, [1] = 20, [2] = 40 }, counts);
    }

    [Fact]
    public void A_paid_spin_costs_700_lands_its_prize_at_the_pointer_and_the_gift_pays_it()
    {
        var s = Page(new[] { 100, 250, 400, 800 }, new[] { 0, 20, 40, 60 });
        // One coin short of the price, so the spin must neither start nor charge.
        Profile.Coins.SetAndSave(699);
        s.CoinSpin();
        Assert.False(s.spinning); // too few coins: nothing
        Profile.Coins.SetAndSave(1000);
        s.CoinSpin();
        Assert.True(s.spinning);
        Assert.Equal(300, Profile.Coins.Value);
        s.CoinSpin(); // while it turns: free of charge and of effect
        Assert.Equal(300, Profile.Coins.Value);
        SpinToRest(s);
        Assert.True(s.panelGift!.ActiveSelf);
        // Finds the prize by its amount, which works only because the four amounts differ.
        int prize = Array.IndexOf(s.prizeAmount, s.coifPrize);
        var toMarker = s.prizePosition[prize].Position - s.Wheel!.Position;
        // The angle between straight up, where the pointer is, and the line from the hub to the
        // prize's marker. Neighbouring markers are 90 degrees apart, so a wrong sector would miss
        // the 6-degree limit by far.
        float off = MathF.Acos(Vector3.Dot(Vector3.Normalize(toMarker), Vector3.UnitY)) * 180f / MathF.PI;
        Assert.InRange(off, 0f, 6f); // the jitter is -5 to 4 degrees
        s.TakeGift();
        Assert.Equal(300 + s.prizeAmount[prize], Profile.Coins.Value);
        Assert.False(s.panelGift.ActiveSelf);
        Assert.Contains("Prize ID " + prize, LogLines.Messages());
    }

    [Fact]
    public void A_prize_of_nothing_ends_without_gift_and_a_spin_cut_short_by_leaving_pays_its_prize()
    {
        // With a single prize at seed 0, any draw gives the amount 0, so the run must end without
        // a gift.
        var empty = Page(new[] { 0 }, new[] { 0 });
        empty.StartSpin();
        SpinToRest(empty);
        Assert.False(empty.panelGift!.ActiveSelf);

        // Both prizes are worth 900, so the expected payout is known whichever one is drawn.
        var s = Page(new[] { 900, 900 }, new[] { 0, 35 });
        int coins = Profile.Coins.Value;
        s.StartSpin();
        // 0.4 seconds is short enough for the wheel to be still turning when the page is hidden.
        Frames(20, 0.02f);
        s.Object.SetActive(false); // the player leaves the page mid-spin
        Assert.False(s.spinning);
        Assert.Equal(coins + 900, Profile.Coins.Value);
        s.Object.SetActive(true);
        // Four more seconds after the page returns give a resumed spin the chance to pay a second
        // time, which must not happen.
        Frames(200, 0.02f);
        Assert.Equal(coins + 900, Profile.Coins.Value); // paid once
        Assert.False(s.panelGift!.ActiveSelf);
    }

    [Fact]
    public void The_free_spin_is_off_for_400_seconds_of_the_run_and_after_each_free_spin()
    {
        var o = new SceneObject("lucky");
        var button = new SceneObject("free").AddComponent<Button>();
        var time = new SceneObject("time").AddComponent<Text>();
        var ui = o.AddComponent<LuckySpinUI>();
        ui.FreeSpinButtonBox = button;
        ui.lbTime = time;
        Frames(1);
        float now = Time.RealtimeSinceStartup;
        // At 399 of the 400 seconds one is left, shown as 00:01; at exactly 400 the button opens.
        LuckySpinUI.lastTimeFreeSpin = now - 399f;
        ui.ShowTime();
        Assert.Equal(("00:01", false), (time.Value, button.Interactable));
        LuckySpinUI.lastTimeFreeSpin = now - 400f;
        ui.ShowTime();
        Assert.Equal(("Now", true), (time.Value, button.Interactable));
        // Using the free spin restarts the timer, and with no frame in between the full 400
        // seconds show as 06:40.
        ui.FreeSpinNow();
        ui.ShowTime();
        Assert.Equal(("06:40", false), (time.Value, button.Interactable));
    }

    [Fact]
    public void The_luck_meter_stops_on_a_sector_and_shows_its_luck()
    {
        var o = new SceneObject("dial");
        var meter = o.AddComponent<LuckySpin>();
        meter.winText = new SceneObject("text").AddComponent<Text>();
        Frames(1);
        for (int round = 0; round < 5; round++)
        {
            meter.SpinLucky();
            meter.SpinLucky(); // ignored while it turns
            Assert.False(meter.spinAllowed);
            for (int i = 0; i < 200 && !meter.spinAllowed; i++) Frames(1, 0.02f);
            Assert.True(meter.spinAllowed);
            Assert.InRange(meter.randomvalue, 20, 29);
            // The resting angle is a multiple of 45 degrees, so dividing by 45 gives the sector's
            // index in Texts: 90 gives entry 2. The texts must keep the order of the sectors.
            Assert.Equal(LuckySpin.Texts[meter.finalAngle / 45], meter.winText.Value);
        }
    }
}
