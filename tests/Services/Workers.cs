namespace Wobblecrag.Tests.Services;

/// <summary>Runs code on another thread and waits for it without leaving the test's thread (the engine's main thread).</summary>
internal static class Workers
{
    public static void Run(Action action)
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { error = ex; }
        });
        t.Start();
        t.Join();
        if (error is not null) throw new AggregateException(error);
    }

    /// <summary>Waits (at most 5 s) until a worker has done its part, seen through condition.</summary>
    public static void Until(Func<bool> condition, string failure)
    {
        var end = Environment.TickCount64 + 5000;
        while (!condition() && Environment.TickCount64 < end) Thread.Sleep(2);
        Assert.True(condition(), failure);
    }

    /// <summary>Waits (at most 5 s) until the task is over, without blocking on it.</summary>
    public static void Settle(Task task)
    {
        var end = Environment.TickCount64 + 5000;
        while (!task.IsCompleted && Environment.TickCount64 < end) Thread.Sleep(2);
        Assert.True(task.IsCompleted, "the task did not finish");
    }
}
