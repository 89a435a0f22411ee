namespace Wobblecrag.Engine;

/// <summary>
/// State that lives for the whole process rather than in one engine's objects or modules (the preferences, the stand-in
/// services) joins the test reset and the shutdown here. The folders that own such state register their hooks once, when
/// the engine's code loads, so core never names them and a bare engine with no modules still resets them.
/// </summary>
public static class ProcessHooks
{
    static readonly object Gate = new();
    static readonly List<Action> TestResets = new(), Shutdowns = new();

    /// <summary>Run by <see cref="Runtime.ResetForTests"/>, in the order registered.</summary>
    public static void OnTestReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate) TestResets.Add(reset);
    }

    /// <summary>Run by <see cref="Runtime.Shutdown"/> after the Quitting event and before the modules shut down.</summary>
    public static void OnShutdown(Action shutdown)
    {
        ArgumentNullException.ThrowIfNull(shutdown);
        lock (Gate) Shutdowns.Add(shutdown);
    }

    internal static void RunTestReset() => RunAll(TestResets);

    internal static void RunShutdown() => RunAll(Shutdowns);

    static void RunAll(List<Action> hooks)
    {
        Action[] copy;
        lock (Gate) copy = hooks.ToArray();
        foreach (var h in copy) Runtime.Guard(h);
    }
}
