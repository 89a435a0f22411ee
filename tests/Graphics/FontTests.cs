/*
 * Checks how a font made of several glyph sources picks one for a character, and how TrueType data
 * is read. The first test uses fake sources that record what they are asked to rasterise; the last
 * two read system font files and are skipped where the file is absent. Warnings are read from the
 * static log, which is cleared midway so that the second measurement's output stands apart from
 * the first's.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>Skipped with the reason when a system font is not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute(string file)
    {
        // xUnit skips a test whose Skip is set and shows the text as the reason; left null, the
        // test runs.
        if (SystemFonts.Find(file) is null) Skip = $"{file} is not installed (fonts-dejavu-core, fonts-droid-fallback)";
    }
}

[Collection("Runtime")]
public class FontTests : Core.EngineTest
{
    sealed class FakeSource(string name, Func<int, bool> has, bool builtIn = false) : IGlyphSource
    {
        public readonly List<int> Rasterised = new();
        public string Name => name;
        public bool IsBuiltIn => builtIn;
        public bool Has(int codepoint) => has(codepoint);
        public FontMetrics Metrics(int pixelSize) => new(pixelSize * 0.75f, pixelSize * 0.25f, 0);

        public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
        {
            Rasterised.Add(codepoint);
            return new GlyphBitmap { Width = 2, Height = 3, Alpha = new byte[6], Advance = pixelSize / 2f };
        }
    }

    [Fact]
    public void Each_codepoint_comes_from_the_first_font_that_has_it_and_is_rasterised_once()
    {
        var latin = new FakeSource("latin", c => c < 0x400);
        var cjk = new FakeSource("cjk", c => c >= 0x4E00);
        var builtIn = new FakeSource("built-in", c => c == 'Ж', builtIn: true);
        var font = new Font("ui", new IGlyphSource[] { latin, cjk, builtIn });
        // Ж is U+0416, past the latin source's limit of 0x400 and below the cjk one's 0x4E00, so
        // it falls to the built-in source; U+0950 is in none. Four glyphs with an advance of 16 /
        // 2 = 8 give a width of 32.
        var size = font.Measure("aa中Ж\u0950", 16);
        Assert.Equal(new[] { (int)'a' }, latin.Rasterised);
        Assert.Equal(new[] { 0x4E2D }, cjk.Rasterised);
        Assert.Equal(new[] { (int)'Ж' }, builtIn.Rasterised);
        Assert.Equal(4 * 8f, size.X);                     // the missing U+0950 takes no room
        Assert.True(LogLines.ContainsPart("U+0950", LogType.Warning));
        Assert.True(LogLines.ContainsPart("built-in font", LogType.Warning));
        LogLines.Clear();
        font.Measure("\u0950Ж", 16);                      // warned once
        Assert.Empty(LogLines.Entries);
        Assert.Equal(2, font.Measure("a\na", 16).Y / font.LineHeight(16), 0);
    }

    [Fact]
    public void A_font_collection_is_refused()
    {
        var ttc = new byte[64];
        "ttcf"u8.CopyTo(ttc);
        Assert.Null(TrueTypeInfo.TryRead(ttc, out var error));
        Assert.Contains("collection", error);
        // Three bytes cannot hold even the four-byte tag; the reader must return null here, not
        // throw.
        Assert.Null(TrueTypeInfo.TryRead(new byte[] { 1, 2, 3 }, out _));
    }

    [FontFact("DejaVuSans.ttf")]
    public void DejaVu_covers_latin_and_cyrillic_but_not_chinese()
    {
        var info = TrueTypeInfo.TryRead(File.ReadAllBytes(SystemFonts.Find("DejaVuSans.ttf")!), out _)!;
        Assert.True(info.Has('A') && info.Has('Ж') && info.Has('ё'));
        Assert.False(info.Has('中'));
        Assert.True(info.AscentPixels(100) > 70 && info.DescentPixels(100) > 10);
    }

    [FontFact("DroidSansFallbackFull.ttf")]
    public void Droid_fallback_covers_the_chinese_texts()
    {
        var info = TrueTypeInfo.TryRead(File.ReadAllBytes(SystemFonts.Find("DroidSansFallbackFull.ttf")!), out _)!;
        foreach (var c in "奖励已准备达到分数") Assert.True(info.Has(c), c.ToString());
    }
}
