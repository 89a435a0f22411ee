using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.UI;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.UI;

/// <summary>A headless engine with scripted input, a UI module on a recording painter and a screen of a chosen size.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly ScriptedInput Pointer = new();
    protected readonly UiModule Ui;
    protected readonly RecordingUiPainter Paint = new() { Record = true };
    protected int ScreenW = 1920, ScreenH = 1080;

    protected UiTest()
    {
        Runtime.AddModule(new InputModule(Pointer));
        Ui = Runtime.AddModule(new UiModule());
        Ui.Painter = Paint;
        Ui.ScreenArea = () => new RectInt(0, 0, ScreenW, ScreenH);
        Ui.WorldPicker = null;
        Runtime.AddModule(new GuiModule());
    }

    protected Canvas MakeCanvas(string name = "Canvas", int order = 0, float match = 0f, bool scaler = true)
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRect>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        if (scaler) o.AddComponent<CanvasScaler>().Match = match;
        return c;
    }

    /// <summary>An element with a rect of the given size at an anchored position (centre anchors and pivot).</summary>
    protected static SceneObject Element(Transform parent, string name, float x, float y, float w, float h) => UiRect.Create(parent, name, x, y, w, h).Object;

    protected static Image ImageAt(Transform parent, string name, float x, float y, float w, float h) =>
        Element(parent, name, x, y, w, h).AddComponent<Image>();

    /// <summary>A 400x300 masked vertical list with 1000 units of content, its top at the view's top.</summary>
    protected (ScrollRect scroll, UiRect content) List(Canvas c)
    {
        var view = ImageAt(c.Transform, "view", 0, 0, 400, 300).Object;
        view.AddComponent<Mask>();
        var content = Element(view.Transform, "content", 0, 0, 400, 1000).Get<UiRect>()!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    /// <summary>Screen point of a canvas-space point of a 1920x1080 canvas centred on the screen.</summary>
    protected static Vector2 Centre(float x = 0, float y = 0) => new(960 + x, 540 + y);

    protected void Click(Vector2 at)
    {
        Pointer.MoveTo(at.X, at.Y).Press();
        Frames(1);
        Pointer.Lift();
        Frames(1);
    }
}
