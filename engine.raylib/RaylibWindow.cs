using Raylib_cs;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.Raylib;

/// <summary>
/// The game window: opened at the design size (1920x1080) scaled down to fit the desktop, resizable, titled by the
/// caller. Esc does not close it; only the window's close button (or the game) does.
/// </summary>
public static class RaylibWindow
{
    static bool _open;

    public static bool IsOpen => _open;

    /// <summary>False when there is no display to open a window on (the host then stops); the reason is logged.</summary>
    public static bool TryOpen(string title)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Warning("window: no display (DISPLAY is not set)");
            return false;
        }
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !X11.HoldDisplay())
        {
            // the window library does not survive a display it cannot open, so ask X first; the probe's connection
            // stays open while the window lives, since an X server resets when its last client leaves and the window
            // library would then crash connecting to a server in the middle of its reset
            Log.Warning($"window: cannot open the display {Environment.GetEnvironmentVariable("DISPLAY")}");
            return false;
        }
        try
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib_cs.Raylib.InitWindow(Screen.DesignWidth, Screen.DesignHeight, title);
            if (!Raylib_cs.Raylib.IsWindowReady())
            {
                X11.ReleaseDisplay();
                Log.Warning("window: the display refused a window");
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            X11.ReleaseDisplay();
            Log.Warning("window: the window library did not load (" + ex.Message + ")");
            return false;
        }
        _open = true;
        NativeHeap.StartTrimming();
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(320, 180);
        HoldCaptureKey();
        WindowIcon.Apply();
        FitToMonitor();
        return true;
    }

    // ----- the window library's own capture keys -----

    /// <summary>
    /// The window library writes "screenshot000.png" into the working folder when F12 goes down, and Ctrl+F12 starts a
    /// GIF recording there; it looks for F12 going down in its own key table at the end of each frame, and has no switch
    /// to turn that off. So F12 is kept "down" in that table: the library never sees it go down, and the game takes its
    /// own picture when the key comes up (see <see cref="ScreenshotKeyReleased"/>).
    /// </summary>
    static unsafe void HoldCaptureKey()
    {
        const uint keyDown = 2; // the library's automation event "key down"
        var e = new AutomationEvent { Type = keyDown };
        e.Params[0] = (int)KeyboardKey.F12;
        Raylib_cs.Raylib.PlayAutomationEvent(e);
    }

    /// <summary>True once each time the player lets go of F12 (call once a frame, at its start).</summary>
    public static bool ScreenshotKeyReleased()
    {
        if (!_open) return false;
        bool released = Raylib_cs.Raylib.IsKeyReleased(KeyboardKey.F12);
        HoldCaptureKey();
        return released;
    }

    // ----- mode, size and position between runs -----

    /// <summary>What the window looked like when the game last closed: full screen, and the windowed size and position.</summary>
    public readonly record struct Geometry(bool FullScreen, int X, int Y, int Width, int Height);

    static Geometry? _windowed;

    /// <summary>The window as it is now (the windowed size and position kept from before full screen).</summary>
    public static Geometry? Current()
    {
        if (!_open) return null;
        bool full = Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full)
        {
            var p = Raylib_cs.Raylib.GetWindowPosition();
            _windowed = new Geometry(false, (int)p.X, (int)p.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        }
        return _windowed is { } w ? w with { FullScreen = full } : new Geometry(full, 0, 0, 0, 0);
    }

    /// <summary>Puts the window back as it was; a size or position off every monitor is left as opened.</summary>
    public static void Restore(Geometry g)
    {
        if (!_open) return;
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(m), mh = Raylib_cs.Raylib.GetMonitorHeight(m);
        if (g.Width >= 320 && g.Height >= 180 && (mw <= 0 || (g.Width <= mw && g.Height <= mh)))
        {
            Raylib_cs.Raylib.SetWindowSize(g.Width, g.Height);
            if (mw <= 0 || (g.X >= 0 && g.Y >= 0 && g.X + g.Width <= mw && g.Y + g.Height <= mh))
                Raylib_cs.Raylib.SetWindowPosition(g.X, g.Y);
        }
        if (g.FullScreen && !Screen.FullScreen) ToggleFullScreen();
    }

    /// <summary>Shrinks the window to 90% of the monitor when the design size does not fit, keeping 16:9, and centres it.</summary>
    static void FitToMonitor()
    {
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(m), mh = Raylib_cs.Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(mw * 0.9f / Screen.DesignWidth, mh * 0.9f / Screen.DesignHeight));
        if (scale >= 1f) return;
        int w = (int)(Screen.DesignWidth * scale), h = (int)(Screen.DesignHeight * scale);
        Raylib_cs.Raylib.SetWindowSize(w, h);
        Raylib_cs.Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>The player closed the window.</summary>
    public static bool CloseRequested => _open && Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Switches borderless full screen on or off.</summary>
    public static void ToggleFullScreen()
    {
        if (!_open) return;
        if (!Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Current(); // keep the windowed size
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        Screen.FullScreen = Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    public static bool IsFocused => _open && Raylib_cs.Raylib.IsWindowFocused();
    public static bool IsMinimized => _open && Raylib_cs.Raylib.IsWindowMinimized();

    public static void SetTargetFrameRate(int fps)
    {
        if (_open) Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    public static void Close()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.CloseWindow();
        X11.ReleaseDisplay();
    }
}

/// <summary>The window's icon, drawn here: a doll's head and body on the game's blue, in a rounded square.</summary>
static class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        var image = Raylib_cs.Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        var blue = new Raylib_cs.Color(41, 51, 77, 255);
        var orange = new Raylib_cs.Color(245, 140, 40, 255);
        var white = new Raylib_cs.Color(250, 245, 235, 255);
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 6, 0, Size - 12, Size, blue);
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 6, Size, Size - 12, blue);
        foreach (var (x, y) in new[] { (6, 6), (Size - 7, 6), (6, Size - 7), (Size - 7, Size - 7) })
            Raylib_cs.Raylib.ImageDrawCircle(ref image, x, y, 6, blue);
        Raylib_cs.Raylib.ImageDrawCircle(ref image, 32, 19, 10, white);                  // the head
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 26, 30, 12, 18, orange);         // the body
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 14, 32, 36, 6, orange);          // the arms, thrown wide
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 24, 46, 6, 12, white);           // the legs
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 34, 46, 6, 12, white);
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }
}

/// <summary>
/// Opens a connection to the X server to learn whether its display can be opened (false too when the X library is
/// missing) and keeps it open until released, so the server never sees its last client leave during the window's start.
/// </summary>
static partial class X11
{
    static IntPtr _held;

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool HoldDisplay()
    {
        if (_held != IntPtr.Zero) return true;
        try
        {
            _held = XOpenDisplay(null);
            return _held != IntPtr.Zero;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static void ReleaseDisplay()
    {
        if (_held == IntPtr.Zero) return;
        var d = _held;
        _held = IntPtr.Zero;
        try { XCloseDisplay(d); } catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

/// <summary>
/// Raises AppPaused on the engine when the window loses focus or is minimised (true) and when it comes back (false),
/// at the start of the frame.
/// </summary>
public sealed class RaylibWindowModule : EngineModule
{
    bool _paused, _everFocused;

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Poll || !RaylibWindow.IsOpen) return;
        bool focused = RaylibWindow.IsFocused;
        _everFocused |= focused;
        // a window that never had focus (a virtual display without a window manager) is not a paused game
        bool paused = RaylibWindow.IsMinimized || (_everFocused && !focused);
        if (paused == _paused) return;
        _paused = paused;
        Runtime.RaiseAppPaused(paused);
    }
}
