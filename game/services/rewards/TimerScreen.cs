using System.Collections;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Services.Rewards;

/// <summary>
/// The online bonus countdown of the hub: a bonus every 300 seconds of real time. The time of the last bonus is kept
/// for the program run (not stored), so returning to the menu does not make a new bonus ready at once.
/// </summary>
public class TimerScreen : Component
{
    [Serialized] Text? _timeText;
    [Serialized] Text? _rewardText;
    public Color lerpedColor = Color.White;
    public bool readyReward;
    bool _isCounting;
    public float rewardDuration = 300f;

    static float _lastTimeGetReward;

    /// <summary>Real-time seconds since the program started at which the countdown last restarted.</summary>
    public static float lastTimeGetReward
    {
        get => _lastTimeGetReward;
        set => _lastTimeGetReward = value;
    }

    /// <summary>The countdown runs.</summary>
    public bool IsCounting => _isCounting;

    internal static void ResetForTests() => _lastTimeGetReward = 0f;

    protected override void OnStarted() => StartSequence(Countdown());

    IEnumerator Countdown()
    {
        while (true)
        {
            ShowTime();
            yield return Wait.RealSeconds(0.1f);
        }
    }

    /// <summary>One tick of the countdown.</summary>
    public void ShowTime()
    {
        int left = (int)GetTimeLeft();
        if (left <= 0)
        {
            if (_timeText is not null) _timeText.Value = "";
            if (_rewardText is not null) _rewardText.Value = "奖励已准备     ";
            readyReward = true;
            _isCounting = false;
        }
        else
        {
            if (_timeText is not null)
                _timeText.Value = (left / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
            if (_rewardText is not null) _rewardText.Value = "";
            readyReward = false;
            _isCounting = true;
        }
    }

    protected override void OnFrame()
    {
        // the ready text swings between white and grey once a second
        if (readyReward && _rewardText is not null)
            _rewardText.Color = Color.Lerp(Color.White, Color.Black, MathX.PingPong(Time.GameTime, 0.5f));
    }

    public bool canGetReward() => rewardDuration <= Time.RealtimeSinceStartup - lastTimeGetReward;

    public void CreateNewReward()
    {
        readyReward = false;
        lastTimeGetReward = Time.RealtimeSinceStartup;
    }

    public float GetTimeLeft() => Math.Clamp(rewardDuration - (Time.RealtimeSinceStartup - lastTimeGetReward), 0f, rewardDuration);
}
