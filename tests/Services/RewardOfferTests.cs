/*
 * Exercises the reward offer from being due, through a draw and acceptance, to the moment its
 * grant is withdrawn. The current kind, its item names and the dismounts left are static on
 * RewardScreen, while ownership lives in Profile, so most tests set the statics directly to avoid
 * the random draw. CheckRewardCurrent is the pivot: with dismounts left it applies the reward, and
 * with none left it undoes it. What was granted is recorded apart from what was owned, so only
 * granted items are taken back.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Services;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Screens;

using Wobblecrag.Tests.Screens;

/// <summary>The reward offer of the game scene: when it is due, what it draws, what it grants and what it takes back.</summary>
public sealed class RewardOfferTests : ScreensTest
{
    /// <summary>
    /// Sets the mode, period and total before the component exists and wires its panel and label
    /// before the first frame, so the screen's first check sees complete state.
    /// </summary>
    RewardScreen Start(int total, int period = 5)
    {
        GameData.mode = GameMode.Normal;
        GameData.numberDimountCount = period;
        GameData.totalDismountCurrent = total;
        var o = new SceneObject("reward");
        var panel = new SceneObject("panel");
        var label = new SceneObject("label").AddComponent<Text>();
        var screen = o.AddComponent<RewardScreen>();
        screen.panelReward = panel;
        screen.labelReward = label;
        Frames(1);
        return screen;
    }

    /// <summary>Accepting, as a completed advertisement does it.</summary>
    static void Accepted(RewardScreen s)
    {
        // The total is cleared first, so the check that applies the reward does not run with a
        // count that equals the period.
        GameData.totalDismountCurrent = 0;
        s.CheckRewardCurrent();
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, false)] // a count past the period makes no offer until an answer resets it
    public void An_offer_is_due_only_when_the_dismounts_equal_the_period(int total, bool offered)
    {
        var s = Start(total);
        Assert.Equal(offered, s.panelReward!.ActiveSelf);
        Assert.Equal(offered, RewardScreen.CurrentReward != RewardGame.None);
    }

    [Fact]
    public void A_draw_differs_from_the_last_kind_and_sets_two_or_one_dismounts()
    {
        var s = Start(0);
        var seen = new HashSet<RewardGame>();
        for (int i = 0; i < 200; i++)
        {
            // Reads the kind before each draw because the draw replaces it; the comparison shows
            // that no kind comes twice running.
            var before = RewardScreen.CurrentReward;
            s.SelectRandomReward();
            var kind = RewardScreen.CurrentReward;
            Assert.NotEqual(before, kind);
            seen.Add(kind);
            // The number of dismounts follows the numeric value of the enum, 2 up to value 4 and 1
            // above it, so reordering RewardGame changes how long rewards last.
            Assert.Equal((int)kind <= 4 ? 2 : 1, RewardScreen.CountPlayReward);
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void A_trial_is_the_dearest_item_not_owned_never_the_last_one_and_none_when_all_but_the_last_are_owned()
    {
        var s = Start(0);
        // With "Shorty" owned the doll trial must settle on "Crash Dummy". The draw is random, so
        // the loop checks the names only when a trial kind comes up.
        Profile.SetAndSaveItemBuyStatus("Shorty", true);
        for (int i = 0; i < 100; i++)
        {
            s.SelectRandomReward();
            if (RewardScreen.CurrentReward == RewardGame.TrialDoll) Assert.Equal("Crash Dummy", RewardScreen.DollNameReward);
            if (RewardScreen.CurrentReward == RewardGame.TrialVehicle) Assert.Equal("Cart", RewardScreen.VehicleNameReward);
        }
        // Owning these two leaves only the last vehicle, which is never lent, so the vehicle trial
        // must drop out of the draw altogether.
        foreach (var v in new[] { "None", "Cart" }) Profile.SetAndSaveItemBuyStatus(v, true);
        for (int i = 0; i < 200; i++)
        {
            s.SelectRandomReward();
            Assert.NotEqual(RewardGame.TrialVehicle, RewardScreen.CurrentReward);
        }
    }

    [Fact]
    public void A_trial_doll_is_owned_while_it_lasts_and_taken_back_once_so_a_later_purchase_stays()
    {
        var s = Start(0);
        RewardScreen.CurrentReward = RewardGame.TrialDoll;
        RewardScreen.DollNameReward = "Beanpole";
        RewardScreen.CountPlayReward = 2;
        Accepted(s);
        Assert.True(Profile.GetItemBuyStatus("Beanpole"));
        Assert.Equal("Free Trial: Beanpole 2 Dismounts left", s.labelReward!.Value);
        // Zero dismounts left means that the trial is over, and the next check takes the doll back
        // and clears the label.
        RewardScreen.CountPlayReward = 0; // two launches later
        s.CheckRewardCurrent();
        Assert.False(Profile.GetItemBuyStatus("Beanpole"));
        Assert.Equal("", s.labelReward.Value);
        // bought with coins afterwards: the kind is still current at every later start, and takes nothing back
        Profile.SetAndSaveItemBuyStatus("Beanpole", true);
        s.CheckRewardCurrent();
        Assert.True(Profile.GetItemBuyStatus("Beanpole"));
    }

    [Fact]
    public void A_new_draw_or_a_refusal_withdraws_an_outstanding_grant_but_never_what_was_owned_before()
    {
        var s = Start(0);
        Profile.SetAndSaveItemBuyStatus("Shorty", true);
        RewardScreen.CurrentReward = RewardGame.TrialDoll;
        RewardScreen.DollNameReward = "Shorty"; // owned already: not in the grant
        RewardScreen.CountPlayReward = 2;
        // "Shorty" was bought before, so accepting its trial records no grant, and later
        // withdrawals have nothing of it to take.
        Accepted(s);
        RewardScreen.CurrentReward = RewardGame.TrialVehicle;
        RewardScreen.VehicleNameReward = "Cart";
        Accepted(s);
        Assert.True(Profile.GetItemBuyStatus("Cart"));
        // Even if this draw lands on the vehicle trial again, "Cart" must be locked: a draw only
        // makes an offer, and ownership comes with acceptance.
        s.SelectRandomReward(); // the remote period was short: a new offer while the trial runs
        Assert.False(Profile.GetItemBuyStatus("Cart"));
        Assert.True(Profile.GetItemBuyStatus("Shorty"));

        RewardScreen.CurrentReward = RewardGame.TrialVehicle;
        RewardScreen.CountPlayReward = 2;
        Accepted(s);
        // Refusing does more than lock the item: it also clears the kind, the dismounts left and
        // the running total, so counting towards the next offer starts from zero.
        s.Refuse();
        Assert.False(Profile.GetItemBuyStatus("Cart"));
        Assert.Equal((RewardGame.None, 0, 0), (RewardScreen.CurrentReward, RewardScreen.CountPlayReward, GameData.totalDismountCurrent));
    }

    [Fact]
    public void Free_props_unlock_the_missing_ones_and_lock_exactly_those_again_even_after_a_restart()
    {
        Profile.SetAndSaveItemBuyStatus("Prop03", true);
        // ToList matters here: Where is lazy, and without the copy the query would run after the
        // grant and list every prop as owned.
        var owned = App.PropNames.Where(Profile.GetItemBuyStatus).ToList(); // the free one and Prop03
        var s = Start(0);
        RewardScreen.CurrentReward = RewardGame.FreeProp;
        RewardScreen.CountPlayReward = 1;
        Accepted(s);
        Assert.All(App.PropNames, p => Assert.True(Profile.GetItemBuyStatus(p)));
        GameData.listProps.Clear(); // the program restarts: the snapshot is gone, the grant record is not
        RewardScreen.CountPlayReward = 0;
        s.CheckRewardCurrent();
        Assert.Equal(owned, App.PropNames.Where(Profile.GetItemBuyStatus));
        // One log line is expected for each prop locked again, which is the total less those owned
        // beforehand; a line too many would mean that an owned prop was locked.
        Assert.Equal(App.PropNames.Count - owned.Count, LogLines.Messages().Count(m => m == "Lock all props"));
    }

    /// <summary>
    /// A score of 1000 normally pays 60 coins. A multiplier of 3 makes that 180, and a bonus of 700
    /// gives 1460, which is 60 plus twice 700. The bone-break kind leaves this sum at 60, and its
    /// value column is not used.
    /// </summary>
    [Theory]
    [InlineData(RewardGame.MultiCoin, 3, 1000, 180)]
    [InlineData(RewardGame.PlusCoin, 700, 1000, 1460)]
    [InlineData(RewardGame.BreakBoneCoin, 10, 1000, 60)]
    public void Coin_offers_pay_at_the_end_screen_while_they_last_and_turn_neutral_when_they_run_out(RewardGame kind, int value, int score, int coins)
    {
        var s = Start(0);
        RewardScreen.CurrentReward = kind;
        RewardScreen.CountPlayReward = 2;
        if (kind == RewardGame.MultiCoin) RewardScreen.hsCoin = value;
        if (kind == RewardGame.PlusCoin) RewardScreen.plusCoin = value;
        Accepted(s);
        Assert.Equal(coins, EndScreen.CoinsFor(score, false));
        RewardScreen.CountPlayReward = 0;
        s.CheckRewardCurrent();
        // Once no dismounts are left, the check must put the multiplier and bonus back to neutral,
        // or later rounds would go on paying the raised amount.
        Assert.Equal(60, EndScreen.CoinsFor(score, false));
        if (kind == RewardGame.BreakBoneCoin) Assert.Equal(1, RewardScreen.hsBreakBone);
    }

    [Fact]
    public void In_the_editor_no_offer_is_made_and_the_status_is_empty()
    {
        GameData.mode = GameMode.Editor;
        // Five of five would be due in normal play, so only the editor mode can hold the offer
        // back. The panel is hidden beforehand to show that the screen does not open it.
        GameData.numberDimountCount = 5;
        GameData.totalDismountCurrent = 5;
        var o = new SceneObject("reward");
        var screen = o.AddComponent<RewardScreen>();
        screen.panelReward = new SceneObject("panel");
        screen.panelReward.SetActive(false);
        Frames(1);
        Assert.False(screen.panelReward.ActiveSelf);
        Assert.Equal(RewardGame.None, RewardScreen.CurrentReward);
    }
}
