namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// The game's picture in the window. The picture keeps the design aspect (16:9, authored at 1920x1080) and is
/// letterboxed inside the window; <see cref="Width"/> and <see cref="Height"/> are the picture's size in pixels, and
/// screen positions are pixels of the picture from its bottom left, y up.
/// </summary>
public static class Screen
{
    public const int DesignWidth = 1920;
    public const int DesignHeight = 1080;
    public const float DesignAspect = DesignWidth / (float)DesignHeight;

    /// <summary>The picture's width in pixels.</summary>
    public static int Width => View.Width;

    /// <summary>The picture's height in pixels.</summary>
    public static int Height => View.Height;

    /// <summary>The picture's rectangle inside the window, in window pixels from the window's bottom left.</summary>
    public static RectInt View => Letterbox(GraphicsDevice.Current.WindowWidth, GraphicsDevice.Current.WindowHeight);

    /// <summary>The largest rectangle of the design aspect that fits a window, centred (bars left/right or top/bottom).</summary>
    public static RectInt Letterbox(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth, h = windowHeight;
        if (windowWidth > windowHeight * DesignAspect + 0.5f) w = Math.Max(1, (int)MathF.Round(windowHeight * DesignAspect));
        else h = Math.Max(1, (int)MathF.Round(windowWidth / DesignAspect));
        return new RectInt((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A point given in window pixels from the window's top left (as the window system reports the mouse) in screen
    /// pixels: from the picture's bottom left, y up. Points on the bars fall outside [0, Width) x [0, Height).
    /// </summary>
    public static Vector2 FromWindowTopLeft(Vector2 windowPoint)
    {
        var v = View;
        float yUp = GraphicsDevice.Current.WindowHeight - windowPoint.Y;
        return new Vector2(windowPoint.X - v.X, yUp - v.Y);
    }

    /// <summary>Set by the window host: true while the window is borderless full screen.</summary>
    public static bool FullScreen { get; internal set; }
}
