using System.Diagnostics;

// The helpers sit in the tests' root namespace, so every window test finds them. No namespace here is called "Window":
// the game has a class of that name, which such a namespace would hide in every test.
namespace Wobblecrag.Tests;

/// <summary>Finds the built desktop executable and runs it.</summary>
static class DesktopHost
{
    /// <summary>Wobblecrag.dll of the same build configuration as these tests, or null when the desktop project is not built.</summary>
    public static readonly string? Dll = Find();

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static string? Find()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Wobblecrag.sln"))) continue;
            var path = Path.Combine(dir.FullName, "desktop", "bin", config, "net10.0", "Wobblecrag.dll");
            return File.Exists(path) ? path : null;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(params string[] args) => RunWith(null, args);

    public static Result RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(Dll!);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "wobblecrag-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>A test that needs the built game; skipped with the reason when it is not built.</summary>
public sealed class HostFactAttribute : FactAttribute
{
    public HostFactAttribute()
    {
        if (DesktopHost.Dll is null) Skip = "the desktop program is not built (build Wobblecrag.sln first)";
    }
}

/// <summary>A test that opens the game's window; skipped with the reason when there is no display or no build.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopHost.Dll is null) Skip = "the desktop program is not built (build Wobblecrag.sln first)";
        else if (!DesktopHost.HasDisplay) Skip = "no display: run under Xvfb (./test.sh starts one) to run the window tests";
    }
}

/// <summary>
/// The tests that open the game's window run one at a time: on one display the newest window takes the focus, and a
/// game window that loses the focus pauses its run, as it does for a player.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
