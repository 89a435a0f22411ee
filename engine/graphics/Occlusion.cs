namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Skips the pixels a camera would paint twice: an opaque, axis-aligned sprite drawn later hides what lies under it, so
/// a sprite below that such covers reach from edge to edge is clipped to the part still seen, or not drawn at all. Only
/// whole bands are cut off a sprite's rectangle (a cover spanning its full width trims its top or bottom, one spanning
/// its full height its left or right side), so what remains is always one rectangle and nothing seen is ever hidden.
/// </summary>
internal sealed class Occlusion
{
    /// <summary>Covers kept per camera: the few largest opaque pieces do the work, so a larger one takes a smaller one's place.</summary>
    const int MaxCovers = 8;

    readonly PixelBox[] _covers = new PixelBox[MaxCovers];
    PixelBox[] _plan = new PixelBox[256];
    bool[] _trimmed = new bool[256];

    /// <summary>A pixel rectangle by its edges; empty when X1 ≤ X0 or Y1 ≤ Y0.</summary>
    internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>
    /// Plans the draws of items sorted bottom first. Afterwards <see cref="Skip"/> and <see cref="ClipOf"/> tell, per item,
    /// whether it is hidden, or the clip to draw it in (null: its camera's own clip).
    /// </summary>
    public void Plan(ReadOnlySpan<Renderer> sorted, in Matrix3x2 worldToPixels, RectInt area)
    {
        int n = sorted.Length;
        if (_plan.Length < n)
        {
            _plan = new PixelBox[Math.Max(n, _plan.Length * 2)];
            _trimmed = new bool[_plan.Length];
        }
        int covers = 0;
        var view = new PixelBox(area.X, area.Y, area.XMax, area.YMax);
        for (int i = n - 1; i >= 0; i--)
        {
            _trimmed[i] = false;
            if (sorted[i] is not SpriteRenderer s || !AxisAligned(s, worldToPixels)) continue;
            var world = s.Bounds;
            var box = ToPixels(world, worldToPixels, outward: true);
            box = new PixelBox(Math.Max(box.X0, view.X0), Math.Max(box.Y0, view.Y0), Math.Min(box.X1, view.X1), Math.Min(box.Y1, view.Y1));
            if (box.IsEmpty) continue;
            if (covers > 0)
            {
                var left = Trim(box, _covers.AsSpan(0, covers));
                if (left != box)
                {
                    _trimmed[i] = true;
                    _plan[i] = left;
                }
            }
            if (OpaqueInside(s, world) is { } inner)
            {
                var cover = ToPixels(inner, worldToPixels, outward: false);
                cover = new PixelBox(Math.Max(cover.X0, view.X0), Math.Max(cover.Y0, view.Y0), Math.Min(cover.X1, view.X1), Math.Min(cover.Y1, view.Y1));
                if (!cover.IsEmpty) covers = Keep(cover, covers);
            }
        }
    }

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

    public bool Skip(int i) => _trimmed[i] && _plan[i].IsEmpty;

    public RectInt? ClipOf(int i)
    {
        if (!_trimmed[i]) return null;
        var b = _plan[i];
        return new RectInt(b.X0, b.Y0, b.X1 - b.X0, b.Y1 - b.Y0);
    }

    /// <summary>The part of a box the covers leave seen, cut by whole bands only.</summary>
    internal static PixelBox Trim(PixelBox box, ReadOnlySpan<PixelBox> covers)
    {
        for (bool changed = true; changed && !box.IsEmpty;)
        {
            changed = false;
            foreach (var c in covers)
            {
                if (c.IsEmpty || box.IsEmpty) continue;
                int x0 = box.X0, y0 = box.Y0, x1 = box.X1, y1 = box.Y1;
                if (c.X0 <= x0 && c.X1 >= x1)
                {
                    if (c.Y0 <= y0 && c.Y1 > y0) y0 = Math.Min(c.Y1, y1);
                    else if (c.Y1 >= y1 && c.Y0 < y1) y1 = Math.Max(c.Y0, y0);
                }
                if (c.Y0 <= y0 && c.Y1 >= y1 && y1 > y0)
                {
                    if (c.X0 <= x0 && c.X1 > x0) x0 = Math.Min(c.X1, x1);
                    else if (c.X1 >= x1 && c.X0 < x1) x1 = Math.Max(c.X0, x0);
                }
                var next = new PixelBox(x0, y0, x1, y1);
                if (next != box) { box = next; changed = true; }
            }
        }
        return box.IsEmpty ? default : box;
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
    static PixelBox ToPixels(Rect world, in Matrix3x2 m, bool outward)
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
    static bool AxisAligned(SpriteRenderer s, in Matrix3x2 toPixels)
    {
        var m = s.Transform.LocalToWorldMatrix;
        return MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && MathF.Abs(toPixels.M12) < 1e-5f && MathF.Abs(toPixels.M21) < 1e-5f;
    }

    /// <summary>The world rectangle a sprite paints fully opaque, or null when it may let anything through.</summary>
    static Rect? OpaqueInside(SpriteRenderer s, Rect world)
    {
        if (s.DrawMode != SpriteDrawMode.Simple || s.MainTextureScale != Vector2.One || s.Color.ToColor32().A != 255) return null;
        var sprite = s.Sprite;
        if (sprite is null) return null;
        int inset = sprite.OpaqueInset;
        if (inset < 0) return null;
        if (inset == 0) return world;
        float fx = inset / MathF.Max(sprite.Rect.Width, 1f) * world.Width, fy = inset / MathF.Max(sprite.Rect.Height, 1f) * world.Height;
        if (world.Width <= 2 * fx || world.Height <= 2 * fy) return null;
        return Rect.MinMax(world.X + fx, world.Y + fy, world.XMax - fx, world.YMax - fy);
    }
}
