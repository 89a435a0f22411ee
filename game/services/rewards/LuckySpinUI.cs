/*
 * Spins a wheel by two routes that meet in StartSpin: the free button, gated by a countdown, and a
 * rewarded advertisement, which bypasses it. A sequence begun in OnStarted calls ShowTime about
 * ten times a second to refresh the labels and the button from TimeLeft. StartSpin picks the
 * landing index and Spin drives the wheel motion to it. Both routes check the motion's spinning
 * flag, so a second spin cannot start during the first, while the time of the last free spin is
 * static and outlives the component.
 */
using System.Collections;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.Services.Ads;

/// <summary>
/// The second wheel: the same motion as the prize wheel, spun for free every 400 seconds of the program run or after
/// a rewarded advertisement. It shows where it lands and pays nothing.
/// </summary>
public class LuckySpinUI : Component
{
    [Serialized] public Transform? Wheel;
    [Serialized] public SceneObject? PanelSpin, panelMenu;
    [Serialized] public int[] prizeSeed = Array.Empty<int>();
    [Serialized] public Transform[] prizePosition = Array.Empty<Transform>();
    [Serialized] public int[] prizeAmount = Array.Empty<int>();
    [Serialized] public SceneObject[] anhSang = Array.Empty<SceneObject>();
    [Serialized] public Text? lbSpinleft;
    [Serialized] public SceneObject? panelPrize;
    [Serialized] public Text? lbTime, lbTime2, lbReady;
    [Serialized] public Image? sprButton;
    [Serialized] public Button? FreeSpinButtonBox;
    [Serialized] Button? _videoButton;

    readonly WheelMotion _motion = new();
    public int maxSeed = 100;
    public float rewardDuration = 400f;
    /// <summary>
    /// Set by a tick that finds time left and cleared by the tick that announces the free spin, so
    /// the ready texts are written once per countdown.
    /// </summary>
    public bool isCounting;

    /// <summary>
    /// Starts at 0, so the first free spin of a program run also waits the full rewardDuration.
    /// </summary>
    static float _lastTimeFreeSpin;

    /// <summary>Real-time seconds since the program started of the last free spin; kept for the program run.</summary>
    public static float lastTimeFreeSpin
    {
        get => _lastTimeFreeSpin;
        set => _lastTimeFreeSpin = value;
    }

    internal static void ResetForTests() => _lastTimeFreeSpin = 0f;

    public bool spinning => _motion.spinning;

    static readonly Color Waiting = new(46 / 255f, 58 / 255f, 82 / 255f, 1f);

    protected override void OnCreated()
    {
        Subscriptions.Listen(FreeSpinButtonBox?.OnClick, FreeSpinNow);
        Subscriptions.Listen(_videoButton?.OnClick, WatchVideoFreeSpin);
    }

    protected override void OnStarted() => StartSequence(FreeSpinTimer());

    IEnumerator FreeSpinTimer()
    {
        while (true)
        {
            ShowTime();
            yield return Wait.RealSeconds(0.1f);
        }
    }

    /// <summary>Seconds until the next free spin, whole.</summary>
    public int TimeLeft() =>
        (int)Math.Clamp(rewardDuration - (Time.RealtimeSinceStartup - lastTimeFreeSpin), 0f, rewardDuration);

    /// <summary>One tick of the free-spin timer.</summary>
    public void ShowTime()
    {
        // The fraction is cut off: with 130.5 of 400 seconds gone, 269.5 becomes 269 and shows as
        // 04:29, and the wait counts as over once less than one second is left.
        int left = TimeLeft();
        if (left > 0)
        {
            if (lbReady is not null)
            {
                lbReady.Value = "Free Spin in:";
                lbReady.Color = Waiting;
            }
            if (lbTime is not null)
                lbTime.Value = (left / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
            if (lbTime2 is not null)
            {
                lbTime2.Value = "";
                lbTime2.Color = Color.White;
            }
            SetButton("btn_xam", false);
            isCounting = true;
        }
        else if (isCounting)
        {
            if (lbReady is not null) lbReady.Value = "Free Spin is READY!";
            if (lbTime is not null) lbTime.Value = "Now";
            if (lbTime2 is not null) lbTime2.Value = "Free Spin is READY!";
            SetButton("btn_xanh", true);
            isCounting = false;
        }
    }

    void SetButton(string sprite, bool on)
    {
        // A sprite that loads as null leaves the current one in place.
        if (sprButton is not null) sprButton.Sprite = Resources.Load<Sprite>("Sprites/UI/" + sprite) ?? sprButton.Sprite;
        if (FreeSpinButtonBox is not null) FreeSpinButtonBox.Interactable = on;
    }

    public void FreeSpinNow()
    {
        if (_motion.spinning || TimeLeft() > 0) return;
        // Restarts the countdown, so the next tick disables the button again.
        lastTimeFreeSpin = Time.RealtimeSinceStartup;
        StartSpin();
    }

    /// <summary>
    /// Leaves lastTimeFreeSpin alone, so a spin earned this way does not restart the free
    /// countdown.
    /// </summary>
    public void WatchVideoFreeSpin() => ApplovinBridge.ShowRewarAdsApplovin(StartSpin);

    public void HidePanel()
    {
        PanelSpin?.SetActive(false);
        panelMenu?.SetActive(true);
    }

    public void HidePanelPrize() => panelPrize?.SetActive(false);

    public void HidePanelSpinPrize() => panelPrize?.SetActive(false);

    public void StartSpin()
    {
        if (_motion.spinning || Wheel is null || prizePosition.Length == 0) return;
        // The draw runs from 0 to maxSeed - 1. The cap keeps the resulting index inside
        // prizePosition: with 8 positions, a 9 would become 7.
        int prize = Math.Min(WheelMotion.PrizeFor(Rng.Range(0, maxSeed), prizeSeed), prizePosition.Length - 1);
        Log.Info(prize.ToString(CultureInfo.InvariantCulture));
        foreach (var light in anhSang) light?.SetActive(false);
        // Set before the sequence starts, so a click or a finished advertisement arriving during
        // the spin is turned away.
        _motion.spinning = true;
        StartSequence(Spin(prize));
    }

    IEnumerator Spin(int prize)
    {
        // Stepped by hand, passing on each wait, so the flag is cleared only after the motion has
        // ended.
        var motion = _motion.Run(Wheel!, prizePosition[prize]);
        while (motion.MoveNext()) yield return motion.Current;
        _motion.spinning = false;
    }
}
