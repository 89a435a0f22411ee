using Wobblecrag.Engine;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Selection;

/// <summary>The menu page of the player's own levels, newest first, with a button for a new one.</summary>
public class CustomLevelsScreen : BaseMenuScreen
{
    [Serialized] CustomLevelSelectPanel? _customeLevelSelectPanel;
    bool _started;

    public CustomLevelSelectPanel? Panel => _customeLevelSelectPanel;

    /// <summary>The page's first showing: the tiles are built and taps are listened to.</summary>
    protected override void OnEnabled()
    {
        if (_started || _customeLevelSelectPanel is null) return;
        _started = true;
        CustomLevelsManager.EnsureLoaded();
        _customeLevelSelectPanel.Init();
        _customeLevelSelectPanel.ElementClick += LevelSelectPanelOnElementClick;
    }

    protected override void OnDestroyed()
    {
        if (_customeLevelSelectPanel is not null) _customeLevelSelectPanel.ElementClick -= LevelSelectPanelOnElementClick;
    }

    /// <summary>A tap on a valid level plays it.</summary>
    public void LevelSelectPanelOnElementClick(ScrollElement scrollElement)
    {
        if (scrollElement is not CustomLevelScrollElement tile || tile.Level is not { IsValid: true } level) return;
        GameData.mode = GameMode.Editor;
        if (MainMenu.Instance is { } menu) menu.LoadCustomLevel(level);
        else
        {
            // the page shown alone (its own scene): the same hand-over without the menu
            App.CustomLevel = level;
            App.CurrentLevelName = "Custom";
            Loading.Load("Game", null);
        }
    }
}
