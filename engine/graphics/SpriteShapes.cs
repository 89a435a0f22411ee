using System.Text.Json;

namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Sprites drawn from small vector definitions, rasterised once at load with anti-aliased edges, so they tint exactly
/// like PNG sprites. A definition is JSON:
/// <code>
/// { "name": "Coin", "width": 64, "height": 64, "pixelsPerUnit": 64, "pivot": [0.5, 0.5], "border": [l, b, r, t],
///   "filter": "bilinear" | "point", "wrap": "clamp" | "repeat",
///   "shapes": [
///     { "type": "rect", "x": 0, "y": 0, "width": 64, "height": 64, "radius": 8, "rotation": 0, ... },
///     { "type": "circle", "center": [32, 32], "radius": 30, ... },
///     { "type": "capsule", "from": [10, 32], "to": [54, 32], "radius": 8, ... },
///     { "type": "polygon", "points": [[x, y], ...], ... } ] }
/// </code>
/// Every shape takes "fill" (default white, or "none"), "outline" (default none) and "outlineWidth" (pixels, inside the
/// edge). Coordinates are pixels from the bottom left; "roundrect" is a rect with a radius; polygons may be concave
/// (inside by the even-odd rule).
/// Shapes are painted in order, each over the ones before.
/// </summary>
public static class SpriteShapes
{
    /// <summary>
    /// The version of what the painter paints: raise it with any change that paints some definition differently, so that
    /// pictures baked by an older painter are painted anew instead of read.
    /// </summary>
    public const int PainterVersion = 1;

    /// <summary>The largest side a shape sprite may have.</summary>
    public const int MaxSide = 2048;

    /// <summary>A sprite from a definition; null with a warning naming the fault when the definition is bad.</summary>
    public static Sprite? FromDefinition(string json, string? name = null) => FromDefinition(json, name, BandPixels);

    /// <summary>The same, painted bandPixels pixels at a time (the picture is the same for any band).</summary>
    internal static Sprite? FromDefinition(string json, string? name, int bandPixels)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return FromDefinition(doc.RootElement, name, bandPixels);
        }
        catch (JsonException ex)
        {
            Log.Warning($"shape sprite '{name}' is not valid JSON: {ex.Message}");
            return null;
        }
    }

    public static Sprite? FromDefinition(JsonElement root, string? name = null) => FromDefinition(root, name, BandPixels);

    /// <summary>The pixels a definition asks for (width times height), 0 when the text is no definition.</summary>
    public static long PixelCountOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return 0;
            float w = Number(root, "width", 0), h = Number(root, "height", 0);
            return w > 0 && h > 0 && w <= MaxSide && h <= MaxSide ? (long)w * (long)h : 0;
        }
        catch (Exception ex) when (ex is JsonException or ShapeException) { return 0; } // the load reports the fault
    }

    static Sprite? FromDefinition(JsonElement root, string? name, int bandPixels)
    {
        try
        {
            return Build(root, name, bandPixels);
        }
        catch (ShapeException ex)
        {
            Log.Warning($"shape sprite '{name ?? "?"}' refused: {ex.Message}");
            return null;
        }
    }

    sealed class ShapeException(string message) : Exception(message);

    static Sprite Build(JsonElement root, string? name, int bandPixels)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ShapeException("the definition is not an object");
        name ??= root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "shape";
        int w = (int)Number(root, "width", 0), h = (int)Number(root, "height", 0);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new ShapeException($"size {w}x{h} is outside 1..{MaxSide}");
        float ppu = Number(root, "pixelsPerUnit", 100f);
        if (!(ppu > 0)) throw new ShapeException("pixelsPerUnit must be positive");
        var pivot = root.TryGetProperty("pivot", out var pv) ? Vec2(pv, "pivot") : new Vector2(0.5f, 0.5f);
        var border = Vector4.Zero;
        if (root.TryGetProperty("border", out var bv))
        {
            var b = Floats(bv, "border");
            if (b.Length != 4) throw new ShapeException("border needs four numbers");
            border = new Vector4(b[0], b[1], b[2], b[3]);
        }
        if (!root.TryGetProperty("shapes", out var shapes) || shapes.ValueKind != JsonValueKind.Array)
            throw new ShapeException("no \"shapes\" list");

        var canvas = new Canvas(w, h);
        int index = 0;
        foreach (var s in shapes.EnumerateArray()) Paint(canvas, s, index++);

        var tex = new Texture2D(w, h, canvas.ToPixels(bandPixels)) { Name = name };
        if (root.TryGetProperty("filter", out var f) && f.GetString() == "point") tex.FilterMode = FilterMode.Point;
        if (root.TryGetProperty("wrap", out var wr) && wr.GetString() == "repeat") tex.WrapMode = WrapMode.Repeat;
        return Sprite.Create(tex, new Rect(0, 0, w, h), pivot, ppu, border, name);
    }

    // ----- one shape -----

    delegate float Distance(Vector2 p);

    static void Paint(Canvas canvas, JsonElement s, int index)
    {
        if (s.ValueKind != JsonValueKind.Object) throw new ShapeException($"shape {index} is not an object");
        string type = s.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var (sdf, bounds) = type switch
        {
            "rect" or "roundrect" => RectShape(s),
            "circle" => CircleShape(s),
            "capsule" => CapsuleShape(s),
            "polygon" => PolygonShape(s, index),
            _ => throw new ShapeException($"shape {index} has unknown type \"{type}\""),
        };
        var fill = ColorOf(s, "fill", Color.White);
        var outline = ColorOf(s, "outline", null);
        float ow = outline is null ? 0f : MathF.Max(0f, Number(s, "outlineWidth", 1f));
        canvas.Paint(sdf, bounds, fill, outline ?? default, ow);
    }

    /// <summary>Pixels a shape can touch: its box grown by the one-pixel soft edge.</summary>
    static Rect Around(float x0, float y0, float x1, float y1) => Rect.MinMax(x0 - 1, y0 - 1, x1 + 1, y1 + 1);

    static (Distance, Rect) RectShape(JsonElement s)
    {
        float x = Number(s, "x", 0), y = Number(s, "y", 0), w = Number(s, "width", 0), h = Number(s, "height", 0);
        if (!(w > 0 && h > 0)) throw new ShapeException("a rect needs a positive width and height");
        float r = Math.Clamp(Number(s, "radius", 0), 0, MathF.Min(w, h) / 2);
        float rot = Number(s, "rotation", 0) * MathF.PI / 180f;
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - r, h / 2 - r);
        float cos = MathF.Cos(-rot), sin = MathF.Sin(-rot);
        float reach = MathF.Sqrt(w * w + h * h) / 2; // any turn stays within the half diagonal
        return (p =>
        {
            var d = p - c;
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var q = Vector2.Abs(d) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        }, rot == 0 ? Around(x, y, x + w, y + h) : Around(c.X - reach, c.Y - reach, c.X + reach, c.Y + reach));
    }

    static (Distance, Rect) CircleShape(JsonElement s)
    {
        var c = s.TryGetProperty("center", out var cv) ? Vec2(cv, "center") : Vector2.Zero;
        float r = Number(s, "radius", 0);
        if (!(r > 0)) throw new ShapeException("a circle needs a positive radius");
        return (p => Vector2.Distance(p, c) - r, Around(c.X - r, c.Y - r, c.X + r, c.Y + r));
    }

    static (Distance, Rect) CapsuleShape(JsonElement s)
    {
        var a = Vec2(Need(s, "from"), "from");
        var b = Vec2(Need(s, "to"), "to");
        float r = Number(s, "radius", 0);
        if (!(r > 0)) throw new ShapeException("a capsule needs a positive radius");
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-12f);
        return (p =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            return Vector2.Distance(p, a + ab * t) - r;
        }, Around(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r));
    }

    static (Distance, Rect) PolygonShape(JsonElement s, int index)
    {
        var pts = Need(s, "points");
        if (pts.ValueKind != JsonValueKind.Array) throw new ShapeException($"shape {index}: points must be a list");
        var list = new List<Vector2>();
        foreach (var p in pts.EnumerateArray()) list.Add(Vec2(p, "points"));
        if (list.Count < 3) throw new ShapeException($"shape {index}: a polygon needs three points or more");
        float area = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p0 = list[i]; var p1 = list[(i + 1) % list.Count];
            area += p0.X * p1.Y - p1.X * p0.Y;
        }
        if (MathF.Abs(area) < 1e-6f) throw new ShapeException($"shape {index}: the polygon has no area");
        var v = list.ToArray();
        int n = v.Length;
        for (int i = 0; i < n; i++)
            if ((v[(i + 1) % n] - v[i]).LengthSquared() < 1e-12f) throw new ShapeException($"shape {index}: the polygon repeats a point");
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in v) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        // distance to the nearest edge, negative inside by the even-odd rule: concave outlines (saw teeth, stars) work too
        return (p =>
        {
            float d2 = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
                d2 = MathF.Min(d2, b.LengthSquared());
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < v[i].X + (p.Y - v[i].Y) * e.X / e.Y) inside = !inside;
            }
            float d = MathF.Sqrt(d2);
            return inside ? -d : d;
        }, Around(x0, y0, x1, y1));
    }

    // ----- JSON helpers -----

    static JsonElement Need(JsonElement s, string key) =>
        s.TryGetProperty(key, out var v) ? v : throw new ShapeException($"missing \"{key}\"");

    static float Number(JsonElement s, string key, float fallback)
    {
        if (!s.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ShapeException($"\"{key}\" is not a finite number");
        return f;
    }

    static float[] Floats(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ShapeException($"\"{key}\" is not a list of numbers");
        var list = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new ShapeException($"\"{key}\" holds something that is not a finite number");
            list.Add(f);
        }
        return list.ToArray();
    }

    static Vector2 Vec2(JsonElement v, string key)
    {
        var f = Floats(v, key);
        if (f.Length != 2) throw new ShapeException($"\"{key}\" needs two numbers");
        return new Vector2(f[0], f[1]);
    }

    static Color? ColorOf(JsonElement s, string key, Color? fallback)
    {
        if (!s.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && v.GetString() == "none") return null;
        return Color.TryParse(v, out var c) ? c : throw new ShapeException($"\"{key}\" is not a colour");
    }

    // ----- the raster -----

    /// <summary>Pixels of straight-alpha floats painted at once: a band of rows that stays off the large-object heap.</summary>
    internal const int BandPixels = 4096;

    /// <summary>One shape to paint: its distance, the pixels it can touch, and its fill and outline as straight-alpha floats.</summary>
    readonly record struct Stroke(Distance Sdf, Rect Bounds, Vector4 Fill, Vector4 Outline, float OutlineWidth);

    /// <summary>
    /// The shapes of a sprite, painted in order into bands of a few rows; each band is finished (every shape painted
    /// over it) and turned into bytes before the next, so a large sprite never needs a float copy of all its pixels.
    /// A pixel's colour depends only on the shapes over that pixel, so the bands join seamlessly.
    /// </summary>
    sealed class Canvas
    {
        readonly int _w, _h;
        readonly List<Stroke> _strokes = new();
        bool _firstHasFill;
        [ThreadStatic] static Vector4[]? t_band; // each painting thread keeps one band for the next sprite

        public Canvas(int w, int h)
        {
            _w = w; _h = h;
        }

        public void Paint(Distance sdf, Rect bounds, Color? fill, Color outline, float ow)
        {
            var f = fill is { } fc ? new Vector4(fc.R, fc.G, fc.B, fc.A) : Vector4.Zero;
            var o = new Vector4(outline.R, outline.G, outline.B, outline.A);
            _strokes.Add(new Stroke(sdf, bounds, f, o, ow));
            if (_strokes.Count == 1) _firstHasFill = fill is not null;
        }

        /// <summary>The picture, bottom row first; bandPixels sets how many pixels are painted at once (tests vary it).</summary>
        public Color32[] ToPixels(int bandPixels)
        {
            var result = new Color32[_w * _h];
            int rows = Math.Clamp(bandPixels / _w, 1, _h);
            var band = t_band is { } b && b.Length >= rows * _w ? b : new Vector4[rows * _w];
            if (band.Length <= BandPixels) t_band = band;
            // transparent pixels take the first shape's colour, so filtering never pulls in black
            var clear = Vector4.Zero;
            if (_strokes.Count > 0)
            {
                var first = _firstHasFill ? _strokes[0].Fill : _strokes[0].Outline;
                clear = new Vector4(first.X, first.Y, first.Z, 0);
            }
            for (int y0 = 0; y0 < _h; y0 += rows)
            {
                int y1 = Math.Min(_h, y0 + rows);
                var px = band.AsSpan(0, (y1 - y0) * _w);
                px.Fill(clear);
                foreach (var s in _strokes) PaintRows(s, y0, y1, px);
                var dst = result.AsSpan(y0 * _w, px.Length);
                for (int i = 0; i < px.Length; i++)
                {
                    var p = px[i];
                    dst[i] = new Color(p.X, p.Y, p.Z, p.W).ToColor32();
                }
            }
            return result;
        }

        /// <summary>
        /// Coverage from the signed distance at the pixel centre: one pixel of soft edge. The outline is the band of
        /// width ow just inside the edge; the fill is what lies inside that band. Only rows [y0, y1) are painted, into px.
        /// </summary>
        void PaintRows(in Stroke s, int y0, int y1, Span<Vector4> px)
        {
            var (sdf, bounds, f, o, ow) = (s.Sdf, s.Bounds, s.Fill, s.Outline, s.OutlineWidth);
            int bx0 = Math.Max(0, (int)MathF.Floor(bounds.X)), by0 = Math.Max(y0, (int)MathF.Floor(bounds.Y));
            int bx1 = Math.Min(_w, (int)MathF.Ceiling(bounds.XMax)), by1 = Math.Min(y1, (int)MathF.Ceiling(bounds.YMax));
            for (int y = by0; y < by1; y++)
                for (int x = bx0; x < bx1; x++)
                {
                    float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                    float shape = Math.Clamp(0.5f - d, 0f, 1f);
                    if (shape <= 0f) continue;
                    float inner = ow > 0 ? Math.Clamp(0.5f - (d + ow), 0f, 1f) : shape;
                    float band = shape - inner;
                    // colour of this pixel of the shape: fill and outline weighted by their coverage
                    var rgb = new Vector3(f.X, f.Y, f.Z) * (inner * f.W) + new Vector3(o.X, o.Y, o.Z) * (band * o.W);
                    float a = inner * f.W + band * o.W;
                    if (a <= 0f) continue;
                    Over(ref px[(y - y0) * _w + x], rgb / a, a);
                }
        }

        static void Over(ref Vector4 dst, Vector3 rgb, float a)
        {
            float da = dst.W * (1 - a);
            float outA = a + da;
            var outRgb = (rgb * a + new Vector3(dst.X, dst.Y, dst.Z) * da) / outA;
            dst = new Vector4(outRgb, outA);
        }
    }
}
