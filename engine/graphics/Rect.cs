/*
 * Both rectangle types store a corner and a size and derive their far edges, so changing the
 * corner moves the shape without resizing it. Far edges are exclusive. Rect holds mutable floats,
 * while RectInt is immutable and adds overlap and emptiness tests.
 */
namespace Wobblecrag.Engine.Graphics;

/// <summary>An axis-aligned rectangle: X, Y is the bottom-left corner (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Size => new(Width, Height);

    /// <summary>
    /// Half-open on both axes, so a point on an edge shared by two adjoining rectangles belongs to
    /// only one; zero or negative sizes contain nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Does not reorder its arguments: xMin 5 with xMax 3 gives Width -2.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{X}, y:{Y}, w:{Width}, h:{Height})");
}

/// <summary>A rectangle of whole pixels: X, Y is the bottom-left pixel (y up).</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public RectInt Intersect(RectInt o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        // Spans 0..4 and 6..9 would give width 4 - 6 = -2; a miss on either axis zeroes both sizes
        // instead.
        return x1 <= x0 || y1 <= y0 ? new RectInt(x0, y0, 0, 0) : new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;
}
