/*
 * Checks the message box from Show to the end of its closing animation: what it displays, which
 * callbacks run and in what order, and when another box may open. Tests build a MessageBoxConfig,
 * call MessageBox.Show, press buttons by invoking OnClick directly, and step real time for the
 * animations. The 0.6 s steps let an opening or closing animation finish. IsShowing stays true
 * while the box closes, and several tests depend on that.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.UI.Framework;

public sealed class MessageBoxTests : ScreensTest
{
    /// <summary>
    /// Read from MessageBox.Instance at every use, so after a scene change it gives the new box and
    /// not the one a test saw before.
    /// </summary>
    static MessageBox Box => MessageBox.Instance!;

    static string Label(Button? b) => b!.GetInChildren<Text>(true)!.Value;

    static void Click(Button? b) => b!.OnClick.Invoke();

    [Fact]
    public void A_box_without_config_shows_OK_alone_and_closes_on_OK_after_its_animation()
    {
        MessageBox.Show("Hello", null);
        Assert.True(MessageBox.IsShowing);
        Assert.Equal("Hello", Box.MessageText!.Value);
        Assert.Equal("OK", Label(Box.OkButton));
        Assert.False(Box.CancelButton!.Object.ActiveSelf);
        Assert.False(Box.AdditionalButton!.Object.ActiveSelf);
        Assert.False(Box.InputField!.Object.ActiveSelf);
        Seconds(0.6f);
        Assert.Equal(Vector3.One, Box.Window!.LocalScale);
        Assert.Equal(0.6f, Box.Backdrop!.Color.A, 3);

        Click(Box.OkButton);
        // The click only starts the closing; the box counts as showing until the animation is
        // over.
        Assert.True(MessageBox.IsShowing);
        Seconds(0.6f);
        Assert.False(MessageBox.IsShowing);
        Assert.Equal(0f, Box.Backdrop!.Color.A, 3);
    }

    /// <summary>
    /// A row gives the button, the flag that both hide actions receive, and the button's own log
    /// entry. Only cancel passes false: the additional button counts as ok.
    /// </summary>
    [Theory]
    [InlineData("ok", true, "ok:name")]
    [InlineData("cancel", false, "cancel:name")]
    [InlineData("third", true, "third:name")]
    public void Callbacks_run_in_order_with_the_ok_flag_and_the_typed_text(string button, bool ok, string action)
    {
        var log = new List<string>();
        var config = new MessageBoxConfig().SetCancelButton(true).SetAdditionalButton(true).SetInputField(true)
            .SetOkAction(t => log.Add("ok:" + t)).SetCancelAction(t => log.Add("cancel:" + t))
            .SetAdditionalAction(t => log.Add("third:" + t))
            .SetOnShowStartAction(() => log.Add("show start")).SetOnShowEndAction(() => log.Add("show end"))
            .SetOnHideStartAction((k, t) => log.Add($"hide start {k} {t}"))
            .SetOnHideEndAction((k, t) => log.Add($"hide end {k} {t} showing={MessageBox.IsShowing}"));
        MessageBox.Show("?", config);
        Assert.Equal(new[] { "show start" }, log);
        Seconds(0.6f);
        Box.InputField!.Text = "name";
        Click(button switch { "ok" => Box.OkButton, "cancel" => Box.CancelButton, _ => Box.AdditionalButton });
        Click(Box.OkButton); // a second click while closing does nothing
        // The hide start action runs before the button's own action, and both run inside the
        // click, with no frame in between. In the cancel and third rows the extra OK click would
        // have added an "ok:name" entry.
        Assert.Equal(new[] { "show start", "show end", $"hide start {ok} name", action }, log);
        Seconds(0.6f);
        Assert.Equal($"hide end {ok} name showing=False", log[^1]);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void One_box_at_a_time_a_follow_up_opens_from_the_hide_end_action()
    {
        var dropped = new List<string>();
        // The button's action runs while the first box still counts as showing, so a Show from
        // there is ignored. The hide end action runs after that state is cleared, so its Show is
        // accepted. The list would collect the text of a box that opened when it should have been
        // ignored.
        MessageBox.Show("first", new MessageBoxConfig().SetOkAction(_ => MessageBox.Show("from ok", new MessageBoxConfig()
                .SetOnShowStartAction(() => dropped.Add("from ok"))))
            .SetOnHideEndAction((_, _) => MessageBox.Show("follow-up", null)));
        // Clicked with no wait after Show, so the button also works during the opening animation.
        Click(Box.OkButton);
        Seconds(0.2f);
        MessageBox.Show("during closing", new MessageBoxConfig().SetOnShowStartAction(() => dropped.Add("during closing")));
        Seconds(0.4f);
        Assert.Empty(dropped);
        Assert.True(MessageBox.IsShowing);
        Assert.Equal("follow-up", Box.MessageText!.Value);
    }

    [Fact]
    public void Labels_and_the_input_go_back_to_their_defaults_at_every_show()
    {
        MessageBox.Show("a", new MessageBoxConfig().SetCancelButton(true).SetCancelButtonText("Stay").SetOkButtonText("Leave")
            .SetAdditionalButton(true).SetAdditionalButtonText("Editor").SetInputField(true).SetDefaultInputText("Level name"));
        Assert.Equal(("Leave", "Stay", "Editor"), (Label(Box.OkButton), Label(Box.CancelButton), Label(Box.AdditionalButton)));
        Assert.Equal("Level name", Box.InputField!.Placeholder!.Value);
        Box.InputField.Text = "typed";
        Click(Box.CancelButton);
        Seconds(0.6f);

        // Sets no labels, so anything left over from the first box would show. The additional
        // button's default label is empty, and the typed text is cleared as well as the
        // placeholder.
        MessageBox.Show("b", new MessageBoxConfig().SetCancelButton(true).SetAdditionalButton(true).SetInputField(true));
        Assert.Equal(("OK", "Cancel", ""), (Label(Box.OkButton), Label(Box.CancelButton), Label(Box.AdditionalButton)));
        Assert.Equal("Name", Box.InputField.Placeholder!.Value);
        Assert.Equal("", Box.InputField.Text);
    }

    /// <summary>
    /// Of the white space only the plain space survives: the last row loses its tab and its
    /// no-break space along with the "!". The first row loses "_", "-" and "." and keeps its
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("my_replay-2.0", "myreplay20")]
    [InlineData("Big Ramp 2", "Big Ramp 2")]
    [InlineData("跳跃 Прыжок", "跳跃 Прыжок")]
    [InlineData("tab\there\u00a0nbsp!", "tabherenbsp")]
    public void The_name_field_keeps_letters_digits_and_blanks_of_any_script(string typed, string kept)
    {
        MessageBox.Show("name", new MessageBoxConfig().SetInputField(true));
        Box.InputField!.Text = typed;
        Assert.Equal(kept, Box.InputField.Text);
    }

    [Fact]
    public void A_hide_start_action_that_throws_still_closes_the_box_and_later_boxes_open()
    {
        MessageBox.Show("first", new MessageBoxConfig()
            .SetOnHideStartAction((_, _) => throw new InvalidOperationException("broken screen")));
        Seconds(0.6f);
        // The exception must not come out of the click, or the test would end here.
        Click(Box.OkButton);
        Seconds(0.6f);
        Assert.False(MessageBox.IsShowing);
        MessageBox.Show("second", null);
        Assert.True(MessageBox.IsShowing);
        Assert.Equal("second", Box.MessageText!.Value);
    }

    [Fact]
    public void A_paused_game_opens_and_closes_the_box_in_real_time()
    {
        Runtime.TimeScale = 0f;
        bool ended = false;
        MessageBox.Show("paused", new MessageBoxConfig().SetOnHideEndAction((_, _) => ended = true));
        // With the time scale at 0 the frames advance real time only, so an animation on game time
        // would not reach its end.
        Seconds(0.6f);
        Click(Box.OkButton);
        Seconds(0.6f);
        Assert.True(ended);
    }

    [Fact]
    public void A_scene_change_takes_the_box_and_the_next_scene_makes_its_own()
    {
        MessageBox.Show("old", null);
        var old = Box;
        // The next scene is built empty, so the box shown there has to be made by Show itself.
        Runtime.SceneBuilder = _ => Array.Empty<SceneObject>();
        Runtime.LoadSceneNow("Menu");
        // Nobody closed the old box; losing it with its scene must clear the showing state, or the
        // next Show would be ignored.
        Assert.False(MessageBox.IsShowing);
        MessageBox.Show("new", null);
        Assert.NotSame(old, Box);
        Assert.Equal("new", Box.MessageText!.Value);
    }
}
