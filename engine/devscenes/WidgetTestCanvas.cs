using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Engine.DevScenes;

/// <summary>
/// A test canvas with every widget ("--scene WidgetTest" to try with the mouse; "WidgetTestScripted" drives it with a
/// fixed pointer script for the window test). Each widget has an indicator square below it whose colour shows what
/// the widget did, so a screenshot can be checked by a few pixels. Positions are canvas units from the centre of the
/// 1920x1080 reference canvas.
/// </summary>
public static class WidgetTestCanvas
{
    public const string Name = "WidgetTest";
    public const string ScriptedName = "WidgetTestScripted";

    public static readonly Color Background = new(0.12f, 0.14f, 0.18f, 1f);
    public static readonly Color Off = new(0.8f, 0.1f, 0.1f, 1f);      // red: nothing happened
    public static readonly Color Done = new(0.1f, 0.8f, 0.2f, 1f);     // green: the widget did its part
    public static readonly Color SliderFill = new(1f, 0.55f, 0f, 1f);
    public static readonly Color SliderBack = new(0.45f, 0.45f, 0.45f, 1f);
    public static readonly Color Hovered = new(0f, 0.9f, 0.9f, 1f);

    // indicator centres (canvas units from the centre)
    public static readonly Vector2 ButtonMark = new(-600, 150), ToggleMark = new(-200, 150), FieldMark = new(-400, -170),
        ListMark = new(450, -420), HoverZone = new(-750, -350), SliderAt = new(400, 300);
    public const float SliderWidth = 500f;

    public static Canvas Build(bool scripted)
    {
        var root = new SceneObject("Widget Test Canvas");
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var bg = Element(root.Transform, "Background", 0, 0, 0, 0).AddComponent<Image>();
        bg.UiRect.Stretch();
        bg.Color = Background;
        Label(root.Transform, "Title", 0, 480, 1200, 80, "Widget test", 48, TextAnchor.MiddleCenter);

        // button
        var button = Panel(root.Transform, "Button", -600, 260, 300, 100, new Color(0.3f, 0.5f, 0.9f, 1f)).Object.AddComponent<Button>();
        Label(button.Transform, "Label", 0, 0, 300, 100, "Press me", 36, TextAnchor.MiddleCenter);
        var buttonMark = Mark(root.Transform, "Button mark", ButtonMark);
        var counter = Label(root.Transform, "Clicks", -600, 60, 300, 40, "clicks: 0", 28, TextAnchor.MiddleCenter);
        int clicks = 0;
        button.OnClick.AddListener(() => { clicks++; counter.Value = "clicks: " + clicks; buttonMark.Color = Done; });

        // toggle (on at first; a click turns it off)
        var toggleBox = Panel(root.Transform, "Toggle", -200, 300, 80, 80, Color.White);
        var toggle = toggleBox.Object.AddComponent<Toggle>();
        toggle.Graphic = Panel(toggleBox.Transform, "Check", 0, 0, 56, 56, Color.Black);
        var toggleMark = Mark(root.Transform, "Toggle mark", ToggleMark);
        toggle.OnValueChanged.AddListener(on => toggleMark.Color = on ? Off : Done);

        // slider 0..10, whole numbers
        var sliderBack = Panel(root.Transform, "Slider", SliderAt.X, SliderAt.Y, SliderWidth, 40, SliderBack);
        var slider = sliderBack.Object.AddComponent<Slider>();
        var fill = Panel(sliderBack.Transform, "Fill", 0, 0, 0, 0, SliderFill);
        fill.PointerTarget = false;
        slider.FillRect = fill.UiRect;
        slider.Max = 10;
        slider.WholeNumbers = true;
        slider.Value = 2;
        var sliderValue = Label(root.Transform, "Slider value", SliderAt.X, SliderAt.Y - 60, 300, 40, "value: 2", 28, TextAnchor.MiddleCenter);
        slider.OnValueChanged.AddListener(v => sliderValue.Value = "value: " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // input field: the mark turns green when it says "Hi"
        var fieldBox = Panel(root.Transform, "Field", -400, -50, 500, 80, Color.White);
        var field = fieldBox.Object.AddComponent<InputField>();
        field.CharacterLimit = 16;
        field.TextComponent = Label(fieldBox.Transform, "Text", 10, 0, 460, 60, "", 36, TextAnchor.MiddleLeft);
        field.TextComponent.Color = Color.Black;
        field.Placeholder = Label(fieldBox.Transform, "Placeholder", 10, 0, 460, 60, "Type here", 36, TextAnchor.MiddleLeft);
        field.Placeholder.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        var fieldMark = Mark(root.Transform, "Field mark", FieldMark);
        field.OnValueChanged.AddListener(t => fieldMark.Color = t == "Hi" ? Done : Off);

        // scroll list: 12 tiles in a grid of 3, masked; the mark turns green once it has scrolled
        var view = Panel(root.Transform, "List", 450, -150, 500, 400, new Color(0.2f, 0.2f, 0.25f, 1f));
        view.Object.AddComponent<Mask>();
        var content = Element(view.Transform, "Content", 0, 0, 500, 10).Get<UiRect>()!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var grid = content.Object.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(150, 150);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = new Padding(15, 15, 10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        content.Object.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < 12; i++)
        {
            float h = i / 12f;
            var tile = Panel(content.Transform, "Tile " + i, 0, 0, 150, 150, new Color(0.3f + 0.6f * h, 0.4f, 0.9f - 0.6f * h, 1f));
            var tileButton = tile.Object.AddComponent<Button>();
            Label(tile.Transform, "Number", 0, 0, 150, 150, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 40, TextAnchor.MiddleCenter);
            _ = tileButton;
        }
        var scroll = view.Object.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = !scripted; // the scripted run must not depend on the frame times
        var listMark = Mark(root.Transform, "List mark", ListMark);
        scroll.OnValueChanged.AddListener(p => { if (p.Y < 0.95f) listMark.Color = Done; });

        // hover zone from an event trigger added at run time
        var zone = Panel(root.Transform, "Hover zone", HoverZone.X, HoverZone.Y, 200, 120, Color.White);
        var trigger = zone.Object.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter, _ => zone.Color = Hovered);
        trigger.Add(EventTriggerType.PointerExit, _ => zone.Color = Color.White);

        root.AddComponent<ImmediatePanel>();
        if (scripted) root.AddComponent<WidgetScript>();
        return canvas;
    }

    static SceneObject Element(Transform parent, string name, float x, float y, float w, float h) => UiRect.Create(parent, name, x, y, w, h).Object;

    static Image Panel(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var img = Element(parent, name, x, y, w, h).AddComponent<Image>();
        img.Color = color;
        return img;
    }

    static Image Mark(Transform parent, string name, Vector2 at)
    {
        var m = Panel(parent, name, at.X, at.Y, 80, 80, Off);
        m.PointerTarget = false;
        return m;
    }

    static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, int size, TextAnchor align)
    {
        var t = Element(parent, name, x, y, w, h).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.PointerTarget = false;
        return t;
    }

    /// <summary>The immediate-mode part: a box with a counting button; the box turns green after a click.</summary>
    sealed class ImmediatePanel : Component
    {
        int _count;
        GuiStyle? _box;

        protected internal override void OnGui()
        {
            _box ??= Gui.Skin.Box.Clone();
            _box.NormalColor = _count > 0 ? Done : Off;
            Gui.Box(new Rect(10, 10, 260, 120), "Immediate GUI", _box);
            if (Gui.Button(new Rect(30, 60, 220, 50), "Count " + _count)) _count++;
        }
    }

    /// <summary>Drives the canvas with a fixed pointer script: one step a frame, aimed at the widgets where they are drawn.</summary>
    sealed class WidgetScript : Component
    {
        protected internal override void OnStarted()
        {
            var input = Runtime.Current.GetModule<InputModule>();
            if (input is null) return;
            var script = new ScriptedInput();
            input.Device = script;
            var canvas = Object.Get<Canvas>()!;
            Vector2 At(string path, float fx = 0.5f, float fy = 0.5f)
            {
                var r = Transform.Find(path)!.Object.Get<UiRect>()!.ScreenRect;
                return new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
            }
            void Wait(int frames) { for (int i = 0; i < frames; i++) script.Then(_ => { }); }
            void ClickAt(Func<Vector2> where)
            {
                script.Then(s => { var p = where(); s.MoveTo(p.X, p.Y); });
                script.Then(s => s.Press());
                script.Then(s => s.Lift());
                Wait(2);
            }
            Wait(5);
            ClickAt(() => At("Button"));
            ClickAt(() => At("Toggle"));
            ClickAt(() => At("Slider", 0.8f));
            ClickAt(() => At("Field"));
            script.Then(s => s.Type("Hi"));
            Wait(2);
            script.Then(s => { var p = At("List"); s.MoveTo(p.X, p.Y); });
            script.Then(s => s.Press());
            for (int i = 1; i <= 6; i++) script.Then(s => s.MoveTo(s.Pointer.X, s.Pointer.Y + 40f * canvas.ScaleFactor));
            script.Then(s => s.Lift());
            Wait(2);
            // the immediate GUI button (GUI space is top-left, y down)
            script.Then(s => s.MoveTo(140, Gui.ScreenHeight - 85));
            script.Then(s => s.Press());
            script.Then(s => s.Lift());
            Wait(2);
            script.Then(s => { var p = At("Hover zone"); s.MoveTo(p.X, p.Y); });
        }
    }
}
