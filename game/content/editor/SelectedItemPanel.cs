/*
 * Lets a user rotate, stretch and drag one level item through handles laid over it. Show picks the
 * item and Hide drops it. A press on a handle calls a Begin method, which stores the item's pose
 * and the pointer's world position and raises a gesture flag; a release lowers the flag. In the
 * late frame step Apply works out the new pose from those stored values, then Layout puts the move
 * handle over the result. With no item selected, no gesture starts and the frame step returns
 * early.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.UI.Framework;

/// <summary>The side handle held while scaling.</summary>
public enum ScalerDir { Right = 0, Left = 1, Up = 2, Down = 3 }

/// <summary>
/// The gizmo over the selected piece: a move handle the size of the piece, a free and a snapping rotation handle and
/// four side handles that stretch the piece. It follows the piece every frame and keeps it inside the scroll area.
/// </summary>
public class SelectedItemPanel : Component
{
    /// <summary>The smallest side of the move handle on the canvas, so a small piece can still be grabbed.</summary>
    public const float MinHandleSize = 90f;

    [Serialized] CameraScrollAndZoom? _cameraScrollAndZoom;
    [Serialized] MyButton? _selectedButton;
    [Serialized] SceneObject? _rotators;
    [Serialized] MyButton? _rotatorButton;
    [Serialized] MyButton? _snapRotatorButton;
    [Serialized] SceneObject? _scalers;
    [Serialized] MyButton? _scalerRButton, _scalerLButton, _scalerUButton, _scalerDButton;
    [Serialized] int _rotationSnap = 15;
    Canvas? _canvas;
    UiRect? _canvasRect;
    UiRect? _selectedButtonRect;
    bool _canRotate, _isSnapping, _canScale, _canMove;
    /// <summary>
    /// The pose and pointer at the press, not at the previous frame. Apply computes from these each
    /// time, so rounding does not build up during a long drag.
    /// </summary>
    Vector3 _lastPos, _lastMousePos, _lastScale;
    /// <summary>
    /// Degrees between the pointer's direction and the item's rotation at the press. Subtracting it
    /// later keeps the item from jumping to face the pointer.
    /// </summary>
    float _angleShift;
    ScalerDir _scalerDir;
    LevelItem? _levelItem;
    bool _wired;

    public LevelItem? Item => _levelItem;
    public bool IsBusy => _canRotate || _canScale || _canMove;
    public int RotationSnap { get => _rotationSnap; set => _rotationSnap = value; }

    protected override void OnCreated() => Wire();

    void Wire()
    {
        // OnCreated and Show both call this, in either order; a second pass would attach each
        // listener twice.
        if (_wired) return;
        _wired = true;
        _canvas = GetInParent<Canvas>();
        _canvasRect = _canvas?.UiRect;
        _selectedButtonRect = _selectedButton?.Object.Get<UiRect>();
        _rotatorButton?.AddOnDownListener(() => BeginRotation(PointerWorld()));
        _rotatorButton?.AddOnUpListener(() => _canRotate = false);
        _snapRotatorButton?.AddOnDownListener(() => { _isSnapping = true; BeginRotation(PointerWorld()); });
        _snapRotatorButton?.AddOnUpListener(() => { _canRotate = false; _isSnapping = false; });
        _scalerRButton?.AddOnDownListener(() => BeginScale(ScalerDir.Right, PointerWorld()));
        _scalerLButton?.AddOnDownListener(() => BeginScale(ScalerDir.Left, PointerWorld()));
        _scalerUButton?.AddOnDownListener(() => BeginScale(ScalerDir.Up, PointerWorld()));
        _scalerDButton?.AddOnDownListener(() => BeginScale(ScalerDir.Down, PointerWorld()));
        foreach (var b in new[] { _scalerRButton, _scalerLButton, _scalerUButton, _scalerDButton }) b?.AddOnUpListener(() => _canScale = false);
        _selectedButton?.AddOnDownListener(() => BeginMove(PointerWorld()));
        _selectedButton?.AddOnUpListener(() => _canMove = false);
    }

    public void Show(LevelItem levelItem)
    {
        Wire();
        _levelItem = levelItem;
        Object.SetActive(true);
        _rotators?.SetActive(levelItem.IsRotatable);
        _scalers?.SetActive(levelItem.IsScalable);
    }

    public void Hide()
    {
        _levelItem = null;
        // Releases may not reach a deactivated object, so the flags are cleared here; one left set
        // would resume its gesture at the next Show.
        _canRotate = _isSnapping = _canScale = _canMove = false;
        Object.SetActive(false);
    }

    Vector3 PointerWorld()
    {
        var cam = _cameraScrollAndZoom?.Camera;
        var p = GameInput.PointerPosition;
        return cam is null ? new Vector3(p, 0f) : cam.ScreenToWorldPoint(p.X, p.Y, 0f);
    }

    internal void BeginRotation(Vector3 pointer)
    {
        if (_levelItem is null) return;
        var d = pointer - _levelItem.Transform.Position;
        // If the pointer lies at 50 degrees from the item and the item is turned by 20, the shift
        // is 30; a pointer at 80 then gives a rotation of 50.
        _angleShift = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - _levelItem.Transform.EulerAngles.Z;
        _canRotate = true;
    }

    internal void BeginScale(ScalerDir dir, Vector3 pointer)
    {
        _scalerDir = dir;
        Begin(pointer);
        // Begin stores nothing without an item, so the flag stays down and Apply cannot use old
        // press values.
        if (_levelItem is not null) _canScale = true;
    }

    internal void BeginMove(Vector3 pointer)
    {
        Begin(pointer);
        if (_levelItem is not null) _canMove = true;
    }

    internal void EndGestures() => _canRotate = _isSnapping = _canScale = _canMove = false;

    internal void SetSnapping(bool snapping) => _isSnapping = snapping;

    void Begin(Vector3 pointer)
    {
        if (_levelItem is null) return;
        _lastPos = _levelItem.Transform.Position;
        _lastScale = _levelItem.Transform.LocalScale;
        _lastMousePos = pointer;
    }

    /// <summary>The angle in steps of <paramref name="step"/> degrees, truncated toward zero.</summary>
    public static float SnapAngle(float angle, int step) => step == 0 ? angle : step * MathF.Truncate(angle / step);

    /// <summary>
    /// The scale and position a side handle gives for a pointer travel (delta) from the press; false when the new
    /// scale would be 1 or less on either axis (the piece then keeps what it has).
    /// </summary>
    public static bool Scaled(ScalerDir dir, bool aspect, Vector3 lastScale, Vector3 lastPos, float angleDegrees, Vector2 delta,
        out Vector3 scale, out Vector3 position)
    {
        float th = angleDegrees * MathF.PI / 180f, cos = MathF.Cos(th), sin = MathF.Sin(th);
        bool horizontal = dir is ScalerDir.Right or ScalerDir.Left;
        float f = dir is ScalerDir.Right or ScalerDir.Up ? 1f : -1f;
        // The centre must move by half the growth for the opposite side to stay put. With aspect
        // both axes grow by d, so the sum used for s is 2d and a quarter of it is again d / 2: a
        // travel of 2 moves the centre by 1 either way.
        float c = aspect ? 0.25f : 0.5f;
        // Only travel along the item's own rotated axis counts: its X axis is (cos, sin) and its Y
        // axis is (-sin, cos).
        float projection = horizontal ? delta.X * cos + delta.Y * sin : -delta.X * sin + delta.Y * cos;
        float d = f * projection;
        float nx = lastScale.X + (horizontal || aspect ? d : 0f);
        float ny = lastScale.Y + (!horizontal || aspect ? d : 0f);
        scale = lastScale;
        position = lastPos;
        // Both outputs already hold the press values here, so a refused scale still leaves them
        // defined.
        if (nx <= 1f || ny <= 1f) return false;
        float s = c * f * ((nx - lastScale.X) + (ny - lastScale.Y));
        position = horizontal
            ? new Vector3(lastPos.X + s * cos, lastPos.Y + s * sin, lastPos.Z)
            : new Vector3(lastPos.X - s * sin, lastPos.Y + s * cos, lastPos.Z);
        scale = new Vector3(nx, ny, lastScale.Z);
        return true;
    }

    protected override void OnLateFrame()
    {
        if (_levelItem is null || !Objects.AliveAndNotDestroyed(_levelItem)) return;
        // Runs before Layout, so the handle is placed on this frame's pose and not on the last
        // one.
        Apply(PointerWorld());
        Layout();
    }

    /// <summary>One frame of the gestures for a pointer world position: rotate, scale, move, keep inside the area.</summary>
    internal void Apply(Vector3 pointer)
    {
        var item = _levelItem;
        if (item is null) return;
        var t = item.Transform;
        if (_canRotate)
        {
            var dv = pointer - t.Position;
            float a = MathF.Atan2(dv.Y, dv.X) * 180f / MathF.PI - _angleShift;
            // Snapping comes after the shift, so the item's rotation lands on the steps, not the
            // pointer's angle. With a step of 15, 44 becomes 30 and -44 becomes -30.
            if (_isSnapping) a = SnapAngle(a, _rotationSnap);
            t.EulerAngles = new Vector3(0f, 0f, a);
        }
        if (_canScale && Scaled(_scalerDir, item.IsAspect, _lastScale, _lastPos, t.EulerAngles.Z,
                new Vector2(pointer.X - _lastMousePos.X, pointer.Y - _lastMousePos.Y), out var scale, out var pos))
        {
            t.Position = pos;
            t.LocalScale = scale;
        }
        // Adding the offset between item and pointer at the press keeps the grabbed point under
        // the pointer.
        var p = _canMove ? pointer + _lastPos - _lastMousePos : t.Position;
        var area = _cameraScrollAndZoom?.ScrollArea ?? new Rect(-50f, -50f, 100f, 100f);
        // The clamp runs with or without a gesture, and it holds the item's position, not its
        // edges, inside the area.
        p.X = Math.Clamp(p.X, area.X, area.X + area.Width);
        p.Y = Math.Clamp(p.Y, area.Y, area.Y + area.Height);
        // While moving, p.Z comes partly from the pointer, so the item's own depth is kept
        // instead.
        t.Position = new Vector3(p.X, p.Y, _canMove ? t.Position.Z : p.Z);
    }

    void Layout()
    {
        var cam = _cameraScrollAndZoom?.Camera;
        var item = _levelItem;
        if (cam is null || item is null || _selectedButtonRect is null) return;
        float scale = _canvas?.ScaleFactor ?? 1f;
        // Guards the divisions below against a zero or negative canvas scale.
        if (scale <= 0f) scale = 1f;
        float k = cam.Zoom / scale; // canvas units per world unit
        var screen = cam.WorldToScreenPoint(item.Transform.Position + new Vector3(0f, item.vtY, 0f));
        _selectedButtonRect.AnchorMin = _selectedButtonRect.AnchorMax = Vector2.Zero;
        _selectedButtonRect.AnchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        _selectedButtonRect.LocalRotation = item.Transform.EulerAngles.Z;
        var ws = item.Transform.LossyScale;
        // A mirrored item has a negative scale; without Abs its handle would shrink to the minimum
        // size.
        float sx = item.IsScalable ? MathF.Abs(ws.X) : item.scaleX, sy = item.IsScalable ? MathF.Abs(ws.Y) : item.scaleY;
        _selectedButtonRect.Size = new Vector2(MathF.Max(MinHandleSize, sx * k), MathF.Max(MinHandleSize, sy * k));
    }
}
