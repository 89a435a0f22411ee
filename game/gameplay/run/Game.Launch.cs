using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Input;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;

// The launch: the power bar swings while the play button is held and the release launches with its value; after the
// launch the same button restarts the run. Manual driving launches at full power from the accelerate button.
public partial class Game
{
    void PlayButtonDown()
    {
        if (_propsMode || DollSimulating) return;
        StartPowerSwing();
    }

    void PlayButtonEnter()
    {
        // a finger slid onto the button starts the swing
        if (!GameInput.GetButton(0) || _propsMode || DollSimulating || _powerBar is null || Tweens.IsTweening(_powerBar)) return;
        StartPowerSwing();
    }

    void PlayButtonExit()
    {
        if (_propsMode || DollSimulating || _powerBar is null) return;
        Tweens.Kill(_powerBar);
        _powerBar.Value = 0f;
    }

    void StartPowerSwing()
    {
        if (_powerBar is not null)
        {
            var bar = _powerBar;
            Tweens.To(bar, "Value", () => bar.Value, v => bar.Value = v, 1f, 0.5f)
                .SetEase(Ease.QuadIn).SetLoops(-1, LoopType.Yoyo);
        }
        HideTip();
    }

    void PlayButtonClick()
    {
        if (_propsMode)
        {
            LeavePropsMode();
            return;
        }
        if (DollSimulating)
        {
            Restart();
            return;
        }
        float power = 0f;
        if (_powerBar is not null)
        {
            Tweens.Kill(_powerBar);
            power = _powerBar.Value;
        }
        StartSimulation(power);
    }

    /// <summary>
    /// The restart: the launch's offer counters are given back and the scene reloads from the selection. While the
    /// overlay of a scene switch is up the press is dropped, as the switch itself would drop it, so the counters are
    /// given back once.
    /// </summary>
    internal void Restart()
    {
        if (Loading.IsVisible) return;
        foreach (var b in PreLaunchButtons()) Tweens.Kill(b);
        Time.TimeScale = 1f;
        if (GameData.mode == GameMode.OnlineFake || GameData.mode == GameMode.Normal)
        {
            GameData.totalDismountCurrent = GameData.totalDismountCurrent - 1;
            RewardScreen.CountPlayReward = RewardScreen.CountPlayReward + 1;
            Log.Info("Total dismount reward " + GameData.totalDismountCurrent);
        }
        Loading.Load("Game", null);
    }

    /// <summary>The launch with power 0 to 1. It does not test whether the run was launched already; its callers do.</summary>
    public void StartSimulation(float powerRange)
    {
        if (_playButton is not null) _playButton.Text = Sl.GetValue("重置");
        HideTip(); // whatever launched the run (the bar, GAS, the D key), the hint has said its piece
        ReplayManager?.StartRecord(App.CustomLevel, 15, 0f);
        bool withVehicle = !App.IsNullOrDisabled(Vehicle);
        if (withVehicle && Doll is not null)
        {
            // before the launch: the holder joints take their strength when the doll makes them
            Doll.HoldersBreakForce += Vehicle!.AddDollHoldersBreakForce;
            // driven by hand, the ride is meant to last: the holders grip harder until STOP, EJECT or a crash
            if (_isManualMode) Doll.HoldersBreakForce = (int)MathF.Round(Doll.HoldersBreakForce * MathF.Max(1f, Vehicle.holdMultiple));
            Log.Info("Have Vehicle In Game");
        }
        Doll?.StartSimulate(powerRange);
        if (withVehicle && _ejectButton is not null) App.TweenFromLeft(_ejectButton.Transform, false);
        Level?.Spawn();
        if (withVehicle)
        {
            Vehicle!.StartSimulate(powerRange, _isManualMode);
            Log.Info("Manual Mode In Game " + (_isManualMode ? "True" : "False"));
        }
        StartDismount?.Invoke();
        if (App.CustomLevel is null) App.UserData.AddStatistics(StatisticsName.StartsCount, 1);
        if (Vehicle is not null && _changeModeButton is not null) App.TweenToBottom(_changeModeButton.Transform);
        foreach (var b in PreLaunchButtons()) App.TweenToBottom(b);
        if (_freeCoinsButton is not null && _freeCoinsButton.Object.ActiveSelf) App.TweenToLeft(_freeCoinsButton.Transform);
        if (GameData.mode == GameMode.OnlineFake)
        {
            _playButton?.Object.SetActive(false);
            _powerBar?.Object.SetActive(false);
            CountDismount();
        }
        else if (GameData.mode == GameMode.Normal)
        {
            GameData.totalDismount = GameData.totalDismount + 1;
            CountDismount();
        }
    }

    static void CountDismount()
    {
        GameData.totalDismountCurrent = GameData.totalDismountCurrent + 1;
        RewardScreen.CountPlayReward = Math.Max(0, RewardScreen.CountPlayReward - 1);
        Log.Info("Total dismount reward " + GameData.totalDismountCurrent);
    }

    void EjectDown() => Doll?.Eject();

    internal void AccelerateDown()
    {
        if (DollSimulating)
        {
            if (Vehicle is not null) Vehicle.DismountPower = 1f;
            Log.Info("Accelerate Simulating");
        }
        else
        {
            StartSimulation(1f);
            Log.Info("Accelerate No Doll Simulating");
        }
    }

    internal void AccelerateUp()
    {
        if (Vehicle is not null) Vehicle.DismountPower = 0f;
    }

    internal void StopDown()
    {
        if (Vehicle is not null) Vehicle.DismountPower = -1f;
    }

    internal void StopUp()
    {
        if (Vehicle is not null) Vehicle.DismountPower = 0f;
    }

    /// <summary>The doll has left the vehicle.</summary>
    public void DollOnBreakHolders()
    {
        if (_ejectButton is not null) App.TweenToLeft(_ejectButton.Transform);
        if (!_isManualMode) return;
        if (_stopButton is not null) App.TweenToBottom(_stopButton.Transform);
        if (_accelerateButton is not null) App.TweenToBottom(_accelerateButton.Transform);
        if (Vehicle is not null) Vehicle.DismountPower = 0f;
        if (_playButton is not null) App.TweenFromRight(_playButton.Transform, true);
    }

    /// <summary>The doll moves again after a rest: a running end countdown is called off.</summary>
    public void DollOnMoveStart()
    {
        if (_completed) return;
        StopAllSequences();
        if (_endCountText is not null && _endCountText.Object.ActiveSelf) _endCountText.Object.SetActive(false);
        if (GameData.mode == GameMode.OnlineFake && !isStartSimulateFakeDoll) StartSequence(StartSimulateFakeDoll());
    }

    /// <summary>The doll has come to rest: the end countdown starts.</summary>
    public void DollOnMoveEnd()
    {
        if (GameData.mode == GameMode.OnlineFake || _completed) return;
        StartEndCountDown(3);
    }
}
