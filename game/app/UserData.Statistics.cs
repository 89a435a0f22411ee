using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.App;

// The fifteen lifetime statistics: plain int entries, each write flushed at once (but the top speed's climb during a
// run, which the run's end writes).
public sealed partial class UserData
{
    public const string StatisticsPrefix = "Statistics: ";

    public int GetStatistics(StatisticsName statName) => Prefs.GetInt(StatisticsKey(statName), 0);

    public void SetStatistics(StatisticsName statName, int value)
    {
        Prefs.SetInt(StatisticsKey(statName), value);
        Prefs.Save();
    }

    /// <summary>
    /// Sets the statistic in memory only; the next save of the preferences (the run's end writes its statistics, the
    /// game's exit saves) writes it. For a value that may change every physics step, such as the top speed, where a
    /// file write per step would stall the step.
    /// </summary>
    public void SetStatisticsUnsaved(StatisticsName statName, int value) => Prefs.SetInt(StatisticsKey(statName), value);

    /// <summary>Adds to the statistic, keeping the total within 0 ... int.MaxValue (it saturates, never wraps).</summary>
    public void AddStatistics(StatisticsName statName, int value)
    {
        var sum = Math.Clamp((long)GetStatistics(statName) + value, 0L, int.MaxValue);
        SetStatistics(statName, (int)sum);
    }

    // the keys are read every physics step (top speed): made once, by value, not per call
    static readonly string[] StatisticsKeys = MakeStatisticsKeys();

    static string[] MakeStatisticsKeys()
    {
        var names = Enum.GetValues<StatisticsName>();
        var keys = new string[(int)names.Max() + 1];
        foreach (var n in names) keys[(int)n] = StatisticsPrefix + n;
        return keys;
    }

    public static string StatisticsKey(StatisticsName statName) =>
        (uint)statName < (uint)StatisticsKeys.Length ? StatisticsKeys[(int)statName] : StatisticsPrefix + statName;
}
