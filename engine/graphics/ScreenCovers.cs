namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Finds the see-through plain covers over a camera's whole view (a world fading into its sky colour behind the end of
/// a run, say) and the tint each stretch of the draw order gets in their place. Drawn, such a cover fills every pixel
/// once more to blend one colour over the picture; as a tint of the colours drawn under it (and of the clear colour) it
/// gives the same picture, within rounding, for nothing: blending mixes colours in proportion, and the tint keeps proportions.
/// </summary>
internal sealed class ScreenCovers
{
    int[] _at = new int[4];
    ColorTint[] _before = new ColorTint[4];
    int _count;

    /// <summary>
    /// Plans the covers among items sorted bottom first, for a view that is cleared first; returns how many there are.
    /// Afterwards <see cref="CoverAt"/> gives each one's place in the order and <see cref="TintBefore"/> the tint of the
    /// items under it and above the one before it (the covers above it together).
    /// </summary>
    public int Plan(ReadOnlySpan<Renderer> sorted, in Matrix3x2 worldToPixels, RectInt area)
    {
        _count = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!Covers(sorted[i], worldToPixels, area, out var color)) continue;
            if (_count == _at.Length)
            {
                Array.Resize(ref _at, _count * 2);
                Array.Resize(ref _before, _count * 2);
            }
            _at[_count] = i;
            _before[_count++] = ColorTint.Cover(color);
        }
        // each stretch also takes the covers above it, the nearest first
        ColorTint.FoldAbove(_before.AsSpan(0, _count));
        return _count;
    }

    public int CoverAt(int k) => _at[k];

    public ColorTint TintBefore(int k) => _before[k];

    /// <summary>
    /// A plain, upright, simply drawn sprite, neither clear nor opaque, whose every texel is one colour and that reaches
    /// half a texel past every edge of the area (so filtering at its own edges shows nowhere); its colour as drawn.
    /// </summary>
    internal static bool Covers(Renderer r, in Matrix3x2 worldToPixels, RectInt area, out Color color)
    {
        color = default;
        if (r is not SpriteRenderer s || s.Sprite is not { } sprite || s.DrawMode != SpriteDrawMode.Simple || s.MainTextureScale != Vector2.One)
            return false;
        if (!Occlusion.AxisAligned(s, worldToPixels) || !sprite.TryGetPlainColor(out var texel)) return false;
        color = ColorTint.Painted(texel, s.Color.ToColor32());
        if (!(color.A > 0f && color.A < 1f)) return false;
        var world = s.Bounds;
        float fx = 0.5f * world.Width / MathF.Max(sprite.Rect.Width, 1f), fy = 0.5f * world.Height / MathF.Max(sprite.Rect.Height, 1f);
        if (world.Width <= 2 * fx || world.Height <= 2 * fy) return false;
        var inner = Occlusion.ToPixels(Rect.MinMax(world.X + fx, world.Y + fy, world.XMax - fx, world.YMax - fy), worldToPixels, outward: false);
        return inner.X0 <= area.X && inner.Y0 <= area.Y && inner.X1 >= area.XMax && inner.Y1 >= area.YMax;
    }
}
