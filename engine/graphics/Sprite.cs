namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// A rectangle of a texture drawn as a picture in the world: Rect in texture pixels (bottom left origin), a pivot as a
/// fraction of the rect (0.5, 0.5 is the centre), pixels per world unit, and for nine-slice panels a border in pixels
/// (left, bottom, right, top) that keeps its size while the middle stretches.
/// </summary>
public sealed class Sprite
{
    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the rect.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top. Zero for a plain sprite.</summary>
    public Vector4 Border { get; }

    public string Name { get; set; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public bool HasBorder => Border != Vector4.Zero;

    int _insetVersion = -1, _inset = -1;
    bool _pixelFactsFixed;

    /// <summary>
    /// Takes the opaque inset, clear middle and shown cells of the sprite this one was copied from, for good: a packed sprite's part
    /// of its page is never written again, so they never need the page's pixels (which live on the drawing device).
    /// </summary>
    internal void FixPixelFactsFrom(Sprite source)
    {
        _inset = source.OpaqueInset;
        _clearMiddle = source.TryGetClearMiddle(out var middle) ? middle : default;
        _cells = source.TryGetShownCells(out var cells) ? cells.ToArray() : Array.Empty<Vector4>();
        _plain = source.TryGetPlainColor(out var plain) ? plain : null;
        _bands = source.TryGetShownBands(out var bands) ? bands.ToArray() : Array.Empty<Vector4>();
        _opaqueRect = source.TryGetOpaqueRect(out var opaque) ? opaque : null;
        _pixelFactsFixed = true;
    }

    /// <summary>
    /// How many texels in from its edges the sprite is wholly opaque (0 to 2; antialiased shapes have a soft rim), or -1
    /// when it lets something through further in or its texture has no CPU copy. Kept until the texture's pixels change.
    /// </summary>
    internal int OpaqueInset
    {
        get
        {
            if (_pixelFactsFixed) return _inset;
            if (Texture is not Texture2D t) return -1;
            if (_insetVersion != t.Version)
            {
                _inset = FindOpaqueInset(t);
                _insetVersion = t.Version;
            }
            return _inset;
        }
    }

    int FindOpaqueInset(Texture2D t)
    {
        int x0 = (int)MathF.Round(Rect.X), y0 = (int)MathF.Round(Rect.Y);
        int x1 = (int)MathF.Round(Rect.XMax), y1 = (int)MathF.Round(Rect.YMax);
        if (x0 < 0 || y0 < 0 || x1 > t.Width || y1 > t.Height || x1 - x0 < 8 || y1 - y0 < 8) return -1;
        for (int inset = 0; inset <= 2; inset++)
        {
            bool opaque = true;
            for (int y = y0 + inset; y < y1 - inset && opaque; y++)
                for (int x = x0 + inset; x < x1 - inset; x++)
                    if (t.Pixels[y * t.Width + x].A != 255) { opaque = false; break; }
            if (opaque) return inset;
        }
        return -1;
    }

    int _plainVersion = -1;
    Color32? _plain;

    /// <summary>
    /// The one colour every texel of the sprite has (a plain white square, say), or false when any differs or the texture
    /// has no CPU copy. Kept until the texture's pixels change.
    /// </summary>
    internal bool TryGetPlainColor(out Color32 color)
    {
        color = default;
        if (!_pixelFactsFixed)
        {
            if (Texture is not Texture2D t) return false;
            if (_plainVersion != t.Version)
            {
                _plain = FindPlainColor(t, Rect);
                _plainVersion = t.Version;
            }
        }
        if (_plain is not { } c) return false;
        color = c;
        return true;
    }

    static Color32? FindPlainColor(Texture2D t, Rect rect)
    {
        int x0 = (int)MathF.Round(rect.X), y0 = (int)MathF.Round(rect.Y), x1 = (int)MathF.Round(rect.XMax), y1 = (int)MathF.Round(rect.YMax);
        if (x0 < 0 || y0 < 0 || x1 > t.Width || y1 > t.Height || x1 <= x0 || y1 <= y0) return null;
        var first = t.Pixels[y0 * t.Width + x0];
        for (int y = y0; y < y1; y++)
            foreach (var p in t.Pixels.AsSpan(y * t.Width + x0, x1 - x0))
                if (p != first) return null;
        return first;
    }

    int _clearVersion = -1;
    Rect _clearMiddle;

    /// <summary>
    /// A fully transparent middle of the sprite (fractions of its rect, a pixel in from the visible part so filtering
    /// never reaches it) when it is at least a quarter of the sprite: a frame or vignette is drawn as its border only,
    /// so the pixels it does not change are never filled.
    /// </summary>
    internal bool TryGetClearMiddle(out Rect fraction)
    {
        fraction = default;
        if (Texture is not Texture2D t) return false;
        if (!_pixelFactsFixed && _clearVersion != t.Version)
        {
            _clearMiddle = FindClearMiddle(t, Rect);
            _clearVersion = t.Version;
        }
        fraction = _clearMiddle;
        return fraction.Width > 0f;
    }

    /// <summary>The largest clear rectangle grown from the centre, shrunk by one pixel; empty when under a quarter.</summary>
    internal static Rect FindClearMiddle(Texture2D t, Rect rect)
    {
        int rx = (int)rect.X, ry = (int)rect.Y, rw = (int)rect.Width, rh = (int)rect.Height;
        if (rw < 8 || rh < 8) return default;
        var px = t.Pixels;
        int w = t.Width;
        bool Clear(int x, int y) => px[(ry + y) * w + rx + x].A == 0;
        int x0 = rw / 2, x1 = x0, y0 = rh / 2, y1 = y0; // inclusive bounds, sprite pixels
        if (!Clear(x0, y0)) return default;
        bool grew = true;
        while (grew)
        {
            grew = false;
            if (x0 > 0 && ColumnClear(x0 - 1)) { x0--; grew = true; }
            if (x1 < rw - 1 && ColumnClear(x1 + 1)) { x1++; grew = true; }
            if (y0 > 0 && RowClear(y0 - 1)) { y0--; grew = true; }
            if (y1 < rh - 1 && RowClear(y1 + 1)) { y1++; grew = true; }
        }
        bool ColumnClear(int x)
        {
            for (int y = y0; y <= y1; y++) if (!Clear(x, y)) return false;
            return true;
        }
        bool RowClear(int y)
        {
            for (int x = x0; x <= x1; x++) if (!Clear(x, y)) return false;
            return true;
        }
        // one pixel in from each side that borders something visible
        if (x0 > 0) x0++;
        if (y0 > 0) y0++;
        if (x1 < rw - 1) x1--;
        if (y1 < rh - 1) y1--;
        if (x1 < x0 || y1 < y0) return default;
        float cw = x1 - x0 + 1, ch = y1 - y0 + 1;
        if (cw * ch < 0.25f * rw * rh) return default;
        return new Rect(x0 / (float)rw, y0 / (float)rh, cw / rw, ch / rh);
    }

    int _cellsVersion = -1;
    Vector4[] _cells = Array.Empty<Vector4>();

    /// <summary>Most rectangles a sprite with clear gaps is drawn in.</summary>
    internal const int MaxShownCells = 24;

    /// <summary>
    /// For a sprite of thin strokes over clear gaps (a net, a lattice): the rectangles that hold everything it shows, as
    /// fractions of its rect from edge to edge (x0, y0, x1, y1: neighbours share the very same edge values, so their quads
    /// meet without a gap or an overlap), a pixel out from every visible texel so filtering never reaches past them, when they leave
    /// at least 40 % of the sprite out and number at most <see cref="MaxShownCells"/>. The rest is clear and is not drawn.
    /// </summary>
    internal bool TryGetShownCells(out ReadOnlySpan<Vector4> cells)
    {
        cells = default;
        if (Texture is not Texture2D t) return false;
        if (!_pixelFactsFixed && _cellsVersion != t.Version)
        {
            _cells = FindShownCells(t, Rect);
            _cellsVersion = t.Version;
        }
        cells = _cells;
        return _cells.Length > 0;
    }

    /// <summary>
    /// Cuts the sprite where the pattern of shown texels (grown by one texel, the rect's edge repeating as clamping does)
    /// changes from one column or row to the next: every cell is then wholly shown or wholly clear, and the shown cells
    /// of each band of rows are joined left to right.
    /// </summary>
    internal static Vector4[] FindShownCells(Texture2D t, Rect rect)
    {
        int rx = (int)rect.X, ry = (int)rect.Y, rw = (int)rect.Width, rh = (int)rect.Height;
        if (rw < 8 || rh < 8 || rx != rect.X || ry != rect.Y) return Array.Empty<Vector4>();
        var px = t.Pixels;
        int w = t.Width;
        var shown = new bool[rw * rh];
        for (int y = 0; y < rh; y++)
            for (int x = 0; x < rw; x++)
            {
                bool any = false;
                for (int dy = -1; dy <= 1 && !any; dy++)
                    for (int dx = -1; dx <= 1 && !any; dx++)
                        any = px[(ry + Math.Clamp(y + dy, 0, rh - 1)) * w + rx + Math.Clamp(x + dx, 0, rw - 1)].A != 0;
                shown[y * rw + x] = any;
            }
        const int MaxCuts = 17;
        var xs = new List<int> { 0 };
        for (int x = 1; x < rw && xs.Count <= MaxCuts; x++)
            for (int y = 0; y < rh; y++)
                if (shown[y * rw + x] != shown[y * rw + x - 1]) { xs.Add(x); break; }
        var ys = new List<int> { 0 };
        for (int y = 1; y < rh && ys.Count <= MaxCuts; y++)
            for (int x = 0; x < rw; x++)
                if (shown[y * rw + x] != shown[(y - 1) * rw + x]) { ys.Add(y); break; }
        if (xs.Count > MaxCuts || ys.Count > MaxCuts) return Array.Empty<Vector4>();
        xs.Add(rw);
        ys.Add(rh);
        var cells = new List<Vector4>();
        long shownArea = 0;
        for (int j = 0; j + 1 < ys.Count; j++)
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                if (!shown[ys[j] * rw + xs[i]]) continue;
                int end = i + 1;
                while (end + 1 < xs.Count && shown[ys[j] * rw + xs[end]]) end++;
                cells.Add(new Vector4(xs[i] / (float)rw, ys[j] / (float)rh, xs[end] / (float)rw, ys[j + 1] / (float)rh));
                shownArea += (long)(xs[end] - xs[i]) * (ys[j + 1] - ys[j]);
                i = end - 1;
            }
        if (cells.Count > MaxShownCells || shownArea > 0.6 * rw * rh) return Array.Empty<Vector4>();
        return cells.ToArray();
    }

    int _opaqueRectVersion = -1;
    Vector4? _opaqueRect;

    /// <summary>
    /// For a sprite not opaque to its edges (a wedge, a disc): the largest upright rectangle it paints fully opaque, as
    /// fractions of its rect (x0, y0, x1, y1), a texel in from every side that borders something see-through so filtering
    /// never reaches past it, when it holds at least a fifth of the sprite. What lies under it is hidden.
    /// </summary>
    internal bool TryGetOpaqueRect(out Vector4 fraction)
    {
        fraction = default;
        if (!_pixelFactsFixed)
        {
            if (Texture is not Texture2D t) return false;
            if (_opaqueRectVersion != t.Version)
            {
                _opaqueRect = FindOpaqueRect(t, Rect);
                _opaqueRectVersion = t.Version;
            }
        }
        if (_opaqueRect is not { } f) return false;
        fraction = f;
        return true;
    }

    internal static Vector4? FindOpaqueRect(Texture2D t, Rect rect)
    {
        int rx = (int)rect.X, ry = (int)rect.Y, rw = (int)rect.Width, rh = (int)rect.Height;
        if (rw < 8 || rh < 8 || rx != rect.X || ry != rect.Y || rect.Width != rw || rect.Height != rh) return null;
        if (rx < 0 || ry < 0 || rx + rw > t.Width || ry + rh > t.Height) return null;
        var px = t.Pixels;
        int w = t.Width;
        // the largest rectangle of opaque texels: per row, the run of opaque texels above each column, and the widest
        // rectangle each run height allows (a stack of rising heights)
        var heights = new int[rw + 1];
        var stack = new int[rw + 1];
        long best = 0;
        int bx0 = 0, by0 = 0, bx1 = 0, by1 = 0;
        for (int y = 0; y < rh; y++)
        {
            for (int x = 0; x < rw; x++) heights[x] = px[(ry + y) * w + rx + x].A == 255 ? heights[x] + 1 : 0;
            int top = 0;
            for (int x = 0; x <= rw; x++)
            {
                int h = x < rw ? heights[x] : 0;
                while (top > 0 && heights[stack[top - 1]] >= h)
                {
                    int height = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    long area = (long)height * (x - left);
                    if (area > best)
                    {
                        best = area;
                        bx0 = left; bx1 = x; by0 = y - height + 1; by1 = y + 1;
                    }
                }
                stack[top++] = x;
            }
        }
        // a texel in from the sides inside the sprite: a sample there may blend in the see-through texel beside it
        if (bx0 > 0) bx0++;
        if (by0 > 0) by0++;
        if (bx1 < rw) bx1--;
        if (by1 < rh) by1--;
        if (bx1 <= bx0 || by1 <= by0 || (long)(bx1 - bx0) * (by1 - by0) < 0.2 * rw * rh) return null;
        return new Vector4(bx0 / (float)rw, by0 / (float)rh, bx1 / (float)rw, by1 / (float)rh);
    }

    int _bandsVersion = -1;
    Vector4[] _bands = Array.Empty<Vector4>();

    /// <summary>Most bands a sprite is cut into across its height.</summary>
    internal const int MaxShownBands = 16;

    /// <summary>
    /// For a sprite whose clear parts lie beside what it shows (a ramp's wedge, a round blade): bands across its height,
    /// each only as wide as the texels it shows there (a texel out from them, so filtering never reaches past), as
    /// fractions of its rect (x0, y0, x1, y1; a band's top is the very same value as the next one's bottom), when they leave
    /// at least 20 % of the sprite out. The rest is clear and is not drawn.
    /// </summary>
    internal bool TryGetShownBands(out ReadOnlySpan<Vector4> bands)
    {
        bands = default;
        if (!_pixelFactsFixed)
        {
            if (Texture is not Texture2D t) return false;
            if (_bandsVersion != t.Version)
            {
                _bands = FindShownBands(t, Rect);
                _bandsVersion = t.Version;
            }
        }
        bands = _bands;
        return _bands.Length > 0;
    }

    internal static Vector4[] FindShownBands(Texture2D t, Rect rect)
    {
        int rx = (int)rect.X, ry = (int)rect.Y, rw = (int)rect.Width, rh = (int)rect.Height;
        if (rw < 16 || rh < 16 || rx != rect.X || ry != rect.Y || rect.Width != rw || rect.Height != rh) return Array.Empty<Vector4>();
        if (rx < 0 || ry < 0 || rx + rw > t.Width || ry + rh > t.Height) return Array.Empty<Vector4>();
        var px = t.Pixels;
        int w = t.Width;
        // per row, the first and last column that shows or borders a texel that shows (the rect's edge repeating as clamping does)
        var first = new int[rh];
        var last = new int[rh];
        for (int y = 0; y < rh; y++)
        {
            first[y] = rw;
            last[y] = -1;
            for (int x = 0; x < rw; x++)
                if (px[(ry + y) * w + rx + x].A != 0)
                {
                    if (first[y] == rw) first[y] = x;
                    last[y] = x;
                }
        }
        int height = (rh + MaxShownBands - 1) / MaxShownBands;
        var bands = new List<Vector4>();
        long shownArea = 0;
        int prevX0 = -1, prevX1 = -1;
        for (int y0 = 0; y0 < rh; y0 += height)
        {
            int y1 = Math.Min(rh, y0 + height), x0 = rw, x1 = -1;
            for (int y = Math.Max(0, y0 - 1); y < Math.Min(rh, y1 + 1); y++)
            {
                x0 = Math.Min(x0, first[y]);
                x1 = Math.Max(x1, last[y]);
            }
            if (x1 < x0)
            {
                prevX0 = prevX1 = -1;
                continue;
            }
            x0 = Math.Max(0, x0 - 1);
            x1 = Math.Min(rw, x1 + 2);
            shownArea += (long)(x1 - x0) * (y1 - y0);
            if (x0 == prevX0 && x1 == prevX1)
            {
                var b = bands[^1];
                bands[^1] = new Vector4(b.X, b.Y, b.Z, y1 / (float)rh); // the band below, grown up
            }
            else bands.Add(new Vector4(x0 / (float)rw, y0 / (float)rh, x1 / (float)rw, y1 / (float)rh));
            prevX0 = x0;
            prevX1 = x1;
        }
        if (shownArea > 0.8 * rw * rh) return Array.Empty<Vector4>();
        return bands.ToArray();
    }

    /// <summary>A sprite on a part of a texture. Rect is clamped to the texture; pixels per unit must be positive.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        float x0 = Math.Clamp(rect.X, 0, texture.Width), y0 = Math.Clamp(rect.Y, 0, texture.Height);
        float x1 = Math.Clamp(rect.XMax, x0, texture.Width), y1 = Math.Clamp(rect.YMax, y0, texture.Height);
        return new Sprite(texture, Rect.MinMax(x0, y0, x1, y1), pivot, pixelsPerUnit, border, name ?? texture.Name);
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name);

    /// <summary>The largest side of a sprite sheet among our own assets (files from players stay within <see cref="Png.DefaultMaxSide"/>).</summary>
    public const int MaxAssetSide = 4096;

    /// <summary>A sprite from PNG file bytes; null with a warning when refused.</summary>
    public static Sprite? FromPng(ReadOnlySpan<byte> file, string name, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default, int maxSide = MaxAssetSide)
    {
        var tex = Png.Decode(file, maxSide);
        if (tex is null) return null;
        tex.Name = name;
        AlphaBleed(tex);
        return Create(tex, new Rect(0, 0, tex.Width, tex.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);
    }

    /// <summary>A sprite from a PNG file on disk (our own assets); null with a warning when missing or refused.</summary>
    public static Sprite? LoadPng(string path, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("sprite not loaded: " + path + ": " + ex.Message);
            return null;
        }
        return FromPng(bytes, Path.GetFileNameWithoutExtension(path), pixelsPerUnit, pivot, border);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of an opaque neighbour, so bilinear filtering at a sprite's edge blends
    /// toward its own colour instead of toward black.
    /// </summary>
    internal static void AlphaBleed(Texture2D tex, int passes = 2)
    {
        int w = tex.Width, h = tex.Height;
        var px = tex.Pixels;
        var copy = new Color32[px.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            px.CopyTo(copy, 0);
            bool changed = false;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (copy[i].A != 0) continue;
                    for (int k = 0; k < 4; k++)
                    {
                        int nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0), ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                        if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                        var n = copy[ny * w + nx];
                        if (n.A == 0 && (n.R | n.G | n.B) == 0) continue;
                        px[i] = new Color32(n.R, n.G, n.B, 0);
                        changed = true;
                        break;
                    }
                }
            if (!changed) break;
        }
    }

    public override string ToString() => Name;
}

/// <summary>Sprites kept by name, as cut from one sheet.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public void Add(Sprite sprite) => _byName[sprite.Name] = sprite;

    public Sprite? Get(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public IEnumerable<Sprite> All => _byName.Values;

    public int Count => _byName.Count;
}
