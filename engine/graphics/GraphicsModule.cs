namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Drawing in the frame. After the first teardown it steps the particle systems by the scaled frame time; at Render it
/// starts the picture and draws the world cameras by depth (cameras with a target texture first, into their targets),
/// leaving the painter on the screen for the UI and the Gui callbacks; at EndOfFrame it takes requested screenshots and
/// presents the picture.
/// </summary>
public sealed class GraphicsModule : EngineModule
{
    readonly Painter _painter = new();
    DrawItem[] _items = new DrawItem[256];
    Camera[] _cameras = new Camera[8];
    readonly List<Action<Texture2D?>> _screenshotRequests = new();
    bool _inFrame;
    IGraphicsDevice _device = GraphicsDevice.Current;

    // sorting through a cached Comparison: sorting with an IComparer would make a new delegate on every call
    static readonly Comparison<DrawItem> ItemOrder = new DrawItemComparer().Compare;
    static readonly Comparison<Camera> CameraOrder = new CameraComparer().Compare;

    /// <summary>The module of the current engine, or null when drawing is not set up.</summary>
    public static GraphicsModule? Current => Runtime.Current.GetModule<GraphicsModule>();

    /// <summary>The painter, on the screen's picture (pixels from its bottom left) between Render and the end of the frame.</summary>
    public Painter Painter => _painter;

    /// <summary>True between the start of drawing and the presented picture.</summary>
    public bool InFrame => _inFrame;

    /// <summary>Raised at Render after the world cameras, with the painter on the screen: drawing that goes over the world.</summary>
    public event Action<Painter>? AfterWorld;

    /// <summary>World cameras that drew on the screen this frame (none: only the UI, or nothing, is on it).</summary>
    public int ScreenCamerasDrawn { get; private set; }

    /// <summary>Cameras skip renderers wholly outside their view (off only to compare, in tests).</summary>
    internal bool Culling { get; set; } = true;

    /// <summary>Sprites under opaque covers are clipped to what is still seen (on by default; tests compare both).</summary>
    internal bool Occluding { get; set; } = true;

    /// <summary>See-through plain covers over a whole view tint what lies under them instead of being drawn (tests compare both).</summary>
    internal bool Tinting { get; set; } = true;

    readonly Occlusion _occlusion = new();
    readonly ScreenCovers _tints = new();
    ColorTint _screenTint = ColorTint.Identity;

    /// <summary>
    /// Asked as each frame's drawing begins, before the world: the tint that a see-through cover over the whole picture
    /// (the UI's) gives everything drawn on the screen under it, or the identity when there is none.
    /// </summary>
    public Func<ColorTint>? ScreenCoverTint { get; set; }

    /// <summary>The tint asked for by <see cref="ScreenCoverTint"/> is in force: its cover must not be drawn as well.</summary>
    public bool ScreenTinted => !_screenTint.IsIdentity;

    /// <summary>Changes the tint of what is drawn on the screen from now on (past a cover, to the tint of the covers above it).</summary>
    public void SetScreenTint(ColorTint tint)
    {
        if (tint == _screenTint) return;
        _painter.Flush();
        _device.SetTint(tint);
        _screenTint = tint;
    }
    Renderer[] _sorted = new Renderer[256];

    /// <summary>Frames drawn, and the quads and device calls of the last one.</summary>
    public int FramesDrawn { get; private set; }
    public int LastQuadCount { get; private set; }
    public int LastBatchCount { get; private set; }

    /// <summary>Asks for a picture of this frame's screen, taken just before it is presented (null when there is no window).</summary>
    public void RequestScreenshot(Action<Texture2D?> done) => _screenshotRequests.Add(done);

    protected internal override void OnAdded() => GraphicsAssets.Install();

    protected internal override void OnPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.AfterTeardown:
                StepParticles(Time.Delta);
                break;
            case FramePhase.Render:
                BeginFrame();
                break;
            case FramePhase.EndOfFrame:
                EndFrame();
                break;
        }
    }

    protected internal override void OnReset()
    {
        RenderWorld.Of(Runtime).Clear();
        _screenshotRequests.Clear();
        RenderTexture.Active = null;
        DebugDraw.Clear();
    }

    protected internal override void OnShutdown()
    {
        foreach (var r in _screenshotRequests) Runtime.Guard(() => r(null));
        _screenshotRequests.Clear();
    }

    internal void StepParticles(float dt)
    {
        if (dt <= 0f) return;
        var list = RenderWorld.Of(Runtime).Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.IsActiveAndEnabled) continue;
            try { p.Simulate(dt); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void BeginFrame()
    {
        _device = GraphicsDevice.Current;
        GraphicsDevice.ReleaseOrphans();
        _painter.ResetCounters();
        _device.BeginFrame();
        _inFrame = true;
        _screenTint = ColorTint.Identity;
        if (Tinting && ScreenCoverTint is { } plan)
        {
            var tint = ColorTint.Identity;
            try { tint = plan(); }
            catch (Exception ex) { Log.Exception(ex); }
            if (!tint.IsIdentity && _device.SetTint(tint))
            {
                // the picture starts black under the cover too, where no camera clears it
                _screenTint = tint;
                _device.Clear(tint.Apply(Color.Black), Screen.View);
            }
        }

        var world = RenderWorld.Of(Runtime);
        int n = 0;
        foreach (var c in world.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (n == _cameras.Length) Array.Resize(ref _cameras, n * 2);
            _cameras[n++] = c;
        }
        _cameras.AsSpan(0, n).Sort(CameraOrder);
        for (int i = 0; i < n; i++) if (_cameras[i].TargetTexture is not null) Draw(_cameras[i]);
        ScreenCamerasDrawn = 0;
        for (int i = 0; i < n; i++)
            if (_cameras[i].TargetTexture is null) { Draw(_cameras[i]); ScreenCamerasDrawn++; }
        Array.Clear(_cameras, 0, n);
        ToScreen();
        if (AfterWorld is { } handlers)
        {
            try { handlers(_painter); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void EndFrame()
    {
        if (!_inFrame) return;
        _painter.Flush();
        if (_screenshotRequests.Count > 0)
        {
            var shot = _device.HasWindow ? ReadScreen() : null;
            var requests = _screenshotRequests.ToArray();
            _screenshotRequests.Clear();
            if (shot is not null) ScreenPictures.Lend(shot, requests.Length);
            foreach (var r in requests)
            {
                try { r(shot); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        SetScreenTint(ColorTint.Identity);
        _device.EndFrame();
        _inFrame = false;
        FramesDrawn++;
        LastQuadCount = _painter.QuadCount;
        LastBatchCount = _painter.BatchCount;
        DebugDraw.EndFrame();
    }

    /// <summary>The painter on the window, with screen pixel (0, 0) at the picture's bottom-left corner.</summary>
    void ToScreen()
    {
        var view = Screen.View;
        _painter.Begin(_device, null, new Vector2(view.X, view.Y));
    }

    /// <summary>Draws one camera now (Camera.Render), then puts the painter back where it was.</summary>
    internal void RenderCamera(Camera camera)
    {
        _device = GraphicsDevice.Current;
        Draw(camera);
        if (_inFrame) ToScreen();
        else _painter.Begin(_device, null, Vector2.Zero); // outside the frame nothing stays bound to the target
    }

    void Draw(Camera camera)
    {
        var target = camera.TargetTexture;
        var rect = camera.PixelRect;
        var origin = Vector2.Zero;
        if (target is null)
        {
            var view = Screen.View;
            origin = new Vector2(view.X, view.Y);
        }
        _painter.Begin(_device, target, origin);
        var area = new RectInt(rect.X + (int)origin.X, rect.Y + (int)origin.Y, rect.Width, rect.Height);
        _painter.WorldToPixels = camera.WorldToPixels(area);

        int n = Collect(camera, area);
        _items.AsSpan(0, n).Sort(ItemOrder);
        if (_sorted.Length < n) _sorted = new Renderer[Math.Max(n, _sorted.Length * 2)];
        for (int i = 0; i < n; i++) _sorted[i] = _items[i].Renderer;
        bool clears = camera.ClearFlags == CameraClearFlags.SolidColor;
        // see-through covers over the whole view become a tint of what lies under them, the clear colour included; on
        // the screen, a cover over the whole picture (the UI's) tints it all after that
        var over = target is null ? _screenTint : ColorTint.Identity;
        int covers = Tinting && clears ? _tints.Plan(_sorted.AsSpan(0, n), _painter.WorldToPixels, area) : 0;
        if (covers > 0 && !_device.SetTint(over.After(_tints.TintBefore(0)))) covers = 0;
        // without covers of its own: the screen's tint is in force already; a camera drawing into a texture has none
        if (covers == 0 && over != _screenTint) _device.SetTint(over);
        var clearTint = covers > 0 ? over.After(_tints.TintBefore(0)) : over;
        if (clears) _device.Clear(clearTint.IsIdentity ? camera.BackgroundColor : clearTint.Apply(camera.BackgroundColor), area);
        _device.SetClip(area);
        if (Occluding) _occlusion.Plan(_sorted.AsSpan(0, n), _painter.WorldToPixels, area);
        int nextCover = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _sorted[i];
            if (nextCover < covers && _tints.CoverAt(nextCover) == i)
            {
                // the cover itself is not drawn: from here on, only the covers above it still tint
                _painter.Flush();
                nextCover++;
                _device.SetTint(nextCover < covers ? over.After(_tints.TintBefore(nextCover)) : over);
                continue;
            }
            if (Occluding)
            {
                if (_occlusion.Skip(i)) continue;
                var clips = _occlusion.ClipsOf(i);
                if (clips.Length > 0)
                {
                    // drawn once in each part still seen
                    foreach (var c in clips)
                    {
                        _painter.Flush();
                        _device.SetClip(c);
                        if (!DrawOne(r)) break;
                    }
                    _painter.Flush();
                    _device.SetClip(area);
                    continue;
                }
            }
            DrawOne(r);
        }
        if (covers > 0 || !_screenTint.IsIdentity)
        {
            // what comes next on the screen (other cameras, the UI) is under the screen's cover only
            _painter.Flush();
            _device.SetTint(_screenTint);
        }
        Array.Clear(_sorted, 0, n);
        Array.Clear(_items, 0, n);
        if (DebugDraw.Enabled) DebugDraw.DrawAll(_painter);
        _painter.Flush();
        _device.SetClip(null);
    }

    bool DrawOne(Renderer r)
    {
        try
        {
            r.Draw(_painter);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>The renderers this camera draws: active, on its layers, and not wholly outside its area.</summary>
    int Collect(Camera camera, RectInt area)
    {
        var toPixels = _painter.WorldToPixels;
        var list = RenderWorld.Of(Runtime).Renderers;
        int n = 0, mask = camera.CullingMask;
        var toCamera = camera.WorldToCamera;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled || !r.HasSomethingToDraw) continue;
            if ((mask & (1 << r.Object.Layer)) == 0) continue;
            if (Culling && !r.MayBeVisible(toPixels, area)) continue;
            if (n == _items.Length) Array.Resize(ref _items, n * 2);
            _items[n++] = new DrawItem(r, r.SortingLayer, r.SortingOrder, Vector3.Transform(r.SortPoint, toCamera).Z, r.InstanceId);
        }
        return n;
    }

    /// <summary>The screen's picture as it stands now, upright (pixel 0, 0 at the bottom left).</summary>
    public Texture2D? ReadScreen()
    {
        if (!GraphicsDevice.Current.HasWindow) return null;
        _painter.Flush();
        var view = Screen.View;
        var tex = ScreenPictures.TakeSpare(view.Width, view.Height) ?? new Texture2D(view.Width, view.Height) { Name = "screenshot" };
        GraphicsDevice.Current.ReadPixels(null, view, tex.Pixels);
        return tex;
    }

    /// <summary>Reads from the active target (screen picture when none) into a texture's CPU copy; sources are clipped to the target.</summary>
    internal void ReadInto(Texture2D dest, RectInt source, int destX, int destY)
    {
        _painter.Flush();
        var active = RenderTexture.Active;
        int tw = active?.Width ?? Screen.Width, th = active?.Height ?? Screen.Height;
        var src = source.Intersect(new RectInt(0, 0, tw, th));
        int dx = destX + (src.X - source.X), dy = destY + (src.Y - source.Y);
        int w = Math.Min(src.Width, dest.Width - dx), h = Math.Min(src.Height, dest.Height - dy);
        if (w <= 0 || h <= 0 || dx < 0 || dy < 0) return;
        var buffer = new Color32[w * h];
        var area = new RectInt(src.X, src.Y, w, h);
        if (active is null)
        {
            var view = Screen.View;
            area = new RectInt(area.X + view.X, area.Y + view.Y, w, h);
        }
        GraphicsDevice.Current.ReadPixels(active, area, buffer);
        for (int row = 0; row < h; row++)
            buffer.AsSpan(row * w, w).CopyTo(dest.Pixels.AsSpan((dy + row) * dest.Width + dx, w));
    }

    readonly record struct DrawItem(Renderer Renderer, int Layer, int Order, float Depth, int Creation);

    sealed class DrawItemComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
            if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
            if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1; // farther first
            return a.Creation.CompareTo(b.Creation);
        }
    }

    sealed class CameraComparer : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b)
        {
            if (a!.Depth != b!.Depth) return a.Depth < b.Depth ? -1 : 1;
            return a.InstanceId.CompareTo(b.InstanceId);
        }
    }
}

/// <summary>
/// The screen's pictures taken for files reuse one screen-sized buffer: a picture handed to the requests of a frame comes
/// back once every one of them has written it (<see cref="GiveBack"/>), and the next picture is read into it. A picture
/// that is not given back (kept, or still being written) is left alone and the next one gets pixels of its own; its
/// count is held weakly, so a picture a writer keeps or drops never stays in memory for it.
/// </summary>
public static class ScreenPictures
{
    sealed class Users(int count)
    {
        public int Count = count;
    }

    static readonly object Gate = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Users> Lent = new();
    static Texture2D? _spare;

    internal static void Lend(Texture2D picture, int users)
    {
        lock (Gate) Lent.AddOrUpdate(picture, new Users(users));
    }

    /// <summary>One of a picture's requests is done with it; the last one makes it the spare for the next picture.</summary>
    public static void GiveBack(Texture2D? picture)
    {
        if (picture is null) return;
        lock (Gate)
        {
            if (!Lent.TryGetValue(picture, out var users)) return;
            if (--users.Count > 0) return;
            Lent.Remove(picture);
            _spare = picture;
        }
    }

    internal static Texture2D? TakeSpare(int width, int height)
    {
        lock (Gate)
        {
            var spare = _spare;
            _spare = null;
            return spare is not null && spare.Width == width && spare.Height == height ? spare : null;
        }
    }
}
