namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Turns sprites, panels and text into quads for the device, batching consecutive quads of one texture into one call.
/// World drawing maps world units through the current camera's <see cref="WorldToPixels"/>; screen drawing takes pixels
/// of the picture from its bottom left. The vertex buffer is reused from frame to frame, so drawing allocates nothing once
/// it has grown.
/// </summary>
public sealed class Painter
{
    QuadVertex[] _vertices = new QuadVertex[4 * 1024];
    int _count;
    Texture? _texture;
    bool _hasTexture;
    readonly List<RectInt> _clips = new();
    IGraphicsDevice _device = GraphicsDevice.Current;

    /// <summary>World units to target pixels for world drawing.</summary>
    internal Matrix3x2 WorldToPixels = Matrix3x2.Identity;

    /// <summary>Where screen pixel (0, 0) lies in the current target (the picture's corner in the window).</summary>
    internal Vector2 ScreenOrigin;

    /// <summary>Quads and device calls since the counters were last read.</summary>
    public int QuadCount { get; private set; }
    public int BatchCount { get; private set; }

    internal void ResetCounters() => QuadCount = BatchCount = 0;

    internal void Begin(IGraphicsDevice device, RenderTexture? target, Vector2 screenOrigin)
    {
        Flush();
        _device = device;
        device.SetTarget(target);
        ScreenOrigin = screenOrigin;
        _clips.Clear();
        device.SetClip(null);
    }

    /// <summary>Sends the batched quads to the device.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        _device.DrawQuads(_texture, new ReadOnlySpan<QuadVertex>(_vertices, 0, _count));
        BatchCount++;
        _count = 0;
        _texture = null; // the painter does not keep a dropped texture alive
        _hasTexture = false;
    }

    // ----- clipping (UI masks) -----

    /// <summary>Limits drawing to a rectangle of screen pixels (intersected with the current limit).</summary>
    public void PushClip(Rect screenRect)
    {
        Flush();
        var r = new RectInt((int)MathF.Floor(screenRect.X + ScreenOrigin.X), (int)MathF.Floor(screenRect.Y + ScreenOrigin.Y),
            (int)MathF.Ceiling(screenRect.Width), (int)MathF.Ceiling(screenRect.Height));
        if (_clips.Count > 0) r = r.Intersect(_clips[^1]);
        _clips.Add(r);
        _device.SetClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        Flush();
        _clips.RemoveAt(_clips.Count - 1);
        _device.SetClip(_clips.Count > 0 ? _clips[^1] : null);
    }

    // ----- quads -----

    /// <summary>One quad in target pixels: corners bottom left, bottom right, top right, top left; uv of the bottom-left and top-right corners.</summary>
    public void Quad(Texture? texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (!_hasTexture || !ReferenceEquals(texture, _texture))
        {
            Flush();
            _texture = texture;
            _hasTexture = true;
        }
        if (_count + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_count++] = new QuadVertex(bl, uvMin, color);
        _vertices[_count++] = new QuadVertex(br, new Vector2(uvMax.X, uvMin.Y), color);
        _vertices[_count++] = new QuadVertex(tr, uvMax, color);
        _vertices[_count++] = new QuadVertex(tl, new Vector2(uvMin.X, uvMax.Y), color);
        QuadCount++;
    }

    static void SpriteUv(Sprite s, out Vector2 uvMin, out Vector2 uvMax)
    {
        float w = s.Texture.Width, h = s.Texture.Height;
        var r = s.Rect;
        uvMin = new Vector2(r.X / w, r.Y / h);
        uvMax = new Vector2(r.XMax / w, r.YMax / h);
    }

    // ----- world drawing -----

    Vector2 ToPixels(in Matrix4x4 localToWorld, Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), localToWorld);
        return Vector2.Transform(new Vector2(w.X, w.Y), WorldToPixels);
    }

    /// <summary>
    /// A sprite at a transform: its rect scaled by <paramref name="stretch"/> about the pivot, flips mirroring about the
    /// pivot, and the texture repeated <paramref name="uvRepeat"/> times (for repeat-wrapped textures).
    /// </summary>
    internal void SpriteWorld(Sprite sprite, in Matrix4x4 localToWorld, Color32 tint, bool flipX, bool flipY, Vector2 stretch, Vector2 uvRepeat)
    {
        var size = sprite.Size * stretch;
        var o = -sprite.Pivot * size;
        float x0 = o.X, y0 = o.Y, x1 = o.X + size.X, y1 = o.Y + size.Y;
        SpriteUv(sprite, out var uvMin, out var uvMax);
        if (uvRepeat != Vector2.One) uvMax = uvMin + (uvMax - uvMin) * uvRepeat;
        if (flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        if (uvRepeat == Vector2.One && SplitClearParts && sprite.TryGetClearMiddle(out var hole))
        {
            // the border around a clear middle, in eight pieces: the middle would only blend nothing over the picture
            var h = Mirrored(new Vector4(hole.X, hole.Y, hole.XMax, hole.YMax), flipX, flipY);
            Span<float> fx = stackalloc float[4] { 0f, h.X, h.Z, 1f };
            Span<float> fy = stackalloc float[4] { 0f, h.Y, h.W, 1f };
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    if ((i == 1 && j == 1) || fx[i + 1] <= fx[i] || fy[j + 1] <= fy[j]) continue;
                    PartQuad(sprite, localToWorld, tint, x0, y0, size, uvMin, uvMax, new Vector4(fx[i], fy[j], fx[i + 1], fy[j + 1]));
                }
            return;
        }
        if (uvRepeat == Vector2.One && SplitClearParts && Upright(localToWorld) && sprite.TryGetShownCells(out var cells))
        {
            // thin strokes over clear gaps: only the rectangles that show anything (upright only: the cells of one band
            // end partway along the edges of the next, and turned, such edges would not meet pixel for pixel)
            foreach (var cell in cells) PartQuad(sprite, localToWorld, tint, x0, y0, size, uvMin, uvMax, Mirrored(cell, flipX, flipY));
            return;
        }
        if (uvRepeat == Vector2.One && SplitClearParts && Upright(localToWorld) && sprite.TryGetShownBands(out var bands)
            && PixelArea(localToWorld, x0, y0, x1, y1) >= MinBandedPixels)
        {
            // a wedge or a round piece large on the screen: bands only as wide as what shows in them (upright, as the cells)
            foreach (var band in bands) PartQuad(sprite, localToWorld, tint, x0, y0, size, uvMin, uvMax, Mirrored(band, flipX, flipY));
            return;
        }
        Quad(sprite.Texture,
            ToPixels(localToWorld, new Vector2(x0, y0)), ToPixels(localToWorld, new Vector2(x1, y0)),
            ToPixels(localToWorld, new Vector2(x1, y1)), ToPixels(localToWorld, new Vector2(x0, y1)),
            uvMin, uvMax, tint);
    }

    /// <summary>Pixels a sprite must cover on the screen before it is drawn in bands: smaller ones cost more in quads than they spare.</summary>
    internal const float MinBandedPixels = 128 * 128;

    float PixelArea(in Matrix4x4 localToWorld, float x0, float y0, float x1, float y1)
    {
        var d = ToPixels(localToWorld, new Vector2(x1, y1)) - ToPixels(localToWorld, new Vector2(x0, y0));
        return MathF.Abs(d.X * d.Y);
    }

    /// <summary>Sprites with clear parts draw only what shows (off only to compare, in tests).</summary>
    internal bool SplitClearParts = true;

    /// <summary>The sprite's placement and the camera keep its edges along the pixel rows and columns.</summary>
    bool Upright(in Matrix4x4 localToWorld) =>
        localToWorld.M12 == 0f && localToWorld.M21 == 0f && WorldToPixels.M12 == 0f && WorldToPixels.M21 == 0f;

    /// <summary>A part of a sprite by the fractions of its texture rect at its edges (x0, y0, x1, y1), as fractions of the drawn quad when mirrored.</summary>
    static Vector4 Mirrored(Vector4 f, bool flipX, bool flipY) =>
        new(flipX ? 1f - f.Z : f.X, flipY ? 1f - f.W : f.Y, flipX ? 1f - f.X : f.Z, flipY ? 1f - f.Y : f.W);

    /// <summary>
    /// The part of a sprite's quad between fractions of it (x0, y0, x1, y1), with the texture coordinates the whole quad
    /// has there; parts given the same edge value meet exactly.
    /// </summary>
    void PartQuad(Sprite sprite, in Matrix4x4 localToWorld, Color32 tint, float x0, float y0, Vector2 size, Vector2 uvMin, Vector2 uvMax, Vector4 f)
    {
        float ax = x0 + size.X * f.X, bx = x0 + size.X * f.Z, ay = y0 + size.Y * f.Y, by = y0 + size.Y * f.W;
        var a = uvMin + (uvMax - uvMin) * new Vector2(f.X, f.Y);
        var b = uvMin + (uvMax - uvMin) * new Vector2(f.Z, f.W);
        Quad(sprite.Texture,
            ToPixels(localToWorld, new Vector2(ax, ay)), ToPixels(localToWorld, new Vector2(bx, ay)),
            ToPixels(localToWorld, new Vector2(bx, by)), ToPixels(localToWorld, new Vector2(ax, by)),
            a, b, tint);
    }

    /// <summary>A nine-slice sprite stretched to a world size: corners keep their size, edges and middle stretch.</summary>
    internal void SlicedWorld(Sprite sprite, in Matrix4x4 localToWorld, Vector2 size, Color32 tint, bool flipX, bool flipY)
    {
        var o = -sprite.Pivot * size;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        SliceGrid(sprite, new Rect(o.X, o.Y, size.X, size.Y), 1f / sprite.PixelsPerUnit, xs, ys, us, vs);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                var uvMin = new Vector2(us[i], vs[j]);
                var uvMax = new Vector2(us[i + 1], vs[j + 1]);
                float ax = xs[i], bx = xs[i + 1], ay = ys[j], by = ys[j + 1];
                if (flipX) { ax = -ax; bx = -bx; (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X); }
                if (flipY) { ay = -ay; by = -by; (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y); }
                Quad(sprite.Texture,
                    ToPixels(localToWorld, new Vector2(ax, ay)), ToPixels(localToWorld, new Vector2(bx, ay)),
                    ToPixels(localToWorld, new Vector2(bx, by)), ToPixels(localToWorld, new Vector2(ax, by)),
                    uvMin, uvMax, tint);
            }
    }

    /// <summary>
    /// The 4x4 grid lines of a nine-slice over a destination rect (units per sprite pixel given), and the matching uv.
    /// When the destination is smaller than the two borders, the borders shrink in proportion.
    /// </summary>
    static void SliceGrid(Sprite s, Rect dest, float unitsPerPixel, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        var b = s.Border; // left, bottom, right, top in pixels
        float l = b.X * unitsPerPixel, r = b.Z * unitsPerPixel, bo = b.Y * unitsPerPixel, t = b.W * unitsPerPixel;
        if (l + r > dest.Width && l + r > 0) { float k = dest.Width / (l + r); l *= k; r *= k; }
        if (bo + t > dest.Height && bo + t > 0) { float k = dest.Height / (bo + t); bo *= k; t *= k; }
        xs[0] = dest.X; xs[1] = dest.X + l; xs[2] = dest.XMax - r; xs[3] = dest.XMax;
        ys[0] = dest.Y; ys[1] = dest.Y + bo; ys[2] = dest.YMax - t; ys[3] = dest.YMax;
        float tw = s.Texture.Width, th = s.Texture.Height;
        var rect = s.Rect;
        us[0] = rect.X / tw; us[1] = (rect.X + b.X) / tw; us[2] = (rect.XMax - b.Z) / tw; us[3] = rect.XMax / tw;
        vs[0] = rect.Y / th; vs[1] = (rect.Y + b.Y) / th; vs[2] = (rect.YMax - b.W) / th; vs[3] = rect.YMax / th;
    }

    /// <summary>A square particle of a world size centred on a world point, turned by degrees.</summary>
    internal void ParticleWorld(Sprite sprite, Vector3 center, float size, float rotation, Color32 tint)
    {
        float h = size * 0.5f;
        float rad = rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad) * h, sin = MathF.Sin(rad) * h;
        var c = new Vector2(center.X, center.Y);
        var ax = new Vector2(cos, sin);
        var ay = new Vector2(-sin, cos);
        SpriteUv(sprite, out var uvMin, out var uvMax);
        var m = WorldToPixels;
        Quad(sprite.Texture,
            Vector2.Transform(c - ax - ay, m), Vector2.Transform(c + ax - ay, m),
            Vector2.Transform(c + ax + ay, m), Vector2.Transform(c - ax + ay, m), uvMin, uvMax, tint);
    }

    /// <summary>A line of a pixel width between two world points (debug drawing).</summary>
    internal void LineWorld(Vector2 a, Vector2 b, float widthPixels, Color32 tint)
    {
        var pa = Vector2.Transform(a, WorldToPixels);
        var pb = Vector2.Transform(b, WorldToPixels);
        var d = pb - pa;
        float len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (widthPixels * 0.5f);
        Quad(null, pa - n, pb - n, pb + n, pa + n, Vector2.Zero, Vector2.One, tint);
    }

    // ----- screen drawing (UI, overlays) -----

    /// <summary>A filled rectangle of screen pixels.</summary>
    public void FillRect(Rect screenRect, Color color)
    {
        var o = ScreenOrigin;
        Quad(null, o + screenRect.Min, o + new Vector2(screenRect.XMax, screenRect.Y), o + screenRect.Max,
            o + new Vector2(screenRect.X, screenRect.YMax), Vector2.Zero, Vector2.One, color.ToColor32());
    }

    /// <summary>
    /// A sprite stretched over a rectangle of screen pixels, turned by rotation degrees (counter-clockwise) about
    /// pivot (a fraction of the rect). Sliced sprites keep their borders at <paramref name="pixelsPerSpritePixel"/>.
    /// </summary>
    public void Sprite(Sprite sprite, Rect screenRect, Color color, float rotation = 0f, Vector2? pivot = null, bool sliced = false, float pixelsPerSpritePixel = 1f)
    {
        var tint = color.ToColor32();
        var pv = pivot ?? new Vector2(0.5f, 0.5f);
        var center = ScreenOrigin + screenRect.Min + pv * screenRect.Size;
        float rad = rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var local = new Rect(-pv.X * screenRect.Width, -pv.Y * screenRect.Height, screenRect.Width, screenRect.Height);
        if (!sliced || !sprite.HasBorder)
        {
            SpriteUv(sprite, out var uvMin, out var uvMax);
            Quad(sprite.Texture, Turn(center, local.X, local.Y, cos, sin), Turn(center, local.XMax, local.Y, cos, sin),
                Turn(center, local.XMax, local.YMax, cos, sin), Turn(center, local.X, local.YMax, cos, sin), uvMin, uvMax, tint);
            return;
        }
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        SliceGrid(sprite, local, pixelsPerSpritePixel, xs, ys, us, vs);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Quad(sprite.Texture, Turn(center, xs[i], ys[j], cos, sin), Turn(center, xs[i + 1], ys[j], cos, sin),
                    Turn(center, xs[i + 1], ys[j + 1], cos, sin), Turn(center, xs[i], ys[j + 1], cos, sin),
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), tint);
            }
    }

    /// <summary>Part of a sprite (uv fractions of its rect) over a screen rect, for filled images (bars, radial-less fills).</summary>
    public void SpritePart(Sprite sprite, Rect screenRect, Rect uvFraction, Color color)
    {
        SpriteUv(sprite, out var uvMin, out var uvMax);
        var span = uvMax - uvMin;
        var a = uvMin + uvFraction.Min * span;
        var b = uvMin + uvFraction.Max * span;
        var o = ScreenOrigin;
        Quad(sprite.Texture, o + screenRect.Min, o + new Vector2(screenRect.XMax, screenRect.Y), o + screenRect.Max,
            o + new Vector2(screenRect.X, screenRect.YMax), a, b, color.ToColor32());
    }

    /// <summary>
    /// A quad of screen pixels (corners bottom left, bottom right, top right, top left) showing a part of a sprite given
    /// as fractions of its rect; a null sprite draws plain colour.
    /// </summary>
    public void ScreenQuad(Sprite? sprite, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uvFraction, Color color)
    {
        var o = ScreenOrigin;
        if (sprite is null)
        {
            Quad(null, o + bl, o + br, o + tr, o + tl, Vector2.Zero, Vector2.One, color.ToColor32());
            return;
        }
        SpriteUv(sprite, out var uvMin, out var uvMax);
        var span = uvMax - uvMin;
        Quad(sprite.Texture, o + bl, o + br, o + tr, o + tl, uvMin + uvFraction.Min * span, uvMin + uvFraction.Max * span, color.ToColor32());
    }

    /// <summary>A nine-slice sprite over an upright rectangle of screen pixels; borders drawn at pixelsPerSpritePixel.</summary>
    public void Sliced(Sprite sprite, Rect screenRect, Color color, float pixelsPerSpritePixel = 1f) =>
        Sprite(sprite, screenRect, color, 0f, Vector2.Zero, sliced: true, pixelsPerSpritePixel);

    static Vector2 Turn(Vector2 center, float x, float y, float cos, float sin) =>
        new(center.X + x * cos - y * sin, center.Y + x * sin + y * cos);

    /// <summary>
    /// Text with its first line's top-left corner at a screen point, in pixels of font size; '\n' starts a new line.
    /// Glyphs missing from every font are skipped.
    /// </summary>
    public void Text(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, float lineSpacing = 1f)
    {
        if (!(size > 0f) || float.IsInfinity(size)) return;
        var tint = color.ToColor32();
        var face = font.FaceFor(size);
        float scale = size / face.PixelSize;
        float lineHeight = face.LineHeight * scale * lineSpacing;
        var o = ScreenOrigin;
        float x = topLeft.X, baseline = topLeft.Y - face.Ascent * scale;
        int i = 0;
        while (i < text.Length)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { x = topLeft.X; baseline -= lineHeight; continue; }
            if (cp == '\r') continue;
            var g = face.Glyph(cp);
            if (g is null) continue;
            if (g.Width > 0 && g.Page is not null)
            {
                float gx = x + g.OffsetX * scale, gy = baseline + g.OffsetY * scale;
                float gw = g.Width * scale * g.Scale, gh = g.Height * scale * g.Scale;
                var p = g.Page;
                var uvMin = new Vector2(g.AtlasX / (float)p.Width, g.AtlasY / (float)p.Height);
                var uvMax = new Vector2((g.AtlasX + g.Width) / (float)p.Width, (g.AtlasY + g.Height) / (float)p.Height);
                Quad(p, o + new Vector2(gx, gy), o + new Vector2(gx + gw, gy), o + new Vector2(gx + gw, gy + gh), o + new Vector2(gx, gy + gh), uvMin, uvMax, tint);
            }
            x += g.Advance * scale;
        }
    }

    internal static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }
}
