using Raylib_cs;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.Raylib;

/// <summary>
/// Glyphs of one TrueType file, rasterised by raylib one codepoint at a time; coverage comes from the file's own map.
/// The file is mapped read-only rather than read into memory: the rasteriser touches the few pages of the glyphs it
/// draws, and those stay the system's file cache instead of a copy of the whole file in the managed heap.
/// </summary>
public sealed unsafe class RaylibTrueTypeSource : IGlyphSource
{
    readonly System.IO.MemoryMappedFiles.MemoryMappedFile _map;
    readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor _view; // held for the source's life: the data stays mapped
    readonly byte* _data;
    readonly int _length;
    readonly TrueTypeInfo _info;

    RaylibTrueTypeSource(string name, System.IO.MemoryMappedFiles.MemoryMappedFile map,
        System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view, byte* data, int length, TrueTypeInfo info)
    {
        Name = name;
        _map = map;
        _view = view;
        _data = data;
        _length = length;
        _info = info;
    }

    public string Name { get; }
    public bool IsBuiltIn => false;
    public bool Has(int codepoint) => _info.Has(codepoint);

    public FontMetrics Metrics(int pixelSize) =>
        new(_info.AscentPixels(pixelSize), _info.DescentPixels(pixelSize), _info.LineGapPixels(pixelSize));

    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        int cp = codepoint;
        GlyphInfo* g = Raylib_cs.Raylib.LoadFontData(_data, _length, pixelSize, &cp, 1, FontType.Default);
        if (g is null) return null;
        try
        {
            var img = g->Image;
            int w = Math.Max(0, img.Width), h = Math.Max(0, img.Height);
            var bmp = new GlyphBitmap { Advance = g->AdvanceX, OffsetX = g->OffsetX };
            // raylib puts the bitmap's top offsetY below the line's top, which is one ascent above the baseline
            float ascent = _info.AscentPixels(pixelSize);
            bmp.OffsetY = ascent - g->OffsetY - h;
            if (w > 0 && h > 0 && img.Data is not null && img.Format == PixelFormat.UncompressedGrayscale)
            {
                bmp.SetAlphaFromTopDown((byte*)img.Data, w, h, 1);
            }
            return bmp;
        }
        finally { Raylib_cs.Raylib.UnloadFontData(g, 1); }
    }

    /// <summary>A source from a font file; null with a warning when the file cannot be used.</summary>
    public static RaylibTrueTypeSource? Load(string path)
    {
        System.IO.MemoryMappedFiles.MemoryMappedFile? map = null;
        System.IO.MemoryMappedFiles.MemoryMappedViewAccessor? view = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length is <= 0 or > int.MaxValue)
            {
                Log.Warning($"font {path} not used: {(length <= 0 ? "empty" : "too large")}");
                return null;
            }
            map = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0,
                System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            view = map.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            data += view.PointerOffset;
            var info = TrueTypeInfo.TryRead(new ReadOnlySpan<byte>(data, (int)length), out var error);
            if (info is null)
            {
                Log.Warning($"font {path} not used: {error}");
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                view.Dispose();
                map.Dispose();
                return null;
            }
            return new RaylibTrueTypeSource(Path.GetFileNameWithoutExtension(path), map, view, data, (int)length, info);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font {path} not read: {ex.Message}");
            view?.Dispose();
            map?.Dispose();
            return null;
        }
    }
}

/// <summary>raylib's built-in bitmap font (printable ASCII and a little more), drawn scaled up: the last resort.</summary>
public sealed unsafe class RaylibBuiltInSource : IGlyphSource
{
    readonly Dictionary<int, int> _index = new();
    Raylib_cs.Font _font;

    public RaylibBuiltInSource()
    {
        _font = Raylib_cs.Raylib.GetFontDefault();
        for (int i = 0; i < _font.GlyphCount; i++) _index[_font.Glyphs[i].Value] = i;
    }

    public string Name => "built-in";
    public bool IsBuiltIn => true;
    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    float Scale(int pixelSize) => pixelSize / (float)Math.Max(1, _font.BaseSize);

    public FontMetrics Metrics(int pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, pixelSize * 0.1f);

    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        if (!_index.TryGetValue(codepoint, out int i)) return null;
        var g = _font.Glyphs[i];
        var rec = _font.Recs[i];
        float s = Scale(pixelSize);
        var img = g.Image;
        int w = img.Width, h = img.Height;
        var bmp = new GlyphBitmap
        {
            Scale = s,
            OffsetX = g.OffsetX * s,
            Advance = ((g.AdvanceX > 0 ? g.AdvanceX : rec.Width) + 1) * s,
        };
        bmp.OffsetY = pixelSize * 0.8f - (g.OffsetY + h) * s;
        if (w <= 0 || h <= 0 || img.Data is null) return bmp;
        int bpp = img.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bpp == 0) return bmp;
        bmp.SetAlphaFromTopDown((byte*)img.Data, w, h, bpp);
        return bmp;
    }
}

static unsafe class GlyphBitmaps
{
    /// <summary>Takes coverage from raylib's top-down rows (the last byte of each pixel: grey, or the alpha of grey-alpha and RGBA).</summary>
    public static void SetAlphaFromTopDown(this GlyphBitmap bmp, byte* src, int w, int h, int bytesPerPixel)
    {
        bmp.Width = w;
        bmp.Height = h;
        bmp.Alpha = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                bmp.Alpha[(h - 1 - y) * w + x] = src[(y * w + x) * bytesPerPixel + bytesPerPixel - 1];
    }
}

/// <summary>Builds the UI font chain from the fonts found on this system.</summary>
public static class RaylibFonts
{
    /// <summary>
    /// DejaVu Sans for Latin and Cyrillic, then Droid Sans Fallback for CJK, then the built-in font. Each missing file
    /// is named in the log; with no TrueType font at all, every text uses the built-in font.
    /// </summary>
    public static Graphics.Font CreateUiFont()
    {
        var chain = new List<IGlyphSource>();
        bool haveCjk = false;
        for (int group = 0; group < SystemFonts.UiChain.Length; group++)
        {
            foreach (var file in SystemFonts.UiChain[group])
            {
                var path = SystemFonts.Find(file);
                if (path is null) continue;
                var source = RaylibTrueTypeSource.Load(path);
                if (source is null) continue;
                chain.Add(source);
                haveCjk |= group == 1;
                Log.Info("font: " + path);
                break;
            }
        }
        if (chain.Count == 0) Log.Warning("font: no TrueType font found (DejaVuSans.ttf of fonts-dejavu-core); text uses the built-in font");
        else if (!haveCjk) Log.Warning("font: no CJK font found (DroidSansFallbackFull.ttf of fonts-droid-fallback); Chinese text will be missing");
        chain.Add(new RaylibBuiltInSource());
        return new Graphics.Font("ui", chain);
    }
}
