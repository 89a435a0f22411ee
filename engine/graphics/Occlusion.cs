namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Skips the pixels a camera would paint twice: an opaque, axis-aligned sprite drawn later hides what lies under it, so
/// a sprite below that such covers reach from edge to edge is clipped to the part still seen, or not drawn at all. Only
/// whole bands are cut off a sprite's rectangle (a cover spanning its full width trims its top or bottom, one spanning
/// its full height its left or right side), so what remains is always one rectangle and nothing seen is ever hidden.
/// </summary>
internal sealed class Occlusion
{
    /// <summary>Covers kept per camera: the few largest opaque pieces do the work.</summary>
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
            var box = ToPixels(world, worldToPixels, outward: true, view);
            box = new PixelBox(Math.Max(box.X0, view.X0), Math.Max(box.Y0, view.Y0), Math.Min(box.X1, view.X1), Math.Min(box.Y1, view.Y1));
            if (covers > 0 && !box.IsEmpty)
            {
                var left = Trim(box, _covers.AsSpan(0, covers));
                if (left != box)
                {
                    _trimmed[i] = true;
                    _plan[i] = left;
                }
            }
            if (covers < MaxCovers && OpaqueInside(s, world) is { } inner)
            {
                var cover = ToPixels(inner, worldToPixels, outward: false, view);
                if (!cover.IsEmpty) _covers[covers++] = cover;
            }
        }
    }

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

    static PixelBox ToPixels(Rect world, in Matrix3x2 m, bool outward, PixelBox view)
    {
        var a = Vector2.Transform(new Vector2(world.X, world.Y), m);
        var b = Vector2.Transform(new Vector2(world.XMax, world.YMax), m);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        if (!(float.IsFinite(x0) && float.IsFinite(x1) && float.IsFinite(y0) && float.IsFinite(y1))) return outward ? new PixelBox(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2) : default;
        const float Big = 1e8f;
        x0 = Math.Clamp(x0, -Big, Big); x1 = Math.Clamp(x1, -Big, Big); y0 = Math.Clamp(y0, -Big, Big); y1 = Math.Clamp(y1, -Big, Big);
        // a cover keeps only the pixels it paints whole (one pixel in from its edges inside the view, for the rasterizer's
        // rounding; past the view's edge the clip ends it anyway)
        return outward
            ? new PixelBox((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1))
            : new PixelBox(x0 <= view.X0 ? view.X0 : (int)MathF.Ceiling(x0) + 1, y0 <= view.Y0 ? view.Y0 : (int)MathF.Ceiling(y0) + 1,
                x1 >= view.X1 ? view.X1 : (int)MathF.Floor(x1) - 1, y1 >= view.Y1 ? view.Y1 : (int)MathF.Floor(y1) - 1);
    }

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
