namespace Wobblecrag.Engine.Graphics;

public enum FilterMode { Point, Bilinear }

public enum WrapMode { Clamp, Repeat }

/// <summary>Something a sprite or quad can be drawn from: a CPU-side <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    FilterMode _filter = FilterMode.Bilinear;
    WrapMode _wrap = WrapMode.Clamp;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public string Name { get; set; } = "";

    /// <summary>The drawing device's resource; null until first drawn (and always in the null device).</summary>
    internal object? DeviceHandle;

    /// <summary>Bumped when filter or wrap change, so the device re-applies them.</summary>
    internal int SamplerVersion;

    public FilterMode FilterMode
    {
        get => _filter;
        set { if (_filter != value) { _filter = value; SamplerVersion++; } }
    }

    public WrapMode WrapMode
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; SamplerVersion++; } }
    }

    /// <summary>Frees the device resource now (the CPU copy of a Texture2D stays; drawing again makes a new one).</summary>
    public void Release()
    {
        BeforeRelease();
        if (DeviceHandle is { } h) GraphicsDevice.Current.ReleaseHandle(h);
        DeviceHandle = null;
    }

    private protected virtual void BeforeRelease() { }

    /// <summary>A texture dropped without <see cref="Release"/> frees its device resource at the next frame.</summary>
    ~Texture()
    {
        if (DeviceHandle is { } h) GraphicsDevice.QueueRelease(h);
    }
}

/// <summary>
/// An RGBA32 image without mipmaps. Pixel (0, 0) is the bottom left; rows are stored bottom row first. Changes made with
/// <see cref="SetPixel"/> reach the screen after <see cref="Apply"/>. Textures are created on the main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    readonly int _width, _height;
    Color32[]? _pixels;
    IGraphicsDevice? _holder;   // the device that holds the pixels while they are not in memory, and its thread
    int _drawingThread;
    internal int Version = 1;   // the CPU copy's version; the device re-uploads when it differs from what it has

    /// <summary>
    /// False for textures whose pixels are seldom read again once drawn (the shared sprite pages, sprites loaded as
    /// assets): the drawing device keeps their pixels, so the copy in memory is let go once the device has taken it,
    /// and read back from the device (on the drawing thread) whenever the pixels are read or changed again.
    /// </summary>
    public bool KeepPixelsAfterUpload { get; set; } = true;

    /// <summary>
    /// The pixels as runs of (count, colour) while nothing has needed them yet: a baked sprite waits so (mostly long runs
    /// of a few colours and of clear) until it is first drawn, packed or read, and a sprite a template holds for a scene
    /// that never comes costs a fraction of its picture.
    /// </summary>
    uint[]? _runs;

    /// <summary>The pixels, bottom row first: the copy in memory, spread from its runs, or read back from the device first when it was let go.</summary>
    internal Color32[] Pixels => _pixels ?? (_runs is not null ? Spread() : ReadBack());

    Color32[] Spread()
    {
        var pixels = new Color32[_width * _height];
        SpreadRuns(_runs!, pixels);
        _pixels = pixels;
        _runs = null;
        return pixels;
    }

    /// <summary>Spreads runs of (count, colour) over pixels, from the first; the runs must not cover more than there is.</summary>
    internal static void SpreadRuns(ReadOnlySpan<uint> runs, Span<Color32> pixels)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels);
        for (int r = 0, at = 0; r < runs.Length; r += 2)
        {
            int n = (int)runs[r];
            px.Slice(at, n).Fill(runs[r + 1]);
            at += n;
        }
    }

    /// <summary>True while the pixels are in memory (false once let go after an upload, until they are read again).</summary>
    internal bool PixelsInMemory => _pixels is not null;

    /// <summary>The device took every pixel (a new texture, or the changed rows of one it had).</summary>
    internal void UploadedAll(IGraphicsDevice device)
    {
        MarkUploaded();
        DeviceHasAll(device);
    }

    /// <summary>
    /// The device holds every pixel as they are in memory (just taken, or drawn unchanged since they were read back):
    /// a texture that does not keep its pixels lets them go.
    /// </summary>
    internal void DeviceHasAll(IGraphicsDevice device)
    {
        if (KeepPixelsAfterUpload || _pixels is null || DeviceHandle is null) return;
        _holder = device;
        _drawingThread = Environment.CurrentManagedThreadId;
        _pixels = null;
    }

    Color32[] ReadBack()
    {
        if (Environment.CurrentManagedThreadId != _drawingThread)
            throw new InvalidOperationException($"texture '{Name}': its pixels are on the drawing device and can be read back on the drawing thread only");
        var px = new Color32[_width * _height];
        if (DeviceHandle is not { } h || _holder is null || !_holder.ReadTexture(h, px))
            throw new InvalidOperationException($"texture '{Name}': its pixels could not be read back from the drawing device");
        _pixels = px;
        return px;
    }

    /// <summary>
    /// Writes a block of pixels (rows bottom first) into the area: into memory, to be sent at the next draw, or, while
    /// the pixels are on the device, straight into the device's copy, so they need not come back into memory.
    /// </summary>
    internal void WriteRect(RectInt area, ReadOnlySpan<Color32> block)
    {
        if (area.X < 0 || area.Y < 0 || area.XMax > _width || area.YMax > _height || block.Length != area.Width * area.Height)
            throw new ArgumentException($"texture '{Name}': a block of {block.Length} pixels at {area} does not fit {_width}x{_height}");
        if (_pixels is null && Environment.CurrentManagedThreadId == _drawingThread && DeviceHandle is { } h
            && _holder is not null && _holder.WriteTexture(h, area, block))
            return;
        var px = Pixels;
        for (int y = 0; y < area.Height; y++)
            block.Slice(y * area.Width, area.Width).CopyTo(px.AsSpan((area.Y + y) * _width + area.X, area.Width));
        ApplyRows(area.Y, area.YMax);
    }

    /// <summary>Before the device's copy goes, the pixels come back into memory.</summary>
    private protected override void BeforeRelease()
    {
        if (_pixels is null && DeviceHandle is not null) _ = Pixels;
    }

    /// <summary>The largest side a texture may have.</summary>
    public const int MaxSide = 8192;

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSide}");
    }

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>A texture whose pixels wait as runs of (count, colour) that cover width x height exactly (checked by the caller).</summary>
    internal Texture2D(int width, int height, uint[] runs)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _runs = runs;
    }

    internal Texture2D(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        _width = width;
        _height = height;
        _pixels = pixels;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The pixels, bottom row first.</summary>
    public Span<Color32> PixelSpan => Pixels;

    /// <summary>The pixel at (x, y) from the bottom left; outside the image, the nearest edge pixel.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return Pixels[y * _width + x];
    }

    /// <summary>Sets a pixel of the CPU copy (ignored outside the image); call <see cref="Apply"/> to show it.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Pixels[y * _width + x] = c.ToColor32();
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Pixels.Length) throw new ArgumentException("pixel count does not match the size");
        pixels.CopyTo(Pixels);
    }

    public void Fill(Color c) => Array.Fill(Pixels, c.ToColor32());

    /// <summary>Sends the CPU copy to the drawing device (at the next draw).</summary>
    public void Apply() => ApplyRows(0, _height);

    /// <summary>Rows changed since the device last took the pixels (empty when DirtyRowEnd ≤ DirtyRowStart).</summary>
    internal int DirtyRowStart = int.MaxValue, DirtyRowEnd;

    /// <summary>Sends only rows [start, end) (bottom row 0) at the next draw: glyph pages grow a few rows at a time.</summary>
    internal void ApplyRows(int start, int end)
    {
        DirtyRowStart = Math.Max(0, Math.Min(DirtyRowStart, start));
        DirtyRowEnd = Math.Min(_height, Math.Max(DirtyRowEnd, end));
        Version++;
    }

    /// <summary>The device took the pixels.</summary>
    internal void MarkUploaded()
    {
        DirtyRowStart = int.MaxValue;
        DirtyRowEnd = 0;
    }

    /// <summary>
    /// Copies pixels of the active render target (<see cref="RenderTexture.Active"/>, or the screen when none) inside
    /// source into the CPU copy at (destX, destY). Call <see cref="Apply"/> to draw the result.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        var module = GraphicsModule.Current;
        if (module is null)
        {
            Log.Warning("ReadPixels: no drawing module");
            return;
        }
        module.ReadInto(this, source, destX, destY);
    }

    /// <summary>The rectangle in whole pixels (rounded down at the corner, sizes rounded).</summary>
    public void ReadPixels(Rect source, int destX, int destY) =>
        ReadPixels(new RectInt((int)MathF.Floor(source.X), (int)MathF.Floor(source.Y), (int)MathF.Round(source.Width), (int)MathF.Round(source.Height)), destX, destY);

    /// <summary>The CPU copy as a PNG file.</summary>
    public byte[] EncodeToPng() => Png.Encode(this);

    /// <summary>A texture from a PNG file of unknown origin (at most 2048 pixels a side), or null with a warning.</summary>
    public static Texture2D? DecodePng(ReadOnlySpan<byte> file) => Png.Decode(file);
}

/// <summary>A texture a camera draws into. <see cref="Active"/> is where <see cref="Texture2D.ReadPixels"/> reads from.</summary>
public sealed class RenderTexture : Texture
{
    readonly int _width, _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSide || height > Texture2D.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is outside 1..{Texture2D.MaxSide}");
        _width = width;
        _height = height;
        Depth = depth;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int Depth { get; }

    /// <summary>The target that reads come from; null means the screen.</summary>
    public static RenderTexture? Active { get; set; }
}
