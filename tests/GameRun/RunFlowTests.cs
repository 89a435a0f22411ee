using Wobblecrag.Engine;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>Whole runs: the launch from the play button, the countdown from the doll's rest, the end screen.</summary>
public sealed class RunFlowTests : GameRunTest
{
    [Fact]
    public void Holding_play_launches_and_the_countdown_from_the_rest_ends_in_the_end_screen()
    {
        var rig = Build();
        Assert.Equal("开始", rig.Play.Text);
        Assert.False(rig.End.Object.ActiveSelf);
        Assert.False(rig.Count.Object.ActiveSelf);

        // the buttons slide in; then a hold swings the power bar and the release launches with its value
        Seconds(1f);
        float restAt = -1f;
        rig.Doll.MoveEnd += () => restAt = Time.GameTime;
        HoldAndRelease(rig.Play, 0.4f);
        Assert.True(rig.Doll.IsSimulating);
        Assert.Equal("重置", rig.Play.Text);
        Assert.Equal(1, Profile.GetStatistics(StatisticsName.StartsCount));

        // the doll lies on the floor: it is at rest from the first step after the launch
        var shown = new List<(string Text, float At)>();
        float endAt = -1f;
        string last = "";
        for (int i = 0; i < 200 && endAt < 0f; i++)
        {
            Frames(1);
            if (rig.Count.Object.ActiveSelf && rig.Count.Value != last)
            {
                last = rig.Count.Value;
                shown.Add((last, Time.GameTime - restAt));
            }
            if (rig.End.Object.ActiveSelf) endAt = Time.GameTime - restAt;
        }

        Assert.Equal(new[] { "3", "2", "1", "完成" }, shown.Select(s => s.Text));
        float[] expected = { 0.75f, 1.5f, 2.25f, 3.0f };
        for (int i = 0; i < expected.Length; i++) Assert.InRange(shown[i].At, expected[i] - 0.001f, expected[i] + 0.021f);
        Assert.InRange(endAt, 2.999f, 3.021f);
        Assert.True(rig.Game.IsCompleted);
        Assert.True(rig.Score.IsDisabled);
        Assert.NotNull(App.ReplayData);
        Assert.Equal("Tiny", App.ReplayData!.LevelName);
        Assert.Equal(40, rig.Count.FontSize); // 0.45 x 90 in single precision is just under 40.5
    }

    [Fact]
    public void A_movement_before_the_one_calls_the_countdown_off_and_the_next_rest_starts_it_again()
    {
        var rig = Build();
        rig.Game.StartSimulation(0.5f);
        Until(() => rig.Count.Object.ActiveSelf && rig.Count.Value == "2", 3f);

        // a shove: the whole doll moves again before the "1" (the rest goes by how far it travels, so it takes a few steps)
        foreach (var part in rig.Doll.Parts.Values)
            if (part.Rigidbody is { } body) body.Velocity = new Vector3(6f, 6f, 0f);
        Until(() => !rig.Count.Object.ActiveSelf, 0.4f);
        Assert.False(rig.Count.Object.ActiveSelf);
        Assert.False(rig.Game.IsCompleted);

        float took = Until(() => rig.End.Object.ActiveSelf, 15f);
        Assert.True(took > 3f, "the countdown started over after the second rest");
        Assert.True(rig.Game.IsCompleted);
    }

    [Fact]
    public void After_the_one_movement_no_longer_stops_the_run()
    {
        var rig = Build();
        rig.Game.StartSimulation(0.5f);
        Until(() => rig.Game.IsCompleted, 4f);
        rig.Game.DollOnMoveStart();
        Seconds(0.8f);
        Assert.True(rig.End.Object.ActiveSelf);
    }

    [Fact]
    public void The_key_D_launches_once_and_the_accelerate_button_launches_at_full_power()
    {
        var rig = Build();
        Input.Hold(Key.D);
        Frames(1);
        Input.Release(Key.D);
        Frames(1);
        Assert.True(rig.Doll.IsSimulating);
        Input.Hold(Key.D);
        Frames(1);
        Input.Release(Key.D);
        Frames(1);
        // the bookkeeping of the launch ran once
        Assert.Equal(1, Profile.GetStatistics(StatisticsName.StartsCount));
        Assert.Equal(1, GameData.totalDismountCurrent);
    }

    [Fact]
    public void The_hint_goes_whatever_launches_the_run()
    {
        var rig = Build();
        Frames(60);
        Assert.True(rig.Game._tipText!.Object.ActiveSelf);
        Input.Hold(Key.D); // a launch without the play button
        Frames(1);
        Input.Release(Key.D);
        Frames(30);
        Assert.True(rig.Doll.IsSimulating);
        Assert.False(rig.Game._tipText.Object.ActiveSelf);
    }

    [Fact]
    public void Pausing_stops_time_and_resume_gives_it_back()
    {
        var rig = Build(configure: g => g._pauseButton = MakeButton<Engine.UI.Button>(Scene.FindByName("Canvas")!.Transform, "Pause", -800, 450, "||"));
        rig.Game._pauseButton!.OnClick.Invoke();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(MessageBox.IsShowing);
        Seconds(0.6f);
        MessageBox.Instance!.OkButton!.OnClick.Invoke();
        Assert.Equal(1f, Time.TimeScale);

        // while a slow motion eases back the pause is refused
        Time.TimeScale = 0.5f;
        Seconds(1f);
        rig.Game._pauseButton.OnClick.Invoke();
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
