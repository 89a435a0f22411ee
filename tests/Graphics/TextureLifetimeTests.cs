/*
 * Checks both ways a texture's device handle gets back to the device: at once through Release, and
 * at the following Runtime.Step once the garbage collector has taken a dropped texture.
 * HandleDevice gives out a string as the handle on the first draw and lists what is returned.
 */
using System.Runtime.CompilerServices;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

[Collection("Runtime")]
public class TextureLifetimeTests : GraphicsTest
{
    sealed class HandleDevice : IGraphicsDevice
    {
        public readonly List<object> Released = new();
        public bool HasWindow => false;
        public int WindowWidth => 1920;
        public int WindowHeight => 1080;
        public void BeginFrame() { }
        public void EndFrame() { }
        public void SetTarget(RenderTexture? target) { }
        public void Clear(Color color, RectInt area) { }
        public void SetClip(RectInt? area) { }
        public void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> vertices)
        {
            // The handle is a fresh string with no reference to the texture, so holding it in
            // Released cannot keep the texture alive.
            if (texture is not null) texture.DeviceHandle ??= "handle of " + texture.Name;
        }
        public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> dest) { }
        public void ReleaseHandle(object handle) => Released.Add(handle);
    }

    /// <summary>
    /// Must stay out of line: inlined, the texture could live on in the test method's frame and the
    /// collection would not finalize it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DrawOnce(Painter p)
    {
        var t = new Texture2D(2, 2) { Name = "dropped" };
        p.Quad(t, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Vector2.Zero, Vector2.One, default);
        p.Flush();
    }

    [Fact]
    public void A_texture_dropped_without_release_frees_its_device_resource_at_the_next_frame()
    {
        var device = new HandleDevice();
        GraphicsDevice.Current = device;
        Runtime.Step(0.02f); // the painter takes up the device
        DrawOnce(Module.Painter);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Empty(device.Released); // never from the collector's thread
        Runtime.Step(0.02f);
        Assert.Equal(new object[] { "handle of dropped" }, device.Released);

        var kept = new Texture2D(2, 2) { Name = "kept" };
        Module.Painter.Quad(kept, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Vector2.Zero, Vector2.One, default);
        Module.Painter.Flush();
        kept.Release();
        // No step is needed here; the last entry is read because the dropped texture's handle is
        // already listed.
        Assert.Equal("handle of kept", device.Released[^1]);
        Assert.Null(kept.DeviceHandle);
    }
}
