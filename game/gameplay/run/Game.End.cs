using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.UI.Framework;

// The end of a run: the 3-2-1 countdown from the doll's rest, the level record with fireworks, goal progress, the
// lifetime statistics, the end screen and the run record; and the bookkeeping when the scene is left.
public partial class Game
{
    /// <summary>The countdown; each number comes 0.75 s (scaled) after the previous, the end screen 0.75 s after the "1".</summary>
    public IEnumerator EndCountDown(int amount)
    {
        var countdown = new Countdown(this);
        countdown.Begin(amount);
        return countdown;
    }

    Countdown? _countdown;
    Seq? _countdownSeq;

    /// <summary>
    /// Starts the countdown in the run's kept countdown and sequence when they are free, so a doll that comes to rest,
    /// moves again and rests again in a crash starts it anew without garbage inside the physics step.
    /// </summary>
    void StartEndCountDown(int amount)
    {
        if (_countdownSeq is { IsDone: false })
        {
            StartSequence(EndCountDown(amount)); // one still running goes on beside the new one
            return;
        }
        var countdown = _countdown ??= new Countdown(this);
        countdown.Begin(amount);
        _countdownSeq = RestartSequence(_countdownSeq, countdown);
    }

    /// <summary>
    /// The countdown as a routine that can be run again: every mark is measured from the rest (the game time of its
    /// first step), so the frames' rounding does not add up from number to number; the numbers, then the "1"'s
    /// completion, then the end screen 0.75 s later.
    /// </summary>
    sealed class Countdown : IEnumerator
    {
        readonly Game _game;
        readonly Wait _untilMark;
        int _amount, _i, _state;
        float _rest, _mark;

        public Countdown(Game game)
        {
            _game = game;
            _untilMark = Wait.Until(MarkReached);
        }

        bool MarkReached() => Time.GameTime >= _mark - 0.0001f;

        public void Begin(int amount)
        {
            _amount = amount;
            _state = 0;
            Current = null;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _rest = Time.GameTime;
                    _i = 0;
                    return NextMark();
                case 1:
                    _game.ShowCount(_amount - _i);
                    _i++;
                    return NextMark();
                case 2:
                    _game.ShowEnd();
                    _state = 3;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        bool NextMark()
        {
            if (_i < _amount)
            {
                _mark = _rest + 0.75f * (_i + 1);
                _state = 1;
            }
            else
            {
                _game.CompleteRun();
                _mark = _rest + 0.75f * (_amount + 1);
                _state = 2;
            }
            Current = _untilMark;
            return true;
        }

        public void Reset() => _state = 0;
    }

    void ShowCount(int number)
    {
        if (_endCountText is null) return;
        var t = _endCountText.Transform;
        _endCountText.Value = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _countScale ??= t.LocalScale;
        Tweens.Kill(t);
        t.LocalScale = Vector3.Zero;
        t.ScaleTo(_countScale.Value, 0.35f).SetEase(Ease.BackOut);
        if (!_endCountText.Object.ActiveSelf) _endCountText.Object.SetActive(true);
    }

    Vector3? _countScale;

    /// <summary>The "1": nothing scores any more and the goal gains what this run brought.</summary>
    void CompleteRun()
    {
        _completed = true;
        if (ScorePanel is not null) ScorePanel.IsDisabled = true;
        if (Doll is not null) Doll.IsUseSlowMo = false;
        _dismountsToVideo++;
        if (Goal is null || Doll is null) return;
        var value = App.UserData.GoalValue;
        if (Goal.Type == GoalType.Meters) value.Value += Doll.TotalMeters;
        else if (Goal.Type == GoalType.ScoreAlive && Doll.IsAlive && ScorePanel is not null) value.Value += ScorePanel.Score;
    }

    void ShowEnd()
    {
        var profile = App.UserData;
        string levelName = Level?.Name ?? "";
        int best = ScorePanel?.BestScore ?? 0;
        if (_endCountText is not null)
        {
            _endCountText.FontSize = MathX.RoundToInt(_endCountText.FontSize * 0.45f);
            _endCountText.Transform.LocalScale = Vector3.Zero;
            if (profile.GetLevelRecord(levelName) < best)
            {
                _endCountText.Value = Sl.GetValue("关卡记录");
                profile.SetAndSaveLevelRecord(levelName, best);
                StartSequence(FireWorks());
            }
            else _endCountText.Value = Sl.GetValue("完成");
            var t = _endCountText.Transform;
            t.ScaleTo(Vector3.One, 0.5f).SetEase(Ease.BackOut);
            t.LocalMoveTo(t.LocalPosition + new Vector3(0f, 150f, 0f), 0.5f).SetEase(Ease.BackOut);
        }
        else if (profile.GetLevelRecord(levelName) < best)
        {
            profile.SetAndSaveLevelRecord(levelName, best);
            StartSequence(FireWorks());
        }

        if (_white is not null)
        {
            var colour = _white.Color;
            _white.Object.SetActive(true);
            _white.Color = colour.WithAlpha(0f);
            _white.ColorTo(colour, 0.5f).SetEase(Ease.Linear);
        }
        MoveAway(_playButton?.Transform);
        MoveAway(_powerBar?.Transform);

        var scores = ScorePanel?.Scores ?? new Dictionary<ScoreType, int>();
        if (App.CustomLevel is not null)
        {
            CheckShowRate();
            if (Doll is not null) _endScreen?.Show(Doll, Vehicle, scores, null, false, null, true);
        }
        else
        {
            bool completed = Goal is not null && Goal.CheckForComplete();
            Goal? newGoal = Goal;
            if (completed)
            {
                profile.GoalIndex.SetAndSave(profile.GoalIndex.Value + 1);
                newGoal = App.GetGoal(profile.GoalIndex.Value);
                // the goal's reward is paid once, here, before the end screen counts it down
                GuiShop.SetBalance(GuiShop.BalancePlus(Goal!.Reward));
            }
            CheckShowRate();
            if (Doll is not null) _endScreen?.Show(Doll, Vehicle, scores, Goal, completed, completed ? newGoal : null, false);
            AddRunStatistics(profile, Doll, Vehicle, ScorePanel?.Score ?? 0);
            if (completed || Goal is null || Goal.InOneDismount) profile.GoalValue.Value = 0f;
            profile.GoalValue.Save();
        }

        if (_pauseButton is not null) App.TweenToLeft(_pauseButton.Transform);
        if (_ejectButton is not null && _ejectButton.Object.ActiveSelf) App.TweenToLeft(_ejectButton.Transform);

        if (ReplayManager is not null) App.Replay = ReplayManager.StopRecord();
        App.ReplayData = new DismountData(Doll?.Name ?? _dollName ?? "", levelName, _poseIndex, _vehicleName,
            (string[])(_propNames ?? Array.Empty<string>()).Clone(), ScorePanel?.Score ?? 0);
        if (Level is not null && Level.Spawners.Length > 0) App.ReplayData.SpawnedIds = Level.SpawnIds;
        ShowReplayButton();

        if (_isManualMode)
        {
            if (_accelerateButton is not null) App.TweenToBottom(_accelerateButton.Transform);
            if (_stopButton is not null) App.TweenToBottom(_stopButton.Transform);
        }
    }

    static void MoveAway(Transform? t)
    {
        if (t is null) return;
        t.MoveTo(t.Position + new Vector3(500f, 0f, 0f), 0.5f).SetEase(Ease.BackOut).OnComplete(() => t.Object.SetActive(false));
    }

    /// <summary>The lifetime statistics after a run on a built-in level.</summary>
    internal static void AddRunStatistics(UserData profile, Doll? doll, Vehicle? vehicle, int score)
    {
        if (profile.GetStatistics(StatisticsName.BestScore) < score) profile.SetStatistics(StatisticsName.BestScore, score);
        if (doll is null) return;
        profile.AddStatistics(StatisticsName.BrokenBones, doll.TotalBoneBreaksCount);
        if (profile.GetStatistics(StatisticsName.MaxBrokenBones) < doll.TotalBoneBreaksCount)
            profile.SetStatistics(StatisticsName.MaxBrokenBones, doll.TotalBoneBreaksCount);
        foreach (var (part, count) in doll.BrokenBones)
            if (StatisticOfPart(part) is { } stat) profile.AddStatistics(stat, count);
        if (vehicle is not null) profile.AddStatistics(StatisticsName.BrokenVehicleParts, vehicle.GetBrokenPartsCount());
        profile.AddStatistics(StatisticsName.FlipsCount, doll.TotalFlipCount);
        if (profile.GetStatistics(StatisticsName.MaxFlipsCount) < doll.TotalFlipCount)
            profile.SetStatistics(StatisticsName.MaxFlipsCount, doll.TotalFlipCount);
        int air = MathX.RoundToInt(doll.TotalAirTime);
        profile.AddStatistics(StatisticsName.AirTime, air);
        if (profile.GetStatistics(StatisticsName.MaxAirTime) < air) profile.SetStatistics(StatisticsName.MaxAirTime, air);
        profile.AddStatistics(StatisticsName.TotalDismemberments, doll.TearedParts.Count);
    }

    /// <summary>The statistic a broken part counts in; null for a name that counts in none.</summary>
    internal static StatisticsName? StatisticOfPart(string part) => part switch
    {
        Doll.Head => StatisticsName.BrokenHead,
        Doll.Spine1 or Doll.Spine2 or Doll.Spine3 => StatisticsName.BrokenSpine,
        Doll.ArmLU or Doll.ArmLL or Doll.ArmRU or Doll.ArmRL => StatisticsName.BrokenArms,
        Doll.LegLU or Doll.LegLL or Doll.LegRU or Doll.LegRL or Doll.FootL or Doll.FootR => StatisticsName.BrokenLegs,
        _ => null,
    };

    /// <summary>Fireworks around the camera until the scene ends, each burst with its own crackle.</summary>
    public IEnumerator FireWorks()
    {
        var effect = ParticlesManager.Get("FireWorks");
        if (effect is null) yield break;
        while (true)
        {
            float p = Rng.Range(-1f, 1f);
            float dy = Rng.Range(-7f, 7f);
            float v = Rng.Range(0.5f, 1f);
            int n = Rng.Range(1, 4);
            if (App.UserData.Sound.Value && _audio is not null)
            {
                _audio.PanStereo = p;
                _audio.Pitch = 1f - 0.75f * (v - 0.5f);
                _audio.PlayOneShot(_fireworksSound, v);
            }
            var at = _cameraFollow?.Transform.Position ?? Vector3.Zero;
            for (int i = 0; i < n; i++)
                effect.Emit(new Vector3(at.X + 10f * p, at.Y + dy, at.Z + 20f), 0f, v + Rng.Range(-0.25f, 0.25f));
            yield return Wait.Seconds(Rng.Range(0.5f, 1.5f));
        }
    }

    /// <summary>Leaving the scene: unfinished goal progress is dropped, listeners go, play time is counted.</summary>
    protected override void OnDestroyed()
    {
        var profile = App.UserData;
        profile.GoalValue.Revert();
        _dollListeners.UndoAll(); // the other listeners go with this component's subscriptions, after this
        // whole seconds only; the rest stays counted from _lastTime for the next exit
        float now = Time.RealtimeSinceStartup;
        int whole = (int)(now - _lastTime);
        if (whole > 0)
        {
            profile.PlayedTime.SetAndSave(profile.PlayedTime.Value + whole);
            _lastTime += whole;
        }
        if (ScreenLinks.BackgroundGridSprites is not null) ScreenLinks.BackgroundGridSprites = static () => null;
    }
}
