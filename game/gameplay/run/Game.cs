using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.Services;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Screens;
using Wobblecrag.Game.UI.Selection;

/// <summary>
/// The controller of one game run (scene "Game"). The player's choices (doll, vehicle, props, pose, launch mode) live in
/// static members, so a restart, which reloads the scene, rebuilds the same run. The members and the creation are here;
/// the start-up is in Game.Setup.cs, the choices before the launch in Game.Choices.cs, the launch and manual driving in
/// Game.Launch.cs and the end of the run in Game.End.cs. The singleton and what the doll, the vehicle and the score
/// panel read are in Game.Seam.cs; the online match against the bot in Game.OnlineMatch.cs; the stand-in for the rate
/// prompt in Game.Rate.Seam.cs.
/// </summary>
public partial class Game
{
    // ----- the selection that outlives the scene -----
    internal static int _poseIndex;
    internal static string[]? _propNames;
    internal static string? _vehicleName;
    internal static float _lastTime;
    internal static string? _dollName;
    internal static int _dismountsToVideo;
    internal static bool _isManualMode;

    /// <summary>
    /// The seed a freshly built run starts its random stream from; null (a player's run) takes one from the clock. The
    /// launch table and the soak pin it, so a run's pistons, saws, pendulums and props start the same way on every
    /// play of the same seed, whatever ran before it in the process.
    /// </summary>
    public static int? PinnedSeed { get; set; }

    /// <summary>Raised at the launch; explosives and turrets arm themselves.</summary>
    public event Action? StartDismount;

    /// <summary>The loaded level.</summary>
    public Level? Level { get; private set; }

    /// <summary>The online match's result is shown.</summary>
    public bool IsEndFakeMode { get; set; }

    internal DollPose[] _poseFake = Array.Empty<DollPose>();
    public bool isStartSimulateFakeDoll;
    public float timeDelta = 0.5f;
    public float totalScoreDoll;
    public float totalScoreDollFake;

    internal DollPose[] _poses = Array.Empty<DollPose>();
    internal bool _propsMode;
    internal PropPlaceholder? _propPlaceholder;
    internal Prop?[] _props = Array.Empty<Prop?>();
    internal bool _completed;
    internal AudioSource? _audio;
    internal bool _isManualModeOpened;

    // ----- scene references -----
    [Serialized] internal CameraFollow? _cameraFollow;
    [Serialized] internal ReplayManager? _replayManager;
    [Serialized] internal ScorePanel? _scorePanel;
    [Serialized] internal Text? _tipText;
    [Serialized] internal MyButton? _playButton;
    [Serialized] internal MyButton? _ejectButton;
    [Serialized] internal PowerBar? _powerBar;
    [Serialized] internal Button? _prevButton;
    [Serialized] internal Button? _nextButton;
    [Serialized] internal Button? _charButton;
    [Serialized] internal Button? _propsButton;
    [Serialized] internal Text? _propsTitle;
    [Serialized] internal Button? _changeModeButton;
    [Serialized] internal MyButton? _stopButton;
    [Serialized] internal MyButton? _accelerateButton;
    [Serialized] internal SceneObject? _autoModeImage;
    [Serialized] internal SceneObject? _manualModeImage;
    [Serialized] internal SceneObject? _manualModeLock;
    [Serialized] internal Button? _vehicleButton;
    [Serialized] internal Button? _freeCoinsButton;
    [Serialized] internal FreeCoinsWindow? _freeCoinsWindow;
    [Serialized] internal Window? _window;
    [Serialized] internal Text? _endCountText;
    [Serialized] internal SpriteRenderer? _white;
    [Serialized] internal EndScreen? _endScreen;
    [Serialized] internal GoalPanel? _goalPanel;
    [Serialized] internal DynamicText? _coinsText;
    [Serialized] internal Button? _pauseButton;
    [Serialized] internal Button? _replayButton;
    [Serialized] internal Indicator? _newVehiclesIndicator;
    [Serialized] internal Indicator? _newPropsIndicator;
    [Serialized] internal Indicator? _newCharsIndicator;
    [Serialized] internal Transform? _floor;
    [Serialized] internal ParallaxBackGenerator? _backGenerator;
    [Serialized] internal AudioClip? _fireworksSound;
    [Serialized] internal SceneObject? _scoreMainCharacter;
    [Serialized] internal SceneObject? _scoreNPCCharacter;
    [Serialized] internal SceneObject? _iconPlayer;
    [Serialized] internal Button? _changeCharacterButton;
    [Serialized] internal Button? _changeCharacterFakeButton;
    [Serialized] internal Text? _nameP1;
    [Serialized] internal Text? _nameP2;
    [Serialized] internal Text? _scoreP1;
    [Serialized] internal Text? _scoreP2;
    [Serialized] internal SceneObject? _endScreenFake;
    [Serialized] public Text? labelRate;
    [Serialized] internal Button? _rateNow;
    [Serialized] internal Button? _rateLater;
    [Serialized] internal SceneObject? _rateScreen;
    [Serialized] public Sprite[] sprBgGrid = Array.Empty<Sprite>();

    /// <summary>The follow camera.</summary>
    public CameraFollow? CameraFollow => _cameraFollow;

    /// <summary>The run has reached the "1" of the end countdown.</summary>
    public bool IsCompleted => _completed;

    /// <summary>True while the props mode is on.</summary>
    public bool IsPropsMode => _propsMode;

    /// <summary>The placed props by slot index (null for an empty slot).</summary>
    public IReadOnlyList<Prop?> Props => _props;

    /// <summary>The pose list in use: the vehicle's poses with an active vehicle, the no-vehicle set otherwise.</summary>
    internal DollPose[] ActivePoses => !App.IsNullOrDisabled(Vehicle) ? Vehicle!.Poses : _poses;

    protected override void OnCreated()
    {
        // the countdown from the doll's rest and its sequence, made with the run rather than inside a physics step
        _countdown = new Countdown(this);
        _countdownSeq = EndedSequence();
        Instanse = this;
        _audio = Get<AudioSource>();
        ScorePanel ??= _scorePanel;
        ReplayManager ??= _replayManager;
        GameplayAssets.Install();
        App.Init();
        Rng.InitState(PinnedSeed ?? Clock.Now.Millisecond);
        _poses = Resources.LoadAll<DollPose>("PosesRenew/NoVehicle/").ToArray();
        _poseFake = Resources.LoadAll<DollPose>("PosesRenew/NoVehicle/").ToArray();
        if (App.CustomLevel is null) Goal = App.GetGoal(App.UserData.GoalIndex.Value);
        Time.TimeScale = 1f;
        MusicManager.Init();
        MusicManager.StopMusic(false);
        if (string.IsNullOrEmpty(_dollName) && App.DollNames.Count > 0) _dollName = App.DollNames[0];
        _isManualModeOpened = true;
        _manualModeLock?.SetActive(false);
        var grid = sprBgGrid;
        ScreenLinks.BackgroundGridSprites = () => grid;
    }

    // The start-up waits for the start, not the first enable: when the scene is built the display's canvas is enabled
    // after the controller, and the start-up lays out and measures the display.
    protected override void OnStarted() => StartSequence(StartUp());

    protected override void OnFrame()
    {
        // D launches as the play button would; only before the launch, so the launch's bookkeeping runs once
        if (GameInput.GetKeyUp(Key.D) && Doll is not null && !Doll.IsSimulating) StartSimulation(0.9f);
        if (GameInput.GetKeyUp(Key.E)) ForceDoll();
    }

    /// <summary>The E shortcut: a random push on every body of the doll.</summary>
    public void ForceDoll()
    {
        if (Doll is null) return;
        var own = Get<Body>();
        foreach (var collider in Doll.GetAllInChildren<Collider>())
        {
            Log.Info("colks : " + collider.Object.Name);
            var body = collider.AttachedBody;
            if (body is null || body == own) continue;
            int a = Rng.Range(0, 3), b = Rng.Range(0, 3), r = Rng.Range(30, 70);
            body.AddForce(new Vector3(a * r, (1 + b) * r, 0f), ForceMode.Impulse);
        }
    }

    /// <summary>Forgets the selection but the doll: no vehicle, no props, first pose, the launch bar.</summary>
    public void Clear()
    {
        _poseIndex = 0;
        _propNames = null;
        _vehicleName = null;
        _isManualMode = false;
        PinnedSeed = null;
    }

    /// <summary>The selection back to its program-start state (tests).</summary>
    internal static void ResetSelectionForTests()
    {
        _poseIndex = 0;
        _propNames = null;
        _vehicleName = null;
        _lastTime = 0f;
        _dollName = null;
        _dismountsToVideo = 0;
        _isManualMode = false;
    }

    static void LogNamedEvent(string prefix, string? name) =>
        OrvexBridge.LogEvent(prefix + (name ?? "").Trim().Replace(" ", "_"));

    /// <summary>A template of a catalogue folder by exact name; a name that is not a plain asset name loads nothing.</summary>
    internal static SceneObject? LoadNamed(string folder, string? name)
    {
        if (!IsPlainName(name))
        {
            Log.Error("Not a resource name: " + ResourcePath.Show(name));
            return null;
        }
        return Resources.Load<SceneObject>(folder + name);
    }

    /// <summary>A name that may stand after a folder: no separators, no "..", no control characters, not blank.</summary>
    internal static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..")) return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (char c in name) if (char.IsControl(c)) return false;
        return true;
    }
}
