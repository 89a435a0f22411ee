/*
 * Covers the slides that move screen objects in and out, and the coin counter with the balance
 * behind it. The slide tests start an App.Tween call, step real time, and check that the object
 * ends shown or hidden at its own place, also when one slide cuts into another. UiSlideTests
 * repeats this for an anchored button that has not been laid out yet. The counter tests make a
 * GuiShop from JSON and compare its target, the displayed number and the saved coins.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

public sealed class SlideTests : ScreensTest
{
    static Transform Panel(Vector3 at)
    {
        var o = new SceneObject("Panel");
        o.Transform.Position = at;
        return o.Transform;
    }

    [Fact]
    public void A_to_slide_leaves_the_object_hidden_at_its_old_place_and_a_from_slide_brings_it_back()
    {
        var p = Panel(new Vector3(100f, 50f, 0f));
        App.TweenToTop(p);
        // Slides last between 0.35 and 0.7 s, so 0.3 s is surely mid-slide, and the total of 0.8 s
        // is surely past the end.
        Seconds(0.3f);
        Assert.True(p.Position.Y > 50f);
        Seconds(0.5f);
        Assert.False(p.Object.ActiveSelf);
        // The place is restored once the object is hidden, which gives a later slide from any side
        // the right spot to end at.
        Assert.Equal(new Vector3(100f, 50f, 0f), p.Position);

        App.TweenFromLeft(p, withDelay: true); // no overlay made yet: the fade time reads 0, so no wait
        Assert.False(p.Object.ActiveSelf);
        Frames(1);
        Assert.True(p.Object.ActiveSelf);
        Assert.True(p.Position.X < 100f);
        Seconds(0.8f);
        Assert.Equal(new Vector3(100f, 50f, 0f), p.Position);
    }

    [Fact]
    public void Slides_run_while_the_game_is_paused_and_each_draws_its_own_duration()
    {
        Runtime.TimeScale = 0f;
        var panels = Enumerable.Range(0, 6).Select(i => Panel(new Vector3(0f, 100f * i, 0f))).ToList();
        var endedAt = new Dictionary<Transform, int>();
        foreach (var p in panels) App.TweenToRight(p);
        for (int frame = 1; frame <= 40; frame++)
        {
            Frames(1);
            // TryAdd keeps the first frame at which a panel was found hidden; later passes do not
            // overwrite it.
            foreach (var p in panels)
                if (!p.Object.ActiveSelf) endedAt.TryAdd(p, frame);
        }
        Assert.Equal(6, endedAt.Count);
        // 0.35 s is 17.5 frames and 0.7 s is 35, so the range leaves a little room at both ends.
        Assert.All(endedAt.Values, f => Assert.InRange(f, 17, 36)); // 0.35 to 0.7 s in frames of 0.02 s
        Assert.True(endedAt.Values.Distinct().Count() > 1);
    }

    [Fact]
    public void A_quick_toggle_out_and_back_in_ends_with_the_object_shown_at_its_place()
    {
        var p = Panel(new Vector3(10f, 20f, 0f));
        App.TweenToBottom(p);
        Seconds(0.1f);
        // The new slide must take the old place as its goal, not the spot reached so far, and the
        // end of the first slide must no longer hide the object.
        App.TweenFromBottom(p, false); // the "to" slide is still running
        Seconds(1f);
        Assert.True(p.Object.ActiveSelf);
        Assert.Equal(new Vector3(10f, 20f, 0f), p.Position);

        App.TweenFromTop(p, false);
        Seconds(0.1f);
        // Out and in again within one frame, on top of a slide that is 0.1 s old: the last call
        // decides.
        App.TweenToTop(p);
        App.TweenFromTop(p, false);
        Seconds(1f);
        Assert.True(p.Object.ActiveSelf);
        Assert.Equal(new Vector3(10f, 20f, 0f), p.Position);
    }
}

public sealed class UiSlideTests : ScreensTest
{
    [Fact]
    public void A_button_slid_out_in_its_first_frame_comes_back_to_its_laid_out_place()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Play");
        button.Transform.SetParent(canvas.Transform, false);
        var rect = button.AddComponent<UiRect>();
        rect.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 0f));
        rect.AnchoredPosition = new Vector2(-200f, 150f);

        App.TweenToRight(button.Transform); // before any frame has laid the canvas out
        Seconds(0.8f);
        App.TweenFromRight(button.Transform, false);
        Seconds(0.8f);
        // Anchored to the lower right corner with an offset of (-200, 150), the button belongs at
        // 1920 - 200 = 1720 and 150. A world position noted before the layout would bring it back
        // somewhere else.
        Assert.Equal(new Vector3(1720f, 150f, 0f), button.Transform.Position);
    }
}

public sealed class CoinCounterTests : ScreensTest
{
    static GuiShop NewCounter(out Text number)
    {
        var shop = Make<GuiShop>("""
            { "name": "GuiShop", "components": [{ "type": "GuiShop", "_coinsText": "#Amount" }],
              "children": [{ "name": "Amount", "components": [{ "type": "Text" }, { "type": "DynamicText" }] }] }
            """);
        number = shop.Transform.Find("Amount")!.Object.Get<Text>()!;
        return shop;
    }

    [Fact]
    public void The_counter_starts_at_the_saved_balance_at_once_then_counts_and_saves_each_new_balance()
    {
        // Saved before the counter exists, so the counter has to read it when it starts and show
        // it without counting up from 0.
        Profile.Coins.SetAndSave(321);
        var shop = NewCounter(out var number);
        Frames(1);
        Assert.Equal("321", number.Value);
        Assert.Equal(321, shop.Coins);

        shop.Coins = 1321;
        Assert.Equal(1321, shop.Coins); // the target, while the number still counts
        // The balance is saved at the assignment, before the displayed number has caught up.
        Assert.Equal(1321, Profile.Coins.GetFromFile());
        Frames(2);
        Assert.NotEqual("1321", number.Value);
        Seconds(1.1f);
        Assert.Equal("1321", number.Value);
    }

    [Fact]
    public void A_second_counter_removes_itself_and_the_first_one_stays()
    {
        var first = NewCounter(out _);
        var second = NewCounter(out _);
        Frames(1);
        Assert.Same(first, GuiShop.Live);
        Assert.False(Objects.Alive(second));
    }

    /// <summary>
    /// The third row adds up to 4,000,000,000, above the int limit of 2,147,483,647, and would wrap
    /// to -294,967,296 in plain int arithmetic. The last row shows that there is no lower stop at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(int.MaxValue - 10, 500, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]
    [InlineData(300, -700, -400)]
    public void Adding_coins_holds_at_the_largest_balance_instead_of_wrapping(int balance, int amount, int expected)
    {
        Profile.Coins.SetAndSave(balance);
        Assert.Equal(expected, GuiShop.BalancePlus(amount));
    }

    [Fact]
    public void A_balance_set_outside_the_screens_reaches_the_counter_when_there_is_one()
    {
        // With no counter in the scene the call still saves the balance.
        GuiShop.SetBalance(500);
        Assert.Equal(500, Profile.Coins.GetFromFile());
        var shop = NewCounter(out var number);
        Frames(1);
        GuiShop.SetBalance(77);
        Seconds(1.1f);
        Assert.Equal((77, "77"), (shop.Coins, number.Value));
    }

    [Fact]
    public void A_refresh_after_a_purchase_only_reaches_the_list_that_is_open()
    {
        int levelRefreshes = 0;
        ScreenLinks.RefreshLevelList = () => levelRefreshes++;
        GameData.stateScreen = StateScreen.None;
        GuiShop.CheckValueData();
        GameData.stateScreen = StateScreen.Doll; // no window in the scene: nothing to refresh
        GuiShop.CheckValueData();
        Assert.Equal(0, levelRefreshes);
        GameData.stateScreen = StateScreen.Level;
        GuiShop.CheckValueData();
        Assert.Equal(1, levelRefreshes);
    }
}
