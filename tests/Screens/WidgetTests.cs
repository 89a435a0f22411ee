/*
 * Exercises the small screen controls one at a time: MyButton, DynamicText, ListField,
 * DraggerScrollRect, the canvas match and the log console. Tests build a control in code or from
 * JSON, call its methods or pointer handlers directly, and step frames only where it works over
 * time. The expected numbers mostly sit at the edges: ends of a range, a range with one choice, a
 * limit overstepped, or an object that is not active yet.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.UI.Framework;

public sealed class WidgetTests : ScreensTest
{
    /// <summary>
    /// One empty event serves all the button tests, which send no position or button data.
    /// </summary>
    static readonly PointerEventData Pointer0 = new();

    static MyButton NewButton()
    {
        var o = new SceneObject("Button");
        o.AddComponent<UiRect>();
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        return o.AddComponent<MyButton>();
    }

    [Fact]
    public void MyButton_runs_each_list_in_order_added_removes_the_first_occurrence_and_ignores_everything_when_disabled()
    {
        var b = NewButton();
        var log = new List<string>();
        // Held in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        Action a = () => log.Add("a");
        b.AddOnClickListener(a);
        b.AddOnClickListener(() => log.Add("b"));
        b.AddOnClickListener(a);
        b.AddOnDownListener(() => log.Add("down"));
        b.AddOnUpListener(() => log.Add("up"));
        b.AddOnEnterListener(() => log.Add("enter"));
        b.AddOnExitListener(() => log.Add("exit"));
        b.OnPointerEnter(Pointer0); b.OnPointerDown(Pointer0); b.OnPointerUp(Pointer0); b.OnPointerClick(Pointer0); b.OnPointerExit(Pointer0);
        Assert.Equal(new[] { "enter", "down", "up", "a", "b", "a", "exit" }, log);

        log.Clear();
        b.RemoveOnClickListeners(a);
        b.OnPointerClick(Pointer0);
        // Of the two entries for the same delegate only the first goes, so the order changes from
        // a, b, a to b, a.
        Assert.Equal(new[] { "b", "a" }, log);

        log.Clear();
        b.IsEnabled = false;
        b.OnPointerEnter(Pointer0); b.OnPointerDown(Pointer0); b.OnPointerUp(Pointer0); b.OnPointerClick(Pointer0); b.OnPointerExit(Pointer0);
        Assert.Empty(log);
        // Enabled again first, so that the silence after the next click is due to the removed
        // listeners and not to the disabled state.
        b.IsEnabled = true;
        b.RemoveAllListeners();
        b.OnPointerClick(Pointer0);
        Assert.Empty(log);
    }

    static DynamicText NewCounter(out Text text)
    {
        var o = new SceneObject("Coins");
        text = o.AddComponent<Text>();
        return o.AddComponent<DynamicText>();
    }

    [Fact]
    public void DynamicText_counts_to_each_value_in_real_time_and_pulses_back_to_its_scale()
    {
        var counter = NewCounter(out var text);
        Assert.Equal("0", text.Value);
        Runtime.TimeScale = 0f; // the count runs on real time
        counter.Value = 1000;
        // Value gives the target at once, while CurrentValue and the text are still on their way.
        Assert.Equal(1000, counter.Value);
        Seconds(0.1f);
        Assert.InRange(counter.CurrentValue, 1, 999);
        Assert.Equal(counter.CurrentValue.ToString(), text.Value);
        Assert.True(counter.Transform.LocalScale.X > 1f);
        Seconds(1f);
        Assert.Equal("1000", text.Value);
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);

        counter.Value = 5;
        Seconds(0.1f);
        // Comes 0.1 s into the count down to 5. If that count went on, the text would end at "5"
        // after the next second.
        counter.Clear(42);
        Seconds(1f);
        Assert.Equal("42", text.Value); // Clear stops a running count
    }

    [Fact]
    public void DynamicText_set_before_it_exists_only_keeps_the_target()
    {
        var o = new SceneObject("Late");
        // Inactive before the components are added, so the counter has not been created when its
        // value is set.
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        var counter = o.AddComponent<DynamicText>();
        counter.Value = 7;
        Assert.Equal(7, counter.Value);
        Assert.Equal("", text.Value);
        o.SetActive(true);
        // No frame has run, so the 0 comes from the creation itself; the target of 7 is not
        // displayed at that point.
        Assert.Equal("0", text.Value); // created: shows 0 at once
    }

    /// <summary>
    /// LOOP and COLORS stand without quotes, so the text is valid JSON only after Picker has
    /// replaced them. The range 1 to 3 has just two texts, which leaves 3 without one on purpose.
    /// </summary>
    const string PickerJson = """
        { "name": "Picker", "components": [{ "type": "ListField", "_prevButton": "#Prev", "_nextButton": "#Next",
          "_valueText": "#Value", "_minValue": 1, "_maxValue": 3, "_textValues": ["one", "two"], "_loop": LOOP,
          "_useColors": COLORS, "_minColor": "#000000", "_maxColor": "#FFFFFF" }],
          "children": [
            { "name": "Prev", "components": [{ "type": "Image" }, { "type": "Button" }] },
            { "name": "Next", "components": [{ "type": "Image" }, { "type": "Button" }] },
            { "name": "Value", "components": [{ "type": "Text", "Color": "#FF0000" }] } ] }
        """;

    /// <summary>
    /// Replace is case-sensitive by default, so the field names _loop and _useColors stay as they
    /// are.
    /// </summary>
    static ListField Picker(bool loop, bool colors = false) =>
        Make<ListField>(PickerJson.Replace("LOOP", loop ? "true" : "false").Replace("COLORS", colors ? "true" : "false"));

    static (Button Prev, Button Next, Text Value) Parts(ListField f) =>
        (f.Transform.Find("Prev")!.Object.Get<Button>()!, f.Transform.Find("Next")!.Object.Get<Button>()!, f.Transform.Find("Value")!.Object.Get<Text>()!);

    [Fact]
    public void ListField_without_loop_stops_at_the_ends_raises_every_time_and_shows_numbers_past_its_texts()
    {
        var f = Picker(loop: false);
        var raised = new List<int>();
        f.ValueChanged += raised.Add;
        var (prev, next, value) = Parts(f);
        f.Value = 1;
        Assert.Equal(("one", false, true), (value.Value, prev.Interactable, next.Interactable));
        next.OnClick.Invoke();
        Assert.Equal("two", value.Value);
        f.Next();
        f.Next();
        Assert.Equal(3, f.Value);
        Assert.Equal("3", value.Value);
        Assert.False(next.Interactable);
        // The assignment raises 1, the button 2, and the two Next calls 3 and 3: a step that is
        // stopped at the end still raises the event.
        Assert.Equal(new[] { 1, 2, 3, 3 }, raised);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), value.Color); // no colours: the text keeps its own

        f.TextValueProcessor = t => "<" + t + ">";
        f.Value = 0;
        // 0 is held at the minimum of 1. The processor changes only what is displayed; TextValue
        // keeps the plain text.
        Assert.Equal((1, "<one>", "one"), (f.Value, value.Value, f.TextValue));
    }

    [Fact]
    public void ListField_with_loop_wraps_and_keeps_both_buttons_live()
    {
        var f = Picker(loop: true);
        var (prev, next, _) = Parts(f);
        f.Value = 3;
        f.Next();
        Assert.Equal(1, f.Value);
        f.Prev();
        Assert.Equal(3, f.Value);
        Assert.True(prev.Interactable && next.Interactable);
    }

    [Fact]
    public void ListField_colours_blend_over_the_range_and_a_single_or_empty_range_takes_the_first_colour()
    {
        var f = Picker(loop: false, colors: true);
        var (_, _, value) = Parts(f);
        f.Value = 2;
        // From black to white, 2 lies at (2 - 1) / (3 - 1) = 0.5 of the range.
        Assert.Equal(0.5f, value.Color.R, 3);
        f.MaxValue = 1; // one choice: no division by zero
        // Lowering the maximum pulls the current value down from 2 to 1 straight away, and the
        // colour with it.
        Assert.Equal((1, 0f), (f.Value, value.Color.R));
        f.MaxValue = 0; // fewer choices than none: read as the minimum
        f.Value = 5;
        Assert.Equal(1, f.Value);
        Assert.False(float.IsNaN(value.Color.R));
        Assert.Equal(0f, ListField.Blend(3, 3, 3));
    }

    [Fact]
    public void DraggerScrollRect_springs_back_past_its_limits_only_when_not_dragged()
    {
        var parent = new SceneObject("View");
        parent.AddComponent<UiRect>();
        var list = new SceneObject("List");
        list.Transform.SetParent(parent.Transform, false);
        var rect = list.AddComponent<UiRect>();
        var dragger = parent.AddComponent<DraggerScrollRect>();
        dragger.rectList = rect;
        dragger.limitUp = 0f;
        dragger.limitDown = 500f;

        rect.AnchoredPosition = new Vector2(0f, 200f);
        Seconds(0.5f);
        // 200 lies between the limits of 0 and 500, so nothing pulls the list.
        Assert.Equal(200f, rect.AnchoredPosition.Y, 3);

        rect.AnchoredPosition = new Vector2(0f, 800f);
        dragger.OnBeginDrag(new PointerEventData());
        Seconds(0.5f);
        // 300 past the lower limit, yet it stays there for as long as the drag lasts; only
        // OnEndDrag lets the spring act.
        Assert.Equal(800f, rect.AnchoredPosition.Y, 3);
        dragger.OnEndDrag(new PointerEventData());
        Seconds(1f);
        // Compared in whole units, as the spring need not have landed exactly on the limit.
        Assert.Equal(500f, rect.AnchoredPosition.Y, 0);

        rect.AnchoredPosition = new Vector2(0f, -300f);
        Seconds(1f);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 0);
    }

    /// <summary>
    /// The viewport is a fraction of a 16:9 screen, about 1.778. Half the width gives 0.889 and
    /// half the height 3.556, while 1 / 0.995 gives about 1.787, only 0.5 % off, so the scaler's
    /// 0.3 stays.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.3f)]      // the screen's own 16:9: the scaler keeps its value
    [InlineData(0.5f, 1f, 0f)]      // narrower: follow the width
    [InlineData(1f, 0.5f, 1f)]      // wider: follow the height
    [InlineData(1f, 0.995f, 0.3f)]  // within 1 % of 16:9
    public void The_canvas_match_follows_the_camera_shape_and_keeps_its_own_value_near_16_by_9(float w, float h, float match)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ViewportRect = new Rect(0f, 0f, w, h);
        var o = new SceneObject("Canvas");
        o.AddComponent<UiRect>();
        o.AddComponent<Canvas>().WorldCamera = cam;
        var scaler = o.AddComponent<CanvasScaler>();
        // Set before the match component is added, because that component applies its result on
        // being added; no frame runs before the check.
        scaler.Match = 0.3f;
        o.AddComponent<CustomCanvasScalerMatch>();
        Assert.Equal(match, scaler.Match);
    }

    [Fact]
    public async Task The_log_console_keeps_its_list_and_counts_together_while_other_threads_log_and_it_is_cleared()
    {
        var console = Make<LogConsole>("""{ "name": "Console", "components": [{ "type": "LogConsole", "_multiThreaded": true }] }""");
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            // The four writers log 1200 lines in all while the main thread keeps clearing the
            // list, so how many survive differs from run to run.
            for (int i = 0; i < 300; i++) Log.Info($"line {t}/{i}");
        })).ToArray();
        while (!writers.All(w => w.IsCompleted)) console.ClearLog();
        await Task.WhenAll(writers);
        // Logged after the writers and the last clear are done, so this one entry is sure to be
        // there.
        Log.Warning("last");
        int total = Enum.GetValues<LogType>().Sum(console.Count);
        // No fixed total can be expected; what must hold is that the counts by type add up to the
        // length of the list. An entry counted but not listed, or the reverse, would break it.
        Assert.Equal(console.ItemCount, total);
        Assert.True(console.Count(LogType.Warning) >= 1);
    }
}
