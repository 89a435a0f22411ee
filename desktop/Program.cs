using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Hosting;
using Wobblecrag.Engine.Raylib;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Desktop;

/// <summary>
/// The desktop host: reads the command line, opens the window (or runs headless when asked or when there is no
/// display), wires the window's devices into the engine and runs the frame loop with the real clock (a fixed 1/60 s
/// headless) until the window closes, the game quits or the asked number of frames has run.
/// </summary>
public static class Program
{
    public const string Title = "Wobblecrag";
    const float HeadlessDelta = 1f / 60f;

    public static int Main(string[] args)
    {
        StartupTimeline.MarkPhase("runtime");
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Wobblecrag: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.HelpRequested)
        {
            Console.WriteLine(CommandLine.Help);
            return 0;
        }
        Log.AddSink(Log.ConsoleSink);
        if (options.BakeFolder is { } bakeFolder) return Bake(bakeFolder);
        // the solver's hot code, and the shape sprites and synthesised sounds that the build did not bake, are readied on other cores while the window opens
        Engine.Physics.PhysicsWarmUp.Start();
        ShapesAhead.PaintAllBelow(Engine.Assets.Resources.Root);
        Engine.Audio.SoundsAhead.RenderAllBelow(Engine.Assets.Resources.Root);
        Platform.Configure(options.DataDir);
        using var logFile = StartLogFile();

        bool headless = options.Headless;
        if (!headless && !RaylibWindow.TryOpen(Title))
        {
            // a desktop game that cannot show its window says so instead of running unseen
            Console.Error.WriteLine("Wobblecrag: there is no display to open the game's window on (see the log above); "
                + "start it from a desktop session, or with --headless to run without a window");
            return 1;
        }

        StartupTimeline.MarkPhase(headless ? "log" : "window");
        var runtime = new Runtime(new EngineSettings { Headless = headless });
        if (options.Seed is int seed)
        {
            Rng.InitState(seed);
            Wobblecrag.Game.Gameplay.Run.Game.PinnedSeed = seed; // a run's scene starts from it too, not from the clock
        }
        EngineModules.AddAll(runtime, headless);
        Engine.Services.Dispatcher.InstallSynchronizationContext(); // an await on the main thread resumes on it
        CoverageDevice? coverage = null;
        var graphics = runtime.GetModule<GraphicsModule>() ?? runtime.AddModule(new GraphicsModule());
        if (!headless)
        {
            IGraphicsDevice device = new RaylibGraphicsDevice();
            if (options.FrameStatsFile is not null) device = coverage = new CoverageDevice(device);
            GraphicsDevice.Current = device;
            Engine.Graphics.Font.Default = RaylibFonts.CreateUiFont();
            runtime.AddModule(new RaylibWindowModule());
            DeviceWiring.Connect(runtime);
        }
        else Log.Info("running headless: nothing is drawn and no sound plays");
        graphics.AfterWorld += Placeholder.DrawIfEmpty;

        StartupTimeline.MarkPhase("engine");
        if (!headless) WindowPlacement.Restore();
        Wobblecrag.Game.GameStartup.Install();
        StartupTimeline.MarkPhase("game set-up");
        if (Wobblecrag.Game.Gameplay.Run.Game.ChooseFromHost(options.LevelName, options.VehicleName) is { } wrong)
        {
            Console.Error.WriteLine("Wobblecrag: " + wrong);
            runtime.Shutdown();
            RaylibWindow.Close();
            return 2;
        }
        if (options.Power is float power) Wobblecrag.Game.Gameplay.Run.GameAutoPlay.HostPower = power;
        var soak = options.Soak is int runs ? Soak.Start(runs, options.Seed ?? 1) : null;
        StartScene(runtime, soak is not null ? Wobblecrag.Game.Gameplay.Run.GameAutoPlay.SceneName : options.SceneName);
        var stats = options.FrameStatsFile is { } statsFile ? new FrameStats(statsFile, coverage ?? new CoverageDevice(new NullGraphicsDevice())) : null;
        int code = Run(runtime, graphics, options, headless, stats, soak);
        soak?.Report();
        if (stats is not null)
        {
            Log.Info($"frame-stats: live managed heap {GC.GetTotalMemory(true) >> 20} MB at exit, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB");
            Console.WriteLine(stats.Finish());
            Log.Info(stats.StepAllocation());
        }
        if (!headless) WindowPlacement.Remember();
        Screenshots.WaitForWrites();
        PictureFiles.WaitForWrites(TimeSpan.FromSeconds(10));
        runtime.Shutdown();
        RaylibWindow.Close();
        return code;
    }

    /// <summary>
    /// --bake-assets: the resources' shape sprites and synthesised sounds made into the folder, one line of what was made
    /// and one for each definition left out; 1 with the reason when the bake cannot finish (the build stops on it).
    /// </summary>
    static int Bake(string folder)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var outcome = AssetBake.BakeAll(Engine.Assets.Resources.Root, folder);
            foreach (var (file, why) in outcome.LeftOut) Console.WriteLine($"bake: left out {file}: {why}");
            Console.WriteLine($"bake: {outcome.Sprites} shape sprites and {outcome.Clips} sounds baked into {Path.GetFullPath(folder)} in {clock.ElapsedMilliseconds} ms");
            return 0;
        }
        catch (Exception ex) // whatever stops it, the build says so and stops
        {
            Console.Error.WriteLine($"Wobblecrag: the bake into {folder} failed: {ex.GetBaseException().Message}");
            return 1;
        }
    }

    /// <summary>The log beside the saves; a data folder that cannot be made leaves only the console log.</summary>
    static LogFile? StartLogFile()
    {
        try { return LogFile.Start(Platform.PersistentDataPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("no log file: the data folder cannot be made: " + ex.Message);
            return null;
        }
    }

    /// <summary>The asked scene (a scene file or a development scene), or the first one; with no scene builder the placeholder shows.</summary>
    static void StartScene(Runtime runtime, string? name)
    {
        if (name is not null)
        {
            if (runtime.SceneBuilder is null) Log.Warning($"scene '{name}': scenes are not available yet; showing the placeholder");
            else runtime.RequestSceneLoad(name);
            return;
        }
        if (runtime.SceneBuilder is not null && runtime.Settings.SceneNames.Count > 0) runtime.RequestSceneLoad(runtime.Settings.SceneNames[0]);
    }

    static int Run(Runtime runtime, GraphicsModule graphics, CommandLine options, bool headless, FrameStats? stats, Soak? soak)
    {
        var clock = Stopwatch.StartNew();
        var settle = new MemorySettle();
        double last = 0;
        int frame = 0, fps = -1;
        bool screenshotWritten = false;
        while (true)
        {
            if (!headless && RaylibWindow.CloseRequested) break;
            if (Application.IsQuitting) break;
            if (!headless && Application.TargetFrameRate != fps)
            {
                fps = Application.TargetFrameRate;
                RaylibWindow.SetTargetFrameRate(stats is null ? fps : 0); // measuring: a frame's time is its cost
            }
            if (!headless) HostKeys(graphics);

            bool lastFrame = options.Frames is int n && frame + 1 >= n;
            if (lastFrame && options.ScreenshotFile is { } file)
                graphics.RequestScreenshot(shot => screenshotWritten = SaveScreenshot(shot, file));

            double now = clock.Elapsed.TotalSeconds;
            float dt = headless ? HeadlessDelta : (float)(now - last);
            last = now;
            stats?.BeforeFrame();
            runtime.Step(dt);
            settle.AfterFrame(runtime);
            soak?.AfterFrame();
            stats?.AfterFrame(runtime);
            if (frame == 0)
            {
                StartupTimeline.MarkPhase("first frame");
                Log.Info(StartupTimeline.Finish());
            }
            if (frame == 0 && stats is not null)
            {
                using var self = Process.GetCurrentProcess();
                Log.Info($"frame-stats: first frame shown {(DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds:0} ms after launch, managed heap {GC.GetTotalMemory(false) >> 20} MB, working set {self.WorkingSet64 >> 20} MB");
            }
            frame++;
            if (lastFrame) break;
            if (headless && options.Frames is null && options.Soak is null) Thread.Sleep(16); // a headless run without a frame count keeps real pace
        }
        if (options.ScreenshotFile is not null && !screenshotWritten)
        {
            Log.Error("no screenshot written to " + options.ScreenshotFile + (headless ? ": nothing is drawn headless" : ""));
            return 1;
        }
        return 0;
    }

    /// <summary>F11 or Alt+Enter: borderless full screen; F12: a timestamped screenshot in the data folder.</summary>
    static void HostKeys(GraphicsModule graphics)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            RaylibWindow.ToggleFullScreen();
        if (RaylibWindow.ScreenshotKeyReleased())
        {
            var path = TimestampedScreenshotPath();
            graphics.RequestScreenshot(shot => Screenshots.SaveInBackground(shot, path));
        }
    }

    /// <summary>"Screenshots/Wobblecrag yyyy-MM-dd HH.mm.ss.png" in the data folder, numbered when taken twice in a second.</summary>
    internal static string TimestampedScreenshotPath()
    {
        var folder = Path.Combine(Platform.PersistentDataPath, "Screenshots");
        var stamp = Clock.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"Wobblecrag {stamp}.png");
        for (int i = 2; File.Exists(path) || Screenshots.IsPending(path); i++) path = Path.Combine(folder, $"Wobblecrag {stamp} ({i}).png");
        Screenshots.Reserve(path);
        return path;
    }

    internal static bool SaveScreenshot(Engine.Graphics.Texture2D? shot, string path)
    {
        if (shot is null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(path, Png.Encode(shot, System.IO.Compression.CompressionLevel.Fastest));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("screenshot not written to " + path + ": " + ex.Message);
            return false;
        }
        finally { Engine.Graphics.ScreenPictures.GiveBack(shot); }
    }
}

/// <summary>
/// Screenshots taken with F12 are encoded and written on a worker, so the frame never waits for the picture; their
/// names are reserved until written, so two in the same second never share one.
/// </summary>
static class Screenshots
{
    static readonly object Gate = new();
    static readonly HashSet<string> Pending = new(StringComparer.Ordinal);
    static readonly List<Task> Writes = new();

    public static bool IsPending(string path) { lock (Gate) return Pending.Contains(path); }

    public static void Reserve(string path) { lock (Gate) Pending.Add(path); }

    public static void SaveInBackground(Engine.Graphics.Texture2D? shot, string path)
    {
        var task = Task.Run(() =>
        {
            if (Program.SaveScreenshot(shot, path)) Log.Info("screenshot: " + path);
            lock (Gate) Pending.Remove(path);
        });
        lock (Gate)
        {
            Writes.RemoveAll(t => t.IsCompleted);
            Writes.Add(task);
        }
    }

    /// <summary>At exit: the pictures still being written are finished first.</summary>
    public static void WaitForWrites()
    {
        Task[] all;
        lock (Gate) all = Writes.ToArray();
        try { Task.WaitAll(all, TimeSpan.FromSeconds(10)); }
        catch (AggregateException ex) { Log.Error("a screenshot was not written: " + ex.InnerException?.Message); }
    }
}

/// <summary>The window's mode, size and position, kept in the preferences between runs.</summary>
static class WindowPlacement
{
    const string Key = "Window ";

    public static void Restore()
    {
        if (!Prefs.HasKey(Key + "Width")) return;
        RaylibWindow.Restore(new RaylibWindow.Geometry(Prefs.GetInt(Key + "FullScreen") == 1, Prefs.GetInt(Key + "X"),
            Prefs.GetInt(Key + "Y"), Prefs.GetInt(Key + "Width"), Prefs.GetInt(Key + "Height")));
    }

    public static void Remember()
    {
        if (RaylibWindow.Current() is not { } g) return;
        Prefs.SetInt(Key + "FullScreen", g.FullScreen ? 1 : 0);
        if (g.Width <= 0 || g.Height <= 0) return;
        Prefs.SetInt(Key + "X", g.X);
        Prefs.SetInt(Key + "Y", g.Y);
        Prefs.SetInt(Key + "Width", g.Width);
        Prefs.SetInt(Key + "Height", g.Height);
    }
}

/// <summary>
/// A soak: scripted runs back to back in this process; at the end one line
/// "runs N, nonfinite N, unfinished N, exceptions N, heap_growth_per_run_b N". The heap is measured after full
/// compacting collections at the start of every run (after its first frame, outside the engine's step), when the scene
/// of the run before is gone and the new one is built but not yet played: each measurement holds the same scene, and a
/// run's own debris, replay and effects never count. The first runs are a warm-up and not measured: a quarter of the
/// runs, and at least until the analytics memory (about one event a run, the last
/// <see cref="Wobblecrag.Engine.Services.Analytics.MaxEventsInMemory"/> kept) is full, but never more than half.
/// The growth per run is the rise from the median of the first third of the measurements to the median of the last
/// third, over the runs between their centres: a start that now and then holds a few hundred KB more moves a median far
/// less than a least-squares line, while a steady leak shifts every measurement alike. The measurements go into an
/// array made at the start, so keeping them adds nothing to the heap between runs. WOBBLECRAG_HEAP_SERIES=FILE appends
/// "run bytes" per measurement to FILE; WOBBLECRAG_HEAP_CENSUS lists runs at whose start a <see cref="HeapCensus"/>
/// is written.
/// </summary>
sealed class Soak
{
    Wobblecrag.Game.Gameplay.Run.GameAutoPlay.SoakState _state = null!;
    int _exceptions, _warmUp, _started = -1;
    readonly HashSet<int> _census = HeapCensus.RunsAsked();
    readonly string? _series = Environment.GetEnvironmentVariable("WOBBLECRAG_HEAP_SERIES") is { Length: > 0 } s ? s : null;
    long[] _heap = [];
    int _measured;

    public static Soak Start(int runs, int seed)
    {
        var soak = new Soak();
        soak._state = Wobblecrag.Game.Gameplay.Run.GameAutoPlay.StartSoak(runs, seed);
        soak._state.RunStarted = soak.RunStarted;
        soak._warmUp = WarmUp(runs);
        soak._heap = new long[Math.Max(0, runs - soak._warmUp + 1)];
        Log.AddSink(e => { if (e.Type == LogType.Exception) Interlocked.Increment(ref soak._exceptions); });
        return soak;
    }

    /// <summary>Runs played before the heap is first measured.</summary>
    static int WarmUp(int runs) => Math.Max(1, Math.Min(runs / 2, Math.Max(runs / 4, Wobblecrag.Engine.Services.Analytics.MaxEventsInMemory + 1)));

    /// <summary>A run has started: it is measured after this frame, outside the engine's step.</summary>
    void RunStarted(int played) => _started = played;

    public void AfterFrame()
    {
        if (_started < 0) return;
        int played = _started;
        _started = -1;
        if (_census.Contains(played))
        {
            HeapCensus.Write(Path.Combine(Platform.PersistentDataPath, $"heap-census-{played}.txt"));
            Log.Info($"soak: heap census at the start of run {played}: live heap {CompactedHeap()} bytes");
        }
        if (played < _warmUp) return;
        long y = CompactedHeap();
        if (_series is not null) File.AppendAllText(_series, FormattableString.Invariant($"{played} {y}\n"));
        if (_measured < _heap.Length) _heap[_measured++] = y;
    }

    /// <summary>Bytes per run from heap sizes of consecutive runs: the last third's median minus the first's, over their distance.</summary>
    static long GrowthPerRun(ReadOnlySpan<long> heap)
    {
        int third = heap.Length / 3;
        if (third == 0) return 0;
        double rise = Median(heap[^third..]) - Median(heap[..third]);
        return (long)Math.Round(rise / (heap.Length - third)); // the thirds' centres lie (length - third) runs apart
    }

    static double Median(ReadOnlySpan<long> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + (double)sorted[m]) / 2;
    }

    /// <summary>The live heap after full, compacting collections (large objects too) with the finalisers run between.</summary>
    static long CompactedHeap()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    public void Report()
    {
        long growth = GrowthPerRun(_heap.AsSpan(0, _measured));
        int unfinished = _state.Unfinished + (_state.Runs - _state.Played);
        Console.Out.WriteLine(FormattableString.Invariant(
            $"runs {_state.Played}, nonfinite {Engine.Physics.PhysicsWorld.NonFiniteBodies}, unfinished {unfinished}, exceptions {_exceptions}, heap_growth_per_run_b {growth}"));
    }
}

/// <summary>Until scenes exist (or when a scene has no camera), the picture shows the game's name on a clear colour.</summary>
static class Placeholder
{
    static readonly Engine.Graphics.Color Background = new(0.16f, 0.2f, 0.3f, 1f);

    public static void DrawIfEmpty(Painter painter)
    {
        var module = GraphicsModule.Current;
        if (module is null || module.ScreenCamerasDrawn > 0) return;
        float w = Screen.Width, h = Screen.Height;
        painter.FillRect(new Engine.Graphics.Rect(0, 0, w, h), Background);
        var font = Engine.Graphics.Font.Default;
        float size = MathF.Max(12f, h / 8f);
        var extent = font.Measure(Program.Title, size);
        painter.Text(font, Program.Title, new Vector2((w - extent.X) / 2, (h + extent.Y) / 2), size, Engine.Graphics.Color.White);
    }
}

/// <summary>Connects the window's input and sound devices to the engine's modules once those exist.</summary>
static class DeviceWiring
{
    public static void Connect(Runtime runtime)
    {
        if (runtime.GetModule<Engine.Input.InputModule>() is { } input) input.Device = new RaylibInput();
        runtime.GetModule<Engine.Audio.AudioModule>()?.UseDevice(new Engine.Raylib.RaylibAudioDevice()); // no sound card: a warning, the null device
    }
}
