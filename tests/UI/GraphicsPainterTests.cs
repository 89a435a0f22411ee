/*
 * Draws a canvas through the real graphics painter onto a recording NullGraphicsDevice and looks
 * for its quad among the recorded ones. The device is static state, so the constructor installs
 * the recorder and Dispose puts a fresh one in its place.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;
using Wobblecrag.Tests.Core;
using Wobblecrag.Engine.Hosting;

namespace Wobblecrag.Tests.UI;

[Collection("Runtime")]
public class GraphicsPainterTests : EngineTest, IDisposable
{
    readonly NullGraphicsDevice _device = new(1920, 1080) { Record = true };

    public GraphicsPainterTests() => GraphicsDevice.Current = _device;

    public void Dispose()
    {
        GraphicsDevice.Current = new NullGraphicsDevice();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Canvases_draw_over_the_world_on_the_graphics_painter_whichever_module_came_first()
    {
        EngineModules.AddAll(Runtime, headless: true); // the UI module before the drawing module, as the host does
        Runtime.AddModule(new GraphicsModule());
        var root = new SceneObject("Canvas");
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var img = UiRect.Create(root.Transform, "square", 0, 0, 100, 100).Object.AddComponent<Image>();
        img.Color = Color.Red;
        Frames(2);
        var red = _device.Recorded.Where(q => q.BottomLeft.Color == new Color32(255, 0, 0, 255)).ToList();
        Assert.NotEmpty(red);
        // The 100 by 100 square is centred on a 1920 by 1080 screen, so its bottom left is (960 -
        // 50, 540 - 50).
        Assert.Equal(new Vector2(910, 490), red[^1].BottomLeft.Position);
    }
}
