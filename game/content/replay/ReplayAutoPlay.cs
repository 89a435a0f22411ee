/*
 * Drives the replay screens without a player, as a state machine that runs once per frame. OnFrame
 * advances a clock, gives up when the whole tour takes too long, and otherwise tests only the case
 * of the current stage. A case that passes takes its picture, gives the next input and calls Next,
 * which restarts the stage timer. A picture therefore shows the result of the input given one
 * stage earlier.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The scripted replay tour of the scene "GameScriptedReplay" (development): after the scripted run's end screen it
/// presses the replay button, plays the replay at each speed, holds rewind and fast-forward, saves it as "Scripted
/// run", goes back to the run with the Game button, opens the saved replays list and plays it from there. Pictures go to the data folder ("replay-*.png"), then
/// the game quits.
/// </summary>
public sealed class ReplayAutoPlay : Component
{
    /// <summary>
    /// Limit in seconds for the whole tour, not for one stage; a stage whose condition is never met
    /// ends here.
    /// </summary>
    [Serialized] public float GiveUpAfter = 90f;

    /// <summary>The name the tour saves the replay under.</summary>
    public const string SavedName = "Scripted run";

    /// <summary>
    /// Both are in unscaled seconds; _stageAt is the clock value at which the current stage began.
    /// </summary>
    float _clock, _stageAt;
    int _stage;

    /// <summary>
    /// The tour passes through the scenes Game, Replay and ReplaysList, so its object has to
    /// outlive each scene change.
    /// </summary>
    protected override void OnStarted() => Objects.MarkPersistent(Object);

    protected override void OnFrame()
    {
        // Unscaled time keeps the waits the same length whatever the time scale is.
        _clock += Time.UnscaledDelta;
        if (_clock > GiveUpAfter)
        {
            Log.Error("the replay tour did not reach its end");
            Application.Quit();
            return;
        }
        float since = _clock - _stageAt;
        // Looked up again each frame, as the viewer comes and goes with its scene; a destroyed one
        // becomes null here, so the ?. calls below skip it.
        var viewer = Objects.Alive(ReplayScene.Instanse) ? ReplayScene.Instanse : null;
        switch (_stage)
        {
            case 0 when Game.Live is { } game && game._replayButton is { } button && button.Object.ActiveInHierarchy:
                // Stops the scripted run's own driver, so that it does not act alongside the tour.
                if (Scene.FindFirst<GameAutoPlay>() is { } run) run.Enabled = false;
                Next();
                break;
            case 1 when since >= 1.5f:
                Shot("replay-end.png");
                Game.Live?._replayButton?.OnClick.Invoke();
                Next();
                break;
            case 2 when viewer is not null && Scene.ActiveName == "Replay" && since >= 2.5f:
                Shot("replay-paused.png");
                viewer._playButton?.OnClick.Invoke();
                Next();
                break;
            case 3 when since >= 1.2f:
                Shot("replay-speed-1.png");
                viewer?._speedDownButton?.OnClick.Invoke();
                Next();
                break;
            case 4 when since >= 1.2f:
                Shot("replay-speed-0.5.png");
                viewer?._speedDownButton?.OnClick.Invoke();
                Next();
                break;
            case 5 when since >= 1.2f:
                Shot("replay-speed-0.2.png");
                // Rewind stays held until the next stage releases it, at least 0.6 s later;
                // fast-forward is held the same way.
                viewer?.BackwardsDown();
                Next();
                break;
            case 6 when since >= 0.6f:
                Shot("replay-rewind.png");
                viewer?.BackwardsUp();
                viewer?.ForwardsDown();
                Next();
                break;
            case 7 when since >= 0.6f:
                Shot("replay-forward.png");
                viewer?.ForwardsUp();
                // The name goes in with a trailing "!", but stage 10 looks for SavedName exactly,
                // so the row is found only if its ReplayName lacks that character.
                viewer?.OnSaveDialogClosed(true, SavedName + "!");
                Next();
                break;
            case 8 when since >= 0.5f:
                Shot("replay-saved.png");
                viewer?._exitButton?.OnClick.Invoke();
                Next();
                break;
            case 9 when Scene.ActiveName == "Game" && Game.Live is not null && since >= 2.5f:
                Shot("replay-back-to-run.png");
                Loading.Load("ReplaysList", null);
                Next();
                break;
            case 10 when Scene.ActiveName == "ReplaysList" && since >= 2f:
                Shot("replay-list.png");
                var panel = Scene.FindFirst<ReplaySelectPanel>();
                var row = panel?.Elements.FirstOrDefault(e => e is not null && e.ReplayName == SavedName);
                if (row is null)
                {
                    Log.Error("the saved replay is not in the list");
                    Application.Quit();
                    return;
                }
                Scene.FindFirst<ReplaysScreen>()?.ReplaySelectPanelOnElementClick(row);
                Next();
                break;
            case 11 when viewer is not null && Scene.ActiveName == "Replay" && since >= 2.5f:
                viewer._playButton?.OnClick.Invoke();
                Next();
                break;
            case 12 when since >= 1.5f:
                Shot("replay-from-list.png");
                Next();
                break;
            case 13 when since >= 0.3f:
                Application.Quit();
                break;
        }
    }

    void Next()
    {
        // Stages move only forward by one, so the case numbers must stay consecutive.
        _stage++;
        _stageAt = _clock;
    }

    static void Shot(string fileName)
    {
        var path = Path.Combine(Platform.PersistentDataPath, fileName);
        PictureFiles.ShootToFile(path, "replay tour picture: " + fileName);
    }
}
