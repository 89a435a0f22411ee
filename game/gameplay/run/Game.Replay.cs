using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

// The run's replay button: it comes with the end screen once the run's replay has been handed over, and opens the
// replay viewer, whose Game button brings the player back to a new run.
public partial class Game
{
    void ShowReplayButton()
    {
        if (_replayButton is null || App.Replay is null) return;
        _replayButton.OnClick.RemoveListener(OpenReplay);
        _replayButton.OnClick.AddListener(OpenReplay);
        _replayButton.Object.SetActive(true);
        App.TweenFromLeft(_replayButton.Transform, false);
    }

    /// <summary>Opens the viewer on the run just ended.</summary>
    internal void OpenReplay()
    {
        if (App.Replay is null) return;
        App.ReplayFromMenu = false;
        Loading.Load("Replay", null);
    }
}
