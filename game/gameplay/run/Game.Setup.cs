using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.Services;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;

// The start-up of a run: doll, level, props, vehicle, listeners and the heads-up display, built from the static
// selection. It runs over two frames: everything is built in the first, the buttons slide in at the end of it.
public partial class Game
{
    IEnumerator StartUp()
    {
        // a run started without the start-up scene (a development scene) still has its services
        OrvexBridge.Init();
        ApplovinBridge.Init();
        Subscriptions.Listen(_rateNow?.OnClick, RateNow);
        Subscriptions.Listen(_rateLater?.OnClick, RateLater);
        _endCountText?.Object.SetActive(false);
        _white?.Object.SetActive(false);
        _endScreen?.Object.SetActive(false);
        _replayButton?.Object.SetActive(false);
        _freeCoinsButton?.Object.SetActive(false);

        // an expired trial takes back only the trial item itself
        if (RewardScreen.CurrentReward == RewardGame.TrialDoll && RewardScreen.CountPlayReward == 0 &&
            _dollName == RewardScreen.DollNameReward && !App.UserData.GetItemBuyStatus(_dollName ?? "") && App.DollNames.Count > 0)
            _dollName = App.DollNames[0];

        BuildDoll();
        if (_cameraFollow is not null && Doll is not null)
        {
            _cameraFollow.Target = Doll.TransformToFollow;
            // the whole doll stays framed from the first run on, not only after a doll change
            _cameraFollow.TargetBounds = Doll.AttachedBounds;
        }

        BuildLevel();
        if (_white is not null)
        {
            var c = App.CurrentBackGroundColor;
            _white.Color = new Color(c.R, c.G, c.B, _white.Color.A);
        }

        FitPropsToLevel();
        for (int i = 0; i < _propNames!.Length; i++)
            if (!string.IsNullOrEmpty(_propNames[i])) _props[i] = PlaceProp(i, _propNames[i]);

        if (Level is null || Level.PropPlaceholders.Length == 0 || GameData.mode == GameMode.OnlineFake)
        {
            if (_propsButton is not null)
            {
                _propsButton.Interactable = false;
                _propsButton.Transform.Position += new Vector3(0f, -500f, 0f);
            }
        }

        if (!string.IsNullOrEmpty(_vehicleName)) BuildVehicle(_vehicleName);

        if (RewardScreen.CurrentReward == RewardGame.TrialVehicle && RewardScreen.CountPlayReward == 0 &&
            !string.IsNullOrEmpty(_vehicleName) && _vehicleName == RewardScreen.VehicleNameReward &&
            !App.UserData.GetItemBuyStatus(_vehicleName))
        {
            if (Vehicle is not null) Objects.Destroy(Vehicle.Object);
            _vehicleName = "";
            Vehicle = null;
            if (_isManualMode) ChangeManualMode();
            _changeModeButton?.Object.SetActive(false);
            _poseIndex = -1;
            NextPose();
            LogNamedEvent("Play_vehicle_", _vehicleName);
        }

        if (_playButton is not null) _playButton.Text = Sl.GetValue("开始");
        _ejectButton?.Object.SetActive(false);
        // the buttons that leave when the doll lets go of its vehicle, which happens inside a physics step
        foreach (var button in (ReadOnlySpan<MyButton?>)[_ejectButton, _stopButton, _accelerateButton, _playButton])
            if (button is not null) App.PrepareSlides(button.Transform);
        AddListeners();
        ShowModeFaces();

        _poseIndex--;
        NextPose();

        if (ScorePanel is not null)
        {
            ScorePanel.ClearScore();
            ScorePanel.SetBestScore(App.UserData.GetLevelRecord(Level?.Name ?? ""));
        }
        _window?.Init(20);

        yield return Wait.EndOfFrame;

        if (_isManualMode)
        {
            _playButton?.Object.SetActive(false);
            HideTip();
        }
        else if (_playButton is not null) App.TweenFromRight(_playButton.Transform, true);
        foreach (var b in PreLaunchButtons()) App.TweenFromBottom(b, true);
        if (Vehicle is not null)
        {
            if (_changeModeButton is not null) App.TweenFromBottom(_changeModeButton.Transform, true);
        }
        else _changeModeButton?.Object.SetActive(false);
        if (_isManualMode)
        {
            if (_accelerateButton is not null) App.TweenFromBottom(_accelerateButton.Transform, true);
            if (_stopButton is not null) App.TweenFromBottom(_stopButton.Transform, true);
        }
        else
        {
            _accelerateButton?.Object.SetActive(false);
            _stopButton?.Object.SetActive(false);
        }
        if ((GameData.mode == GameMode.Normal || GameData.mode == GameMode.Editor) && ScorePanel is not null)
            App.TweenFromRight(ScorePanel.Transform, true);
        if (_pauseButton is not null) App.TweenFromLeft(_pauseButton.Transform, true);
        if (!_isManualMode) ShowTip(); // the hint is about the power bar; manual mode has GAS and BRAKE instead
        if (GameData.mode == GameMode.OnlineFake) StartFakeMode();
        // the scene's coin counter gives way to the one kept from an earlier scene; its number is the one shown
        if (!Objects.AliveAndNotDestroyed(_coinsText)) _coinsText = GuiShop.Live?.CoinsText;
        _coinsText?.Clear(App.UserData.Coins.Value);
        RefreshIndicators();
        if (App.CustomLevel is null && GameData.mode == GameMode.Normal)
            _goalPanel?.ShowAndHide(Loading.FadeTime, 2f, Goal);
        if (_dismountsToVideo > 9 && _freeCoinsButton is not null) App.TweenFromLeft(_freeCoinsButton.Transform, true);
        LogNamedEvent("Play_doll_", _dollName);
    }

    /// <summary>The doll placed in the scene, or a new one of the chosen name; a child of the controller either way.</summary>
    void BuildDoll()
    {
        var doll = Scene.FindFirst<Doll>();
        if (doll is null && LoadNamed("DollsRenew/", _dollName) is { } template)
            doll = Objects.Instantiate(template, Transform).Get<Doll>();
        if (doll is null)
        {
            Log.Error("The run has no doll: " + ResourcePath.Show(_dollName));
            return;
        }
        if (doll.Transform.Parent != Transform) doll.Transform.SetParent(Transform, keepWorld: true);
        doll.SetHead();
        Doll = doll;
    }

    void BuildLevel()
    {
        var custom = App.CustomLevel;
        bool online = GameData.mode == GameMode.OnlineFake;
        if (online)
        {
            LoadLevelRandom();
            _changeCharacterButton?.Object.SetActive(true);
            _changeCharacterFakeButton?.Object.SetActive(true);
        }
        else if (custom is not null)
        {
            Level = custom.Load(_floor);
            _backGenerator?.Object.SetActive(true);
            if (Level is null) Log.Error("The custom level \"" + custom.Name + "\" could not be built: a built-in level is played instead");
        }
        if (Level is null)
        {
            if (GameData.mode == GameMode.Editor && custom is null)
                Log.Error("An editor run without a custom level: the level \"" + App.CurrentLevelName + "\" is played instead");
            Level = BuiltInLevel();
            Level?.SetPropPlaceholdersVisibility(false);
            if (!online)
            {
                _changeCharacterButton?.Object.SetActive(false);
                _changeCharacterFakeButton?.Object.SetActive(false);
            }
        }
        if (GameData.mode == GameMode.Editor)
        {
            _changeCharacterButton?.Object.SetActive(false);
            _changeCharacterFakeButton?.Object.SetActive(false);
        }
        if (Level is null)
        {
            Log.Error("The run has no level: " + ResourcePath.Show(App.CurrentLevelName));
            return;
        }
        if (Level.Transform.Parent != Transform) Level.Transform.SetParent(Transform, keepWorld: true);
        App.SetLevelColors(_cameraFollow?.Camera, Level.Transform);
    }

    /// <summary>The level placed in the scene, or a new one of <see cref="App.CurrentLevelName"/> (the first level when none is named).</summary>
    Level? BuiltInLevel()
    {
        var placed = Scene.FindFirst<Level>();
        if (placed is not null) return placed;
        string name = App.CurrentLevelName;
        if (string.IsNullOrEmpty(name) && App.LevelNames.Count > 0) App.CurrentLevelName = name = App.LevelNames[0];
        return LoadNamed("LevelsRenew/", name) is { } template ? Objects.Instantiate(template, Transform).Get<Level>() : null;
    }

    /// <summary>
    /// One prop name and one prop per slot of this level. A list kept from a level with another number of slots keeps
    /// its common part.
    /// </summary>
    void FitPropsToLevel()
    {
        int slots = Level?.PropPlaceholders.Length ?? 0;
        if (_propNames is null) _propNames = Enumerable.Repeat("", slots).ToArray();
        else if (_propNames.Length != slots)
        {
            var fitted = Enumerable.Repeat("", slots).ToArray();
            Array.Copy(_propNames, fitted, Math.Min(slots, _propNames.Length));
            _propNames = fitted;
        }
        if (_props.Length != _propNames.Length) _props = new Prop?[_propNames.Length];
    }

    /// <summary>A new prop of the name at slot i, named "prop" + i; null when there is no such prop.</summary>
    Prop? PlaceProp(int i, string name)
    {
        if (Level is null || i >= Level.PropPlaceholders.Length) return null;
        if (LoadNamed("propsVer/", name) is not { } template) return null;
        var o = Objects.Instantiate(template, Level.PropPlaceholders[i].Transform.Position, Quaternion.Identity, Transform, "prop" + i);
        return o.Get<Prop>();
    }

    void BuildVehicle(string name)
    {
        if (LoadNamed("VehiclesRenew/", name) is not { } template) return;
        Vehicle = Objects.Instantiate(template, Transform).Get<Vehicle>();
        if (Vehicle is not null && Doll is not null) Vehicle.SetDoll(Doll);
    }

    /// <summary>The pose, doll, props and vehicle buttons, which slide together.</summary>
    IEnumerable<Transform> PreLaunchButtons()
    {
        foreach (var b in new[] { _prevButton, _nextButton, _charButton, _propsButton, _vehicleButton })
            if (b is not null) yield return b.Transform;
    }

    /// <summary>The buttons' and the level's listeners; all of them go with this component's subscriptions at teardown.</summary>
    void AddListeners()
    {
        if (_playButton is { } play)
        {
            Subscriptions.Add(play.AddOnClickListener, play.RemoveOnClickListeners, PlayButtonClick);
            Subscriptions.Add(play.AddOnDownListener, play.RemoveOnDownListeners, PlayButtonDown);
            Subscriptions.Add(play.AddOnEnterListener, play.RemoveOnEnterListeners, PlayButtonEnter);
            Subscriptions.Add(play.AddOnExitListener, play.RemoveOnExitListeners, PlayButtonExit);
        }
        if (_ejectButton is { } eject) Subscriptions.Add(eject.AddOnDownListener, eject.RemoveOnDownListeners, EjectDown);
        Subscriptions.Listen(_prevButton?.OnClick, PrevPose);
        Subscriptions.Listen(_nextButton?.OnClick, NextPose);
        Subscriptions.Listen(_propsButton?.OnClick, PropsButtonClick);
        Subscriptions.Listen(_vehicleButton?.OnClick, VehicleButtonClick);
        Subscriptions.Listen(_charButton?.OnClick, CharButtonClick);
        Subscriptions.Listen(_freeCoinsButton?.OnClick, FreeCoinsButtonClick);
        if (Level is { } level) Subscriptions.Add(() => level.PropPlaceholderClick += OnPropPlaceholderClick, () => level.PropPlaceholderClick -= OnPropPlaceholderClick);
        if (_window is { } window) Subscriptions.Add(() => window.ElementClick += WindowOnElementClick, () => window.ElementClick -= WindowOnElementClick);
        Subscriptions.Listen(_pauseButton?.OnClick, PauseButtonClick);
        Subscriptions.Listen(_changeModeButton?.OnClick, ChangeManualMode);
        if (_accelerateButton is { } accelerate)
        {
            Subscriptions.Add(accelerate.AddOnDownListener, accelerate.RemoveOnDownListeners, AccelerateDown);
            Subscriptions.Add(accelerate.AddOnUpListener, accelerate.RemoveOnUpListeners, AccelerateUp);
        }
        if (_stopButton is { } stop)
        {
            Subscriptions.Add(stop.AddOnDownListener, stop.RemoveOnDownListeners, StopDown);
            Subscriptions.Add(stop.AddOnUpListener, stop.RemoveOnUpListeners, StopUp);
        }
        AddDollListeners(Doll);
    }

    /// <summary>The listeners on the doll of the moment; a doll change undoes them and listens to the new doll.</summary>
    readonly Subscriptions _dollListeners = new();

    void AddDollListeners(Doll? doll)
    {
        if (doll is null) return;
        _dollListeners.Add(() => doll.MoveStart += DollOnMoveStart, () => doll.MoveStart -= DollOnMoveStart);
        _dollListeners.Add(() => doll.MoveEnd += DollOnMoveEnd, () => doll.MoveEnd -= DollOnMoveEnd);
        _dollListeners.Add(() => doll.BreakHolders += DollOnBreakHolders, () => doll.BreakHolders -= DollOnBreakHolders);
        if (GameData.mode == GameMode.OnlineFake)
        {
            _dollListeners.Add(() => doll.OnActionTotalScore += OnChangeScoreGameDoll, () => doll.OnActionTotalScore -= OnChangeScoreGameDoll);
            _dollListeners.Add(() => doll.OnActionDollNotMove += DollOnMoveEnd, () => doll.OnActionDollNotMove -= DollOnMoveEnd);
        }
    }

    /// <summary>The change-mode button's faces: the auto face while manual driving is on, the manual face while it is off.</summary>
    void ShowModeFaces()
    {
        _autoModeImage?.SetActive(_isManualMode);
        _manualModeImage?.SetActive(!_isManualMode);
    }

    internal void RefreshIndicators()
    {
        if (_newVehiclesIndicator is not null) _newVehiclesIndicator.Value = App.GetAvailableVehiclesCount();
        if (_newPropsIndicator is not null) _newPropsIndicator.Value = App.GetAvailablePropsCount();
        if (_newCharsIndicator is not null) _newCharsIndicator.Value = App.GetAvailableDollsCount();
    }
}
