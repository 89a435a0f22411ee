namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// Lines and wire circles for looking at the game while developing: kept for one frame and drawn over each world camera
/// only while <see cref="Enabled"/> is on (it is off in the running game).
/// </summary>
public static class DebugDraw
{
    struct Line
    {
        public Vector2 A, B;
        public Color32 Color;
    }

    static Line[] _lines = new Line[256];
    static int _count;

    public static bool Enabled { get; set; }

    /// <summary>Screen pixels of line width.</summary>
    public static float LineWidth { get; set; } = 2f;

    public static void DrawLine(Vector3 a, Vector3 b, Color color)
    {
        if (!Enabled) return;
        if (_count == _lines.Length) Array.Resize(ref _lines, _count * 2);
        _lines[_count++] = new Line { A = new Vector2(a.X, a.Y), B = new Vector2(b.X, b.Y), Color = color.ToColor32() };
    }

    /// <summary>A circle in the x-y plane, as 24 segments.</summary>
    public static void DrawWireCircle(Vector3 center, float radius, Color color)
    {
        if (!Enabled) return;
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            DrawLine(center + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius, center + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius, color);
        }
    }

    public static void DrawWireSphere(Vector3 center, float radius, Color color) => DrawWireCircle(center, radius, color);

    internal static void DrawAll(Painter painter)
    {
        for (int i = 0; i < _count; i++) painter.LineWorld(_lines[i].A, _lines[i].B, LineWidth, _lines[i].Color);
    }

    internal static void EndFrame() => _count = 0;

    internal static void Clear() => _count = 0;
}
