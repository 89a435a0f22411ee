using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>How a canvas is placed on the screen.</summary>
public enum CanvasMode
{
    /// <summary>Over everything, the whole screen.</summary>
    Overlay,
    /// <summary>Over a camera's pixel rectangle (WorldCamera).</summary>
    Camera,
}

/// <summary>
/// The root of a UI tree. Canvases are drawn and hit-tested by <see cref="SortingOrder"/> (higher on top; equal orders
/// by activation). The canvas sizes its rect to the screen in canvas units and scales it by the scaler's factor, so
/// its children's world positions are screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
    public CanvasMode Mode = CanvasMode.Overlay;
    public Camera? WorldCamera;

    internal int _registration;

    public UiRect UiRect => Object.Get<UiRect>() ?? Object.AddComponent<UiRect>();

    /// <summary>Canvas units per screen pixel inverse: pixels = units × ScaleFactor.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle in canvas units.</summary>
    public Vector2 Size => UiRect.RectSize;

    /// <summary>True when this canvas is under another canvas (it is then drawn as part of that one).</summary>
    public bool IsNested => Transform.Parent?.Object.GetInParent<Canvas>() is not null;

    protected internal override void OnEnabled() => UiModule.Current.Register(this);
    protected internal override void OnDisabled() => UiModule.Current.Unregister(this);

    /// <summary>Sizes and scales the canvas to a screen area (pixels, bottom left origin).</summary>
    internal void Fit(RectInt screenArea)
    {
        float w = MathF.Max(1, screenArea.Width), h = MathF.Max(1, screenArea.Height);
        var scaler = Object.Get<CanvasScaler>();
        float s = scaler is not null && scaler.Enabled ? scaler.ScaleFor(w, h) : 1f;
        ScaleFactor = s;
        Transform.LocalScale = new Vector3(s, s, 1f);
        Transform.LocalRotation = Quaternion.Identity;
        var rect = UiRect;
        var centre = new Vector2(screenArea.X + w * rect.Pivot.X, screenArea.Y + h * rect.Pivot.Y);
        // at the top of a UI tree the anchored position is the position
        rect.SetLayout(rect.AnchorMin, rect.AnchorMax, new Vector2(w / s, h / s), centre);
    }
}

/// <summary>
/// Scales a canvas from the reference resolution: scale = 2^lerp(log2(w / refW), log2(h / refH), Match), so Match 0
/// follows the width and 1 the height.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution = new(Screen.DesignWidth, Screen.DesignHeight);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float Match;

    public float ScaleFactor => Object.Get<Canvas>()?.ScaleFactor ?? 1f;

    public float ScaleFor(float width, float height)
    {
        float m = MathX.Clamp01(float.IsFinite(Match) ? Match : 0f);
        float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : Screen.DesignWidth;
        float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : Screen.DesignHeight;
        float lw = MathF.Log2(width / rw), lh = MathF.Log2(height / rh);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>
/// Alpha, interactability and pointer blocking for everything below it. Alpha multiplies down the tree; a group that
/// is not interactable or does not block the pointer makes its whole subtree so.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? MathX.Clamp01(value) : _alpha;
    }

    public bool Interactable = true;
    public bool BlocksPointer = true;

    /// <summary>True when every enabled group on the object and its ancestors is interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }
}

/// <summary>Clips the drawing and the hit-testing of everything below it to its rect; nested masks intersect.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowGraphic = true;

    public UiRect UiRect => Object.Get<UiRect>() ?? Object.AddComponent<UiRect>();
}
