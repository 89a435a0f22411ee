namespace Wobblecrag.Engine;

/// <summary>
/// Static face of the current engine's clocks. All values in seconds.
/// Inside a physics step <see cref="Delta"/> is <see cref="FixedDelta"/> and <see cref="GameTime"/> is the step's fixed time.
/// At time scale 0 nothing scaled advances: no steps, GameTime frozen, Delta 0; frames and unscaled time go on.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step, seconds of game time.</summary>
    public const float FixedDelta = 0.02f;

    /// <summary>
    /// How early a wait or timer may count as done: a thousandth of a physics step. Game time is a sum of single-precision
    /// steps (0.02 is stored as 0.0199999996), so 25 steps fall a few nanoseconds short of 0.5 s; far above that rounding
    /// and far below a step, this makes a wait of N steps' length end after exactly N steps.
    /// </summary>
    public const double DueTolerance = FixedDelta / 1000.0;

    /// <summary>The one rule for every wait and timer of the engine: due once the clock is within the tolerance of the end.</summary>
    public static bool IsDue(double now, double due) => now >= due - DueTolerance;

    static Runtime E => Runtime.Current;

    /// <summary>Scaled frame delta (FixedDelta inside a physics step).</summary>
    public static float Delta => E.InPhysicsStep ? FixedDelta : E.FrameDelta;

    /// <summary>Real frame delta, clamped to 0.1 s.</summary>
    public static float UnscaledDelta => E.UnscaledFrameDelta;

    /// <summary>FixedDelta / TimeScale; meaningful inside steps only.</summary>
    public static float UnscaledFixedDelta => E.TimeScale > 0 ? FixedDelta / E.TimeScale : FixedDelta;

    /// <summary>Scale of game time; clamped to [0, 100], NaN refused.</summary>
    public static float TimeScale
    {
        get => E.TimeScale;
        set => E.TimeScale = value;
    }

    /// <summary>Scaled seconds since start (the step's time inside a physics step).</summary>
    public static float GameTime => E.InPhysicsStep ? (float)E.FixedTime : (float)E.GameTimeValue;

    /// <summary>Real seconds since start, not clamped.</summary>
    public static float RealtimeSinceStartup => (float)E.RealTime;

    /// <summary>Frames begun since start.</summary>
    public static int FrameCount => E.FrameCount;

    /// <summary>True while a physics step runs.</summary>
    public static bool InPhysicsStep => E.InPhysicsStep;
}

/// <summary>Application-wide settings.</summary>
public static class Application
{
    /// <summary>The frame rate the window host aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Asks the host to end the program after this frame.</summary>
    public static void Quit() => Runtime.Current.RequestQuit();

    /// <summary>True once a quit has been requested.</summary>
    public static bool IsQuitting => Runtime.CurrentOrNull?.QuitRequested ?? false;
}
