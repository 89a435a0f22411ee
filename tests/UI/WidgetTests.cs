/*
 * Operates the single widgets as a user would, by clicks, drags, typing and paste, and checks both
 * their state and the change events they raise. Field and Drag are the shared helpers; the list
 * comes from the base class and is 1000 units of content in a 300 high view, which leaves 700 to
 * scroll. Input takes effect only when Frames runs, so each press, key or move is followed by a
 * frame. The last test adds physics and a camera to see that UI covers world objects.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.UI;

[Collection("Runtime")]
public class WidgetTests : UiTest
{
    /// <summary>
    /// The image makes the field something the pointer can hit. A limit of 0 means no limit, as the
    /// rows that type with 0 show.
    /// </summary>
    InputField Field(Canvas c, int limit = 0)
    {
        var o = ImageAt(c.Transform, "field", 0, 0, 400, 60).Object;
        var f = o.AddComponent<InputField>();
        f.CharacterLimit = limit;
        f.TextComponent = Element(o.Transform, "text", 0, 0, 400, 60).AddComponent<Text>();
        f.Placeholder = Element(o.Transform, "hint", 0, 0, 400, 60).AddComponent<Text>();
        return f;
    }

    [Fact]
    public void Value_changed_fires_per_change_but_not_for_the_same_value_so_a_filter_settles()
    {
        var f = Field(MakeCanvas());
        var seen = new List<string>();
        // The listener writes to the field it listens to. "ab1c" becomes "ABC", which raises the
        // event again, and that second call sets "ABC" once more. Equal text raises nothing, so it
        // stops after two calls; otherwise it would recurse without end.
        f.OnValueChanged.AddListener(v =>
        {
            seen.Add(v);
            f.Text = new string(v.Where(char.IsLetter).ToArray()).ToUpperInvariant(); // the name filter
        });
        f.Text = "ab1c";
        Assert.Equal("ABC", f.Text);
        Assert.Equal(new[] { "ab1c", "ABC" }, seen);
        f.Text = "ABC";
        Assert.Equal(2, seen.Count);
        Assert.False(f.Placeholder!.Enabled);
        f.Text = "";
        Assert.True(f.Placeholder.Enabled);
    }

    // (typed or pasted input, limit, expected text)
    [Theory]
    [InlineData("type:hello", 0, "hello")]
    [InlineData("type:hello", 3, "hel")]
    [InlineData("type:abc|back", 0, "ab")]
    [InlineData("type:abcd|backheld", 0, "ab")]
    [InlineData("type:abc|selectall|type:x", 0, "x")]
    [InlineData("paste:line\none\ttwo", 0, "lineonetwo")]
    [InlineData("type:ab|paste:cdefgh", 5, "abcde")]
    [InlineData("type:ab|home|type:z", 0, "zab")]
    public void Typing_editing_and_paste_respect_the_caret_the_selection_and_the_limit(string script, int limit, string expected)
    {
        var f = Field(MakeCanvas(), limit);
        Frames(1);
        // The field takes keys only while focused, so it is clicked first.
        Click(Centre());
        Assert.True(f.IsFocused);
        foreach (var step in script.Split('|'))
        {
            if (step.StartsWith("type:")) Pointer.Type(step[5..]);
            else if (step.StartsWith("paste:"))
            {
                Pointer.SetClipboard(step[6..]);
                // A paste is Ctrl+V on the scripted clipboard. Line breaks and tabs are dropped,
                // and the limit cuts the rest: "ab" plus "cdefgh" with limit 5 leaves "abcde".
                Pointer.Hold(Key.LeftCtrl).Hold(Key.V);
            }
            else if (step == "back") Pointer.Hold(Key.Backspace);
            else if (step == "backheld")
            {
                Pointer.Hold(Key.Backspace);
                // The frame lets the first press delete one character before the repeat deletes a
                // second, so "abcd" becomes "ab".
                Frames(1);
                Pointer.Repeat(Key.Backspace); // the system repeats the held key
            }
            else if (step == "home") Pointer.Hold(Key.Home);
            else if (step == "selectall") Pointer.Hold(Key.LeftCtrl).Hold(Key.A);
            Frames(1);
            // Every key is let go after each step, or a Ctrl still held from select-all or paste
            // would be down while the next step types.
            Pointer.Release(Key.LeftCtrl).Release(Key.V).Release(Key.A).Release(Key.Backspace).Release(Key.Home);
        }
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Enter_or_a_press_elsewhere_ends_editing()
    {
        var f = Field(MakeCanvas());
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        Frames(1);
        Click(Centre());
        // Text and Enter arrive in the same frame, and the x must be taken in before Enter ends
        // the editing.
        Pointer.Type("x").Hold(Key.Enter);
        Frames(1);
        Pointer.Release(Key.Enter);
        Assert.False(f.IsFocused);
        Pointer.Type("y");
        Frames(1);
        Assert.Equal("x", f.Text);
        Click(Centre());
        Click(new Vector2(10, 10));
        Assert.False(f.IsFocused);
        // Leaving by a press elsewhere reports the text again, although it has not changed since
        // the first time.
        Assert.Equal(new[] { "x", "x" }, ended);
    }

    /// <summary>
    /// Moves in equal steps, one per frame, so fewer steps over the same distance make a faster
    /// drag. The lift gets a frame of its own after the last move.
    /// </summary>
    void Drag(float fromY, float toY, int steps)
    {
        Pointer.MoveTo(960, fromY).Press(); Frames(1);
        for (int i = 1; i <= steps; i++) { Pointer.MoveTo(960, fromY + (toY - fromY) * i / steps); Frames(1); }
        Pointer.Lift(); Frames(1);
    }

    [Fact]
    public void Pulled_past_the_top_the_content_springs_back_and_a_fling_coasts_and_slows()
    {
        var (scroll, content) = List(MakeCanvas());
        Frames(1);
        // The pointer goes down 200 px, but the content must follow by less than 130, and the 50
        // frames after release bring it back to 0.
        Drag(540, 340, 4); // pulled down past the top: rubber band
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -150f, -10f);
        Assert.True(pulled > -150f + 20f); // resisted, less than the pointer moved
        Frames(50);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Two steps of 100 px leave speed at release, so the content keeps moving on its own,
        // slows, and must stop completely within the 0 to 700 range.
        Drag(400, 600, 2); // a quick flick up
        float atRelease = content.AnchoredPosition.Y;
        Frames(5);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease);
        float v1 = scroll.Velocity.Y;
        Frames(5);
        Assert.True(scroll.Velocity.Y < v1);
        Frames(300);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 700.01f);

        scroll.SetToTop();
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        // The normalized position runs from 1 at the top to 0 at the bottom, where the content is
        // shifted by 1000 - 300 = 700.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(700f, content.AnchoredPosition.Y, 2);
    }

    sealed class DragSpy : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void Drags_on_a_scroll_view_also_reach_other_handlers_on_its_object()
    {
        var (scroll, content) = List(MakeCanvas());
        var spy = scroll.Object.AddComponent<DragSpy>();
        Frames(1);
        Drag(540, 640, 2);
        // The first move both begins the drag and counts as a drag, so two moves give one begin
        // and two drags. The content moving too shows that the spy does not take the events from
        // the ScrollRect.
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, spy.Log);
        Assert.True(content.AnchoredPosition.Y > 0f);
    }

    [Fact]
    public void Scroll_views_run_on_real_time_even_when_the_game_is_paused()
    {
        var (_, content) = List(MakeCanvas());
        Frames(1);
        // With game time stopped, the spring back can only finish if the list uses unscaled time.
        Runtime.TimeScale = 0f;
        Drag(540, 340, 4);
        Frames(50);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Slider_and_toggle_follow_the_pointer_and_notify_changes()
    {
        var c = MakeCanvas();
        var sliderObj = ImageAt(c.Transform, "slider", 0, 0, 200, 20).Object;
        var slider = sliderObj.AddComponent<Slider>();
        slider.Min = 0; slider.Max = 10; slider.WholeNumbers = true;
        // Its size starts at zero because the slider sets it from the value: 8 of 10 gives 160 of
        // the 200 width.
        var fill = Element(sliderObj.Transform, "fill", 0, 0, 0, 0).Get<UiRect>()!;
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Frames(1);
        Click(new Vector2(960 + 50, 540)); // three quarters along
        Assert.Equal(8f, slider.Value);    // 7.5 rounds half to even
        Assert.Equal(0.8f * 200f, fill.Width, 2);
        slider.Value = 8f;
        // Clamped to the maximum of 10 and reported as 10. The assignment of 8 before it changes
        // nothing and so is not reported.
        slider.Value = 99f;
        Assert.Equal(new[] { 8f, 10f }, values);
        slider.Interactable = false;
        Click(new Vector2(960 - 100, 540));
        Assert.Equal(10f, slider.Value);

        var toggleObj = ImageAt(c.Transform, "toggle", 0, 300, 40, 40).Object;
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.Graphic = ImageAt(toggleObj.Transform, "check", 0, 0, 30, 30);
        var flips = new List<bool>();
        toggle.OnValueChanged.AddListener(flips.Add);
        Frames(1);
        // The toggle starts on, so one click turns it off, hides the check and is the only change
        // reported.
        Click(Centre(0, 300));
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.Enabled);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false }, flips);
    }

    sealed class Clickable : Component
    {
        public int Clicks;
        protected internal override void OnPointerClick() => Clicks++;
    }

    [Fact]
    public void World_colliders_are_picked_through_the_main_camera_unless_ui_covers_them()
    {
        Runtime.AddModule(new PhysicsWorld());
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 5.4f; // 100 px a metre on 1080 rows
        var piece = new SceneObject("piece");
        piece.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var probe = piece.AddComponent<Clickable>();
        // Layer 2 is left out of picking. The object sits 3 m to the right, which is 300 px, just
        // where the second click lands.
        var ignored = new SceneObject("zone") { Layer = 2 };
        ignored.Transform.Position = new Vector3(3, 0, 0);
        ignored.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var ignoredProbe = ignored.AddComponent<Clickable>();
        // The base class sets no picker, so world objects get no pointer events until this one is
        // in place.
        Ui.WorldPicker = new CameraPicker();
        Frames(2);
        Click(Centre());
        Click(Centre(300, 0));
        Assert.Equal(1, probe.Clicks);
        Assert.Equal(0, ignoredProbe.Clicks);

        var c = MakeCanvas();
        // The panel covers the same 100 px square as the 1 m box, so the click ends at the UI and
        // the count stays at 1.
        ImageAt(c.Transform, "panel", 0, 0, 100, 100);
        Frames(1);
        Click(Centre());
        Assert.Equal(1, probe.Clicks);
    }
}
