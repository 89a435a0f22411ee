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
    static int _penX = PageWidth, _penY, _rowHeight;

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
            if (_penX + w + 2 * Pad > PageWidth)
            {
                _penX = 0;
                _penY += _rowHeight;
                _rowHeight = 0;
            }
            if (Pages.Count == 0 || _penY + h + 2 * Pad > PageHeight)
            {
                Pages.Add(new Texture2D(PageWidth, PageHeight) { Name = "sprites page " + Pages.Count, KeepPixelsAfterUpload = false });
                _penX = _penY = _rowHeight = 0;
            }
            var page = Pages[^1];
            int bw = w + 2 * Pad, bh = h + 2 * Pad;
            var block = System.Buffers.ArrayPool<Color32>.Shared.Rent(bw * bh);
            var from = source.Pixels;
            for (int y = 0; y < bh; y++)
                for (int x = 0; x < bw; x++)
                {
                    // the ring around the sprite repeats its edge, as clamping did on its own texture
                    block[y * bw + x] = from[(sy + Math.Clamp(y - Pad, 0, h - 1)) * source.Width + sx + Math.Clamp(x - Pad, 0, w - 1)];
                }
            page.WriteRect(new RectInt(_penX, _penY, bw, bh), block.AsSpan(0, bw * bh)); // a page already drawn takes it on the device
            System.Buffers.ArrayPool<Color32>.Shared.Return(block);
            int ox = _penX + Pad, oy = _penY + Pad;
            _penX += w + 2 * Pad;
            _rowHeight = Math.Max(_rowHeight, h + 2 * Pad);
            var packed = Sprite.Create(page, new Rect(ox, oy, w, h), sprite.Pivot, sprite.PixelsPerUnit, sprite.Border, sprite.Name);
            packed.FixPixelFactsFrom(sprite);
            return packed;
        }
    }
}
