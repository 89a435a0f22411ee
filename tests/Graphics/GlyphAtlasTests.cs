/*
 * Checks that glyphs rasterised once serve text of any size from few atlas pages, and that the
 * fixed glyph list keeps up with the game's files. Fake sources return blank bitmaps of known
 * size, so the tests compare counts, not pictures: the font's rasterised count and pages, and the
 * quads a Painter sends to a null device. Quads are counted after Flush. The last test draws
 * nothing and scans the repository's source and resource files instead.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

using Wobblecrag.Game.App;

/// <summary>The UI font's atlas: the game's texts are rasterised ahead, and every text size shares the same pages.</summary>
[Collection("Runtime")]
public class GlyphAtlasTests : Core.EngineTest
{
    sealed class CountingSource : IGlyphSource
    {
        public string Name => "all";
        public bool IsBuiltIn => false;
        public bool Has(int codepoint) => true;
        public FontMetrics Metrics(int pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0);

        public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
        {
            // Blanks and control characters get an advance but no bitmap, so they add no quad.
            // Codepoints below leaves out the same characters; the two conditions must agree or
            // the quad counts no longer match.
            if (codepoint <= 32 || codepoint == 0x7F) return new GlyphBitmap { Advance = pixelSize * 0.3f };
            int w = Math.Max(1, pixelSize / 2), h = Math.Max(1, pixelSize * 3 / 4);
            return new GlyphBitmap { Width = w, Height = h, Alpha = new byte[w * h], Advance = pixelSize * 0.6f };
        }
    }

    /// <summary>
    /// Yields the visible codepoints of a string, repeats included. A surrogate pair counts as one:
    /// the index moves one extra step past its low half, which ConvertToUtf32 would otherwise
    /// reject with an exception.
    /// </summary>
    static IEnumerable<int> Codepoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.ConvertToUtf32(s, i);
            if (char.IsHighSurrogate(s[i])) i++;
            if (cp > 32 && cp != 0x7F) yield return cp;
        }
    }

    [Fact]
    public void The_prebuilt_atlas_draws_every_glyph_of_the_game_tables_without_rasterising_at_any_size()
    {
        var font = new Font("ui", new IGlyphSource[] { new CountingSource() });
        var texts = GameGlyphs.Texts().ToList();
        font.Prebuild(texts);
        // Taken after the prebuild and compared again at the end: if drawing at any of the eight
        // sizes rasterised a glyph, the count would have grown.
        int rasterised = font.RasterizedCount;
        var codepoints = texts.SelectMany(Codepoints).Distinct().ToList();
        Assert.All(codepoints, cp => Assert.True(font.IsPrebuilt(cp), $"U+{cp:X4} not prebuilt"));

        var device = new NullGraphicsDevice();
        var painter = new Painter();
        painter.Begin(device, null, Vector2.Zero);
        foreach (float size in new[] { 9f, 14f, 22f, 31f, 40f, 57f, 80f, 133f })
        {
            device.ResetCounters();
            // Line breaks are removed so that each text is drawn as one line; the expected count
            // below strips them in the same way.
            foreach (var text in texts) painter.Text(font, text.Replace("\n", ""), new Vector2(0, 500), size, Color.White);
            painter.Flush();
            // one quad per visible character: nothing of the tables is missing from the atlas
            Assert.Equal(texts.Sum(t => Codepoints(t.Replace("\n", "")).Count()), device.QuadCount);
        }
        Assert.Equal(rasterised, font.RasterizedCount);
        Assert.InRange(font.Pages.Count, 1, 4); // every face size shares the pages
    }

    [Fact]
    public async Task Glyphs_rasterised_in_the_background_are_drawn_without_rasterising_again()
    {
        var font = new Font("ui", new IGlyphSource[] { new CountingSource() });
        await font.PrebuildInBackground(new[] { "Score 1234 分数" });
        var device = new NullGraphicsDevice();
        var painter = new Painter();
        painter.Begin(device, null, Vector2.Zero);
        // The same characters as in the prebuilt text, with the digits in another order, so
        // nothing new is needed.
        foreach (float size in new[] { 14f, 30f, 45f, 100f }) painter.Text(font, "Score 4321 分数", new Vector2(0, 500), size, Color.White);
        painter.Flush();
        // Glyphs made by the background prebuild are not in this count, so zero means that drawing
        // itself rasterised none.
        Assert.Equal(0, font.RasterizedCount);
        Assert.Equal(4 * 11, device.QuadCount); // eleven visible characters at each of four sizes
        painter.Text(font, "x", new Vector2(0, 500), 14f, Color.White); // a character beyond the list is made on the spot
        Assert.Equal(1, font.RasterizedCount);
    }

    [Fact]
    public void A_new_text_size_adds_no_page()
    {
        var font = new Font("ui", new IGlyphSource[] { new CountingSource() });
        // Runs through 34 sizes, 8 to 140 in steps of 4. If each size kept its own bitmaps, the
        // page would fill up with copies of the same nine visible characters.
        for (int size = 8; size <= 140; size += 4) font.Measure("Score 1234", size);
        Assert.Single(font.Pages);
    }

    sealed class TallSource : IGlyphSource
    {
        public string Name => "tall";
        public bool IsBuiltIn => false;
        public bool Has(int codepoint) => true;
        public FontMetrics Metrics(int pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0);
        /// <summary>
        /// The bitmap size ignores the requested pixel size, so T is 300 rows high whatever face
        /// size the font asks for.
        /// </summary>
        public GlyphBitmap? Rasterize(int codepoint, int pixelSize) => codepoint == 'T'
            ? new GlyphBitmap { Width = 40, Height = 300, Alpha = new byte[40 * 300], Advance = 40 }
            : new GlyphBitmap { Width = 10, Height = 12, Alpha = new byte[10 * 12], Advance = 10 };
    }

    [Fact]
    public void Pages_start_short_and_a_glyph_taller_than_the_space_left_gets_a_page_tall_enough()
    {
        var font = new Font("ui", new IGlyphSource[] { new TallSource() });
        font.Measure("ab", 20);
        Assert.Equal(GlyphAtlas.FirstPageHeight, Assert.Single(font.Pages).Height);

        var device = new NullGraphicsDevice();
        var painter = new Painter();
        painter.Begin(device, null, Vector2.Zero);
        // T comes between two small glyphs, so the text has to draw from both pages: a and b from
        // the first, T from the second.
        painter.Text(font, "aTb", new Vector2(0, 500), 20, Color.White);
        painter.Flush();
        Assert.Equal(3, device.QuadCount); // the tall glyph is drawn, not dropped
        Assert.Equal(2, font.Pages.Count);
        Assert.True(font.Pages[1].Height >= 302 && font.Pages[1].Height <= GlyphAtlas.PageSize, $"page height {font.Pages[1].Height}");
    }

    static string RepoRoot()
    {
        // Climbs from the test binaries' folder until the solution file is found; Parent is null
        // at the file system's root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wobblecrag.sln"))) return d.FullName;
        throw new InvalidOperationException("Wobblecrag.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_fixed_glyph_list_holds_every_character_beyond_ascii_of_the_game_code_and_resources()
    {
        var root = RepoRoot();
        // Files are read as plain text, so a character in a code comment counts as much as one in
        // a string. Build output and the file with the list itself are left out.
        var files = Directory.EnumerateFiles(Path.Combine(root, "game"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "resources"), "*.json", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/") && !f.EndsWith("GameGlyphs.cs", StringComparison.Ordinal));
        // Sorted and without repeats, so a character used many times in one file is reported once
        // for that file.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
            foreach (int cp in Codepoints(File.ReadAllText(f)))
                if (cp > 126 && !GameGlyphs.Fixed.Contains(char.ConvertFromUtf32(cp), StringComparison.Ordinal))
                    missing.Add($"{char.ConvertFromUtf32(cp)} in {Path.GetRelativePath(root, f)}");
        Assert.True(missing.Count == 0, "add to GameGlyphs.Fixed: " + string.Join(", ", missing));
    }
}
