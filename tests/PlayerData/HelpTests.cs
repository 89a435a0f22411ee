/*
 * Tests the Help component and its static utilities: the single shared instance, the counting
 * routine, word spacing, random chance and the once-a-day check. The counting routine is run both
 * by hand through MoveNext and by the engine's frame loop, and the daily check runs on a manual
 * clock, so no test waits for real time.
 */
using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;

public sealed class HelpTests : PlayerDataTest
{
    /// <summary>
    /// The first component stays as the shared instance. The later one marks its whole scene object
    /// for destruction, not just itself, so anything else on that object goes too.
    /// </summary>
    [Fact]
    public void A_second_helper_removes_its_own_object()
    {
        var first = new SceneObject("Help").AddComponent<Help>();
        Assert.Same(first, Help.instance);
        var second = new SceneObject("Help 2");
        second.AddComponent<Help>();
        Assert.Same(first, Help.instance);
        Assert.True(second.IsPendingDestroy);
        Assert.False(first.Object.IsPendingDestroy);
        var name = Help.instance!.GiveAName(0);
        Assert.Contains(name, new[] { "No Name", "No", "Name" });
    }

    [Fact]
    public void Count_to_target_moves_at_least_one_unit_a_frame_and_stops_at_the_end()
    {
        var values = new List<int>();
        // Over 1000 seconds a frame's share of 10 units is far below one, so the step is raised to
        // 1; without that minimum the count would never move. With equal ends the routine finishes
        // at once and does not report a value.
        var routine = Help.CountToTarget(values.Add, 10, 0, 1000f);
        var frames = 0;
        while (routine.MoveNext()) frames++;
        Assert.Equal(new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0 }, values);
        Assert.Equal(10, frames); // one frame per unit, ending on the frame after the last value

        values.Clear();
        Assert.False(Help.CountToTarget(values.Add, 5, 5, 1f).MoveNext());
        Assert.Empty(values);
    }

    [Fact]
    public void Count_to_target_moves_by_the_frames_share_and_never_passes_the_end()
    {
        var host = new SceneObject("host").AddComponent<Help>();
        var values = new List<int>();
        // At 0.1 seconds a frame the steps are 28 units, and the last one is cut short so that it
        // lands on 100. Ten frames last a full second, well over the 0.35 the count needs.
        host.StartSequence(Help.CountToTarget(values.Add, 0, 100, 0.35f));
        for (var i = 0; i < 10; i++) Runtime.Current.Step(0.1f);
        Assert.Equal(100, values[^1]);
        Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.Second > p.First));
        Assert.Contains(values.Zip(values.Skip(1)), p => p.Second - p.First == 28); // 100 × 0.1 ÷ 0.35, whole part
        Assert.DoesNotContain(values, v => v > 100);
    }

    /// <summary>
    /// A space goes before a capital inside the text but not before the first letter, so "ABC"
    /// becomes "A B C" with no leading space.
    /// </summary>
    [Theory]
    [InlineData("MaxSpeed", "Max Speed")]
    [InlineData("TotalDismemberments", "Total Dismemberments")]
    [InlineData("already spaced", "already spaced")]
    [InlineData("ABC", "A B C")]
    [InlineData("", "")]
    public void Add_space_between_words(string text, string expected) => Assert.Equal(expected, Help.AddSpaceBetweenWord(text));

    /// <summary>
    /// 100 must always succeed and 0 always fail. An off-by-one in the comparison would show up as
    /// a stray result among the 200 draws.
    /// </summary>
    [Fact]
    public void Random_chance_bounds()
    {
        Rng.InitState(1);
        Assert.All(Enumerable.Range(0, 200), _ => Assert.True(Help.IsRandomWithChange(100)));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.False(Help.IsRandomWithChange(0)));
    }

    /// <summary>
    /// The calendar date decides, not the time passed: ten minutes across midnight count as a new
    /// day, while the next 23 hours stay within 2 March. A true answer stores the current time
    /// under the key, and text that cannot be read as a date counts as a new day.
    /// </summary>
    [Fact]
    public void Next_day_is_true_once_per_calendar_day()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 1, 23, 50, 0));
        Runtime.Current.Clock = clock;
        Assert.True(Help.IsNextDay("gift"));
        Assert.Equal("03/01/2026 23:50:00", Prefs.GetString("gift"));
        Assert.False(Help.IsNextDay("gift"));
        clock.Advance(TimeSpan.FromMinutes(10)); // midnight
        Assert.True(Help.IsNextDay("gift"));
        clock.Advance(TimeSpan.FromHours(23));
        Assert.False(Help.IsNextDay("gift"));
        Prefs.SetString("gift", "garbage");
        Assert.True(Help.IsNextDay("gift"));
    }
}
