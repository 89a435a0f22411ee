namespace Wobblecrag.Engine;

/// <summary>The wall clock. The engine reads time of day only through this, so tests can set it.</summary>
public interface IClock
{
    /// <summary>Local time.</summary>
    DateTime Now { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one place that may read the machine's clock
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that stands still until moved; for tests.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Static face of the current engine's clock.</summary>
public static class Clock
{
    static readonly SystemClock Fallback = new();

    /// <summary>Local time of day.</summary>
    public static DateTime Now => (Runtime.CurrentOrNull?.Clock ?? Fallback).Now;

    /// <summary>The same instant in UTC.</summary>
    public static DateTime UtcNow => Now.ToUniversalTime();
}
