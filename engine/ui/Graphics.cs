using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, whether it takes the pointer (<see cref="PointerTarget"/>) and whether a hit on
/// it still lets the pointer through to the world (<see cref="PassThrough"/>, for zones). Elements on inactive objects
/// are neither drawn nor hit.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Hit by the pointer (a raycast target).</summary>
    public bool PointerTarget = true;

    /// <summary>A hit on it does not hide the world from picking.</summary>
    public bool PassThrough;

    UiRect? _rect;

    /// <summary>A selectable's colour transition, multiplied in when drawn (Color itself is left to the game and its tweens).</summary>
    internal Color _tint = Color.White;

    public UiRect UiRect => _rect is not null && Objects.Alive(_rect) ? _rect : (_rect = Object.Get<UiRect>() ?? Object.AddComponent<UiRect>());

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Draws with the alpha of the groups above multiplied in.</summary>
    internal abstract void Paint(IUiPainter painter, float groupAlpha);

    /// <summary>True when the screen point hits this graphic (its rect by default).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => UiRect.Contains(screenPoint);

    internal static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    internal Color DrawColor(float groupAlpha) => Faded(Color * _tint, groupAlpha);

    internal void Corners(out Vector2 bl, out Vector2 br, out Vector2 tr, out Vector2 tl, Rect local)
    {
        var t = Transform;
        bl = Flat(t.TransformPoint(new Vector3(local.X, local.Y, 0)));
        br = Flat(t.TransformPoint(new Vector3(local.XMax, local.Y, 0)));
        tr = Flat(t.TransformPoint(new Vector3(local.XMax, local.YMax, 0)));
        tl = Flat(t.TransformPoint(new Vector3(local.X, local.YMax, 0)));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour quad when it has none) over the element's rect.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type;
    public FillMethod FillMethod;

    /// <summary>For Filled images: 0 shows nothing, 1 all; filled from the left (or the bottom).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? MathX.Clamp01(value) : _fill;
    }

    /// <summary>Fills from the right (or the top) instead.</summary>
    public bool FillFromEnd;

    float _fill = 1f;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var r = UiRect;
        var parentSize = r.ParentRect?.RectSize ?? Vector2.Zero;
        r.Size = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) - parentSize * (r.AnchorMax - r.AnchorMin);
    }

    /// <summary>
    /// The colour this image paints every pixel of the picture with, when it is a plain see-through cover of all of it
    /// (upright, one colour, neither clear nor opaque); null otherwise.
    /// </summary>
    internal Color? CoverColor(float groupAlpha, Vector2 screen)
    {
        if (Type == ImageType.Filled || (Type == ImageType.Sliced && Sprite is { HasBorder: true })) return null;
        var texel = new Color32(255, 255, 255, 255); // a null sprite paints plain colour
        if (Sprite is not null && !Sprite.TryGetPlainColor(out texel)) return null;
        var color = ColorTint.Painted(texel, DrawColor(groupAlpha).ToColor32()); // as the quad's corners carry it
        if (!(color.A > 0f && color.A < 1f)) return null;
        Corners(out var bl, out var br, out var tr, out var tl, UiRect.Rect);
        if (bl.Y != br.Y || tl.Y != tr.Y || bl.X != tl.X || br.X != tr.X) return null;
        // every pixel centre of the picture inside it
        float x0 = MathF.Min(bl.X, br.X), x1 = MathF.Max(bl.X, br.X), y0 = MathF.Min(bl.Y, tl.Y), y1 = MathF.Max(bl.Y, tl.Y);
        return x0 <= 0.25f && y0 <= 0.25f && x1 >= screen.X - 0.25f && y1 >= screen.Y - 0.25f ? color : null;
    }

    internal override void Paint(IUiPainter painter, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f) return;
        var local = UiRect.Rect;
        var uv = new Rect(0, 0, 1, 1);
        if (Type == ImageType.Filled)
        {
            if (_fill <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = local.Width * _fill;
                local = FillFromEnd ? new Rect(local.XMax - w, local.Y, w, local.Height) : new Rect(local.X, local.Y, w, local.Height);
                uv = FillFromEnd ? new Rect(1 - _fill, 0, _fill, 1) : new Rect(0, 0, _fill, 1);
            }
            else
            {
                float h = local.Height * _fill;
                local = FillFromEnd ? new Rect(local.X, local.YMax - h, local.Width, h) : new Rect(local.X, local.Y, local.Width, h);
                uv = FillFromEnd ? new Rect(0, 1 - _fill, 1, _fill) : new Rect(0, 0, 1, _fill);
            }
        }
        Corners(out var bl, out var br, out var tr, out var tl, local);
        if (Type == ImageType.Sliced && Sprite is not null && Sprite.HasBorder && MathF.Abs(bl.Y - br.Y) < 0.01f && MathF.Abs(bl.X - tl.X) < 0.01f)
        {
            float scale = Transform.LossyScale.X;
            painter.Sliced(Sprite, Rect.MinMax(MathF.Min(bl.X, tr.X), MathF.Min(bl.Y, tr.Y), MathF.Max(bl.X, tr.X), MathF.Max(bl.Y, tr.Y)), color, scale);
            return;
        }
        painter.Quad(Sprite, bl, br, tr, tl, uv, color);
    }
}

/// <summary>Where text sits in its rect.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
