/*
 * Drives a scripted pointer over canvases, world objects and immediate-mode GUI, and checks who
 * receives which event and in what order. A test sets the pointer's position and button, then
 * calls Frames(1) so the modules see that state; changes made before the same Frames call arrive
 * together. Small components defined here log what they hear, and the tests compare those logs as
 * whole sequences. Screen positions assume the 1920x1080 screen, whose centre is (960, 540), with
 * y counting upwards.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.UI;

[Collection("Runtime")]
public class PointerTests : UiTest
{
    /// <summary>
    /// Logs the UI events through the handler interfaces. It has no drag handlers, so a drag is not
    /// its to take. HeldOnEnter is overwritten on each enter and so tells about the latest one.
    /// </summary>
    sealed class Journal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public bool HeldOnEnter;
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) { Log.Add("enter"); HeldOnEnter = e.PrimaryHeld; }
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    /// <summary>
    /// Hears the pointer through the Component overrides instead of the UI handler interfaces,
    /// which is how an object chosen by the world picker is told.
    /// </summary>
    sealed class WorldProbe : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnPointerEnter() => Log.Add("enter");
        protected internal override void OnPointerExit() => Log.Add("exit");
        protected internal override void OnPointerDown() => Log.Add("down");
        protected internal override void OnPointerUp() => Log.Add("up");
        protected internal override void OnPointerClick() => Log.Add("click");
    }

    /// <summary>
    /// Stands in for a camera and colliders: the predicate alone decides from the screen point
    /// whether the target is hit, and null means open space.
    /// </summary>
    sealed class FixedPicker(SceneObject target, Func<Vector2, bool> over) : IWorldPicker
    {
        public SceneObject? Pick(Vector2 p) => over(p) ? target : null;
    }

    // (what changes, expected topmost at the centre)
    [Theory]
    [InlineData("none", "front")]
    [InlineData("front inactive", "back")]
    [InlineData("front no target", "back")]
    [InlineData("front group passes", "back")]
    [InlineData("back canvas higher", "back")]
    [InlineData("front outside mask", "back")]
    public void Topmost_hit_honours_order_activity_targets_groups_and_masks(string change, string expected)
    {
        // Both images cover the centre. Unchanged, front wins because its holder comes after back
        // in the same canvas; each case then takes away that lead in one way.
        var low = MakeCanvas("low", order: 0);
        var high = MakeCanvas("high", order: 1);
        var back = ImageAt(low.Transform, "back", 0, 0, 200, 200);
        var holder = Element(low.Transform, "holder", 0, 0, 400, 400);
        var front = ImageAt(holder.Transform, "front", 0, 0, 100, 100);
        switch (change)
        {
            case "front inactive": front.Object.SetActive(false); break;
            case "front no target": front.PointerTarget = false; break;
            case "front group passes": holder.AddComponent<CanvasGroup>().BlocksPointer = false; break;
            // Back now belongs to the canvas with order 1, which beats front's place in the canvas
            // with order 0.
            case "back canvas higher": back.Object.Transform.SetParent(high.Transform, false); break;
            case "front outside mask":
                // The two shifts cancel out, so front still lies at the centre, but the 400 wide
                // holder now spans 300 to 700 to the right of it. Its mask therefore cuts front
                // off at the tested point.
                holder.Get<UiRect>()!.AnchoredPosition = new Vector2(500, 0);
                front.UiRect.AnchoredPosition = new Vector2(-500, 0);
                holder.AddComponent<Mask>();
                break;
        }
        Frames(1);
        Assert.Equal(expected, Ui.Raycast(Centre()).Top?.Name);
    }

    [Fact]
    public void Button_clicks_on_press_and_release_over_it_and_not_after_a_drag_or_when_off()
    {
        var c = MakeCanvas();
        var b = ImageAt(c.Transform, "ok", 0, 0, 100, 50).Object.AddComponent<Button>();
        int clicks = 0;
        // Kept in a variable so that RemoveListener below gets the same delegate that was added.
        Action count = () => clicks++;
        b.OnClick.AddListener(count);
        Click(Centre());
        Assert.Equal(1, clicks);

        // released outside
        Pointer.MoveTo(960, 540).Press(); Frames(1);
        Pointer.MoveTo(960, 900).Lift(); Frames(1);
        // a move with nothing to drag is still a click
        Pointer.MoveTo(960, 540).Press(); Frames(1);
        // The 15 px move stays inside the button, which spans x 910 to 1010, and nothing here
        // handles drags, so the press still counts as a click.
        Pointer.MoveTo(975, 540); Frames(1);
        Pointer.MoveTo(960, 540).Lift(); Frames(1);
        Assert.Equal(2, clicks);

        b.Interactable = false;
        Click(Centre());
        // The button's own switch goes back on, so that only the group can be what stops the next
        // click.
        b.Interactable = true;
        b.Object.AddComponent<CanvasGroup>().Interactable = false;
        Click(Centre());
        Assert.Equal(2, clicks);
        b.Object.Get<CanvasGroup>()!.Interactable = true;
        b.OnClick.RemoveListener(count);
        Click(Centre());
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Enter_and_exit_follow_hover_through_parents_and_events_bubble_to_the_nearest_handler()
    {
        var c = MakeCanvas();
        // The tile spans x 810 to 1110 and y 390 to 690. The badge, its child, is centred on
        // (1060, 640), so a pointer there is over both.
        var tile = ImageAt(c.Transform, "tile", 0, 0, 300, 300).Object;
        var tileLog = tile.AddComponent<Journal>();
        var icon = ImageAt(tile.Transform, "icon", 0, 0, 50, 50); // no handler of its own
        var badge = ImageAt(tile.Transform, "badge", 100, 100, 50, 50).Object;
        var badgeLog = badge.AddComponent<Journal>();

        Pointer.MoveTo(960, 540); Frames(1);          // over the icon: the tile hears it
        Pointer.MoveTo(1060, 640); Frames(1);         // onto the badge: the tile stays entered
        Pointer.Press(); Frames(1);
        Pointer.Lift(); Frames(1);
        Pointer.MoveTo(0, 0).Press(); Frames(1);      // away, button held
        Pointer.MoveTo(1060, 640); Frames(1);
        // The tile gets no down, up or click, because the badge is the nearest handler and takes
        // them. Enter and exit do reach the tile, since hovering a child counts as hovering its
        // parents.
        Assert.Equal(new[] { "enter", "exit", "enter" }, tileLog.Log);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit", "enter" }, badgeLog.Log);
        Assert.True(badgeLog.HeldOnEnter);
        _ = icon;
    }

    [Fact]
    public void A_drag_on_a_tile_bubbles_to_the_list_and_cancels_the_tiles_click()
    {
        var c = MakeCanvas();
        var (_, content) = List(c);
        // The content is 1000 high and its centre is 500 below its top, so y 350 puts the tile 150
        // below the top. That is the middle of the 300 high view, at (960, 540).
        var tileButton = ImageAt(content.Transform, "tile", 0, 350, 380, 100).Object.AddComponent<Button>();
        int clicks = 0;
        tileButton.OnClick.AddListener(() => clicks++);
        var trigger = tileButton.Object.AddComponent<EventTrigger>();
        int triggerDowns = 0;
        trigger.Add(EventTriggerType.PointerDown, _ => triggerDowns++);
        Frames(1);
        Pointer.MoveTo(960, 540).Press(); Frames(1);
        // Five steps of 20 px drag the list up by 100, well past a click's tolerance. The button
        // has no use for the drag, so it goes up to the ScrollRect and the click is dropped.
        for (int i = 1; i <= 5; i++) { Pointer.MoveTo(960, 540 + i * 20); Frames(1); }
        Pointer.Lift(); Frames(1);
        Assert.Equal(0, clicks);
        Assert.Equal(1, triggerDowns);
        Assert.InRange(content.AnchoredPosition.Y, 80f, 120f); // the first 20 px pass the threshold; inertia adds a little
    }

    [Fact]
    public void Blocking_ui_hides_the_world_and_pass_through_zones_do_not()
    {
        var c = MakeCanvas();
        var world = new SceneObject("piece");
        var probe = world.AddComponent<WorldProbe>();
        // The world object fills everything left of x 1000, behind the panel as well as the zone.
        Ui.WorldPicker = new FixedPicker(world, p => p.X < 1000);
        var panel = ImageAt(c.Transform, "panel", -400, 0, 200, 200); // covers x 460..660
        var zone = ImageAt(c.Transform, "zone", 0, 0, 200, 200);      // covers x 860..1060
        zone.PassThrough = true;
        var zoneLog = zone.Object.AddComponent<Journal>();

        Pointer.MoveTo(900, 540); Frames(1);   // zone over the world: both hear it
        Pointer.Press(); Frames(1);
        Pointer.Lift(); Frames(1);
        Pointer.MoveTo(560, 540); Frames(1);   // behind the panel: the world loses the pointer
        Pointer.Press(); Frames(1);
        Pointer.Lift(); Frames(1);
        Pointer.MoveTo(300, 540); Frames(1);   // open world
        Pointer.Press(); Frames(1);
        // Move and lift fall in the same frame, and the object is left before the button is
        // released. So the log ends with exit then up; the up still goes to the object that was
        // pressed, but no click follows.
        Pointer.MoveTo(1500, 540).Lift(); Frames(1); // released off the piece: no click
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit", "enter", "down", "exit", "up" }, probe.Log);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, zoneLog.Log);
        Assert.False(Ui.PointerOverUi);
        _ = panel;
    }

    [Fact]
    public void A_gui_button_claims_the_press_and_clicks_inside_only()
    {
        var c = MakeCanvas();
        // Covers the whole screen, so a press that the GUI did not claim would be logged here as a
        // down.
        var ui = ImageAt(c.Transform, "under", 0, 0, 1920, 1080).Object.AddComponent<Journal>();
        var host = new SceneObject("gui").AddComponent<GuiHost>();
        Frames(1);                                   // the GUI's rects are known from this frame on
        // GUI rects count y down from the top while the pointer counts up from the bottom, hence
        // the subtraction. The button spans x 10 to 110 and y 10 to 50 in GUI space.
        Pointer.MoveTo(60, 1080 - 30).Press(); Frames(1); // top-left (50, 25) in GUI space
        Pointer.Lift(); Frames(1);
        Assert.Equal(1, host.Clicks);
        Assert.DoesNotContain("down", ui.Log);
        Pointer.MoveTo(60, 1080 - 30).Press(); Frames(1);
        Pointer.MoveTo(500, 500).Lift(); Frames(1);
        Assert.Equal(1, host.Clicks);
        Assert.Contains(Paint.Calls, k => k.Kind == "text" && k.Text == "Hide");
    }

    [Fact]
    public void A_gui_scroll_view_scrolls_with_the_wheel_within_its_content_and_clips()
    {
        MakeCanvas();
        var host = new SceneObject("console").AddComponent<GuiList>();
        Frames(1);
        Pointer.MoveTo(100, 1080 - 100).Scroll(-1f); // wheel down over the list
        Frames(1);
        Assert.Equal(42f, host.Scroll.Y); // three lines of the 14 px label font
        for (int i = 0; i < 50; i++) { Pointer.Scroll(-1f); Frames(1); }
        Assert.Equal(1000f - 200f, host.Scroll.Y); // no further than the content
        Assert.Contains(Paint.Calls, k => k.Kind == "text" && k.Text == "line 40");
        Assert.DoesNotContain(Paint.Calls.Where(k => k.Text == "line 0").TakeLast(1), k => k.Area.Height > 0);
    }

    sealed class GuiList : Component
    {
        public Vector2 Scroll;
        protected internal override void OnGui()
        {
            // The GUI hands back the new offset, and it has to be stored and passed in again on
            // the next call, or the scrolling would be lost. Labels up to EndScrollView are placed
            // in content coordinates, 50 rows of 20 filling the 1000.
            Scroll = Gui.BeginScrollView(new Wobblecrag.Engine.Graphics.Rect(0, 0, 300, 200), Scroll, new Wobblecrag.Engine.Graphics.Rect(0, 0, 280, 1000));
            for (int i = 0; i < 50; i++) Gui.Label(new Wobblecrag.Engine.Graphics.Rect(0, i * 20, 280, 20), "line " + i);
            Gui.EndScrollView();
        }
    }

    sealed class GuiHost : Component
    {
        public int Clicks;
        protected internal override void OnGui()
        {
            Gui.Label(new Wobblecrag.Engine.Graphics.Rect(0, 100, 200, 20), "log line");
            // Gui.Button returns true on the call in which the click completes, so the count rises
            // once per press and release inside.
            if (Gui.Button(new Wobblecrag.Engine.Graphics.Rect(10, 10, 100, 40), "Hide")) Clicks++;
        }
    }
}
