namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Skips the pixels a camera would paint twice: an opaque, axis-aligned sprite drawn later hides what lies under it, so
/// a sprite below such covers is drawn only in the parts of its rectangle still seen (at most <see cref="MaxPieces"/>
/// rectangles, each through its own clip), or not at all. The pieces never overlap and together hold every pixel of the
/// sprite that no cover paints, so nothing seen is ever hidden and nothing is painted twice by the pieces.
/// </summary>
internal sealed class Occlusion
{
    /// <summary>Covers kept per camera: the few largest opaque pieces do the work, so a larger one takes a smaller one's place.</summary>
    const int MaxCovers = 8;

    /// <summary>Rectangles a sprite may be drawn in: each one is another clip and draw call.</summary>
    internal const int MaxPieces = 4;

    /// <summary>Pixels a cover must spare before it is worth splitting a sprite into more pieces for it.</summary>
    internal const int MinSpared = 64 * 64;

    readonly PixelBox[] _covers = new PixelBox[MaxCovers];
    RectInt[] _pieces = new RectInt[256];
    int[] _first = new int[256], _count = new int[256];
    int _pieceCount;

    /// <summary>A pixel rectangle by its edges; empty when X1 ≤ X0 or Y1 ≤ Y0.</summary>
    internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>
    /// Plans the draws of items sorted bottom first. Afterwards <see cref="Skip"/> and <see cref="ClipsOf"/> tell, per item,
    /// whether it is hidden, or the clips to draw it in (none: once, in its camera's own clip).
    /// </summary>
    public void Plan(ReadOnlySpan<Renderer> sorted, in Matrix3x2 worldToPixels, RectInt area)
    {
        int n = sorted.Length;
        if (_first.Length < n)
        {
            _first = new int[Math.Max(n, _first.Length * 2)];
            _count = new int[_first.Length];
        }
        _pieceCount = 0;
        int covers = 0;
        var view = new PixelBox(area.X, area.Y, area.XMax, area.YMax);
        Span<PixelBox> pieces = stackalloc PixelBox[MaxPieces];
        for (int i = n - 1; i >= 0; i--)
        {
            _first[i] = _count[i] = 0;
            if (sorted[i] is not SpriteRenderer s || !AxisAligned(s, worldToPixels)) continue;
            var world = s.Bounds;
            var box = Clamp(ToPixels(world, worldToPixels, outward: true), view);
            if (box.IsEmpty) continue;
            if (covers > 0)
            {
                int k = Cut(box, _covers.AsSpan(0, covers), pieces);
                if (k != 1 || pieces[0] != box)
                {
                    if (_pieces.Length < _pieceCount + MaxPieces) Array.Resize(ref _pieces, _pieces.Length * 2);
                    _first[i] = _pieceCount;
                    _count[i] = k == 0 ? -1 : k;
                    for (int j = 0; j < k; j++)
                    {
                        var p = pieces[j];
                        _pieces[_pieceCount++] = new RectInt(p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0);
                    }
                }
            }
            if (OpaqueInside(s, world) is { } inner)
            {
                var cover = Clamp(ToPixels(inner, worldToPixels, outward: false), view);
                if (!cover.IsEmpty) covers = Keep(cover, covers);
            }
        }
    }

    static PixelBox Clamp(PixelBox b, PixelBox view) =>
        new(Math.Max(b.X0, view.X0), Math.Max(b.Y0, view.Y0), Math.Min(b.X1, view.X1), Math.Min(b.Y1, view.Y1));

    /// <summary>Adds a cover, or when all places are taken puts it in place of the smallest one if it is larger.</summary>
    int Keep(PixelBox cover, int covers)
    {
        if (covers < MaxCovers)
        {
            _covers[covers] = cover;
            return covers + 1;
        }
        int smallest = 0;
        for (int k = 1; k < covers; k++)
            if (AreaOf(_covers[k]) < AreaOf(_covers[smallest])) smallest = k;
        if (AreaOf(cover) > AreaOf(_covers[smallest])) _covers[smallest] = cover;
        return covers;
    }

    static long AreaOf(PixelBox b) => (long)(b.X1 - b.X0) * (b.Y1 - b.Y0);

    /// <summary>The item is wholly hidden: it is not drawn.</summary>
    public bool Skip(int i) => _count[i] < 0;

    /// <summary>The clips to draw the item in, one draw each; empty when it is drawn once in its camera's clip (or skipped).</summary>
    public ReadOnlySpan<RectInt> ClipsOf(int i) => _count[i] > 0 ? _pieces.AsSpan(_first[i], _count[i]) : default;

    /// <summary>
    /// Splits a box into the rectangles no cover hides: a cover over part of a piece leaves the bands below and above it
    /// across the piece's width, and the parts left and right of it between them. A cover that would leave more than
    /// <see cref="MaxPieces"/> pieces, or add pieces to spare fewer than <see cref="MinSpared"/> pixels, is passed over.
    /// Returns the number of pieces written (0: all hidden).
    /// </summary>
    internal static int Cut(PixelBox box, ReadOnlySpan<PixelBox> covers, Span<PixelBox> pieces)
    {
        pieces[0] = box;
        int n = 1;
        Span<PixelBox> next = stackalloc PixelBox[MaxPieces * 4];
        // a second pass takes the covers passed over while the pieces were larger
        for (int pass = 0; pass < 2 && n > 0; pass++)
            foreach (var c in covers)
            {
                if (c.IsEmpty) continue;
                int m = 0;
                long spared = 0;
                for (int k = 0; k < n; k++)
                {
                    var p = pieces[k];
                    int x0 = Math.Max(p.X0, c.X0), y0 = Math.Max(p.Y0, c.Y0), x1 = Math.Min(p.X1, c.X1), y1 = Math.Min(p.Y1, c.Y1);
                    if (x0 >= x1 || y0 >= y1)
                    {
                        next[m++] = p;
                        continue;
                    }
                    spared += (long)(x1 - x0) * (y1 - y0);
                    if (p.Y0 < y0) next[m++] = new PixelBox(p.X0, p.Y0, p.X1, y0);
                    if (y1 < p.Y1) next[m++] = new PixelBox(p.X0, y1, p.X1, p.Y1);
                    if (p.X0 < x0) next[m++] = new PixelBox(p.X0, y0, x0, y1);
                    if (x1 < p.X1) next[m++] = new PixelBox(x1, y0, p.X1, y1);
                }
                if (spared == 0 || m > MaxPieces || (m > n && spared < MinSpared)) continue;
                next[..m].CopyTo(pieces);
                n = m;
                if (n == 0) break;
            }
        return n;
    }

    /// <summary>
    /// How far from a pixel's centre an edge must lie to be trusted on the right side of it: the painter's float
    /// corners and the rasterizer's own arithmetic and sub-pixel snapping differ by far less than this.
    /// </summary>
    internal const float Slack = 1f / 32f;

    /// <summary>
    /// The pixels a world rectangle may fill (outward) or surely fills (inward). The rasterizer fills a pixel when its
    /// centre lies inside the quad, so pixel column x belongs to an edge range [a, b) when a ≤ x + 0.5 &lt; b; an edge
    /// within <see cref="Slack"/> of a centre counts as filling it outward and as missing it inward. Two rectangles that
    /// share an edge thus meet on the same pixel boundary, and a cover can trim its neighbour exactly up to it.
    /// </summary>
    internal static PixelBox ToPixels(Rect world, in Matrix3x2 m, bool outward)
    {
        var a = Vector2.Transform(new Vector2(world.X, world.Y), m);
        var b = Vector2.Transform(new Vector2(world.XMax, world.YMax), m);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        if (!(float.IsFinite(x0) && float.IsFinite(x1) && float.IsFinite(y0) && float.IsFinite(y1))) return outward ? new PixelBox(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2) : default;
        const float Big = 1e8f;
        x0 = Math.Clamp(x0, -Big, Big); x1 = Math.Clamp(x1, -Big, Big); y0 = Math.Clamp(y0, -Big, Big); y1 = Math.Clamp(y1, -Big, Big);
        float e = outward ? -Slack : Slack;
        return new PixelBox(FirstPixel(x0 + e), FirstPixel(y0 + e), FirstPixel(x1 - e), FirstPixel(y1 - e));
    }

    /// <summary>The first pixel whose centre lies at or past a coordinate.</summary>
    static int FirstPixel(float edge) => (int)MathF.Ceiling(edge - 0.5f);

    /// <summary>Both the sprite's placement and the camera keep rectangles rectangles (no rotation other than none).</summary>
    internal static bool AxisAligned(SpriteRenderer s, in Matrix3x2 toPixels)
    {
        var m = s.Transform.LocalToWorldMatrix;
        return MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && MathF.Abs(toPixels.M12) < 1e-5f && MathF.Abs(toPixels.M21) < 1e-5f;
    }

    /// <summary>The world rectangle of a sprite's largest opaque part (mirrored with it), or null when it has none large enough.</summary>
    static Rect? OpaqueRectOf(SpriteRenderer s, Sprite sprite)
    {
        if (!sprite.TryGetOpaqueRect(out var f)) return null;
        if (s.FlipX) f = new Vector4(1f - f.Z, f.Y, 1f - f.X, f.W);
        if (s.FlipY) f = new Vector4(f.X, 1f - f.W, f.Z, 1f - f.Y);
        var size = sprite.Size;
        var o = -sprite.Pivot * size;
        var m = s.Transform.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(o + size * new Vector2(f.X, f.Y), 0), m);
        var b = Vector3.Transform(new Vector3(o + size * new Vector2(f.Z, f.W), 0), m);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The world rectangle a sprite paints fully opaque, or null when it may let anything through.</summary>
    static Rect? OpaqueInside(SpriteRenderer s, Rect world)
    {
        if (s.DrawMode != SpriteDrawMode.Simple || s.MainTextureScale != Vector2.One || s.Color.ToColor32().A != 255) return null;
        var sprite = s.Sprite;
        if (sprite is null) return null;
        int inset = sprite.OpaqueInset;
        if (inset < 0) return OpaqueRectOf(s, sprite);
        if (inset == 0) return world;
        float fx = inset / MathF.Max(sprite.Rect.Width, 1f) * world.Width, fy = inset / MathF.Max(sprite.Rect.Height, 1f) * world.Height;
        if (world.Width <= 2 * fx || world.Height <= 2 * fy) return null;
        return Rect.MinMax(world.X + fx, world.Y + fy, world.XMax - fx, world.YMax - fy);
    }
}
