namespace Wobblecrag.Engine.Graphics;

/// <summary>Vertical metrics of a glyph source at one pixel size: pixels above and below the baseline, and the gap between lines.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap);

/// <summary>One rasterised glyph: coverage rows bottom row first, placed relative to the pen on the baseline (y up).</summary>
public sealed class GlyphBitmap
{
    public int Width, Height;
    /// <summary>Coverage 0..255, Width x Height, bottom row first.</summary>
    public byte[] Alpha = Array.Empty<byte>();
    /// <summary>From the pen to the bitmap's left edge, face pixels.</summary>
    public float OffsetX;
    /// <summary>From the baseline up to the bitmap's bottom edge, face pixels.</summary>
    public float OffsetY;
    /// <summary>Pen advance, face pixels.</summary>
    public float Advance;
    /// <summary>Face pixels per bitmap pixel (1 for outline fonts, larger for a small bitmap font drawn big).</summary>
    public float Scale = 1f;
}

/// <summary>Something that draws glyphs: a TrueType file through the window library, or a built-in bitmap font.</summary>
public interface IGlyphSource
{
    string Name { get; }

    /// <summary>The last-resort font of the window library (its use is warned about).</summary>
    bool IsBuiltIn { get; }

    bool Has(int codepoint);

    FontMetrics Metrics(int pixelSize);

    GlyphBitmap? Rasterize(int codepoint, int pixelSize);
}

/// <summary>
/// A font made of a chain of glyph sources: each codepoint comes from the first source that has it. Glyphs are
/// rasterised at a few fixed face sizes and drawn scaled to the asked size; every face of the font shares one set of
/// atlas pages, so a new text size costs no new page. <see cref="Prebuild"/> rasterises the game's known texts before
/// the first frame; glyphs of other text (typed names in any script) are added as they first appear.
/// </summary>
public sealed class Font
{
    /// <summary>The face sizes, pixels: a text is drawn from the smallest at least its size (the largest scaled up).</summary>
    public static readonly int[] FaceSizes = { 20, 32, 48, 80 };
    readonly IGlyphSource[] _chain;
    readonly FontFace?[] _faces = new FontFace?[FaceSizes.Length];
    internal readonly GlyphAtlas Atlas;
    internal readonly HashSet<int> WarnedMissing = new();
    internal bool WarnedBuiltIn;

    public Font(string name, IEnumerable<IGlyphSource> chain)
    {
        Name = name;
        _chain = chain.ToArray();
        if (_chain.Length == 0) throw new ArgumentException("a font needs at least one glyph source");
        Atlas = new GlyphAtlas(name);
    }

    public string Name { get; }

    public IReadOnlyList<IGlyphSource> Chain => _chain;

    /// <summary>The atlas pages made so far (all face sizes together).</summary>
    public IReadOnlyList<Texture2D> Pages => Atlas.Pages;

    /// <summary>Glyphs rasterised so far, over all faces (a draw of known text adds none).</summary>
    public int RasterizedCount { get; internal set; }

    static Font? _default;

    /// <summary>The game's UI font; the host sets the system chain at start-up. Headless it is a box font of fixed metrics.</summary>
    public static Font Default
    {
        get => _default ??= new Font("boxes", new[] { new BoxGlyphSource() });
        set => _default = value;
    }

    /// <summary>Glyphs rasterised on a worker, waiting to be placed on the atlas by their first use (key: face size, codepoint).</summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<(int Size, int Codepoint), (IGlyphSource Source, GlyphBitmap? Bitmap)> _ahead = new();

    /// <summary>
    /// Rasterises the texts' codepoints at every face size on a worker thread while start-up goes on. Nothing waits for
    /// it: a glyph's first use places the worker's bitmap on the atlas (a copy, on the drawing thread), or rasterises
    /// the glyph itself when the worker has not reached it yet.
    /// </summary>
    public Task PrebuildInBackground(IEnumerable<string> texts, Action? done = null)
    {
        var codepoints = CodepointsOf(texts);
        return Task.Run(() =>
        {
            foreach (int size in FaceSizes)
                foreach (int cp in codepoints)
                {
                    if (_ahead.ContainsKey((size, cp))) continue;
                    var source = SourceFor(cp);
                    if (source is null) continue;
                    _ahead.TryAdd((size, cp), (source, source.Rasterize(cp, size)));
                }
            done?.Invoke();
        });
    }

    /// <summary>A glyph the worker rasterised ahead, taken once.</summary>
    internal bool TakeAhead(int size, int codepoint, out IGlyphSource source, out GlyphBitmap? bitmap)
    {
        if (_ahead.TryRemove((size, codepoint), out var r))
        {
            (source, bitmap) = r;
            return true;
        }
        (source, bitmap) = (null!, null);
        return false;
    }

    static int[] CodepointsOf(IEnumerable<string> texts)
    {
        var codepoints = new HashSet<int>();
        foreach (var t in texts)
        {
            int i = 0;
            while (i < t.Length)
            {
                int cp = Painter.NextCodepoint(t, ref i);
                if (cp != '\n' && cp != '\r') codepoints.Add(cp);
            }
        }
        var ordered = codepoints.ToArray();
        Array.Sort(ordered);
        return ordered;
    }

    /// <summary>The atlas face used to draw at a pixel size: the smallest face size at least that big.</summary>
    internal FontFace FaceFor(float size)
    {
        int i = 0;
        while (i < FaceSizes.Length - 1 && FaceSizes[i] < size - 0.01f) i++;
        return _faces[i] ??= new FontFace(this, FaceSizes[i]);
    }

    /// <summary>Rasterises every codepoint of the texts at every face size now, so drawing them later never waits.</summary>
    public void Prebuild(IEnumerable<string> texts)
    {
        var ordered = CodepointsOf(texts);
        for (int f = 0; f < FaceSizes.Length; f++)
        {
            var face = _faces[f] ??= new FontFace(this, FaceSizes[f]);
            foreach (var cp in ordered) face.Glyph(cp);
        }
    }

    /// <summary>True when the codepoint is already rasterised at every face size (or known to have no glyph).</summary>
    public bool IsPrebuilt(int codepoint)
    {
        foreach (var f in _faces) if (f is null || !f.Has(codepoint)) return false;
        return true;
    }

    /// <summary>The first source of the chain that has a codepoint, or null.</summary>
    public IGlyphSource? SourceFor(int codepoint)
    {
        foreach (var s in _chain) if (s.Has(codepoint)) return s;
        return null;
    }

    /// <summary>Width of the widest line and the height of all lines, pixels at the given font size.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float lineSpacing = 1f)
    {
        if (!(size > 0f) || float.IsInfinity(size)) return Vector2.Zero;
        var face = FaceFor(size);
        float scale = size / face.PixelSize;
        float width = 0, x = 0;
        int lines = 1;
        int i = 0;
        while (i < text.Length)
        {
            int cp = Painter.NextCodepoint(text, ref i);
            if (cp == '\n') { width = MathF.Max(width, x); x = 0; lines++; continue; }
            if (cp == '\r') continue;
            var g = face.Glyph(cp);
            if (g is not null) x += g.Advance * scale;
        }
        width = MathF.Max(width, x);
        float lineHeight = face.LineHeight * scale * lineSpacing;
        return new Vector2(width, face.Ascent * scale + face.Descent * scale + (lines - 1) * lineHeight);
    }

    /// <summary>Pixels from one baseline to the next at a font size.</summary>
    public float LineHeight(float size)
    {
        var face = FaceFor(size);
        return face.LineHeight * size / face.PixelSize;
    }

    /// <summary>Pixels from the top of a line to its baseline at a font size.</summary>
    public float Ascent(float size)
    {
        var face = FaceFor(size);
        return face.Ascent * size / face.PixelSize;
    }

    /// <summary>Drops every rasterised glyph (the next draw rasterises again).</summary>
    public void ClearCache()
    {
        _ahead.Clear();
        for (int i = 0; i < _faces.Length; i++)
        {
            _faces[i]?.Clear();
            _faces[i] = null;
        }
        Atlas.Release();
    }

    public override string ToString() => Name;
}

/// <summary>A placed glyph: where it sits on its atlas page, and its metrics in face pixels.</summary>
internal sealed class Glyph
{
    public Texture2D? Page;
    public int AtlasX, AtlasY, Width, Height;
    public float OffsetX, OffsetY, Advance, Scale = 1f;
}

/// <summary>
/// The atlas pages of one font: glyphs of every face size packed in rows, a new page only when one is full. A page is
/// <see cref="PageSize"/> wide and starts <see cref="FirstPageHeight"/> tall: the game's texts at all their sizes fill
/// less than a fifth of a square page, and the software renderer keeps every pixel of a page whether a glyph sits there
/// or not. A glyph taller than what is left of a page goes onto a new page tall enough for it.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    public const int FirstPageHeight = 256;
    const int Pad = 1;
    readonly string _name;
    readonly List<Texture2D> _pages = new();
    int _penX = Pad, _penY = Pad, _rowHeight;

    public GlyphAtlas(string name) => _name = name;

    public IReadOnlyList<Texture2D> Pages => _pages;

    public static bool Fits(GlyphBitmap bmp) => bmp.Width + 2 * Pad <= PageSize && bmp.Height + 2 * Pad <= PageSize;

    public void Place(GlyphBitmap bmp, Glyph g)
    {
        if (_pages.Count == 0) NewPage(bmp.Height);
        if (_penX + bmp.Width + Pad > PageSize)
        {
            _penX = Pad;
            _penY += _rowHeight + Pad;
            _rowHeight = 0;
        }
        if (_penY + bmp.Height + Pad > _pages[^1].Height) NewPage(bmp.Height);
        var page = _pages[^1];
        int n = bmp.Width * bmp.Height;
        if (n > 0)
        {
            var block = System.Buffers.ArrayPool<Color32>.Shared.Rent(n);
            for (int i = 0; i < n; i++) block[i] = new Color32(255, 255, 255, bmp.Alpha[i]);
            page.WriteRect(new RectInt(_penX, _penY, bmp.Width, bmp.Height), block.AsSpan(0, n)); // a page already drawn takes it on the device
            System.Buffers.ArrayPool<Color32>.Shared.Return(block);
        }
        g.Page = page;
        g.AtlasX = _penX;
        g.AtlasY = _penY;
        g.Width = bmp.Width;
        g.Height = bmp.Height;
        _penX += bmp.Width + Pad;
        _rowHeight = Math.Max(_rowHeight, bmp.Height);
    }

    void NewPage(int glyphHeight)
    {
        int height = FirstPageHeight;
        while (height < glyphHeight + 2 * Pad && height < PageSize) height *= 2;
        // the device keeps the page: once drawn, its pixels are not held in memory a second time
        var page = new Texture2D(PageSize, height) { Name = $"{_name} glyph page {_pages.Count}", KeepPixelsAfterUpload = false };
        // white with zero alpha, so filtering at glyph edges never darkens the tint
        Array.Fill(page.Pixels, new Color32(255, 255, 255, 0));
        _pages.Add(page);
        _penX = Pad;
        _penY = Pad;
        _rowHeight = 0;
    }

    public void Release()
    {
        foreach (var p in _pages) p.Release();
        _pages.Clear();
        _penX = _penY = Pad;
        _rowHeight = 0;
    }
}

/// <summary>The glyphs of one font at one face size, placed on the font's shared atlas.</summary>
internal sealed class FontFace
{
    readonly Font _font;
    readonly Dictionary<int, Glyph?> _glyphs = new();

    public FontFace(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        var m = font.Chain[0].Metrics(pixelSize);
        Ascent = m.Ascent;
        Descent = m.Descent;
        LineHeight = m.Ascent + m.Descent + m.LineGap;
    }

    public int PixelSize { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    public bool Has(int cp) => _glyphs.ContainsKey(cp);

    public Glyph? Glyph(int cp)
    {
        if (_glyphs.TryGetValue(cp, out var g)) return g;
        g = Make(cp);
        _glyphs[cp] = g;
        return g;
    }

    Glyph? Make(int cp)
    {
        bool ahead = _font.TakeAhead(PixelSize, cp, out var source, out var bmp);
        if (!ahead) source = _font.SourceFor(cp)!;
        if (source is null)
        {
            if (cp > 32 && _font.WarnedMissing.Count < 64 && _font.WarnedMissing.Add(cp))
                Log.Warning($"font '{_font.Name}': no font of the chain has U+{cp:X4}");
            return null;
        }
        if (source.IsBuiltIn && !_font.WarnedBuiltIn && cp > 32)
        {
            _font.WarnedBuiltIn = true;
            Log.Warning($"font '{_font.Name}': U+{cp:X4} and other characters come from the built-in font");
        }
        if (!ahead)
        {
            bmp = source.Rasterize(cp, PixelSize);
            _font.RasterizedCount++;
        }
        if (bmp is null) return null;
        var g = new Glyph { OffsetX = bmp.OffsetX, OffsetY = bmp.OffsetY, Advance = bmp.Advance, Scale = bmp.Scale };
        if (bmp.Width > 0 && bmp.Height > 0 && GlyphAtlas.Fits(bmp)) _font.Atlas.Place(bmp, g);
        return g;
    }

    public void Clear() => _glyphs.Clear();
}

/// <summary>
/// Glyphs as filled boxes with fixed metrics (advance 0.6 of the size): the headless stand-in for fonts, so layout and
/// measuring behave the same with no window.
/// </summary>
public sealed class BoxGlyphSource : IGlyphSource
{
    public string Name => "boxes";
    public bool IsBuiltIn => false;
    public bool Has(int codepoint) => true;
    public FontMetrics Metrics(int pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0f);

    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        float advance = pixelSize * 0.6f;
        if (codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint))
            return new GlyphBitmap { Advance = advance };
        int w = Math.Max(1, (int)(pixelSize * 0.5f)), h = Math.Max(1, (int)(pixelSize * 0.7f));
        var alpha = new byte[w * h];
        Array.Fill(alpha, (byte)255);
        return new GlyphBitmap { Width = w, Height = h, Alpha = alpha, OffsetX = pixelSize * 0.05f, OffsetY = 0, Advance = advance };
    }
}

/// <summary>Finds font files in the usual system font folders.</summary>
public static class SystemFonts
{
    /// <summary>
    /// The UI chain: one font from each group, the first file of the group found. Latin and Cyrillic first (DejaVu Sans,
    /// or the system's own sans on Windows and macOS), then CJK (Droid Sans Fallback, or a single-file system font:
    /// collections cannot be loaded).
    /// </summary>
    public static readonly string[][] UiChain =
    {
        new[] { "DejaVuSans.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf" },
        new[] { "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "simhei.ttf", "Arial Unicode.ttf" },
    };

    /// <summary>The fonts that ship with the game (under their licences, beside them): searched before any system folder.</summary>
    public static string ShippedFolder => Path.Combine(Assets.Resources.Root, "Fonts");

    /// <summary>Folders searched, most specific first: the game's own fonts, then the user's and the system's.</summary>
    public static IEnumerable<string> Folders()
    {
        yield return ShippedFolder;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) yield return Path.Combine(xdg, "fonts");
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) yield return win;
    }

    /// <summary>The first file with exactly this name under the font folders (searched to a few levels), or null.</summary>
    public static string? Find(string fileName)
    {
        foreach (var folder in Folders())
        {
            var found = Search(folder, fileName, 4);
            if (found is not null) return found;
        }
        return null;
    }

    static string? Search(string folder, string fileName, int depth)
    {
        try
        {
            if (!Directory.Exists(folder)) return null;
            var direct = Path.Combine(folder, fileName);
            if (File.Exists(direct)) return direct;
            if (depth == 0) return null;
            foreach (var sub in Directory.EnumerateDirectories(folder))
            {
                var f = Search(sub, fileName, depth - 1);
                if (f is not null) return f;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
