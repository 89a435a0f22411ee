namespace Wobblecrag.Engine.Input;

/// <summary>
/// Samples the input device once per frame at <see cref="FramePhase.Poll"/> and keeps the edges (pressed and released
/// this frame) for the whole frame, its physics steps included.
/// </summary>
public sealed class InputModule : EngineModule
{
    readonly InputSample _now = new(), _before = new(), _scratch = new();
    readonly List<char> _typed = new();
    readonly List<TouchPoint> _touches = new();
    bool _pinching;
    Vector2 _pinchCentre;

    public InputModule(IInputDevice? device = null) => Device = device ?? new NullInput();

    /// <summary>The backend; tests swap in a <see cref="ScriptedInput"/>.</summary>
    public IInputDevice Device { get; set; }

    /// <summary>The module of the current engine (null when none was added).</summary>
    public static InputModule? Current => Runtime.CurrentOrNull?.GetModule<InputModule>();

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Poll) return;
        Sample();
    }

    /// <summary>Takes one sample now (the frame does this at its start).</summary>
    public void Sample()
    {
        _before.CopyFrom(_now);
        _scratch.Clear();
        _scratch.PointerPosition = _now.PointerPosition;
        try { Device.Poll(_scratch); }
        catch (Exception ex) { Log.Exception(ex); }
        if (!float.IsFinite(_scratch.PointerPosition.X) || !float.IsFinite(_scratch.PointerPosition.Y))
            _scratch.PointerPosition = _now.PointerPosition;
        if (!float.IsFinite(_scratch.Wheel)) _scratch.Wheel = 0f;
        _now.CopyFrom(_scratch);
        _typed.Clear();
        foreach (var ch in _now.Typed) if (!char.IsControl(ch)) _typed.Add(ch);
        BuildTouches();
    }

    // Ctrl held while the left button drags makes two virtual touches mirrored about the press point, so the editor's
    // pinch can be used (and tested) with a mouse.
    void BuildTouches()
    {
        _touches.Clear();
        _touches.AddRange(_now.Touches);
        bool ctrl = _now.KeysHeld.Contains(Key.LeftCtrl) || _now.KeysHeld.Contains(Key.RightCtrl);
        if (_now.Touches.Count == 0 && ctrl && _now.ButtonsHeld[0])
        {
            if (!_pinching) { _pinching = true; _pinchCentre = _now.PointerPosition; }
            _touches.Add(new TouchPoint(0, _now.PointerPosition));
            _touches.Add(new TouchPoint(1, 2f * _pinchCentre - _now.PointerPosition));
        }
        else _pinching = false;
    }

    public bool GetKey(Key key) => _now.KeysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _now.KeysHeld.Contains(key) && !_before.KeysHeld.Contains(key);
    public bool GetKeyUp(Key key) => !_now.KeysHeld.Contains(key) && _before.KeysHeld.Contains(key);

    /// <summary>Pressed this frame, or repeated by the system while held.</summary>
    public bool GetKeyRepeat(Key key) => GetKeyDown(key) || (_now.KeysHeld.Contains(key) && _now.KeysRepeated.Contains(key));

    public bool GetButton(int button) => (uint)button < 3 && _now.ButtonsHeld[button];
    public bool GetButtonDown(int button) => (uint)button < 3 && _now.ButtonsHeld[button] && !_before.ButtonsHeld[button];
    public bool GetButtonUp(int button) => (uint)button < 3 && !_now.ButtonsHeld[button] && _before.ButtonsHeld[button];

    public Vector2 PointerPosition => _now.PointerPosition;
    public Vector2 PointerDelta => _now.PointerPosition - _before.PointerPosition;
    public float Wheel => _now.Wheel;
    public IReadOnlyList<char> Typed => _typed;
    public IReadOnlyList<TouchPoint> Touches => _touches;

    public string? GetClipboard()
    {
        try { return Device.GetClipboard(); }
        catch (Exception ex) { Log.Exception(ex); return null; }
    }

    public void SetClipboard(string text)
    {
        try { Device.SetClipboard(text); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    protected internal override void OnReset()
    {
        _now.Clear(); _before.Clear(); _scratch.Clear();
        _now.PointerPosition = _before.PointerPosition = default;
        _typed.Clear(); _touches.Clear();
        _pinching = false;
    }
}

/// <summary>
/// The game's face of the input of the current frame. Left mouse (button 0) is the primary pointer; the mouse is not a
/// touch. Escape is the platform's Back. Everything reads 0 or false when the engine has no input module.
/// </summary>
public static class GameInput
{
    static InputModule? M => InputModule.Current;

    public static bool GetKey(Key key) => M?.GetKey(key) ?? false;
    public static bool GetKeyDown(Key key) => M?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(Key key) => M?.GetKeyUp(key) ?? false;

    /// <summary>Pressed this frame or repeated while held (editing keys).</summary>
    public static bool GetKeyRepeat(Key key) => M?.GetKeyRepeat(key) ?? false;

    /// <summary>Buttons 0 (left), 1 (right), 2 (middle).</summary>
    public static bool GetButton(int button) => M?.GetButton(button) ?? false;
    public static bool GetButtonDown(int button) => M?.GetButtonDown(button) ?? false;
    public static bool GetButtonUp(int button) => M?.GetButtonUp(button) ?? false;

    /// <summary>Pointer in pixels, origin bottom left, y up.</summary>
    public static Vector2 PointerPosition => M?.PointerPosition ?? default;

    /// <summary>Wheel movement this frame, + up.</summary>
    public static float Wheel => M?.Wheel ?? 0f;

    /// <summary>Printable characters typed this frame, in order.</summary>
    public static IReadOnlyList<char> Typed => M?.Typed ?? Array.Empty<char>();

    /// <summary>Touches (real ones, or the two virtual touches of a Ctrl+drag pinch).</summary>
    public static int TouchCount => M?.Touches.Count ?? 0;

    public static Vector2 GetTouch(int index)
    {
        var t = M?.Touches;
        return t is not null && index >= 0 && index < t.Count ? t[index].Position : default;
    }

    /// <summary>True in the frame the platform's Back was pressed (Escape).</summary>
    public static bool BackPressed => GetKeyDown(DesktopKeys.Back);
}
