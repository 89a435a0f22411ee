using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// The scripted run of the scene "GameScripted" (development and the window test): the pointer device is replaced by a
/// script that holds the play button until the power bar shows a gentle launch and lets go; pictures of the aiming
/// display, the flight and the end screen are written to the data folder ("autoplay-aim.png", "autoplay-flight.png",
/// "autoplay-end.png"), then the game quits.
/// <para>
/// In a soak (<see cref="StartSoak"/>) it plays many runs back to back instead: each with its own seed and launch power,
/// no pictures, the scene loaded afresh for each, and the game quits after the last.
/// </para>
/// </summary>
public sealed class GameAutoPlay : Component
{
    /// <summary>Real seconds from the start to the press on the play button.</summary>
    [Serialized] public float LaunchAfter = 1.5f;

    /// <summary>The play button is let go once the power bar has reached this (a gentle launch that stays on the level).</summary>
    [Serialized] public float LaunchPower = 0.08f;

    /// <summary>Real seconds the play button is held at most.</summary>
    [Serialized] public float Hold = 0.5f;

    /// <summary>Real seconds after the release for the picture of the flight.</summary>
    [Serialized] public float FlightShotAfter = 0.5f;

    /// <summary>Real seconds after which the run gives up and quits.</summary>
    [Serialized] public float GiveUpAfter = 60f;

    /// <summary>The scene of the scripted run.</summary>
    public const string SceneName = "GameScripted";

    /// <summary>A soak in progress: runs asked for, runs played, runs that did not reach their end screen.</summary>
    public sealed class SoakState
    {
        public int Runs, Played, Unfinished, Seed, NonFiniteSeen;
        /// <summary>
        /// Called on the first frame of each run with the number played before it: the scene of the run before is gone
        /// and this one is freshly built and not yet played, the same point of every run (the soak measures the heap here).
        /// </summary>
        public Action<int>? RunStarted;
    }

    /// <summary>The soak in progress, or null.</summary>
    public static SoakState? Soak { get; private set; }

    /// <summary>Starts a soak of <paramref name="runs"/> runs, seeded from <paramref name="seed"/> on; load the scene after.</summary>
    public static SoakState StartSoak(int runs, int seed)
    {
        Soak = new SoakState { Runs = Math.Max(1, runs), Seed = seed };
        Rng.InitState(seed);
        Game.PinnedSeed = seed; // the run's own start draws from it too, not from the clock
        return Soak;
    }

    /// <summary>A launch power asked for by the host; the scripted run then holds the button until the bar shows it.</summary>
    public static float? HostPower { get; set; }

    /// <summary>
    /// Asked for by the host: the scripted run drives by hand instead, as a player would: the mode button, GAS held for
    /// two seconds, then STOP held for two, with a picture after each ("autoplay-gas.png", "autoplay-stop.png").
    /// WOBBLECRAG_AUTOPLAY_MANUAL=1 in the environment asks for it.
    /// </summary>
    public static bool HostManual { get; set; } = System.Environment.GetEnvironmentVariable("WOBBLECRAG_AUTOPLAY_MANUAL") == "1";

    readonly ScriptedInput _input = new();
    float _clock, _stageAt;
    int _stage;
    bool _ended, _begun;

    protected override void OnStarted()
    {
        if (InputModule.Current is { } input) input.Device = _input;
        if (Soak is not null) LaunchPower = 0.05f + 0.95f * Rng.Value; // from gentle to full power
        if (HostPower is float p)
        {
            LaunchPower = Math.Min(p, 0.99f);
            Hold = 10f;
        }
    }

    void EndRun(bool reachedEnd)
    {
        if (_ended) return;
        _ended = true;
        var soak = Soak;
        if (soak is null)
        {
            Application.Quit();
            return;
        }
        soak.Played++;
        if (!reachedEnd) soak.Unfinished++;
        // the seed of a run that went wrong, so it can be played again alone ("--soak 1 --seed S")
        int nonFinite = Engine.Physics.PhysicsWorld.NonFiniteBodies;
        if (nonFinite != soak.NonFiniteSeen || !reachedEnd)
            Log.Warning($"soak: run with seed {soak.Seed + soak.Played - 1} " + (reachedEnd ? $"had {nonFinite - soak.NonFiniteSeen} non-finite bodies" : "did not reach its end screen"));
        soak.NonFiniteSeen = nonFinite;
        if (soak.Played >= soak.Runs)
        {
            Application.Quit();
            return;
        }
        Rng.InitState(soak.Seed + soak.Played);
        Game.PinnedSeed = soak.Seed + soak.Played;
        Scene.Load(SceneName);
    }

    protected override void OnFrame()
    {
        if (_ended) return;
        if (!_begun)
        {
            _begun = true;
            Soak?.RunStarted?.Invoke(Soak.Played);
        }
        _clock += Time.UnscaledDelta;
        var game = Game.Live;
        if (_clock > GiveUpAfter || game is null)
        {
            if (_clock > GiveUpAfter) Log.Error("the scripted run did not reach its end screen");
            EndRun(false);
            return;
        }
        if (Soak is not null && _stage == 5)
        {
            EndRun(true); // the end screen is up: next run
            return;
        }
        // every few runs the scene opens on a reward offer that covers the play button: a soak says no, as a player may
        if (Soak is not null && _stage == 0 && Services.Rewards.RewardScreen.instance is { panelReward.ActiveInHierarchy: true } offer)
            offer.Refuse();
        float since = _clock - _stageAt;
        if (HostManual && Soak is null && _stage < 3)
        {
            Drive(game, since);
            return;
        }
        switch (_stage)
        {
            case 0 when _clock >= LaunchAfter && game._playButton is { } play && play.Object.ActiveInHierarchy:
                Shot("autoplay-aim.png");
                var at = Centre(play);
                _input.MoveTo(at.X, at.Y);
                Next();
                break;
            case 1:
                _input.Press();
                Next();
                break;
            case 2 when since >= Hold || (game._powerBar is { } bar && bar.Value >= LaunchPower):
                _input.Lift();
                Next();
                break;
            case 3 when since >= FlightShotAfter:
                Shot("autoplay-flight.png");
                Next();
                break;
            case 4 when game._endScreen is { } end && end.Object.ActiveInHierarchy:
                Next();
                break;
            case 5 when since >= 1.5f:
                Shot("autoplay-end.png");
                Next();
                break;
            case 6 when since >= 0.2f:
                EndRun(true);
                break;
        }
    }

    int _driveStage;

    /// <summary>The hand-driven launch: the mode button, GAS for 2 s, STOP for 2 s; then the run goes on to its end screen.</summary>
    void Drive(Game game, float since)
    {
        float sinceDrive = _clock - _driveAt;
        switch (_driveStage)
        {
            case 0 when _clock >= LaunchAfter && game.Vehicle is not null && game._changeModeButton is { } mode && mode.Object.ActiveInHierarchy && mode.Interactable:
                Click(mode);
                NextDrive();
                break;
            case 1 when sinceDrive >= 0.2f:
                _input.Lift();
                NextDrive();
                break;
            case 2 when sinceDrive >= 1.2f && game._accelerateButton is { } gas && gas.Object.ActiveInHierarchy:
                Shot("autoplay-aim.png");
                Click(gas);
                NextDrive();
                break;
            case 3 when sinceDrive >= 2f && game._stopButton is { } stop:
                _input.Lift();
                Shot("autoplay-gas.png");
                Click(stop);
                NextDrive();
                break;
            case 4 when sinceDrive >= 2f:
                _input.Lift();
                Shot("autoplay-stop.png");
                NextDrive();
                _stage = 4; // on to the end screen as any run
                _stageAt = _clock;
                break;
        }
    }

    float _driveAt;

    void NextDrive()
    {
        _driveStage++;
        _driveAt = _clock;
    }

    void Click(Component c)
    {
        var at = Centre(c);
        _input.MoveTo(at.X, at.Y);
        _input.Press();
    }

    void Next()
    {
        _stage++;
        _stageAt = _clock;
    }

    static Vector2 Centre(Component c)
    {
        var r = c.Object.Get<UiRect>()?.ScreenRect ?? default;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    static void Shot(string fileName)
    {
        if (Soak is not null) return;
        var path = Path.Combine(Platform.PersistentDataPath, fileName);
        PictureFiles.ShootToFile(path, "scripted run picture: " + fileName);
    }
}
