using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.Gameplay.Run;

public sealed class HudWidgetTests : ScreensTest
{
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
        badge.Value = 12;
        Assert.Equal((true, "12"), (badge.Object.ActiveSelf, label.Value));
    }

    [Theory]
    [InlineData(1.3f, 1f, 1.25f)]
    [InlineData(-0.2f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 1.125f)]
    public void The_power_bar_fills_grows_and_warms_with_its_value(float set, float fill, float scale)
    {
        var bar = FromResource<PowerBar>("UI/Hud/PowerBar");
        var image = bar.Get<Image>()!;
        Assert.Equal((0f, 0.25f), (bar.Value, image.Color.G)); // starts empty at the low colour
        bar.Value = set;
        Assert.Equal(fill, bar.Value, 5);
        Assert.Equal(scale, bar.Transform.LocalScale.X, 5);
        Assert.Equal(0.25f + 0.5f * fill, image.Color.G, 5);
        bar.SetColorBar(false);
        bar.Value = 0.3f;
        Assert.Equal(new Engine.Graphics.Color(1f, 1f, 1f, 0f), image.Color);
    }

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
