namespace Wobblecrag.Engine.Graphics;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>
/// An orthographic camera looking along +z at the x-y plane. <see cref="OrthographicSize"/> is half the view height in
/// world units and stays fixed when the window changes: a wider target shows more of the world sideways. Cameras draw
/// by <see cref="Depth"/>, lowest first; a camera with a <see cref="TargetTexture"/> draws into it instead of the screen.
/// The camera's children move with it (it is an ordinary object).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Always drawn orthographic; the flag is kept for code that switches zoom by field of view.</summary>
    public bool Orthographic = true;

    /// <summary>Half the view height, world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Degrees; not used for drawing.</summary>
    public float FieldOfView = 60f;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>Draw order among cameras, lowest first.</summary>
    public float Depth;

    /// <summary>Flags the main camera: <see cref="Main"/> is the first active, enabled camera so flagged.</summary>
    public bool IsMain;

    /// <summary>Layers drawn, a bit per object layer.</summary>
    public int CullingMask = -1;

    /// <summary>Part of the target drawn into, as fractions of it (0, 0, 1, 1 is all).</summary>
    public Rect ViewportRect = new(0, 0, 1, 1);

    public RenderTexture? TargetTexture;

    internal bool _registered;

    /// <summary>The first active, enabled camera flagged main (in creation order), or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderWorld.Current.Cameras)
                if (c.IsMain && c.IsActiveAndEnabled && (best is null || c.InstanceId < best.InstanceId)) best = c;
            return best;
        }
    }

    /// <summary>Active, enabled cameras (a fresh list).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in RenderWorld.Current.Cameras) if (c.IsActiveAndEnabled) list.Add(c);
            return list;
        }
    }

    /// <summary>The pixel rectangle drawn into, within the target (the screen's picture or the target texture).</summary>
    public RectInt PixelRect
    {
        get
        {
            int tw = TargetTexture?.Width ?? Screen.Width, th = TargetTexture?.Height ?? Screen.Height;
            var r = ViewportRect;
            int x0 = (int)MathF.Round(Math.Clamp(r.X, 0, 1) * tw), y0 = (int)MathF.Round(Math.Clamp(r.Y, 0, 1) * th);
            int x1 = (int)MathF.Round(Math.Clamp(r.XMax, 0, 1) * tw), y1 = (int)MathF.Round(Math.Clamp(r.YMax, 0, 1) * th);
            return new RectInt(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        }
    }

    public int PixelWidth => PixelRect.Width;
    public int PixelHeight => PixelRect.Height;

    /// <summary>Width over height of what the camera draws into.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>Pixels per world unit: the view's height over twice the orthographic size.</summary>
    public float Zoom => PixelHeight / (2f * MathF.Max(OrthographicSize, 1e-6f));

    /// <summary>World to camera space: the camera at the origin, unrotated (scale ignored).</summary>
    internal Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>World to target pixels as a 2D map (x, y only) for drawing.</summary>
    internal Matrix3x2 WorldToPixels(RectInt pixelRect)
    {
        var w = WorldToCamera;
        float zoom = pixelRect.Height / (2f * MathF.Max(OrthographicSize, 1e-6f));
        var cx = pixelRect.X + pixelRect.Width * 0.5f;
        var cy = pixelRect.Y + pixelRect.Height * 0.5f;
        return new Matrix3x2(w.M11 * zoom, w.M12 * zoom, w.M21 * zoom, w.M22 * zoom, w.M41 * zoom + cx, w.M42 * zoom + cy);
    }

    /// <summary>A world point to screen pixels (x, y from the bottom left of the target) and its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        var c = Vector3.Transform(world, WorldToCamera);
        float zoom = r.Height / (2f * MathF.Max(OrthographicSize, 1e-6f));
        return new Vector3(c.X * zoom + r.X + r.Width * 0.5f, c.Y * zoom + r.Y + r.Height * 0.5f, c.Z);
    }

    /// <summary>Screen pixels (from the bottom left) and a distance in front of the camera to the world point there.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float zoom = r.Height / (2f * MathF.Max(OrthographicSize, 1e-6f));
        var c = new Vector3((screen.X - r.X - r.Width * 0.5f) / zoom, (screen.Y - r.Y - r.Height * 0.5f) / zoom, screen.Z);
        var t = Transform;
        return Vector3.Transform(c, t.Rotation) + t.Position;
    }

    public Vector3 ScreenToWorldPoint(float x, float y, float depth) => ScreenToWorldPoint(new Vector3(x, y, depth));

    /// <summary>The ray through a screen point: it starts on the camera's plane and runs along the view (+z).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        return new Ray(origin, Transform.Forward);
    }

    /// <summary>A world point to viewport fractions (0..1 over the camera's rect) and its distance.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>
    /// Draws this camera's view now, synchronously, into its target texture (or the screen), with the aspect of that
    /// target. Works whether or not the camera is enabled.
    /// </summary>
    public void Render()
    {
        var module = Runtime.Current.GetModule<GraphicsModule>();
        if (module is null)
        {
            Log.Warning("Camera.Render: no drawing module");
            return;
        }
        module.RenderCamera(this);
    }

    protected internal override void OnEnabled()
    {
        if (_registered) return;
        _registered = true;
        RenderWorld.Current.Cameras.Add(this);
    }

    protected internal override void OnDisabled() => Unregister();
    protected internal override void OnLeaveWorld() => Unregister();

    void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        RenderWorld.Current.Cameras.Remove(this);
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
