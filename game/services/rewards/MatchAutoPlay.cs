using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// The scripted online match of the scene "FindMatchScripted" (development): presses CHALLENGE in the match search,
/// then in the run holds PLAY for a strong launch, waits for the result table and quits. Pictures go to the data folder:
/// "match-search.png" (the search spinning or its offline message), "match-flight.png", "match-result.png".
/// </summary>
public sealed class MatchAutoPlay : Component
{
    /// <summary>Real seconds after which the script gives up and quits.</summary>
    [Serialized] public float GiveUpAfter = 90f;

    readonly ScriptedInput _input = new();
    float _clock, _stageAt;
    int _stage;

    protected override void OnStarted()
    {
        Objects.MarkPersistent(Object);
        if (InputModule.Current is { } input) input.Device = _input;
    }

    protected override void OnFrame()
    {
        _clock += Time.UnscaledDelta;
        if (_clock > GiveUpAfter)
        {
            Log.Error("the scripted match did not reach its result table");
            Application.Quit();
            return;
        }
        float since = _clock - _stageAt;
        var search = FindMatchScreen.Live;
        var game = Game.Live;
        switch (_stage)
        {
            case 0 when since >= 1f && search?._challengeButton is { } challenge:
                Click(challenge);
                Next();
                break;
            case 1 when since >= 1.5f:
                Shot("match-search.png");
                Next();
                break;
            // offline: the message after 10 s, then the X back
            case 2 when search?._cautionLabel is { ActiveInHierarchy: true }:
                Shot("match-search.png");
                if (search._exitButton is { } exit) Click(exit);
                _stage = 20;
                break;
            case 2 when game is not null:
                Next();
                break;
            case 3 when since >= 2.5f && game?._playButton is { } play && play.Object.ActiveInHierarchy:
                var at = Centre(play);
                _input.MoveTo(at.X, at.Y);
                Next();
                break;
            case 4:
                _input.Press();
                Next();
                break;
            case 5 when since >= 0.8f:
                _input.Lift();
                Next();
                break;
            case 6 when since >= 2.5f:
                Shot("match-flight.png");
                Next();
                break;
            case 7 when game?._endScreenFake is { ActiveInHierarchy: true }:
                Next();
                break;
            case 8 when since >= 1f:
                Shot("match-result.png");
                Next();
                break;
            case 9 when since >= 0.3f:
            case 20 when since >= 0.5f:
                Application.Quit();
                break;
        }
    }

    void Next()
    {
        _stage++;
        _stageAt = _clock;
    }

    void Click(Component c)
    {
        var at = Centre(c);
        _input.MoveTo(at.X, at.Y);
        DelayedCall(0.05f, () => _input.Press(), scaled: false);
        DelayedCall(0.15f, () => _input.Lift(), scaled: false);
    }

    static Vector2 Centre(Component c)
    {
        var r = c.Object.Get<UiRect>()?.ScreenRect ?? default;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    static void Shot(string fileName)
    {
        var path = Path.Combine(Platform.PersistentDataPath, fileName);
        PictureFiles.ShootToFile(path, "scripted match picture: " + fileName);
    }
}
