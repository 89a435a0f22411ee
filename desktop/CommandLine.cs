/*
 * Turns the argument list into a CommandLine object, or into an error text that names the option
 * at fault. Parse walks the arguments once from left to right; options that need a value fetch it
 * through the local function Value, which moves the shared index on. The first argument that is
 * not understood ends the parse and the half-filled object is dropped. Only the form of a value is
 * checked here, so whether a scene, level or vehicle of that name exists is left to the caller.
 */
using System.Globalization;

namespace Wobblecrag.Desktop;

/// <summary>What the game was started with.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Null here, as in the other nullable properties, means that the option was not given.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? SceneName { get; private set; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// Set by --headless and also by --soak.
    /// </summary>
    public bool Headless { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>--frame-stats FILE: per-frame timings to FILE and a summary line at exit.</summary>
    public string? FrameStatsFile { get; private set; }
    /// <summary>Scripted runs to play back to back headless (a soak), or null.</summary>
    public int? Soak { get; private set; }
    /// <summary>The level and vehicle of the game run, and the scripted run's launch power.</summary>
    public string? LevelName { get; private set; }
    /// <summary>
    /// The word "None" is kept as text, so it stays distinct from null, which means no --vehicle at
    /// all.
    /// </summary>
    public string? VehicleName { get; private set; }
    /// <summary>
    /// When set, above 0 and at most 1; Parse refuses anything else.
    /// </summary>
    public float? Power { get; private set; }
    /// <summary>--bake-assets DIR: the shape sprites and synthesised sounds of the resources are made into DIR, and nothing runs.</summary>
    public string? BakeFolder { get; private set; }
    /// <summary>--help or -h: the options are printed and nothing runs.</summary>
    public bool HelpRequested { get; private set; }

    /// <summary>
    /// Ends without a line break: the empty first line of Help's raw string supplies it, and
    /// without that line the first option would be glued to the usage text.
    /// </summary>
    public const string Usage =
        "usage: Wobblecrag [--data-dir DIR] [--scene NAME] [--frames N] [--screenshot FILE] [--headless] [--seed N]\n" +
        "                  [--soak RUNS] [--level NAME] [--vehicle NAME] [--power P] [--frame-stats FILE] [--bake-assets DIR]\n" +
        "                  [--help]";

    /// <summary>What --help prints: the usage line and one line for each option.</summary>
    public const string Help = Usage + """

          --data-dir DIR     keep saves, preferences and the log in DIR instead of the per-user data folder
          --scene NAME       start in scene NAME (a scene file of resources/Scenes or a development scene, see README)
          --frames N         run N frames, then exit
          --screenshot FILE  save the last frame as a PNG to FILE (with --frames)
          --headless         run without a window: nothing is drawn and no sound plays
          --seed N           seed the game's random numbers with N
          --frame-stats FILE write per-frame timings to FILE (CSV) and print a "frame-stats:" summary at exit
          --soak RUNS        play RUNS scripted runs back to back headless and print one summary line
          --level NAME       play the run on level NAME ("Street", "Boom Yard", "Archery Range", "Toxic Lab", "Sky Drop 2.0")
          --vehicle NAME     the run's vehicle ("None" for none)
          --power P          the launch power (0 to 1) of the scripted run GameScripted
          --bake-assets DIR  make every shape sprite and synthesised sound of the resources into DIR and exit (the
                             Release build does this into resources/.baked, where a start reads them)
          -h, --help         print these options and exit
        """;

    /// <summary>Parses the arguments; null with the reason when they are not understood.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null when an object is returned; each path that returns null sets it first.
        error = null;
        var c = new CommandLine();
        // An option given twice keeps its last value, because each case simply overwrites the
        // property.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Returns the argument after the current option and steps over it, so the loop does
            // not read it as an option. At the end of the list, or before something starting with
            // "--", it returns null and leaves the index alone: "--scene --headless" is a missing
            // name. A single dash passes, which lets "--seed -5" work.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    // Returns at once, so later arguments are not looked at: "--help --bogus"
                    // gives help, while "--bogus --help" fails on the first one.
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
                case "--bake-assets":
                    c.BakeFolder = Value();
                    if (string.IsNullOrWhiteSpace(c.BakeFolder)) { error = "--bake-assets needs a folder"; return null; }
                    break;
                case "--frames":
                    {
                        var v = Value();
                        // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail, as do
                        // a missing value (null) and a number too large for an int; zero parses
                        // and is refused by the second test.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        { error = "--frames needs a positive whole number"; return null; }
                        c.Frames = n;
                        break;
                    }
                case "--soak":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        { error = "--soak needs a positive whole number of runs"; return null; }
                        c.Soak = n;
                        // A soak implies headless, whether or not --headless is given as well.
                        c.Headless = true;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // Unlike the counts above, a sign, zero and negative numbers are accepted.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        { error = "--seed needs a whole number"; return null; }
                        c.Seed = n;
                        break;
                    }
                case "--level":
                    // Takes a single argument, so a name with a space must be quoted in the shell;
                    // otherwise "--level Boom Yard" sets "Boom" and then fails on "Yard" as an
                    // unknown option.
                    c.LevelName = Value();
                    if (string.IsNullOrWhiteSpace(c.LevelName)) { error = "--level needs a level name"; return null; }
                    break;
                case "--vehicle":
                    c.VehicleName = Value();
                    if (string.IsNullOrWhiteSpace(c.VehicleName)) { error = "--vehicle needs a vehicle name (None for none)"; return null; }
                    break;
                case "--power":
                    {
                        var v = Value();
                        // The invariant culture wants a point, so "0.5" passes and "0,5" fails on
                        // every machine. The range is tested in negated form because NaN compares
                        // false with everything and is thereby refused too.
                        if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float p) || !(p > 0f && p <= 1f))
                        { error = "--power needs a number above 0 and at most 1"; return null; }
                        c.Power = p;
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
