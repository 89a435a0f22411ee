using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Content.Editor;

/// <summary>What zooming changes.</summary>
public enum CameraZoomType { Orthographic = 0, PositionZ = 1, FieldOfView = 2 }

/// <summary>
/// The editor's camera rig: a drag pans the view (the world point under the pointer stays under it), the wheel and two
/// keys zoom (to the pointer), the rig stays inside the scroll area, and a pan may glide out after release.
/// </summary>
public class CameraScrollAndZoom : Component
{
    /// <summary>One frame of pointer input, as the rig reads it.</summary>
    public readonly record struct Frame(Vector2 Pointer, bool Down, bool Held, bool Up, float Wheel, float Delta,
        bool ZoomInKey = false, bool ZoomOutKey = false, int Touches = 0, float Pinch = 0f);

    [Serialized] float _scrollZ;
    [Serialized] float _scrollThreshold = 10f;
    [Serialized] Rect _scrollArea = new(-50f, -50f, 100f, 100f);
    [Serialized] bool _inertia;
    [Serialized] float _inertiaRate = 1f;
    [Serialized] CameraZoomType _zoomType = CameraZoomType.Orthographic;
    [Serialized] bool _isZoomToCursor = true;
    [Serialized] bool _isZoomByMouseWheel = true;
    [Serialized] Key _zoomInKey = Key.None;
    [Serialized] Key _zoomOutKey = Key.None;
    [Serialized] float _minZoom = 1f;
    [Serialized] float _maxZoom = 100f;
    [Serialized] float _mouseWheelZoomSpeed = 1f;
    [Serialized] float _keysZoomSpeed = 10f;
    [Serialized] float _touchesZoomSpeed = 1f;
    [Serialized] bool _isLinearZoomSpeed;
    [Serialized] CameraScrollZoneCollider? _scrollZoneCollider;
    [Serialized] CameraScrollZoneUI? _scrollZoneUI;
    Camera? _camera;
    int _touches;
    Vector3 _cursorPosition, _lastCursorPosition, _startCursorPosition2D;
    bool _breakThreshold;
    Vector2 _cursorPosition2D;
    float _lastPinch;
    bool _isMoving, _isScrollStart;
    Vector3 _scrollShift;
    bool _isStartInZone = true;
    bool _gliding;

    public float ScrollZ { get => _scrollZ; set => _scrollZ = value; }
    public float ScrollThreshold { get => _scrollThreshold; set => _scrollThreshold = value; }
    public Rect ScrollArea { get => _scrollArea; set => _scrollArea = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    public float InertiaRate { get => _inertiaRate; set => _inertiaRate = value; }
    public CameraZoomType ZoomType { get => _zoomType; set => _zoomType = value; }
    public bool IsZoomToCursor { get => _isZoomToCursor; set => _isZoomToCursor = value; }
    public bool IsZoomByMouseWheel { get => _isZoomByMouseWheel; set => _isZoomByMouseWheel = value; }
    public Key ZoomInKey { get => _zoomInKey; set => _zoomInKey = value; }
    public Key ZoomOutKey { get => _zoomOutKey; set => _zoomOutKey = value; }
    public float MinZoom { get => _minZoom; set => _minZoom = value; }
    public float MaxZoom { get => _maxZoom; set => _maxZoom = value; }
    public float MouseWheelZoomSpeed { get => _mouseWheelZoomSpeed; set => _mouseWheelZoomSpeed = value; }
    public float KeysZoomSpeed { get => _keysZoomSpeed; set => _keysZoomSpeed = value; }
    public float TouchesZoomSpeed { get => _touchesZoomSpeed; set => _touchesZoomSpeed = value; }
    public bool IsLinearZoomSpeed { get => _isLinearZoomSpeed; set => _isLinearZoomSpeed = value; }

    /// <summary>The rig's camera.</summary>
    public Camera? Camera => _camera ??= Get<Camera>() ?? GetInChildren<Camera>(true);

    /// <summary>A glide runs.</summary>
    public bool IsGliding => _gliding;

    /// <summary>The rig's last pan step, world units.</summary>
    public Vector3 ScrollShift => _scrollShift;

    /// <summary>True when no zone is set, or when a set zone holds the pointer.</summary>
    public bool PointerInZone =>
        (_scrollZoneCollider is null && _scrollZoneUI is null)
        || (_scrollZoneCollider?.InZone ?? false) || (_scrollZoneUI?.InZone ?? false);

    /// <summary>Zoom bounds on a zoom value: steps grow up to three times when zoomed far out (unless linear).</summary>
    public static float ZoomedValue(float z, float amount, float min, float max, bool linear)
    {
        if (!linear)
        {
            float t = max > min ? Math.Clamp((z + amount - min) / (max - min), 0f, 1f) : 0f;
            amount = (2f * t + 1f) * amount;
        }
        return Math.Clamp(z + amount, min, max);
    }

    /// <summary>Zooms by an amount (negative zooms in); to the pointer when set.</summary>
    public void Zoom(float amount)
    {
        if (!float.IsFinite(amount)) return;
        SetZoom(ZoomedValue(GetZoom(), amount, _minZoom, _maxZoom, _isLinearZoomSpeed));
        if (_isZoomToCursor) _isMoving = true;
    }

    public float GetZoom()
    {
        var cam = Camera;
        if (cam is null) return _minZoom;
        return _zoomType switch
        {
            CameraZoomType.PositionZ => cam.Transform.Position.Z,
            CameraZoomType.FieldOfView => cam.FieldOfView,
            _ => cam.OrthographicSize,
        };
    }

    public void SetZoom(float value)
    {
        var cam = Camera;
        if (cam is null || !float.IsFinite(value)) return;
        switch (_zoomType)
        {
            case CameraZoomType.PositionZ:
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, p.Y, value);
                break;
            case CameraZoomType.FieldOfView: cam.FieldOfView = value; break;
            default: cam.OrthographicSize = value; break;
        }
    }

    protected override void OnFrame()
    {
        float pinch = GameInput.TouchCount >= 2 ? Vector2.Distance(GameInput.GetTouch(0), GameInput.GetTouch(1)) : 0f;
        Step(new Frame(GameInput.PointerPosition, GameInput.GetButtonDown(0), GameInput.GetButton(0), GameInput.GetButtonUp(0),
            GameInput.Wheel, Time.Delta, _zoomInKey != Key.None && GameInput.GetKey(_zoomInKey),
            _zoomOutKey != Key.None && GameInput.GetKey(_zoomOutKey), GameInput.TouchCount, pinch));
    }

    /// <summary>One frame of the rig: glide start, zoom, press, drag, pan.</summary>
    public void Step(Frame f)
    {
        var cam = Camera;
        if (cam is null) return;
        if (_isMoving && f.Up) InertiaScroll();
        _isMoving = false;
        _isScrollStart = false;
        if (_isZoomByMouseWheel && PointerInZone && f.Wheel != 0f) Zoom(f.Wheel > 0f ? -_mouseWheelZoomSpeed : _mouseWheelZoomSpeed);
        if (f.ZoomInKey) Zoom(-_keysZoomSpeed * f.Delta);
        if (f.ZoomOutKey) Zoom(_keysZoomSpeed * f.Delta);
        _cursorPosition2D = f.Pointer;
        _cursorPosition = cam.ScreenToWorldPoint(f.Pointer.X, f.Pointer.Y, _scrollZ);
        if (f.Touches != _touches)
        {
            _lastCursorPosition = _cursorPosition;
            _touches = f.Touches;
            if (f.Touches >= 2) _lastPinch = f.Pinch;
        }
        if (f.Touches >= 2 && PointerInZone)
        {
            Zoom((_lastPinch - f.Pinch) * _touchesZoomSpeed * 20f / Math.Max(1, Screen.Height));
            _lastPinch = f.Pinch;
        }
        if (f.Down)
        {
            _isScrollStart = true;
            _startCursorPosition2D = new Vector3(_cursorPosition2D, 0f);
            _breakThreshold = false;
            _lastCursorPosition = _cursorPosition;
            _gliding = false;
        }
        if (f.Held || f.Touches > 0)
        {
            if (_breakThreshold || Vector2.Distance(new Vector2(_startCursorPosition2D.X, _startCursorPosition2D.Y), _cursorPosition2D) > _scrollThreshold)
            {
                _breakThreshold = true;
                _isMoving = true;
            }
        }
        if (_scrollZoneCollider is not null || _scrollZoneUI is not null)
        {
            if (_isScrollStart) _isStartInZone = PointerInZone;
            if (_isMoving && (!_isStartInZone || !PointerInZone)) _isMoving = false;
        }
        if (_isMoving)
        {
            _scrollShift = _lastCursorPosition - _cursorPosition;
            // The world point under the pointer after a zoom: read again with the camera's new size.
            var p = Transform.Position;
            Transform.Position = Clamp(new Vector3(p.X + _scrollShift.X, p.Y + _scrollShift.Y, p.Z + _scrollShift.Z));
            _cursorPosition += _scrollShift;
        }
        _lastCursorPosition = _cursorPosition;
        if (_gliding) Glide(f.Delta);
    }

    Vector3 Clamp(Vector3 p) => new(
        Math.Clamp(p.X, _scrollArea.X, _scrollArea.X + _scrollArea.Width),
        Math.Clamp(p.Y, _scrollArea.Y, _scrollArea.Y + _scrollArea.Height), p.Z);

    /// <summary>Starts the glide of the last pan step (nothing without inertia).</summary>
    public void InertiaScroll()
    {
        if (!_inertia) return;
        _gliding = true;
    }

    void Glide(float dt)
    {
        if (_scrollShift.LengthSquared() <= 0.001f)
        {
            _gliding = false;
            return;
        }
        _scrollShift -= _scrollShift * _inertiaRate * dt;
        var p = Transform.Position;
        Transform.Position = Clamp(p + _scrollShift);
    }
}

/// <summary>An editable area made of a collider: the pointer is in it while it is over the collider.</summary>
public class CameraScrollZoneCollider : Component
{
    int _enters;
    public bool InZone => _enters > 0;
    protected override void OnPointerEnter() => _enters++;
    protected override void OnPointerExit() => _enters = Math.Max(0, _enters - 1);
}

/// <summary>
/// An editable area on the screen: the pointer is in it while it is inside this rectangle and over no panel or button
/// of the editor's canvas.
/// </summary>
public class CameraScrollZoneUI : Component
{
    /// <summary>Set by tests; otherwise read from the pointer and the UI.</summary>
    internal bool? Forced;

    public bool InZone
    {
        get
        {
            if (Forced is { } f) return f;
            var rect = Get<UiRect>();
            var ui = UiModule.Current;
            if (ui.PointerOverUi) return false;
            return rect is null || rect.Contains(GameInput.PointerPosition);
        }
    }
}
