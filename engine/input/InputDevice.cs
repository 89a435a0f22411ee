namespace Wobblecrag.Engine.Input;

/// <summary>One touch as the platform reports it: pixels, origin bottom left, y up.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position);

/// <summary>
/// What an input backend reports once per frame. Positions are pixels from the bottom left, y up: a backend with a
/// y-down window converts once, here.
/// </summary>
public sealed class InputSample
{
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Keys the system repeated this frame while held (for text editing).</summary>
    public readonly HashSet<Key> KeysRepeated = new();
    public readonly bool[] ButtonsHeld = new bool[3];
    public Vector2 PointerPosition;
    /// <summary>Wheel movement since the last sample, + away from the player (up).</summary>
    public float Wheel;
    /// <summary>Characters typed since the last sample, in order.</summary>
    public readonly List<char> Typed = new();
    /// <summary>Real touches (0 on a plain desktop).</summary>
    public readonly List<TouchPoint> Touches = new();

    public void Clear()
    {
        KeysHeld.Clear();
        KeysRepeated.Clear();
        Array.Clear(ButtonsHeld);
        Wheel = 0f;
        Typed.Clear();
        Touches.Clear();
    }

    internal void CopyFrom(InputSample s)
    {
        // the sets are copied through their own enumerators: UnionWith would box one every frame
        KeysHeld.Clear();
        foreach (var k in s.KeysHeld) KeysHeld.Add(k);
        KeysRepeated.Clear();
        foreach (var k in s.KeysRepeated) KeysRepeated.Add(k);
        Array.Copy(s.ButtonsHeld, ButtonsHeld, 3);
        PointerPosition = s.PointerPosition;
        Wheel = s.Wheel;
        Typed.Clear();
        Typed.AddRange(s.Typed);
        Touches.Clear();
        Touches.AddRange(s.Touches);
    }
}

/// <summary>An input backend: the Raylib window, a script for tests, or nothing.</summary>
public interface IInputDevice
{
    /// <summary>Fills the sample with the state now (the sample is cleared before).</summary>
    void Poll(InputSample sample);

    /// <summary>The system clipboard's text, or null.</summary>
    string? GetClipboard();

    void SetClipboard(string text);
}

/// <summary>No input at all (headless runs).</summary>
public sealed class NullInput : IInputDevice
{
    string? _clipboard;
    public void Poll(InputSample sample) { }
    public string? GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text;
}

/// <summary>
/// Input driven by a test: set the pointer and hold keys and buttons; typing and wheel movement are delivered with the
/// next frame's poll and then cleared. Steps can also be queued, one per frame.
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    readonly HashSet<Key> _keys = new(), _repeats = new();
    readonly bool[] _buttons = new bool[3];
    readonly List<char> _typed = new();
    readonly List<TouchPoint> _touches = new();
    readonly Queue<Action<ScriptedInput>> _steps = new();
    float _wheel;
    string? _clipboard;

    public Vector2 Pointer { get; set; }

    public ScriptedInput Hold(Key key) { _keys.Add(key); return this; }
    public ScriptedInput Release(Key key) { _keys.Remove(key); return this; }

    /// <summary>The system repeats a held key in the next frame.</summary>
    public ScriptedInput Repeat(Key key) { _repeats.Add(key); return this; }
    public ScriptedInput Press(int button = 0) { _buttons[button] = true; return this; }
    public ScriptedInput Lift(int button = 0) { _buttons[button] = false; return this; }
    public ScriptedInput MoveTo(float x, float y) { Pointer = new Vector2(x, y); return this; }
    public ScriptedInput Type(string text) { _typed.AddRange(text); return this; }
    public ScriptedInput Scroll(float delta) { _wheel += delta; return this; }
    public ScriptedInput Touch(int finger, float x, float y) { _touches.Add(new TouchPoint(finger, new Vector2(x, y))); return this; }
    public ScriptedInput ClearTouches() { _touches.Clear(); return this; }

    /// <summary>Queues a change applied at the start of a later poll, one per frame, in order.</summary>
    public ScriptedInput Then(Action<ScriptedInput> step) { _steps.Enqueue(step); return this; }

    public int PendingSteps => _steps.Count;

    public void Poll(InputSample sample)
    {
        if (_steps.Count > 0) _steps.Dequeue()(this);
        sample.KeysHeld.UnionWith(_keys);
        sample.KeysRepeated.UnionWith(_repeats);
        _repeats.Clear();
        Array.Copy(_buttons, sample.ButtonsHeld, 3);
        sample.PointerPosition = Pointer;
        sample.Wheel = _wheel;
        sample.Typed.AddRange(_typed);
        sample.Touches.AddRange(_touches);
        _wheel = 0f;
        _typed.Clear();
    }

    public string? GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text;
}
