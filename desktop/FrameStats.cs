/*
 * Records what each frame costs and reports it as a CSV file and a summary line. The host wraps
 * each frame in BeforeFrame and AfterFrame, on the thread that runs it: the first takes counter
 * readings, the second stores the differences as a Row. CoverageDevice must be the device drawn
 * through, since it supplies the present time and covered pixels, the latter measured by
 * QuadCoverage. Finish writes the rows and returns the summary.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Desktop;

/// <summary>
/// "--frame-stats FILE": one line per frame (update, draw submission and present times, physics steps and their times,
/// bytes allocated, collections, screens of pixels covered by quads, time the JIT compiler took on any thread and the
/// methods it has compiled so far, bytes the frame's physics steps allocated, the JIT compiler's time on the main thread)
/// and at exit one summary line on standard output.
/// Frame times are the host's own work: the frame-rate cap is lifted while measuring, so a frame's time is its cost.
/// </summary>
public sealed class FrameStats
{
    struct Row
    {
        /// <summary>
        /// Covered is in screens, not milliseconds; JitMs covers all threads and JitMainMs the
        /// thread calling AfterFrame.
        /// </summary>
        public double FrameMs, UpdateMs, DrawMs, PresentMs, Covered, JitMs, JitMainMs;
        /// <summary>
        /// JitMethods is the running total of the process; the other two belong to the frame.
        /// </summary>
        public long Alloc, JitMethods, StepAlloc;
        /// <summary>
        /// StepFirst and StepCount mark the frame's slice of _steps.
        /// </summary>
        public int Gc0, Gc1, Gc2, StepFirst, StepCount;
    }

    readonly string _file;
    readonly List<Row> _rows = new(4096);
    /// <summary>
    /// Step times in milliseconds of all frames, in order. Rows point into it by index, so it must
    /// not be sorted or trimmed.
    /// </summary>
    readonly List<double> _steps = new(8192);
    readonly CoverageDevice _device;
    long _allocBefore, _start;
    double _jitBefore, _jitMainBefore;
    long _stepBytesMax, _stepBytesAfterFirst;
    int _gc0, _gc1, _gc2;

    public FrameStats(string file, CoverageDevice device)
    {
        _file = file;
        _device = device;
    }

    /// <summary>
    /// The double factor comes first, so no fraction is lost: 25,000 ticks at 10,000,000 a second
    /// are 2.5 ms.
    /// </summary>
    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void BeforeFrame()
    {
        // A collection of an older generation counts for the younger ones too, so one full
        // collection shows in all three columns.
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _device.ResetFrame();
        _jitBefore = JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds;
        _jitMainBefore = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        _allocBefore = GC.GetAllocatedBytesForCurrentThread();
        // Read last, so that the readings above are not part of the frame's time; AfterFrame reads
        // its end time first for the same reason.
        _start = Stopwatch.GetTimestamp();
    }

    public void AfterFrame(Runtime runtime)
    {
        long end = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocBefore;
        var row = new Row
        {
            FrameMs = Ms(end - _start),
            UpdateMs = Ms(runtime.RenderStartTimestamp - runtime.FrameStartTimestamp),
            PresentMs = Ms(_device.PresentTicks),
            Alloc = alloc,
            Gc0 = GC.CollectionCount(0) - _gc0,
            Gc1 = GC.CollectionCount(1) - _gc1,
            Gc2 = GC.CollectionCount(2) - _gc2,
            StepFirst = _steps.Count,
            Covered = _device.CoveredScreens,
            JitMs = JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds - _jitBefore,
            JitMainMs = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - _jitMainBefore,
            JitMethods = JitInfo.GetCompiledMethodCount(currentThread: false),
        };
        // What is left of the time since rendering began once presenting is taken off: 6 ms with 2
        // ms of presenting gives 4.
        row.DrawMs = Math.Max(0, Ms(end - runtime.RenderStartTimestamp) - row.PresentMs);
        foreach (var t in runtime.LastFrameStepTicks) _steps.Add(Ms(t));
        foreach (var b in runtime.LastFrameStepBytes)
        {
            row.StepAlloc += b;
            _stepBytesMax = Math.Max(_stepBytesMax, b);
            if (_rows.Count > 0) _stepBytesAfterFirst += b; // the first frame's steps belong to the load
        }
        // StepFirst was taken before this frame's steps were appended, so the growth of the list
        // is their number.
        row.StepCount = _steps.Count - row.StepFirst;
        // Added last: the loop above knows the first frame by the empty list, and as Row is a
        // struct, later changes would not reach the stored copy.
        _rows.Add(row);
    }

    /// <summary>Writes the per-frame file and returns the summary line.</summary>
    public string Finish()
    {
        // The column order must match the appends in the loop below.
        var sb = new StringBuilder("frame,frame_ms,update_ms,draw_ms,present_ms,steps,step_ms,alloc_b,gc0,gc1,gc2,covered_screens,jit_ms,jit_methods_so_far,step_alloc_b,jit_main_ms\n");
        var ci = CultureInfo.InvariantCulture;
        for (int i = 0; i < _rows.Count; i++)
        {
            var r = _rows[i];
            sb.Append(ci, $"{i},{r.FrameMs:0.###},{r.UpdateMs:0.###},{r.DrawMs:0.###},{r.PresentMs:0.###},{r.StepCount},");
            // Step times share one CSV field, parted by semicolons ("1.5;2"); a frame without
            // steps leaves it empty.
            for (int s = 0; s < r.StepCount; s++) sb.Append(ci, $"{(s > 0 ? ";" : "")}{_steps[r.StepFirst + s]:0.###}");
            sb.Append(ci, $",{r.Alloc},{r.Gc0},{r.Gc1},{r.Gc2},{r.Covered:0.###},{r.JitMs:0.###},{r.JitMethods},{r.StepAlloc},{r.JitMainMs:0.###}\n");
        }
        try
        {
            // Resolved to a full path first, so that a bare file name yields the current
            // directory.
            var dir = Path.GetDirectoryName(Path.GetFullPath(_file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_file, sb.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A failed write is only logged; the summary is still returned.
            Log.Error("frame statistics not written to " + _file + ": " + ex.Message);
        }
        return Summary();
    }

    /// <summary>What the physics steps allocated after the first frame: in all, per step and the most in one step.</summary>
    public string StepAllocation()
    {
        int steps = 0;
        // Starts at row 1 to match _stepBytesAfterFirst, which leaves out the first frame.
        for (int i = 1; i < _rows.Count; i++) steps += _rows[i].StepCount;
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: physics steps after the first frame allocated {_stepBytesAfterFirst} B in {steps} steps ({(steps > 0 ? _stepBytesAfterFirst / (double)steps : 0):0.#} B per step), at most {_stepBytesMax} B in one step");
    }

    internal string Summary()
    {
        double P(Func<Row, double> f, double q) => Percentile(_rows.Select(f).ToList(), q);
        // A copy, because Percentile sorts the list it is given and the rows rely on the order of
        // _steps.
        var steps = _steps.ToList();
        int gc0 = 0, gc1 = 0, gc2 = 0;
        foreach (var r in _rows) { gc0 += r.Gc0; gc1 += r.Gc1; gc2 += r.Gc2; }
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: frames {_rows.Count} frame_p50_ms {P(r => r.FrameMs, 0.5):0.###} frame_p99_ms {P(r => r.FrameMs, 0.99):0.###} " +
            $"frame_max_ms {P(r => r.FrameMs, 1):0.###} update_p99_ms {P(r => r.UpdateMs, 0.99):0.###} draw_p99_ms {P(r => r.DrawMs, 0.99):0.###} " +
            $"present_p99_ms {P(r => r.PresentMs, 0.99):0.###} step_p99_ms {Percentile(steps, 0.99):0.###} step_max_ms {Percentile(steps, 1):0.###} " +
            $"alloc_per_frame_b {P(r => r.Alloc, 0.5):0} gc0 {gc0} gc1 {gc1} gc2 {gc2} covered_screens {P(r => r.Covered, 0.5):0.###}");
    }

    /// <summary>The nearest-rank percentile (q = 1 is the largest); 0 for no values.</summary>
    internal static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        // Five values at q = 0.5 give rank 3, index 2; with fewer than 100 values q = 0.99 picks
        // the largest. The clamp below covers q = 0, whose index would be -1.
        int rank = (int)Math.Ceiling(q * values.Count);
        return values[Math.Clamp(rank - 1, 0, values.Count - 1)];
    }
}

/// <summary>
/// Passes drawing to the window's device and counts what it costs: the time of presenting, and the pixels the frame's
/// quads cover (each quad clipped to its target and the clip area), in screens.
/// </summary>
public sealed class CoverageDevice : IGraphicsDevice
{
    readonly IGraphicsDevice _inner;
    /// <summary>
    /// In the target's pixels; null means that the whole target may be drawn on.
    /// </summary>
    RectInt? _clip;
    int _targetW, _targetH;
    double _pixels;

    public CoverageDevice(IGraphicsDevice inner) => _inner = inner;

    public long PresentTicks { get; private set; }
    /// <summary>
    /// Overlapping quads count each time, so values above 1 are normal: 4,147,200 pixels in a
    /// 1920x1080 window are 2 screens. Pixels drawn into render textures are measured against the
    /// window too; the floor of 1 avoids dividing by zero for an empty window.
    /// </summary>
    public double CoveredScreens => _pixels / Math.Max(1.0, (double)WindowWidth * WindowHeight);

    public void ResetFrame()
    {
        _pixels = 0;
        PresentTicks = 0;
    }

    public bool HasWindow => _inner.HasWindow;
    public int WindowWidth => _inner.WindowWidth;
    public int WindowHeight => _inner.WindowHeight;

    public void BeginFrame()
    {
        _inner.BeginFrame();
        // Each frame starts on the window without a clip area; SetTarget drops the clip in the
        // same way.
        _targetW = WindowWidth;
        _targetH = WindowHeight;
        _clip = null;
    }

    public void EndFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        _inner.EndFrame();
        PresentTicks += Stopwatch.GetTimestamp() - t0;
    }

    public void SetTarget(RenderTexture? target)
    {
        _inner.SetTarget(target);
        _targetW = target?.Width ?? WindowWidth;
        _targetH = target?.Height ?? WindowHeight;
        _clip = null;
    }

    public void Clear(Color color, RectInt area) => _inner.Clear(color, area);
    public bool SetTint(ColorTint tint) => _inner.SetTint(tint);

    public void SetClip(RectInt? area)
    {
        _inner.SetClip(area);
        _clip = area;
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> vertices)
    {
        _inner.DrawQuads(texture, vertices);
        float x0 = 0, y0 = 0, x1 = _targetW, y1 = _targetH;
        if (_clip is { } c)
        {
            x0 = Math.Max(x0, c.X);
            y0 = Math.Max(y0, c.Y);
            x1 = Math.Min(x1, c.X + c.Width);
            y1 = Math.Min(y1, c.Y + c.Height);
        }
        if (x1 <= x0 || y1 <= y0) return;
        // Four vertices make a quad; an incomplete group at the end is not counted.
        for (int i = 0; i + 3 < vertices.Length; i += 4)
            _pixels += QuadCoverage.ClippedArea(vertices.Slice(i, 4), x0, y0, x1, y1);
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> dest) => _inner.ReadPixels(source, area, dest);
    public void ReleaseHandle(object handle) => _inner.ReleaseHandle(handle);
    public void ResizeWindow(int width, int height) => _inner.ResizeWindow(width, height);
}

/// <summary>The area of a quad inside a rectangle (the quad clipped edge by edge).</summary>
public static class QuadCoverage
{
    /// <summary>
    /// The four vertices must run around the outline, in either direction.
    /// </summary>
    public static double ClippedArea(ReadOnlySpan<QuadVertex> quad, float x0, float y0, float x1, float y1)
    {
        // Each of the four cuts adds at most one corner to a convex quad, so at most 8 of the 12
        // places are used.
        Span<Vector2> a = stackalloc Vector2[12], b = stackalloc Vector2[12];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = quad[i].Position;
            a[i] = p;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        if (maxX <= x0 || minX >= x1 || maxY <= y0 || minY >= y1) return 0;
        int n = 4;
        if (minX < x0 || maxX > x1 || minY < y0 || maxY > y1)
        {
            // The passes swap the buffers, and their even number leaves the result in a, where the
            // area loop reads it.
            n = Clip(a, n, b, 0, x0, true); n = Clip(b, n, a, 0, x1, false);
            n = Clip(a, n, b, 1, y0, true); n = Clip(b, n, a, 1, y1, false);
        }
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % n];
            // Shoelace formula: (0,0), (2,0), (2,1), (0,1) sum to 4, half of which is the area 2.
            // The sign depends on the direction, hence Abs; a quad clipped away entirely has n = 0
            // and skips the loop.
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(area) * 0.5;
    }

    /// <summary>
    /// Cuts a polygon along one line (axis 0 is x, otherwise y) and returns the new corner count.
    /// src and dst must be different buffers, as dst is filled while src is still read.
    /// </summary>
    static int Clip(Span<Vector2> src, int n, Span<Vector2> dst, int axis, float bound, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float pv = axis == 0 ? p.X : p.Y, qv = axis == 0 ? q.X : q.Y;
            bool pin = keepAbove ? pv >= bound : pv <= bound;
            bool qin = keepAbove ? qv >= bound : qv <= bound;
            if (pin) dst[m++] = p;
            if (pin != qin && m < dst.Length)
            {
                // The ends lie on different sides, so the divisor is not zero. From x = 0 to x =
                // 10 with the bound at 4, t is 0.4.
                float t = (bound - pv) / (qv - pv);
                dst[m++] = p + (q - p) * t;
            }
        }
        return m;
    }
}
