using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>
/// A small software picture for tests of what is seen: quads are filled where a pixel's centre lies inside them, as
/// the window's rasterizer does, sampled from the texture's CPU copy (nearest texel), tinted, blended over what is
/// there, and limited to the clip. Render textures are not drawn into. A tint (when allowed) changes each quad's colour
/// after texturing, as the window's tint shader does.
/// </summary>
sealed class RasterDevice : IGraphicsDevice
{
    public readonly Vector4[] Picture;
    RectInt? _clip;
    RenderTexture? _target;

    public RasterDevice(int width, int height)
    {
        WindowWidth = width;
        WindowHeight = height;
        Picture = new Vector4[width * height];
    }

    public bool HasWindow => false;
    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Pixels filled by quads since the frame began (a pixel filled twice counts twice).</summary>
    public long Filled { get; private set; }

    public void BeginFrame()
    {
        Array.Clear(Picture);
        Filled = 0;
        _tint = ColorTint.Identity;
        _clip = null;
    }

    public void EndFrame() { }
    public void SetTarget(RenderTexture? target) => _target = target;
    public void SetClip(RectInt? area) => _clip = area;

    /// <summary>Whether the device takes tints (off: a device that cannot).</summary>
    public bool Tints = true;
    ColorTint _tint = ColorTint.Identity;

    public bool SetTint(ColorTint tint)
    {
        if (!Tints) return tint.IsIdentity;
        _tint = tint;
        return true;
    }
    public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> dest) => dest.Clear();
    public void ReleaseHandle(object handle) { }

    public void Clear(Color color, RectInt area)
    {
        if (_target is not null) return;
        var c = Vec(color.ToColor32());
        for (int y = Math.Max(0, area.Y); y < Math.Min(WindowHeight, area.YMax); y++)
            for (int x = Math.Max(0, area.X); x < Math.Min(WindowWidth, area.XMax); x++)
                Picture[y * WindowWidth + x] = c;
    }

    static Vector4 Vec(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> v)
    {
        if (_target is not null) return;
        for (int q = 0; q + 3 < v.Length; q += 4) Fill(texture as Texture2D, v[q], v[q + 1], v[q + 3]);
    }

    /// <summary>One quad as the parallelogram spanned from its bottom-left corner to its bottom-right and top-left ones.</summary>
    void Fill(Texture2D? texture, QuadVertex bl, QuadVertex br, QuadVertex tl)
    {
        var o = bl.Position;
        var e1 = br.Position - o;
        var e2 = tl.Position - o;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (MathF.Abs(det) < 1e-9f) return;
        float x0 = MathF.Min(MathF.Min(o.X, br.Position.X), MathF.Min(tl.Position.X, br.Position.X + e2.X));
        float x1 = MathF.Max(MathF.Max(o.X, br.Position.X), MathF.Max(tl.Position.X, br.Position.X + e2.X));
        float y0 = MathF.Min(MathF.Min(o.Y, br.Position.Y), MathF.Min(tl.Position.Y, br.Position.Y + e2.Y));
        float y1 = MathF.Max(MathF.Max(o.Y, br.Position.Y), MathF.Max(tl.Position.Y, br.Position.Y + e2.Y));
        int px0 = 0, py0 = 0, px1 = WindowWidth, py1 = WindowHeight;
        if (_clip is { } c)
        {
            px0 = Math.Max(px0, c.X); py0 = Math.Max(py0, c.Y);
            px1 = Math.Min(px1, c.XMax); py1 = Math.Min(py1, c.YMax);
        }
        px0 = Math.Max(px0, (int)MathF.Floor(x0)); px1 = Math.Min(px1, (int)MathF.Ceiling(x1));
        py0 = Math.Max(py0, (int)MathF.Floor(y0)); py1 = Math.Min(py1, (int)MathF.Ceiling(y1));
        var tint = Vec(bl.Color);
        for (int y = py0; y < py1; y++)
            for (int x = px0; x < px1; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - o;
                float u = (d.X * e2.Y - d.Y * e2.X) / det, w = (e1.X * d.Y - e1.Y * d.X) / det;
                if (u < 0 || u >= 1 || w < 0 || w >= 1) continue;
                var uv = bl.Uv + (br.Uv - bl.Uv) * u + (tl.Uv - bl.Uv) * w;
                var src = tint * (texture is null ? Vector4.One : Sample(texture, uv));
                var rgb = new Vector3(src.X, src.Y, src.Z) * _tint.Multiply + _tint.Add;
                src = new Vector4(rgb, src.W);
                ref var dst = ref Picture[y * WindowWidth + x];
                var blended = src * src.W + dst * (1 - src.W);
                dst = new Vector4(blended.X, blended.Y, blended.Z, src.W + dst.W * (1 - src.W));
                Filled++;
            }
    }

    static Vector4 Sample(Texture2D t, Vector2 uv)
    {
        if (t.WrapMode == WrapMode.Repeat) uv -= new Vector2(MathF.Floor(uv.X), MathF.Floor(uv.Y));
        int x = Math.Clamp((int)MathF.Floor(uv.X * t.Width), 0, t.Width - 1);
        int y = Math.Clamp((int)MathF.Floor(uv.Y * t.Height), 0, t.Height - 1);
        return Vec(t.GetPixel32(x, y));
    }
}
