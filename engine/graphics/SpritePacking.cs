namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Shared pages for the game's small sprites, so that sprites drawn one after another usually share a texture and go to
/// the device in one call. A sprite is copied onto a page with a border of its own edge pixels, so filtering at its edge
/// looks as it did on its own texture. Sprites larger than <see cref="MaxSide"/>, point-filtered or repeat-wrapped ones
/// (tiling) keep their own texture. Neither the pages nor the sprites kept apart hold their pixels in memory once drawn
/// (<see cref="Texture2D.KeepPixelsAfterUpload"/>): a later sprite packed onto a page already drawn goes straight to
/// the device's copy. Pages are a quarter as tall as they are wide: a scene's sprites fill one or two of them, and the
/// software renderer keeps every pixel of a page whether a sprite sits there or not.
/// </summary>
public static class SpritePacking
{
    public const int PageWidth = 2048, PageHeight = 512;
    public const int MaxSide = 256;
    const int Pad = 2;

    static readonly object Gate = new();
    static readonly List<Texture2D> Pages = new();

    /// <summary>The pages made so far.</summary>
    internal static int PageCount { get { lock (Gate) return Pages.Count; } }

    // each page's skyline: from left to right, spans of x and the height filled up to there; a sprite goes where its
    // bottom would sit lowest (leftmost of equals), so tall and wide sprites loaded in any order fill a page instead of
    // leaving every shelf as tall as its tallest sprite. The newest page is tried first, so sprites loaded together
    // mostly share a page; a sprite that fits there no more fills a gap of an older page before a new page is made.
    static readonly List<List<(int X, int Width, int Top)>> Skylines = new();

    /// <summary>The sprite moved onto a shared page (a new sprite with the same rect size, pivot, border and name), or the sprite itself when it stays apart.</summary>
    public static Sprite Pack(Sprite sprite)
    {
        if (sprite.Texture is not Texture2D source) return sprite;
        int sx = (int)sprite.Rect.X, sy = (int)sprite.Rect.Y, w = (int)sprite.Rect.Width, h = (int)sprite.Rect.Height;
        if (source.FilterMode != FilterMode.Bilinear || source.WrapMode != WrapMode.Clamp
            || w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || sx != sprite.Rect.X || sy != sprite.Rect.Y)
        {
            source.KeepPixelsAfterUpload = false;
            return sprite;
        }
        lock (Gate)
        {
            int bw = w + 2 * Pad, bh = h + 2 * Pad;
            int at = FindPage(bw, bh, out int penX, out int penY);
            if (at < 0)
            {
                Pages.Add(new Texture2D(PageWidth, PageHeight) { Name = "sprites page " + Pages.Count, KeepPixelsAfterUpload = false });
                Skylines.Add(new() { (0, PageWidth, 0) });
                at = Pages.Count - 1;
                penX = penY = 0;
            }
            Place(Skylines[at], penX, penY + bh, bw);
            var page = Pages[at];
            var block = System.Buffers.ArrayPool<Color32>.Shared.Rent(bw * bh);
            var from = source.Pixels;
            for (int y = 0; y < bh; y++)
                for (int x = 0; x < bw; x++)
                {
                    // the ring around the sprite repeats its edge, as clamping did on its own texture
                    block[y * bw + x] = from[(sy + Math.Clamp(y - Pad, 0, h - 1)) * source.Width + sx + Math.Clamp(x - Pad, 0, w - 1)];
                }
            page.WriteRect(new RectInt(penX, penY, bw, bh), block.AsSpan(0, bw * bh)); // a page already drawn takes it on the device
            System.Buffers.ArrayPool<Color32>.Shared.Return(block);
            int ox = penX + Pad, oy = penY + Pad;
            var packed = Sprite.Create(page, new Rect(ox, oy, w, h), sprite.Pivot, sprite.PixelsPerUnit, sprite.Border, sprite.Name);
            packed.FixPixelFactsFrom(sprite);
            return packed;
        }
    }

    /// <summary>The page a block of bw x bh goes on, the newest first and then the oldest on, and where; -1 when none has room.</summary>
    static int FindPage(int bw, int bh, out int x, out int y)
    {
        x = y = 0;
        for (int k = 0; k < Skylines.Count; k++)
        {
            int at = (Skylines.Count - 1 + k) % Skylines.Count; // the newest, then 0, 1, ...
            if (TryFind(Skylines[at], bw, bh, out x, out y)) return at;
        }
        return -1;
    }

    /// <summary>Where a block of bw x bh would sit lowest on a page of this skyline (false when it fits nowhere).</summary>
    static bool TryFind(List<(int X, int Width, int Top)> skyline, int bw, int bh, out int x, out int y)
    {
        x = y = 0;
        int best = int.MaxValue;
        for (int i = 0; i < skyline.Count; i++)
        {
            int left = skyline[i].X;
            if (left + bw > PageWidth) break;
            int top = 0;
            for (int j = i, covered = 0; covered < bw; j++)
            {
                top = Math.Max(top, skyline[j].Top);
                covered = skyline[j].X + skyline[j].Width - left;
            }
            if (top + bh > PageHeight || top >= best) continue;
            best = top;
            x = left;
            y = top;
        }
        return best != int.MaxValue;
    }

    static readonly List<(int X, int Width, int Top)> Raised = new();

    /// <summary>Raises the skyline to top over [x, x + width).</summary>
    static void Place(List<(int X, int Width, int Top)> skyline, int x, int top, int width)
    {
        int end = x + width;
        bool placed = false;
        Raised.Clear();
        foreach (var s in skyline)
        {
            int sEnd = s.X + s.Width;
            if (sEnd <= x || s.X >= end) { Raised.Add(s); continue; }
            if (s.X < x) Raised.Add((s.X, x - s.X, s.Top));
            if (!placed) { Raised.Add((x, width, top)); placed = true; }
            if (sEnd > end) Raised.Add((end, sEnd - end, s.Top));
        }
        // neighbours at the same height become one span
        skyline.Clear();
        foreach (var s in Raised)
        {
            if (skyline.Count > 0 && skyline[^1].Top == s.Top) skyline[^1] = (skyline[^1].X, skyline[^1].Width + s.Width, s.Top);
            else skyline.Add(s);
        }
    }
}
