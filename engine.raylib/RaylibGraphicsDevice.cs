/*
 * Draws coloured quads into the window or a render texture through raylib's batched rlgl layer,
 * and copies pixels to and from the GPU. Draw calls belong between BeginFrame and EndFrame;
 * SetTarget picks where they land and keeps the height that DrawQuads uses to turn y over. GPU
 * copies are made on first use by Upload and TargetOf and kept in the texture's DeviceHandle, with
 * version numbers deciding what must be sent again. Because rlgl gathers quads and draws them
 * later, methods that change state or touch pixels flush the batch first.
 */
using Raylib_cs;
using Wobblecrag.Engine.Graphics;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Wobblecrag.Engine.Raylib;

/// <summary>
/// The window's drawing through raylib. Callers speak in target pixels with y up; raylib's y-down space is reached only
/// here, as y_down = targetHeight − y_up. Textures are uploaded bottom row first, so texture coordinate v is the same as
/// ours for both image textures and render textures, and a render texture's memory reads back upright.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Kept in a Texture2D's DeviceHandle. Version is the pixel version last sent and
    /// SamplerVersion the filter and wrap settings last applied, with -1 for none yet; Width and
    /// Height are the size at creation, against which ReadTexture and WriteTexture check.
    /// </summary>
    sealed class TextureHandle
    {
        public uint Id;
        public int Version, SamplerVersion = -1, Width, Height;
    }

    sealed class TargetHandle
    {
        public RenderTexture2D Target;
        public int SamplerVersion = -1;
    }

    /// <summary>
    /// Null means the window. SetTarget compares against this, so raylib's texture mode is entered
    /// and left only on a real change.
    /// </summary>
    RenderTexture? _target;
    int _targetHeight;

    // the tint: raylib's own texturing and vertex colour, then rgb × multiply + add (alpha as it was)
    const string TintFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 tintMultiply;
        uniform vec3 tintAdd;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * tintMultiply + tintAdd, c.a);
        }
        """;

    /// <summary>
    /// Loaded at the first tint that is not the identity. _tintTried makes that a single attempt,
    /// _tintWorks keeps its outcome, and _tinting says whether raylib's shader mode is on now, so
    /// begin and end stay paired.
    /// </summary>
    Shader _tintShader;
    int _tintMultiplyAt = -1, _tintAddAt = -1;
    bool _tintTried, _tintWorks, _tinting;

    public bool HasWindow => true;
    public int WindowWidth => Raylib_cs.Raylib.GetScreenWidth();
    public int WindowHeight => Raylib_cs.Raylib.GetScreenHeight();

    public void BeginFrame()
    {
        SetTarget(null);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling(); // mirrored sprites (negative scale) turn their quads over
        _target = null;
        // SetTarget(null) returns early when the window is already the target, so the height is
        // read again here to follow a resized window.
        _targetHeight = WindowHeight;
    }

    public void EndFrame()
    {
        // The tint shader and any render texture must be let go before EndDrawing, which finishes
        // the frame and swaps the buffers.
        SetTint(ColorTint.Identity);
        SetTarget(null);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Applies to quads drawn from now until the next call. A channel of 0.5 with multiply 0.5 and
    /// add 0.25 comes out as 0.5 × 0.5 + 0.25 = 0.5. Returns false, with drawing left untinted,
    /// when the shader cannot be used; the identity needs no shader and so succeeds regardless.
    /// </summary>
    public bool SetTint(ColorTint tint)
    {
        Rlgl.DrawRenderBatchActive(); // quads already batched keep the tint they were given
        if (tint.IsIdentity)
        {
            if (_tinting) Raylib_cs.Raylib.EndShaderMode();
            _tinting = false;
            return true;
        }
        if (!TintShaderWorks()) return false;
        if (!_tinting) Raylib_cs.Raylib.BeginShaderMode(_tintShader);
        _tinting = true;
        Raylib_cs.Raylib.SetShaderValue(_tintShader, _tintMultiplyAt, tint.Multiply, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_tintShader, _tintAddAt, tint.Add, ShaderUniformDataType.Vec3);
        return true;
    }

    bool TintShaderWorks()
    {
        if (_tintTried) return _tintWorks;
        _tintTried = true;
        // C reads the source up to a zero byte, which GetBytes does not add by itself.
        var code = System.Text.Encoding.UTF8.GetBytes(TintFragment + "\0");
        fixed (byte* fs = code)
            _tintShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, (sbyte*)fs); // raylib's own vertex shader
        // a shader that does not compile comes back as raylib's default one
        _tintWorks = _tintShader.Id != 0 && _tintShader.Id != Rlgl.GetShaderIdDefault();
        if (_tintWorks)
        {
            _tintMultiplyAt = Raylib_cs.Raylib.GetShaderLocation(_tintShader, "tintMultiply");
            _tintAddAt = Raylib_cs.Raylib.GetShaderLocation(_tintShader, "tintAdd");
            // A location of -1 means the linked shader has no such uniform. Both are needed, so
            // one missing counts as failure.
            _tintWorks = _tintMultiplyAt >= 0 && _tintAddAt >= 0;
        }
        if (!_tintWorks) Log.Warning("The tint shader did not compile: see-through covers are drawn as they are.");
        return _tintWorks;
    }

    /// <summary>
    /// Switching from one render texture to another ends the first before beginning the second, as
    /// raylib's texture modes do not nest. The flush comes first so that waiting quads land in the
    /// old target.
    /// </summary>
    public void SetTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (ReferenceEquals(target, _target)) return;
        if (_target is not null) Raylib_cs.Raylib.EndTextureMode();
        _target = target;
        if (target is not null)
        {
            Raylib_cs.Raylib.BeginTextureMode(TargetOf(target).Target);
            _targetHeight = target.Height;
        }
        else _targetHeight = WindowHeight;
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Clears only the given area of the current target, by narrowing the scissor box. The scissor
    /// test is off afterwards, so a clip set earlier has to be set again with SetClip.
    /// </summary>
    public void Clear(Graphics.Color color, RectInt area)
    {
        Rlgl.DrawRenderBatchActive();
        var c = color.ToColor32();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(area.X, area.Y, area.Width, area.Height); // GL's scissor is y-up, like ours
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    public void SetClip(RectInt? area)
    {
        Rlgl.DrawRenderBatchActive();
        if (area is { } a)
        {
            Rlgl.EnableScissorTest();
            // GL refuses a negative size and would keep the previous box. With the clamp a width
            // of -5 becomes 0, and nothing is drawn.
            Rlgl.Scissor(a.X, a.Y, Math.Max(0, a.Width), Math.Max(0, a.Height));
        }
        else Rlgl.DisableScissorTest();
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> v)
    {
        // With no texture, raylib's default white one leaves the vertex colour unchanged. IdOf may
        // upload pixels and flush the batch, so it is called before any quad is begun.
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : IdOf(texture);
        float h = _targetHeight;
        // in runs that fit raylib's vertex buffer with room to spare (it holds 8192 quads)
        const int Run = 1024;
        // Four vertices make a quad, and leftovers are ignored: 10 vertices give 2 quads. 2500
        // quads go out as runs of 1024, 1024 and 452.
        int quads = v.Length / 4;
        for (int first = 0; first < quads; first += Run)
        {
            int n = Math.Min(Run, quads - first);
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = first * 4, end = (first + n) * 4; i < end; i++)
            {
                ref readonly var p = ref v[i];
                // Colour and texture coordinate come before the position, because Vertex2f stores
                // the vertex with whatever values are current.
                Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                Rlgl.TexCoord2f(p.Uv.X, p.Uv.Y);
                Rlgl.Vertex2f(p.Position.X, h - p.Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Fills dest bottom row first, area.Width pixels to a row. Pixels outside the source become
    /// default.
    /// </summary>
    public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> dest)
    {
        Rlgl.DrawRenderBatchActive();
        if (source is null)
        {
            int w = WindowWidth, h = WindowHeight;
            // The direct read is taken only for an area wholly inside the window; otherwise the
            // whole window is copied and each pixel checked below.
            if (GlReadback.Available && area.X >= 0 && area.Y >= 0 && area.X + area.Width <= w && area.Y + area.Height <= h)
            {
                GlReadback.Read(area.X, area.Y, area.Width, area.Height, dest);
                return;
            }
            byte* data = Rlgl.ReadScreenPixels(w, h); // top row first
            try
            {
                for (int y = 0; y < area.Height; y++)
                {
                    // With h = 1080 and area.Y = 0, our row 0 is row 1079 of the copy.
                    int srcRow = h - 1 - (area.Y + y); // our row y counts from the bottom: flipped here, once
                    for (int x = 0; x < area.Width; x++)
                    {
                        int sx = area.X + x;
                        // As uint a negative number becomes huge, so one comparison catches both
                        // ends of the range.
                        if ((uint)srcRow >= (uint)h || (uint)sx >= (uint)w) { dest[y * area.Width + x] = default; continue; }
                        byte* p = data + (srcRow * w + sx) * 4;
                        dest[y * area.Width + x] = new Color32(p[0], p[1], p[2], p[3]);
                    }
                }
            }
            finally { Raylib_cs.Raylib.MemFree(data); }
            return;
        }
        var t = TargetOf(source).Target.Texture;
        byte* px = (byte*)Rlgl.ReadTexturePixels(t.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8); // bottom row first
        try
        {
            for (int y = 0; y < area.Height; y++)
                for (int x = 0; x < area.Width; x++)
                {
                    int sx = area.X + x, sy = area.Y + y;
                    if ((uint)sx >= (uint)t.Width || (uint)sy >= (uint)t.Height) { dest[y * area.Width + x] = default; continue; }
                    byte* p = px + (sy * t.Width + sx) * 4;
                    dest[y * area.Width + x] = new Color32(p[0], p[1], p[2], p[3]);
                }
        }
        finally { Raylib_cs.Raylib.MemFree(px); }
    }

    /// <summary>
    /// Copies a whole texture, never a part. Returns false for a render texture's handle, a dest of
    /// the wrong length or a failed read. The pointer cast needs Color32 to be four bytes in R, G,
    /// B, A order.
    /// </summary>
    public bool ReadTexture(object handle, Span<Color32> dest)
    {
        if (handle is not TextureHandle h || dest.Length != h.Width * h.Height) return false;
        Rlgl.DrawRenderBatchActive();
        var px = (Color32*)Rlgl.ReadTexturePixels(h.Id, h.Width, h.Height, PixelFormat.UncompressedR8G8B8A8); // as uploaded: bottom row first
        if (px is null) return false;
        try { new ReadOnlySpan<Color32>(px, dest.Length).CopyTo(dest); }
        finally { Raylib_cs.Raylib.MemFree(px); }
        return true;
    }

    /// <summary>
    /// The block is tightly packed, bottom row first: a 4x2 area takes exactly 8 pixels. The
    /// handle's Version stays as it is, so a later Upload of a changed texture can write over this
    /// block.
    /// </summary>
    public bool WriteTexture(object handle, RectInt area, ReadOnlySpan<Color32> block)
    {
        if (handle is not TextureHandle h || area.X < 0 || area.Y < 0 || area.XMax > h.Width || area.YMax > h.Height
            || block.Length != area.Width * area.Height)
            return false;
        Rlgl.DrawRenderBatchActive(); // quads already batched must see the old pixels
        fixed (Color32* p = block)
            Rlgl.UpdateTexture(h.Id, area.X, area.Y, area.Width, area.Height, PixelFormat.UncompressedR8G8B8A8, p);
        return true;
    }

    public void ResizeWindow(int width, int height) => Raylib_cs.Raylib.SetWindowSize(width, height);

    public void ReleaseHandle(object handle)
    {
        Rlgl.DrawRenderBatchActive(); // batched quads may still use it
        switch (handle)
        {
            case TextureHandle th: Rlgl.UnloadTexture(th.Id); break;
            case TargetHandle tg:
                // The current target is left before its GPU memory is freed. The match goes
                // through DeviceHandle, so the texture must still hold its handle when this is
                // called.
                if (_target?.DeviceHandle == handle) SetTarget(null);
                Raylib_cs.Raylib.UnloadRenderTexture(tg.Target);
                break;
        }
    }

    // ----- resources -----

    uint IdOf(Texture texture)
    {
        switch (texture)
        {
            case Graphics.Texture2D t2: return Upload(t2);
            case RenderTexture rt:
                {
                    var h = TargetOf(rt);
                    if (h.SamplerVersion != rt.SamplerVersion)
                    {
                        ApplySampler(h.Target.Texture, rt);
                        h.SamplerVersion = rt.SamplerVersion;
                    }
                    return h.Target.Texture.Id;
                }
            default: return Rlgl.GetTextureIdDefault();
        }
    }

    /// <summary>
    /// Sends all pixels the first time, only the changed rows when Version has moved, and none when
    /// it has not.
    /// </summary>
    uint Upload(Graphics.Texture2D t)
    {
        if (t.DeviceHandle is not TextureHandle h)
        {
            h = new TextureHandle { Width = t.Width, Height = t.Height };
            fixed (Color32* p = t.Pixels)
                h.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            h.Version = t.Version;
            t.DeviceHandle = h;
            t.UploadedAll(this);
        }
        else if (h.Version != t.Version)
        {
            Rlgl.DrawRenderBatchActive(); // quads already batched must see the old pixels
            int start = Math.Min(t.DirtyRowStart, t.Height), end = t.DirtyRowEnd;
            // A new version without a usable row range sends everything. Otherwise end is
            // exclusive: rows 10 to 14 send 4 rows, read from p + 10 * Width.
            if (end <= start) { start = 0; end = t.Height; }
            fixed (Color32* p = t.Pixels)
                Rlgl.UpdateTexture(h.Id, 0, start, t.Width, end - start, PixelFormat.UncompressedR8G8B8A8, p + start * t.Width);
            h.Version = t.Version;
            t.UploadedAll(this);
        }
        else t.DeviceHasAll(this); // pixels read back and left unchanged go again
        if (h.SamplerVersion != t.SamplerVersion)
        {
            // The handle keeps only the id, so a raylib texture is put together for the call.
            // Nothing is uploaded by it.
            ApplySampler(new RlTexture { Id = h.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, t);
            h.SamplerVersion = t.SamplerVersion;
        }
        return h.Id;
    }

    static void ApplySampler(RlTexture rl, Texture t)
    {
        Raylib_cs.Raylib.SetTextureFilter(rl, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(rl, t.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>
    /// Creates the GPU target on first use, even when that use is a read, and stores it so later
    /// calls get the same one.
    /// </summary>
    TargetHandle TargetOf(RenderTexture rt)
    {
        if (rt.DeviceHandle is TargetHandle h) return h;
        h = new TargetHandle { Target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height) };
        rt.DeviceHandle = h;
        return h;
    }
}
