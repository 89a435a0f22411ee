/*
 * Rebuilds a finished run from App.Replay and App.ReplayData and plays it back under a control
 * bar. OnCreated runs Build, which instantiates the objects below this one and only then hands the
 * replay to the ReplayManager, whose clip finds them by path. The first OnEnabled starts Opening,
 * which wires the buttons at the end of the frame and leaves the clip started but frozen. From
 * then on pause, speed, rewind and fast-forward act mainly through the global Time.TimeScale, so
 * code that changes it must put it back. OnFrame follows the clip for the slider and pauses when
 * it runs out.
 */
using System.Collections;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The replay viewer: it rebuilds the doll, level, props, dropped bodies and vehicle of a finished run below its own
/// object (so the recorded paths resolve) and plays the replay with a control bar: play and pause, three speeds,
/// hold-to-rewind, hold-to-fast-forward, a time slider, a show/hide toggle, save and exit.
/// </summary>
public sealed class ReplayScene : Component
{
    /// <summary>The viewer of the open scene; set when the viewer is created, never cleared.</summary>
    public static ReplayScene? Instanse { get; private set; }

    const string RewindSequence = "ReplayRewind";

    Doll? _doll;
    /// <summary>
    /// ToggleControls flips this before it picks its targets, so it names the state the bar is
    /// moving to, not where it is during the slide.
    /// </summary>
    bool _controlsVisible = true;
    /// <summary>
    /// World position of the bar at rest, read in Opening before the bar slides in; ToggleControls
    /// counts both of its targets from here.
    /// </summary>
    Vector3 _controlsPosition;
    readonly float[] _speeds = [0.2f, 0.5f, 1.0f];
    /// <summary>
    /// Index 2 is speed 1.0. It is also the test for the doll's IsUseSlowMo flag, which goes on at
    /// this index and off at 0.2 and 0.5.
    /// </summary>
    readonly int _defaultSpeedIndex = 2;
    int _speedIndex;
    /// <summary>
    /// A snapshot taken once in Opening; effects created later are not in it, and those destroyed
    /// since are skipped in StopParticles.
    /// </summary>
    ParticleSystem[] _particles = [];
    /// <summary>
    /// What the user asked for, not the state of the clip: a paused clip still counts as playing in
    /// the manager and merely stands at time scale 0.
    /// </summary>
    bool _playing;
    /// <summary>
    /// Set by the first OnEnabled and never reset, so switching the object off and on does not add
    /// the listeners a second time.
    /// </summary>
    bool _opened;

    [Serialized] internal ReplayManager? _replayManager;
    [Serialized] internal CameraFollow? _cameraFollow;
    [Serialized] internal Text? _scoreText;
    [Serialized] internal Transform? _floor;
    [Serialized] internal Transform? _controls;
    [Serialized] internal Button? _showHideButton;
    [Serialized] internal Button? _exitButton;
    [Serialized] internal SceneObject? _playImage;
    [Serialized] internal SceneObject? _pauseImage;
    [Serialized] internal Button? _playButton;
    [Serialized] internal MyButton? _backwardsButton;
    [Serialized] internal MyButton? _forwardsButton;
    [Serialized] internal Button? _speedDownButton;
    [Serialized] internal Button? _speedUpButton;
    [Serialized] internal Slider? _slider;
    [Serialized] internal Text? _timescaleText;
    [Serialized] internal Button? _saveButton;
    [Serialized] internal Text? _exitLabel;

    /// <summary>The doll rebuilt for the replay; null without a replay.</summary>
    public Doll? Doll => _doll;

    /// <summary>The viewer is in play (not paused).</summary>
    public bool IsPlayingReplay => _playing;

    public ReplayManager? Manager => _replayManager;

    /// <summary>The current speed's index into {0.2, 0.5, 1}; setting clamps, sets the buttons, the label and the time scale.</summary>
    public int SpeedIndex
    {
        get => _speedIndex;
        set
        {
            // Out-of-range steps stay at the end: SpeedDown at index 0 asks for -1 and gets 0,
            // SpeedUp at 2 asks for 3 and gets 2.
            _speedIndex = Math.Clamp(value, 0, _speeds.Length - 1);
            if (_speedDownButton is not null) _speedDownButton.Interactable = _speedIndex > 0;
            if (_speedUpButton is not null) _speedUpButton.Interactable = _speedIndex < _speeds.Length - 1;
            // While paused the time scale must stay 0, so a new speed is only remembered here;
            // SetPlaying(true) assigns the same index again to bring it into force.
            if (_playing) Time.TimeScale = _speeds[_speedIndex];
            if (_timescaleText is not null)
                _timescaleText.Value = Sl.GetValue("ReplaySpeed") + _speeds[_speedIndex].ToString(CultureInfo.InvariantCulture);
            SetDollSlowMo(_speedIndex == _defaultSpeedIndex);
        }
    }

    /// <summary>The speed in force.</summary>
    public float Speed => _speeds[_speedIndex];

    protected override void OnCreated()
    {
        Instanse = this;
        _replayManager ??= Get<ReplayManager>();
        Build();
    }

    /// <summary>
    /// Order matters: the level comes before the props that stand in its slots, the vehicle before
    /// the poses it supplies, and all objects before the kinematic sweep and SetReplay. A template
    /// that cannot be loaded leaves its part out and the rest goes on.
    /// </summary>
    void Build()
    {
        var replay = App.Replay;
        Log.Info("App Replay" + (replay?.CustomLevel is { } cl ? " " + cl.Name : ""));
        // without a replay or its run record there is nothing to rebuild; the controls still work
        if (replay is null || App.ReplayData is not { } data)
        {
            if (replay is not null) Log.Warning("The replay has no run record: nothing to rebuild");
            // SetReplay is not reached on this path, so the manager gets no clip from here: its
            // length and time read 0 and Play does nothing but log.
            return;
        }

        string dollName = string.IsNullOrEmpty(data.DollName) && App.DollNames.Count > 0 ? App.DollNames[0] : data.DollName;
        if (Game.LoadNamed("DollsRenew/", dollName) is { } dollTemplate)
        {
            _doll = Objects.Instantiate(dollTemplate, Transform).Get<Doll>();
            _doll?.SetHead();
        }

        Level? level = null;
        if (replay.CustomLevel is { } custom) level = custom.Load(_floor);
        else if (Game.LoadNamed("LevelsRenew/", data.LevelName) is { } levelTemplate)
            level = Objects.Instantiate(levelTemplate, Transform).Get<Level>();
        if (level is not null)
        {
            // A custom level is loaded with the floor and may hang elsewhere; the recorded paths
            // are searched downwards from the replay root, so it is moved below this object
            // without shifting in the world.
            if (level.Transform.Parent != Transform) level.Transform.SetParent(Transform, keepWorld: true);
            level.SetPropPlaceholdersVisibility(false);
            App.SetLevelColors(_cameraFollow?.Camera, level.Transform);
        }

        var props = data.PropNames ?? [];
        for (int i = 0; i < props.Length; i++)
        {
            if (string.IsNullOrEmpty(props[i])) continue;
            if (level is null || i >= level.PropPlaceholders.Length)
            {
                Log.Warning("The replay's prop " + props[i] + " has no slot " + i + " on this level: it is left out");
                continue;
            }
            if (Game.LoadNamed("propsVer/", props[i]) is not { } propTemplate) continue;
            // The name carries the slot number, not a running count: with slots 0 and 1 empty, the
            // prop of slot 2 is still "prop2". Playback finds objects by their names, so
            // renumbering would break the recorded paths.
            var prop = Objects.Instantiate(propTemplate, level.PropPlaceholders[i].Transform.Position, Quaternion.Identity, Transform,
                "prop" + i.ToString(CultureInfo.InvariantCulture));
            foreach (var body in prop.GetAllInChildren<Body>(includeInactive: true)) body.IsKinematic = true;
        }

        level?.SpawnForReplay(data.SpawnedIds);

        DollPose[] poses;
        // Without a vehicle the poses come from the shared folder, otherwise from the vehicle
        // itself. If the vehicle is missing the list is empty and the doll keeps the pose of its
        // template.
        if (string.IsNullOrEmpty(data.VehicleName)) poses = Resources.LoadAll<DollPose>("PosesRenew/NoVehicle/").ToArray();
        else
        {
            var vehicle = Game.LoadNamed("VehiclesRenew/", data.VehicleName) is { } vehicleTemplate
                ? Objects.Instantiate(vehicleTemplate, Transform).Get<Vehicle>()
                : null;
            poses = vehicle?.Poses ?? [];
        }
        if (_doll is not null && poses.Length > 0)
        {
            // An index outside the list falls back to the first pose: 5 with three poses gives 0,
            // and so does -1.
            int index = data.PoseIndex >= 0 && data.PoseIndex < poses.Length ? data.PoseIndex : 0;
            _doll.SetPose(poses[index]);
        }
        // Sweeps everything below this object after the last one is created. The curves move these
        // bodies, and a body left to the simulation would be pulled off its recorded path by
        // gravity and contacts.
        foreach (var body in Object.GetAllInChildren<Body>(includeInactive: true)) body.IsKinematic = true;

        if (_doll is not null)
        {
            _doll.ArrowEnd?.Object.SetActive(false);
            if (_cameraFollow is not null) _cameraFollow.Target = _doll.TransformToFollow;
        }
        // Needs the finished hierarchy: SetReplay looks up the curves' objects at once and logs
        // those it cannot find.
        _replayManager?.SetReplay(replay);
        MusicManager.Init();
        MusicManager.StopMusic(false);
    }

    protected override void OnEnabled()
    {
        if (_opened) return;
        _opened = true;
        StartSequence(Opening());
    }

    /// <summary>
    /// Runs to its end after the single yield. The buttons get their listeners only past that
    /// point, so the StopAllSequences in their handlers cannot cut the opening short.
    /// </summary>
    IEnumerator Opening()
    {
        yield return Wait.EndOfFrame;
        foreach (var spinner in Scene.FindAll<AngularVelocity>(includeInactive: true)) spinner.Enabled = false;
        _particles = Scene.FindAll<ParticleSystem>(includeInactive: true).ToArray();
        if (_controls is not null)
        {
            UiPlacement.Settle(_controls);
            // Must be read before TweenFromBottom below starts moving the bar, or the toggle would
            // bring it back to a place off its rest position.
            _controlsPosition = _controls.Position;
        }
        WireControls();
        if (App.ReplayFromMenu && _saveButton is not null)
            _saveButton.Transform.LocalPosition += new Vector3(-300f, 0f, 0f);
        if (_showHideButton is not null) App.TweenFromLeft(_showHideButton.Transform, true);
        if (_controls is not null) App.TweenFromBottom(_controls, true);
        if (_slider is not null) App.TweenFromTop(_slider.Transform, true);
        if (_exitButton is not null) App.TweenFromRight(_exitButton.Transform, true);
        if (_scoreText is not null) App.TweenFromRight(_scoreText.Transform, true);
        if (_saveButton is not null) App.TweenFromLeft(_saveButton.Transform, true);
        SpeedIndex = _defaultSpeedIndex;
        _cameraFollow?.SetPositionToTarget();
        if (_slider is not null)
        {
            _slider.Min = 0f;
            _slider.Max = _replayManager?.ReplayLength ?? 0f;
        }
        // The clip is started and then frozen at time scale 0, so the viewer opens paused at the
        // beginning. The first press of play finds the clip already playing and only raises the
        // time scale.
        _replayManager?.Play(false);
        SetPlaying(false);
    }

    void WireControls()
    {
        _showHideButton?.OnClick.AddListener(ToggleControls);
        _exitButton?.OnClick.AddListener(Exit);
        _playButton?.OnClick.AddListener(PlayClick);
        _backwardsButton?.AddOnDownListener(BackwardsDown);
        _backwardsButton?.AddOnUpListener(BackwardsUp);
        _forwardsButton?.AddOnDownListener(ForwardsDown);
        _forwardsButton?.AddOnUpListener(ForwardsUp);
        _speedDownButton?.OnClick.AddListener(SpeedDown);
        _speedUpButton?.OnClick.AddListener(SpeedUp);
        _saveButton?.OnClick.AddListener(SaveDialog);
        if (_exitLabel is not null) _exitLabel.Value = App.ReplayFromMenu ? "MENU" : "GAME";
        // The slider only displays the time; OnFrame writes it, and dragging is off.
        if (_slider is not null) _slider.Interactable = false;
    }

    void PlayClick() => SetPlaying(!_playing);
    void SpeedDown() => SpeedIndex = _speedIndex - 1;
    void SpeedUp() => SpeedIndex = _speedIndex + 1;

    /// <summary>Back to where the viewer was opened from, at normal speed.</summary>
    public void Exit()
    {
        Time.TimeScale = 1f;
        Loading.Load(App.ReplayFromMenu ? "Menu" : "Game", null);
    }

    /// <summary>Play (from 0 after the end) or pause at time scale 0.</summary>
    public void SetPlaying(bool playing)
    {
        // Set before anything else because the SpeedIndex setter below writes the time scale only
        // while this is true.
        _playing = playing;
        if (playing)
        {
            // Reached when the clip has run out. The manager rests such a clip at its end, and
            // Play(false) starts over from 0 when the time has reached the length.
            if (_replayManager is { IsPlaying: false } rm)
            {
                rm.Play(false);
                StopParticles();
            }
            SpeedIndex = _speedIndex;
            _playImage?.SetActive(false);
            _pauseImage?.SetActive(true);
        }
        else
        {
            Time.TimeScale = 0f;
            _playImage?.SetActive(true);
            _pauseImage?.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (_replayManager is null) return;
        // The clip ended by itself: the flag, the images and the time scale follow it. Without a
        // replay there is no end to notice, so the check is left out.
        if (_playing && !_replayManager.IsPlaying && _opened && _replayManager.Replay is not null) SetPlaying(false);
        if (_slider is not null) _slider.SetValueWithoutNotify(_replayManager.ReplayTime);
    }

    /// <summary>Clears and stops every effect that does not loop.</summary>
    public void StopParticles()
    {
        foreach (var p in _particles)
        {
            if (!Objects.AliveAndNotDestroyed(p) || p.Loop) continue;
            p.Clear(true);
            p.Stop(true);
        }
    }

    /// <summary>Holding rewind: events off, time scale 4, the clip moved back by twice the scaled frame time each frame.</summary>
    public void BackwardsDown()
    {
        StopParticles();
        if (_replayManager is not null) _replayManager.IsEventsEnabled = false;
        // Ends a rewind loop that is still running; two at once would move the clip back twice per
        // frame.
        StopAllSequences();
        Time.TimeScale = 4f;
        if (_replayManager is { IsPlaying: false } rm)
        {
            rm.Play(false);
            // Play has just restarted the finished clip from 0, where nothing is left to rewind,
            // so it jumps near the end: 9.9 for a clip of 10 s. For a clip under 0.1 s the
            // ReplayTime setter clamps the result to 0.
            rm.ReplayTime = rm.ReplayLength - 0.1f;
        }
        SetDollSlowMo(false);
        StartSequence(RewindSequence, () => Rewind(-2f));
    }

    public void BackwardsUp()
    {
        if (_replayManager is not null) _replayManager.IsEventsEnabled = true;
        StopAllSequences();
        RestoreSpeed();
    }

    /// <summary>Holding fast-forward: time scale 4.</summary>
    public void ForwardsDown()
    {
        StopAllSequences();
        Time.TimeScale = 4f;
        SetDollSlowMo(false);
    }

    public void ForwardsUp()
    {
        // Fast-forward leaves events as they are, but a rewind held before it may have switched
        // them off.
        if (_replayManager is not null) _replayManager.IsEventsEnabled = true;
        RestoreSpeed();
    }

    void RestoreSpeed()
    {
        // A hold also works while paused, so release returns to 0 in that case rather than to the
        // chosen speed.
        Time.TimeScale = _playing ? _speeds[_speedIndex] : 0f;
        if (_doll is not null) _doll.IsUseSlowMo = _speedIndex == _defaultSpeedIndex;
    }

    /// <summary>At the end of every frame, while the clip plays, its time moves by speed × the scaled frame time.</summary>
    public IEnumerator Rewind(float speed)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            // The clip also runs forward by itself, which is why the factor is -2 and not -1. At
            // 60 frames a second and time scale 4, Delta is about 0.067 s: the clip gains 0.067,
            // loses 0.133 and ends 0.067 earlier, four times normal speed backwards.
            if (_replayManager is { IsPlaying: true } rm)
                rm.ReplayTime = Math.Clamp(rm.ReplayTime + speed * Time.Delta, 0f, rm.ReplayLength);
        }
    }

    void SetDollSlowMo(bool on)
    {
        if (!Objects.AliveAndNotDestroyed(_doll)) return;
        _doll!.IsUseSlowMo = on;
        Tweens.Kill(_doll);
    }

    /// <summary>Shows or hides the control bar, on unscaled time so it moves while paused.</summary>
    public void ToggleControls()
    {
        _controlsVisible = !_controlsVisible;
        if (_showHideButton is not null)
        {
            var b = _showHideButton.Transform;
            Tweens.Kill(b);
            b.RotateZTo(_controlsVisible ? 0f : -180f, 0.35f).SetEase(Ease.BackOut).SetUnscaled();
        }
        if (_controls is null) return;
        Tweens.Kill(_controls);
        // Both targets are absolute, so toggling in the middle of a slide does not let the bar
        // drift.
        var target = _controlsVisible ? _controlsPosition : _controlsPosition + new Vector3(0f, -300f, 0f);
        _controls.MoveTo(target, _controlsVisible ? 0.35f : 0.5f).SetEase(Ease.BackOut).SetUnscaled();
    }

    /// <summary>Asks for a name and saves the replay with its run record under it.</summary>
    public void SaveDialog()
    {
        MessageBox.Show(Sl.GetValue("SaveReplayDialog"), new MessageBoxConfig()
            .SetCancelButton(true)
            .SetInputField(true)
            .SetOnHideEndAction(OnSaveDialogClosed));
    }

    /// <summary>
    /// A name that is refused leads back to SaveDialog once its message is closed. The checks work
    /// on the cleaned name: "!!!" becomes empty and is asked for again, and "Run #1" collides with
    /// a saved "Run 1".
    /// </summary>
    internal void OnSaveDialogClosed(bool ok, string text)
    {
        if (!ok) return;
        if (string.IsNullOrEmpty(text) || ReplayManager.CorrectName(text).Length == 0)
        {
            MessageBox.Show(Sl.GetValue("ReplayEmptyDialog"), new MessageBoxConfig().SetOnHideEndAction((_, _) => SaveDialog()));
            return;
        }
        if (ReplayManager.CheckReplayExist(text))
        {
            MessageBox.Show(string.Format(CultureInfo.InvariantCulture, Sl.GetValue("ReplayExistsDialog"), text),
                new MessageBoxConfig().SetOnHideEndAction((_, _) => SaveDialog()));
            return;
        }
        // SaveReplay catches its own exceptions and returns false, with the cause in the log, so a
        // failed write shows up here as a message and the save button stays.
        if (App.Replay is null || !ReplayManager.SaveReplay(text, App.Replay, App.ReplayData))
        {
            MessageBox.Show(Sl.GetValue("NotEnoughMemoryDialog"), null);
            return;
        }
        string name = ReplayManager.CorrectName(text);
        // The list is keyed by the cleaned name, the same as the file name LoadReplaysData reads.
        // The check above looked at the disk only, so the list can still hold this key and its
        // record is then replaced.
        if (App.ReplaysData.ContainsKey(name)) App.ReplaysData[name] = App.ReplayData;
        else App.AddReplayData(name, App.ReplayData, true);
        App.SortReplaysData();
        _saveButton?.Object.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // These outlive the scene, so they are cleared here; Exit has to read ReplayFromMenu
        // before that to choose its destination.
        App.ReplayFromMenu = false;
        App.Replay = null;
        _showHideButton?.OnClick.RemoveListener(ToggleControls);
        _exitButton?.OnClick.RemoveListener(Exit);
        _playButton?.OnClick.RemoveListener(PlayClick);
        _backwardsButton?.RemoveAllListeners();
        _forwardsButton?.RemoveAllListeners();
        _speedDownButton?.OnClick.RemoveListener(SpeedDown);
        _speedUpButton?.OnClick.RemoveListener(SpeedUp);
        _saveButton?.OnClick.RemoveListener(SaveDialog);
    }
}
