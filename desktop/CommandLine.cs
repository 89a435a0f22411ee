using System.Globalization;

namespace Wobblecrag.Desktop;

/// <summary>What the game was started with.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public string? SceneName { get; private set; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public bool Headless { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>--frame-stats FILE: per-frame timings to FILE and a summary line at exit.</summary>
    public string? FrameStatsFile { get; private set; }
    /// <summary>--help or -h: the options are printed and nothing runs.</summary>
    public bool HelpRequested { get; private set; }

    public const string Usage =
        "usage: Wobblecrag [--data-dir DIR] [--scene NAME] [--frames N] [--screenshot FILE] [--headless] [--seed N] [--frame-stats FILE] [--help]";

    /// <summary>What --help prints: the usage line and one line for each option.</summary>
    public const string Help = Usage + """

          --data-dir DIR     keep saves, preferences and the log in DIR instead of the per-user data folder
          --scene NAME       start in scene NAME (a scene file of resources/Scenes or a development scene, see README)
          --frames N         run N frames, then exit
          --screenshot FILE  save the last frame as a PNG to FILE (with --frames)
          --headless         run without a window: nothing is drawn and no sound plays
          --seed N           seed the game's random numbers with N
          --frame-stats FILE write per-frame timings to FILE (CSV) and print a "frame-stats:" summary at exit
          -h, --help         print these options and exit
        """;

    /// <summary>Parses the arguments; null with the reason when they are not understood.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    c.HelpRequested = true;
                    return c;
                case "--headless":
                    c.Headless = true;
                    break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(c.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--scene":
                    c.SceneName = Value();
                    if (string.IsNullOrWhiteSpace(c.SceneName)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--screenshot":
                    c.ScreenshotFile = Value();
                    if (string.IsNullOrWhiteSpace(c.ScreenshotFile)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--frame-stats":
                    c.FrameStatsFile = Value();
                    if (string.IsNullOrWhiteSpace(c.FrameStatsFile)) { error = "--frame-stats needs a file name"; return null; }
                    break;
                case "--frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        { error = "--frames needs a positive whole number"; return null; }
                        c.Frames = n;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        { error = "--seed needs a whole number"; return null; }
                        c.Seed = n;
                        break;
                    }
                default:
                    error = "unknown option: " + a;
                    return null;
            }
        }
        return c;
    }
}
