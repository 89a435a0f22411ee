using System.Runtime.CompilerServices;

namespace Wobblecrag.Engine.Graphics;

/// <summary>One corner of a quad: a position in target pixels (y up from the bottom left), a texture coordinate (v up) and a tint.</summary>
public struct QuadVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public QuadVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position; Uv = uv; Color = color;
    }
}

/// <summary>
/// A change of every colour drawn: red, green and blue become rgb × Multiply + Add, alpha stays. A see-through plain
/// cover of colour C and opacity a over the whole picture is the tint Multiply = 1 − a, Add = C × a given to everything
/// under it (blending mixes colours in proportion, so the tint passes through it unchanged).
/// </summary>
public readonly record struct ColorTint(Vector3 Multiply, Vector3 Add)
{
    public static ColorTint Identity => new(Vector3.One, Vector3.Zero);

    public bool IsIdentity => Multiply == Vector3.One && Add == Vector3.Zero;

    /// <summary>What a plain cover of this colour (its alpha the opacity) does to the colours under it.</summary>
    public static ColorTint Cover(Color cover)
    {
        float a = Math.Clamp(cover.A, 0f, 1f);
        var c = Vector3.Clamp(new Vector3(cover.R, cover.G, cover.B), Vector3.Zero, Vector3.One);
        return new ColorTint(new Vector3(1f - a), c * a);
    }

    /// <summary>This tint after another one (the other changes the colours first).</summary>
    public ColorTint After(ColorTint first) => new(first.Multiply * Multiply, first.Add * Multiply + Add);

    /// <summary>
    /// Covers' own tints in drawing order, bottom first, become the tint of what lies under each: its own together with
    /// those of every cover above it, the nearest first.
    /// </summary>
    public static void FoldAbove(Span<ColorTint> tints)
    {
        for (int k = tints.Length - 2; k >= 0; k--) tints[k] = tints[k + 1].After(tints[k]);
    }

    /// <summary>The colour a texel paints when drawn with a vertex colour (both as 8-bit channels, multiplied).</summary>
    public static Color Painted(Color32 texel, Color32 tint) =>
        new(texel.R * tint.R / 65025f, texel.G * tint.G / 65025f, texel.B * tint.B / 65025f, texel.A * tint.A / 65025f);

    /// <summary>A colour as the tint changes it.</summary>
    public Color Apply(Color c)
    {
        var v = new Vector3(c.R, c.G, c.B) * Multiply + Add;
        return new Color(v.X, v.Y, v.Z, c.A);
    }
}

/// <summary>
/// The drawing device: a window with its picture, or nothing (the null device). All coordinates are pixels of the current
/// target with y up from the bottom left; texture rows are stored bottom row first, so v = 0 is the bottom. Raylib's y-down
/// space stays inside its implementation.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>True when there is a window to draw into.</summary>
    bool HasWindow { get; }

    /// <summary>The window's drawable size in pixels.</summary>
    int WindowWidth { get; }
    int WindowHeight { get; }

    /// <summary>Starts the frame's picture (the window is cleared to black).</summary>
    void BeginFrame();

    /// <summary>Presents the frame's picture.</summary>
    void EndFrame();

    /// <summary>Draws into a render texture from now on, or into the window when null.</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Fills an area of the current target (ignores the clip).</summary>
    void Clear(Color color, RectInt area);

    /// <summary>Limits drawing to an area of the current target; null lifts the limit.</summary>
    void SetClip(RectInt? area);

    /// <summary>Draws quads (four vertices each: bottom left, bottom right, top right, top left) from one texture, or untextured when null.</summary>
    void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> vertices);

    /// <summary>
    /// Changes the colour of every quad drawn from now on (not of <see cref="Clear"/>); the identity tint ends it. False
    /// when the device cannot: it then draws as before and the caller draws what the tint stood for itself.
    /// </summary>
    bool SetTint(ColorTint tint) => tint.IsIdentity;

    /// <summary>Reads pixels of a render texture (or the window when null) into dest, bottom row first.</summary>
    void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> dest);

    /// <summary>Frees a device resource made for a texture (a handle the device put in the texture).</summary>
    void ReleaseHandle(object handle);

    /// <summary>
    /// Reads every pixel of a texture the device made (bottom row first) into dest; false when the handle is not one of
    /// this device's textures. Drawing thread only.
    /// </summary>
    bool ReadTexture(object handle, Span<Color32> dest) => false;

    /// <summary>
    /// Writes a block of pixels (rows bottom first) into an area of a texture the device made; false when the handle is
    /// not one of this device's textures or the area does not fit. Drawing thread only.
    /// </summary>
    bool WriteTexture(object handle, RectInt area, ReadOnlySpan<Color32> block) => false;

    /// <summary>Asks for a window of this drawable size (the render benchmark's fixed picture); without a window, nothing.</summary>
    void ResizeWindow(int width, int height) { }
}

/// <summary>The device drawing goes to; the null device until the host installs a window.</summary>
public static class GraphicsDevice
{
    static IGraphicsDevice _current = new NullGraphicsDevice();

    public static IGraphicsDevice Current
    {
        get => _current;
        set => _current = value ?? new NullGraphicsDevice();
    }

    static readonly System.Collections.Concurrent.ConcurrentQueue<object> Orphans = new();

    /// <summary>A handle of a texture the collector found unreachable; freed on the main thread at the next frame.</summary>
    internal static void QueueRelease(object handle) => Orphans.Enqueue(handle);

    /// <summary>Frees the handles of collected textures (main thread, at the start of drawing).</summary>
    internal static void ReleaseOrphans()
    {
        while (Orphans.TryDequeue(out var h))
        {
            try { _current.ReleaseHandle(h); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>
/// Draws nothing and counts what it was asked to draw: headless runs, tests and benchmarks. Render textures read back
/// as the colour they were last cleared to.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, StrongBox<Color32>> _cleared = new();
    RenderTexture? _target;

    public NullGraphicsDevice(int width = 1920, int height = 1080)
    {
        WindowWidth = width;
        WindowHeight = height;
    }

    public bool HasWindow => false;
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }

    /// <summary>Quads and batches (texture runs) since the last <see cref="ResetCounters"/>.</summary>
    public int QuadCount { get; private set; }
    public int BatchCount { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>When set, every drawn quad is kept in <see cref="Recorded"/> (for tests of draw order).</summary>
    public bool Record { get; set; }
    public List<RecordedQuad> Recorded { get; } = new();

    public void ResetCounters()
    {
        QuadCount = BatchCount = 0;
        Recorded.Clear();
    }

    public void BeginFrame() { }
    public void EndFrame() => FrameCount++;
    public void SetTarget(RenderTexture? target) => _target = target;

    public void Clear(Color color, RectInt area)
    {
        if (_target is not null) _cleared.AddOrUpdate(_target, new StrongBox<Color32>(color.ToColor32()));
    }

    public void SetClip(RectInt? area) { }

    /// <summary>The tint quads are drawn with now (kept in <see cref="RecordedQuad.Tint"/>).</summary>
    public ColorTint Tint { get; private set; } = ColorTint.Identity;

    public bool SetTint(ColorTint tint)
    {
        Tint = tint;
        return true;
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> vertices)
    {
        int quads = vertices.Length / 4;
        QuadCount += quads;
        BatchCount++;
        if (!Record) return;
        for (int i = 0; i < quads; i++)
            Recorded.Add(new RecordedQuad(texture, _target, vertices[i * 4], vertices[i * 4 + 1], vertices[i * 4 + 2], vertices[i * 4 + 3], Tint));
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> dest)
    {
        var fill = source is not null && _cleared.TryGetValue(source, out var c) ? c.Value : default;
        dest.Fill(fill);
    }

    public void ReleaseHandle(object handle) { }
}

/// <summary>A quad the null device was asked to draw.</summary>
public readonly record struct RecordedQuad(Texture? Texture, RenderTexture? Target, QuadVertex BottomLeft, QuadVertex BottomRight, QuadVertex TopRight, QuadVertex TopLeft, ColorTint Tint = default)
{
    public Vector2 Center => (BottomLeft.Position + TopRight.Position) * 0.5f;
}
