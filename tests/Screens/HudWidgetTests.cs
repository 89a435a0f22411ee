/*
 * Tests three HUD widgets as they are built from their resource files: the count badge, the power
 * bar and the goal banner. Each test makes a fresh copy through FromResource, sets values or lets
 * time pass with Seconds, and checks what would be seen: active state, texts, colours and
 * positions.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.Gameplay.Run;

public sealed class HudWidgetTests : ScreensTest
{
    /// <summary>
    /// Looks through inactive children as well, because a widget may start hidden. A missing
    /// resource or component gives null here and fails the test at its first use.
    /// </summary>
    static T FromResource<T>(string path) where T : Component =>
        Objects.Instantiate(Resources.Load<SceneObject>(path)!).GetInChildren<T>(true)!;

    [Fact]
    public void A_badge_shows_only_counts_above_zero()
    {
        var badge = FromResource<Indicator>("UI/Hud/Indicator");
        var label = badge.GetInChildren<Text>()!;
        badge.Value = 1;
        Assert.Equal((true, "1"), (badge.Object.ActiveSelf, label.Value));
        badge.Value = 0;
        Assert.False(badge.Object.ActiveSelf);
        // Goes back up from 0 to show that a hidden badge returns with its new number.
        badge.Value = 12;
        Assert.Equal((true, "12"), (badge.Object.ActiveSelf, label.Value));
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped. Green follows the fill between 107/255 and 219/255, so a
    /// half-full bar has 163/255, about 0.639.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void The_power_bar_fills_and_warms_with_its_value_inside_its_track(float set, float fill)
    {
        var bar = FromResource<PowerBar>("UI/Hud/PowerBar");
        var image = bar.Transform.Find("Fill")!.Object.Get<Image>()!;
        Assert.Equal(ImageType.Sliced, bar.Get<Image>()!.Type); // the track stays as it is
        float low = 0x6B / 255f, high = 0xDB / 255f; // orange to yellow
        Assert.Equal((0f, low), (bar.Value, image.Color.G), new FloatPairComparer());
        bar.Value = set;
        Assert.Equal(fill, bar.Value, 5);
        Assert.Equal(1f, bar.Transform.LocalScale.X, 5); // it stays inside its track
        Assert.Equal(low + (high - low) * fill, image.Color.G, 4);
        // With colouring off, setting a value leaves the fill white and fully transparent instead
        // of warming it.
        bar.SetColorBar(false);
        bar.Value = 0.3f;
        Assert.Equal(new Engine.Graphics.Color(1f, 1f, 1f, 0f), image.Color);
    }

    sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that are equal within the tolerance could otherwise hash differently, so all share
        /// one hash.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    /// <summary>
    /// A goal to be met in one run shows its description alone; one that adds up over runs also
    /// shows the progress, here 3 of 50 from the profile.
    /// </summary>
    [Theory]
    [InlineData(true, "Do it")]
    [InlineData(false, "Do it\n(3 / 50)")]
    public void The_goal_banner_drops_in_after_its_delay_stays_and_goes_back_up(bool inOneRun, string shown)
    {
        Profile.GoalValue.Value = 3f;
        var goal = new Goal(120, GoalType.Score, 50, inOneRun, "") { Description = "Do it" };
        var panel = FromResource<GoalPanel>("UI/Hud/GoalPanel");
        panel.ShowAndHide(0.5f, 2f, goal);
        var place = panel.Transform.Position; // its laid-out place, taken by the call
        var texts = panel.GetAllInChildren<Text>(true).Select(t => t.Value).ToList();
        Assert.Contains(shown, texts);
        Assert.Contains("120", texts);
        // The checks fall at 0.4 s (still waiting), 0.6 s (sliding in from above), 2.1 s (at rest)
        // and 3.6 s (gone, parked one slide height above its place).
        Seconds(0.4f);
        Assert.False(panel.Object.ActiveSelf);
        Seconds(0.2f);
        Assert.True(panel.Object.ActiveSelf);
        Assert.True(panel.Transform.Position.Y > place.Y);
        Seconds(1.5f);
        Assert.Equal(place, panel.Transform.Position);
        Seconds(1.5f);
        Assert.False(panel.Object.ActiveSelf);
        Assert.Equal(place.Y + GoalPanel.SlideHeight, panel.Transform.Position.Y, 3);

        panel.ShowAndHide(0f, 1f, null); // no goal: nothing happens
        Assert.False(panel.Object.ActiveSelf);
    }
}
