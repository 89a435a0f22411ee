/*
 * Gives the graphics tests a shared setup: the constructor makes a recording 1920x1080 null device
 * current and finds or adds the graphics module, and Dispose puts a fresh device in its place.
 * Derived tests build a scene with the static helpers, then call DrawFrame to step the engine once
 * and read the quads. The current device is static state, so these tests must not run side by
 * side.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Graphics;

/// <summary>A headless engine with the drawing module and a recording null device of a given window size.</summary>
public abstract class GraphicsTest : EngineTest, IDisposable
{
    protected readonly NullGraphicsDevice Device;
    protected readonly GraphicsModule Module;

    protected GraphicsTest()
    {
        Device = new NullGraphicsDevice(1920, 1080) { Record = true };
        GraphicsDevice.Current = Device;
        // The runtime may already hold a module; it is reused, so a second one is not added.
        Module = Runtime.GetModule<GraphicsModule>() ?? Runtime.AddModule(new GraphicsModule());
    }

    public void Dispose()
    {
        GraphicsDevice.Current = new NullGraphicsDevice();
        GC.SuppressFinalize(this);
    }

    protected static Camera MakeCamera(float size = 5f, Vector3? position = null)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position ?? new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        c.IsMain = true;
        return c;
    }

    protected static Texture2D Solid(int w, int h, Color c, string name = "solid")
    {
        var t = new Texture2D(w, h) { Name = name };
        t.Fill(c);
        return t;
    }

    protected static SpriteRenderer MakeSprite(string name, Vector3 position, Texture2D texture, Color? color = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        // At 100 pixels per unit a 64-pixel texture is 0.64 world units wide.
        r.Sprite = Sprite.Create(texture, 100f, name);
        r.Color = color ?? Color.White;
        return r;
    }

    /// <summary>Runs one frame and returns the quads drawn into the window, in draw order.</summary>
    protected List<RecordedQuad> DrawFrame()
    {
        Device.ResetCounters();
        Runtime.Step(0.02f);
        return Device.Recorded.Where(q => q.Target is null).ToList();
    }
}
