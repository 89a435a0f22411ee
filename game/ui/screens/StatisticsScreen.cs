/*
 * Fills the page by cloning the template text for each statistic, putting the localized caption on
 * the clone and the stored number on its first child; Show and OnStarted both call Build, and the
 * first call that finds a template does the work.
 */
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>The player's fifteen lifetime statistics, one line each: a caption and the stored number.</summary>
public sealed class StatisticsScreen : BaseMenuScreen
{
    [Serialized] Text? _statItem;
    bool _built;
    readonly List<Text> _lines = new();

    internal IReadOnlyList<Text> Lines => _lines;

    public override void Show(float time)
    {
        base.Show(time);
        Build();
    }

    protected override void OnStarted() => Build();

    void Build()
    {
        // The flag is set only after the template check, so a call without a template leaves a
        // later one free to build.
        if (_built || _statItem is null) return;
        _built = true;
        var parent = _statItem.Transform.Parent;
        foreach (var stat in Enum.GetValues<StatisticsName>())
        {
            var line = Objects.Instantiate(_statItem, parent, keepWorld: false);
            line.Object.SetActive(true);
            line.Value = Sl.GetValue(stat.ToString());
            if (line.Transform.Children.Count > 0 && line.Transform.Children[0].Object.Get<Text>() is { } number)
                number.Value = App.UserData.GetStatistics(stat).ToString(CultureInfo.InvariantCulture);
            _lines.Add(line);
        }
    }
}
