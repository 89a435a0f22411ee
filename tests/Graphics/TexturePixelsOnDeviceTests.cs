using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>Textures that let their pixels go once the drawing device holds them, and read them back when needed.</summary>
[Collection("Runtime")]
public class TexturePixelsOnDeviceTests : GraphicsTest, IDisposable
{
    /// <summary>A device that keeps an exact copy of each uploaded texture, as a window's device does.</summary>
    sealed class HoldingDevice : IGraphicsDevice
    {
        public sealed class Handle
        {
            public Color32[] Pixels = Array.Empty<Color32>();
            public int Version, Width;
        }

        public int Uploads, ReadBacks, Writes, Released;
        public bool HasWindow => true;
        public int WindowWidth => 64;
        public int WindowHeight => 64;
        public void BeginFrame() { }
        public void EndFrame() { }
        public void SetTarget(RenderTexture? target) { }
        public void Clear(Color color, RectInt area) { }
        public void SetClip(RectInt? area) { }
        public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> dest) => dest.Clear();
        public void ReleaseHandle(object handle) => Released++;

        public void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> vertices)
        {
            if (texture is not Texture2D t) return;
            if (t.DeviceHandle is not Handle h || h.Version != t.Version)
            {
                h = t.DeviceHandle as Handle ?? new Handle();
                h.Pixels = t.GetPixels32();
                h.Version = t.Version;
                h.Width = t.Width;
                t.DeviceHandle = h;
                Uploads++;
                t.UploadedAll(this);
            }
            else t.DeviceHasAll(this);
        }

        public bool WriteTexture(object handle, RectInt area, ReadOnlySpan<Color32> block)
        {
            if (handle is not Handle h) return false;
            Writes++;
            for (int y = 0; y < area.Height; y++)
                block.Slice(y * area.Width, area.Width).CopyTo(h.Pixels.AsSpan((area.Y + y) * h.Width + area.X));
            return true;
        }

        public bool ReadTexture(object handle, Span<Color32> dest)
        {
            if (handle is not Handle h || h.Pixels.Length != dest.Length) return false;
            ReadBacks++;
            h.Pixels.CopyTo(dest);
            return true;
        }
    }

    readonly HoldingDevice _device = new();
    readonly List<Texture> _drawn = new();

    public TexturePixelsOnDeviceTests() => GraphicsDevice.Current = _device;

    /// <summary>Every texture drawn here gives its handle back, so no collector's release reaches a later test's device.</summary>
    void IDisposable.Dispose()
    {
        foreach (var t in _drawn) t.Release();
        Dispose();
    }

    static Texture2D Pattern(bool keep)
    {
        var t = new Texture2D(5, 3) { Name = "pattern", KeepPixelsAfterUpload = keep };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel(x, y, new Color(x / 4f, y / 2f, 0.5f, (x + y) / 6f));
        t.Apply();
        return t;
    }

    void Draw(Texture t)
    {
        _drawn.Add(t);
        _device.DrawQuads(t, ReadOnlySpan<QuadVertex>.Empty);
    }

    [Fact]
    public void A_texture_that_lets_its_pixels_go_still_reads_changes_saves_and_survives_its_release()
    {
        var kept = Pattern(keep: true);
        var tex = Pattern(keep: false);
        var png = kept.EncodeToPng();
        Draw(kept);
        Draw(tex);
        Assert.True(kept.PixelsInMemory);
        Assert.False(tex.PixelsInMemory);

        // read: the pixels come back from the device, and go again at the next draw while unchanged
        Assert.Equal(kept.GetPixels32(), tex.GetPixels32());
        Assert.True(tex.PixelsInMemory);
        Draw(tex);
        Assert.False(tex.PixelsInMemory);
        Assert.Equal(2, _device.Uploads); // one upload each, none for the copy read back
        Assert.Equal(png, tex.EncodeToPng());

        // changed: the change reaches the device, and the pixels go again
        tex.SetPixel(4, 2, Color.Red);
        tex.Apply();
        Draw(tex);
        Assert.False(tex.PixelsInMemory);
        Assert.Equal(new Color32(255, 0, 0, 255), ((HoldingDevice.Handle)tex.DeviceHandle!).Pixels[2 * 5 + 4]);
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(4, 2));

        // released: the pixels are in memory again before the device's copy goes, and a later draw uploads them anew
        Draw(tex);
        tex.Release();
        Assert.Equal(1, _device.Released);
        Assert.True(tex.PixelsInMemory);
        Assert.Null(tex.DeviceHandle);
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(4, 2));
        Assert.Equal(kept.GetPixel32(1, 1), tex.GetPixel32(1, 1));
        Draw(tex);
        Assert.Equal(new Color32(255, 0, 0, 255), ((HoldingDevice.Handle)tex.DeviceHandle!).Pixels[2 * 5 + 4]);
    }

    [Fact]
    public void Pixels_on_the_device_are_read_back_on_the_drawing_thread_only()
    {
        var tex = Pattern(keep: false);
        Draw(tex);
        // a thread of its own: a pool task may be run inline on the waiting (drawing) thread
        Exception? ex = null;
        var other = new Thread(() => { try { tex.GetPixel32(0, 0); } catch (Exception e) { ex = e; } });
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(ex);
        Assert.Contains("drawing thread", ex!.Message);
        Assert.Equal(0, _device.ReadBacks);
        Assert.Equal(Pattern(keep: true).GetPixel32(3, 1), tex.GetPixel32(3, 1));
    }

    [Fact]
    public void A_sprite_page_on_the_device_takes_more_sprites_there_and_its_sprites_never_read_it_back_to_draw()
    {
        // a frame (clear middle) and a solid block (opaque to its edge): the facts the renderer asks every frame
        var frame = SpriteShapes.FromDefinition("""{"width":40,"height":40,"shapes":[{"type":"rect","x":0,"y":0,"width":40,"height":40,"fill":"none","outline":"#FFFFFF","outlineWidth":4}]}""")!;
        var block = SpriteShapes.FromDefinition("""{"width":12,"height":12,"shapes":[{"type":"rect","x":0,"y":0,"width":12,"height":12,"fill":"#00FF00"}]}""")!;
        var packedFrame = SpritePacking.Pack(frame);
        var page = (Texture2D)packedFrame.Texture;
        Assert.False(page.KeepPixelsAfterUpload);
        Draw(page);
        Assert.False(page.PixelsInMemory);
        Assert.True(packedFrame.TryGetClearMiddle(out var middle));
        frame.TryGetClearMiddle(out var middleOfOriginal);
        Assert.Equal(middleOfOriginal, middle);
        Assert.False(page.PixelsInMemory);

        var packedBlock = SpritePacking.Pack(block); // written into the device's copy of the page
        Assert.Same(page, packedBlock.Texture);
        Assert.Equal((1, 0), (_device.Writes, _device.ReadBacks));
        Draw(page);
        Assert.False(page.PixelsInMemory);
        Assert.Equal(block.OpaqueInset, packedBlock.OpaqueInset);
        Assert.Equal(0, packedBlock.OpaqueInset);
        Assert.False(page.PixelsInMemory);

        // both sprites' pixels are on the page the device holds
        var held = ((HoldingDevice.Handle)page.DeviceHandle!).Pixels;
        foreach (var (packed, original) in new[] { (packedFrame, frame), (packedBlock, block) })
        {
            var src = (Texture2D)original.Texture;
            for (int y = 0; y < src.Height; y++)
                for (int x = 0; x < src.Width; x++)
                    Assert.Equal(src.GetPixel32(x, y), held[((int)packed.Rect.Y + y) * page.Width + (int)packed.Rect.X + x]);
        }
        Assert.Equal(0, _device.ReadBacks);
        page.Release(); // later tests draw the page on the null device, from memory
        Assert.True(page.PixelsInMemory);
        Assert.Equal(((Texture2D)block.Texture).GetPixel32(3, 4), page.GetPixel32((int)packedBlock.Rect.X + 3, (int)packedBlock.Rect.Y + 4));
    }

    [Fact]
    public void A_glyph_page_on_the_device_takes_new_glyphs_there_and_keeps_no_copy()
    {
        var font = new Font("boxes", new IGlyphSource[] { new BoxGlyphSource() });
        var a = font.FaceFor(20).Glyph('A')!;
        var page = a.Page!;
        Assert.False(page.KeepPixelsAfterUpload);
        Assert.Equal(new Color32(255, 255, 255, 255), page.GetPixel32(a.AtlasX, a.AtlasY)); // placed in memory before the first draw
        Assert.Equal(new Color32(255, 255, 255, 0), page.GetPixel32(a.AtlasX + a.Width, a.AtlasY)); // clear white around it
        Draw(page);
        Assert.False(page.PixelsInMemory);

        var b = font.FaceFor(80).Glyph('B')!; // written into the device's copy of the page
        Assert.Same(page, b.Page);
        Assert.Equal((1, 0), (_device.Writes, _device.ReadBacks));
        Assert.False(page.PixelsInMemory);
        var held = ((HoldingDevice.Handle)page.DeviceHandle!).Pixels;
        Assert.Equal(255, held[b.AtlasY * page.Width + b.AtlasX].A);
        Assert.Equal(255, held[(b.AtlasY + b.Height - 1) * page.Width + b.AtlasX + b.Width - 1].A);
        Assert.Equal(255, held[a.AtlasY * page.Width + a.AtlasX].A);
        font.FaceFor(20).Glyph(' '); // an empty glyph writes nothing
        Assert.Equal(1, _device.Writes);
        page.Release();
    }
}
