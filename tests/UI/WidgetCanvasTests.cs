/*
 * Builds the widget test canvas with its own pointer script, lets it run for 60 frames and checks
 * that every widget reached its final state. Running at two screen sizes shows that the script
 * still hits the widgets when the canvas is scaled.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;
using Wobblecrag.Engine.DevScenes;

namespace Wobblecrag.Tests.UI;

[Collection("Runtime")]
public class WidgetCanvasTests : UiTest
{
    static Image Mark(Canvas c, string name) => c.Transform.Find(name)!.Object.Get<Image>()!;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void The_scripted_pointer_works_every_widget_of_the_test_canvas(int w, int h)
    {
        // Set before the first frame; the UI module's screen area reads these fields whenever it
        // is asked.
        ScreenW = w; ScreenH = h;
        var c = WidgetTestCanvas.Build(scripted: true);
        Frames(60);
        // The name is paired with the colour so that a failure tells which mark is wrong.
        foreach (var mark in new[] { "Button mark", "Toggle mark", "Field mark", "List mark" })
            Assert.Equal((mark, WidgetTestCanvas.Done), (mark, Mark(c, mark).Color));
        Assert.Equal("clicks: 1", c.Transform.Find("Clicks")!.Object.Get<Text>()!.Value);
        Assert.Equal(8f, c.Transform.Find("Slider")!.Object.Get<Slider>()!.Value);
        Assert.Equal("Hi", c.Transform.Find("Field")!.Object.Get<InputField>()!.Text);
        Assert.Equal(WidgetTestCanvas.Hovered, Mark(c, "Hover zone").Color);
        Assert.Contains(Paint.Calls, k => k.Kind == "text" && k.Text == "Count 1");
        Assert.Contains(Paint.Calls, k => k.Kind == "quad" && k.Color == WidgetTestCanvas.Done && k.Area.Width == 260f); // the GUI box
    }
}
