namespace Wobblecrag.Engine.Graphics;

/// <summary>Named sorting layers and their order (lower draws first). "Default" is 0.</summary>
public static class SortingLayers
{
    static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal) { ["Default"] = 0 };

    /// <summary>Adds or moves a named layer.</summary>
    public static void Define(string name, int order)
    {
        lock (ByName) ByName[name] = order;
    }

    /// <summary>The order of a named layer; 0 (Default) for an unknown name.</summary>
    public static int OrderOf(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var o) ? o : 0;
    }
}

/// <summary>
/// Anything drawn by a world camera. Draw order: sorting layer, then order in layer, then distance from the camera
/// (farther first: the camera looks along +z, so smaller z draws in front), then creation order.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Order of the sorting layer (see <see cref="SortingLayers"/>); lower draws first.</summary>
    public int SortingLayer;

    /// <summary>Order within the sorting layer; lower draws first.</summary>
    public int SortingOrder;

    internal bool _registered;

    /// <summary>Sets <see cref="SortingLayer"/> from a layer name.</summary>
    public string SortingLayerName
    {
        set => SortingLayer = SortingLayers.OrderOf(value);
    }

    /// <summary>The point whose distance from the camera orders this renderer among equals: its position.</summary>
    internal virtual Vector3 SortPoint => Transform.Position;

    /// <summary>Adds this renderer's quads in world units; the painter maps them to the target.</summary>
    internal abstract void Draw(Painter painter);

    /// <summary>False when there is nothing to draw this frame (no sprite, fully transparent...).</summary>
    internal virtual bool HasSomethingToDraw => true;

    /// <summary>False only when what this renderer draws lies wholly outside the target area (pixels); the camera skips it.</summary>
    internal virtual bool MayBeVisible(in Matrix3x2 worldToPixels, RectInt area) => true;

    /// <summary>Whether a world rectangle, mapped to target pixels, can touch the area (a pixel of margin for filtering).</summary>
    internal static bool Touches(Rect world, in Matrix3x2 worldToPixels, RectInt area)
    {
        var a = Vector2.Transform(new Vector2(world.X, world.Y), worldToPixels);
        var b = Vector2.Transform(new Vector2(world.XMax, world.Y), worldToPixels);
        var c = Vector2.Transform(new Vector2(world.XMax, world.YMax), worldToPixels);
        var d = Vector2.Transform(new Vector2(world.X, world.YMax), worldToPixels);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // NaN bounds compare false everywhere: such a renderer is kept, never hidden by mistake
        return !(x1 < area.X - 1 || x0 > area.X + area.Width + 1 || y1 < area.Y - 1 || y0 > area.Y + area.Height + 1);
    }

    protected internal override void OnEnabled()
    {
        if (_registered) return;
        _registered = true;
        RenderWorld.Current.Renderers.Add(this);
    }

    protected internal override void OnDisabled() => Unregister();
    protected internal override void OnLeaveWorld() => Unregister();

    void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        RenderWorld.Current.Renderers.Remove(this);
    }
}

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws a sprite at its object's transform. Color multiplies the sprite's pixels (channels above 1 are clamped when
/// drawn; alpha is used). A null sprite draws nothing.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;

    /// <summary>Sliced draws a nine-slice sprite stretched to <see cref="Size"/>; Tiled repeats it over <see cref="Size"/>.</summary>
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;

    /// <summary>World size for Sliced and Tiled drawing.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Repeats of a repeat-wrapped texture across the sprite (the editor's grid).</summary>
    public Vector2 MainTextureScale = Vector2.One;

    internal override bool HasSomethingToDraw => Sprite is not null && Color.A > 0f;

    internal override bool MayBeVisible(in Matrix3x2 worldToPixels, RectInt area) => Touches(Bounds, worldToPixels, area);

    internal override void Draw(Painter painter)
    {
        var sprite = Sprite;
        if (sprite is null) return;
        var m = Transform.LocalToWorldMatrix;
        var tint = Color.ToColor32();
        switch (DrawMode)
        {
            case SpriteDrawMode.Sliced when sprite.HasBorder:
                painter.SlicedWorld(sprite, m, Size, tint, FlipX, FlipY);
                break;
            case SpriteDrawMode.Tiled:
                {
                    var size = sprite.Size;
                    var scale = new Vector2(Size.X / MathF.Max(size.X, 1e-6f), Size.Y / MathF.Max(size.Y, 1e-6f));
                    painter.SpriteWorld(sprite, m, tint, FlipX, FlipY, scale, scale);
                    break;
                }
            default:
                if (DrawMode == SpriteDrawMode.Sliced)
                {
                    var size = sprite.Size;
                    var stretch = new Vector2(Size.X / MathF.Max(size.X, 1e-6f), Size.Y / MathF.Max(size.Y, 1e-6f));
                    painter.SpriteWorld(sprite, m, tint, FlipX, FlipY, stretch, Vector2.One);
                }
                else painter.SpriteWorld(sprite, m, tint, FlipX, FlipY, Vector2.One, MainTextureScale);
                break;
        }
    }

    /// <summary>World-space bounds of the drawn sprite (axis-aligned); empty at the position when there is no sprite.</summary>
    public Rect Bounds
    {
        get
        {
            var p = Transform.Position;
            if (Sprite is null) return new Rect(p.X, p.Y, 0, 0);
            var m = Transform.LocalToWorldMatrix;
            var size = DrawMode == SpriteDrawMode.Simple ? Sprite.Size : Size;
            var o = -Sprite.Pivot * size;
            Span<Vector2> c = stackalloc Vector2[4] { o, o + new Vector2(size.X, 0), o + size, o + new Vector2(0, size.Y) };
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in c)
            {
                var w = Vector3.Transform(new Vector3(v, 0), m);
                x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y); x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }
}
