using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle by anchors (fractions of the parent), a pivot
/// (a fraction of itself), an anchored position (pivot from the anchor point) and a size relative to the anchors
/// (the full size when both anchors coincide). Sizes and anchored positions are canvas units; the object's world
/// <see cref="Transform.Position"/> is screen pixels from the bottom left, y up. Moving the transform (a tween, say)
/// moves the anchored position with it.
/// </summary>
public sealed class UiRect : Component
{
    [Serialized] Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    [Serialized] Vector2 _size = new(100f, 100f), _anchoredPosition;

    Vector2 _refUsed;          // anchor point last applied to the transform, parent-local
    int _syncedVersion = -1;   // transform version after our last write
    bool _placed;

    public Vector2 AnchorMin { get => _anchorMin; set => Reanchor(value, _anchorMax, _pivot); }
    public Vector2 AnchorMax { get => _anchorMax; set => Reanchor(_anchorMin, value, _pivot); }
    public Vector2 Pivot { get => _pivot; set => Reanchor(_anchorMin, _anchorMax, value); }

    /// <summary>Size relative to the anchors (canvas units): the full size when AnchorMin equals AnchorMax.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = Finite(value, _size); Place(); }
    }

    /// <summary>The pivot's offset from the anchor point, canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { PullFromTransform(); return _anchoredPosition; }
        set { _anchoredPosition = Finite(value, _anchoredPosition); Place(); }
    }

    /// <summary>World position: screen pixels (bottom left, y up).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Vector3 LocalPosition { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Turn about z, degrees.</summary>
    public float LocalRotation
    {
        get => MathX.EulerZ(Transform.LocalRotation);
        set => Transform.LocalRotation = MathX.ZRotation(value);
    }

    /// <summary>The element's up axis in screen space.</summary>
    public Vector3 Up => Transform.Up;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 RectSize
    {
        get
        {
            var p = ParentRect;
            if (p is null) return _size;
            return p.RectSize * (_anchorMax - _anchorMin) + _size;
        }
    }

    public float Width => RectSize.X;
    public float Height => RectSize.Y;

    /// <summary>The rectangle in the element's own space (the pivot at 0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var s = RectSize;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The parent's rect, or null at the top of a UI tree.</summary>
    public UiRect? ParentRect => Transform.Parent?.Object.Get<UiRect>();

    /// <summary>Corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = Transform.TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = Transform.TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    /// <summary>The screen-pixel bounding box of the corners.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>True when a screen point lies inside the (possibly turned) rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        var r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    /// <summary>A screen point in this element's own space (pivot at 0, 0), canvas units.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var l = Transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return new Vector2(l.X, l.Y);
    }

    /// <summary>A new element under a parent: centre anchors and pivot, the given anchored position and size.</summary>
    public static UiRect Create(Transform parent, string name, float x, float y, float width, float height)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<UiRect>();
        r.Size = new Vector2(width, height);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    /// <summary>Sets anchors, keeping the anchored position.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) => Reanchor(min, max, _pivot);

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _size = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left - (left + right) * _pivot.X, bottom - (bottom + top) * _pivot.Y);
        Place();
    }

    void Reanchor(Vector2 min, Vector2 max, Vector2 pivot)
    {
        PullFromTransform();
        _anchorMin = Finite(min, _anchorMin);
        _anchorMax = Finite(max, _anchorMax);
        _pivot = Finite(pivot, _pivot);
        Place();
    }

    static Vector2 Finite(Vector2 v, Vector2 fallback) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : fallback;

    /// <summary>The anchor point in the parent's space for the current anchors, pivot and parent size.</summary>
    Vector2 AnchorPoint()
    {
        var p = ParentRect;
        if (p is null) return Vector2.Zero;
        var ps = p.RectSize;
        var parentMin = -p._pivot * ps;
        return parentMin + ps * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Someone moved the transform since our last write: the anchored position follows it.</summary>
    void PullFromTransform()
    {
        if (!_placed || Transform.Version == _syncedVersion) return;
        var lp = Transform.LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - _refUsed;
        _syncedVersion = Transform.Version;
    }

    /// <summary>Writes the transform from the layout values (a parent's resize moves children with their anchors).</summary>
    internal void Place()
    {
        PullFromTransform();
        var anchor = AnchorPoint();
        var lp = Transform.LocalPosition;
        var want = anchor + _anchoredPosition;
        if (!_placed || lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        _refUsed = anchor;
        _placed = true;
        _syncedVersion = Transform.Version;
    }

    /// <summary>Layout pass: keeps the anchored position when the parent's size has changed.</summary>
    internal void Refresh()
    {
        if (_placed && Transform.Version == _syncedVersion && AnchorPoint() == _refUsed) return;
        Place();
    }

    /// <summary>Direct layout write by layout groups and canvases: anchors, pivot kept, size and anchored position.</summary>
    internal void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _size = size;
        _anchoredPosition = anchoredPosition;
        _placed = true;
        _syncedVersion = Transform.Version; // the layout wins over a move made since
        Place();
    }
}
