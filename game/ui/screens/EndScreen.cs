using System.Collections;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.Services;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The end of a run on a built-in or custom level: the run's coins are paid at once, the score is listed by kind, the
/// goal is shown (built-in levels) and, when the run completed it, the panel turns over to the next goal. Its buttons
/// play again, go to the menu or back to the level editor, or pay four times the coins once more for an advertisement.
/// </summary>
public class EndScreen : Component
{
    /// <summary>The texts of the score block.</summary>
    [Serializable]
    public sealed class StatsTexts
    {
        [Serialized] internal Text? _coins;
        [Serialized] internal Text? _damage;
        [Serialized] internal Text? _airTime;
        [Serialized] internal Text? _flips;
        [Serialized] internal Text? _boneBreaking;
        [Serialized] internal Text? _dismembermentText;
        [Serialized] internal Text? _dismemberment;
        [Serialized] internal Text? _vehicleBreakingText;
        [Serialized] internal Text? _vehicleBreaking;

        public Text? Coins => _coins;
        public Text? Damage => _damage;
        public Text? AirTime => _airTime;
        public Text? Flips => _flips;
        public Text? BoneBreaking => _boneBreaking;
        public Text? DismembermentText => _dismembermentText;
        public Text? Dismemberment => _dismemberment;
        public Text? VehicleBreakingText => _vehicleBreakingText;
        public Text? VehicleBreaking => _vehicleBreaking;
    }

    /// <summary>Coins paid for this run after every multiplier; the base of the advertisement bonus.</summary>
    public int getGold;

    [Serialized] internal Transform? _goalPanel;
    [Serialized] internal Text? _goalText;
    [Serialized] internal DynamicText? _goalRewardText;
    [Serialized] internal CanvasGroup? _statsGroup;
    [Serialized] internal Button? _restartButton;
    [Serialized] internal Button? _menuButton;
    [Serialized] internal Button? _editorButton;
    [Serialized] internal Button? _watchAdsButton;
    [Serialized] internal StatsTexts _statsTexts = new();
    [Serialized] internal Indicator? _levelsIndicator;

    bool _wired, _bonusTaken;

    protected override void OnCreated() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        Subscriptions.Listen(_restartButton?.OnClick, Restart); // all four go at teardown
        Subscriptions.Listen(_menuButton?.OnClick, ToMenu);
        Subscriptions.Listen(_editorButton?.OnClick, ToEditor);
        Subscriptions.Listen(_watchAdsButton?.OnClick, WatchAds);
    }

    static void Restart() => Loading.Load("Game", null);

    static void ToMenu()
    {
        GameData.backToLevel = GameData.mode == GameMode.Normal;
        Game.Live?.Clear();
        Loading.Load("Menu", null);
    }

    static void ToEditor() => Loading.Load("LevelEditor", null);

    void WatchAds() => ApplovinBridge.ShowRewarAdsApplovin(PayAdvertisementBonus);

    /// <summary>The rewarded advertisement was watched: four times the run's coins once more, once per screen.</summary>
    internal void PayAdvertisementBonus()
    {
        if (_bonusTaken) return;
        _bonusTaken = true;
        long bonus = 4L * getGold;
        PayCoins(bonus > int.MaxValue ? int.MaxValue : (int)bonus);
        _watchAdsButton?.Object.SetActive(false);
        OrvexBridge.LogEvent("reward_x4_coin_endgame");
    }

    static void PayCoins(int amount) => GuiShop.SetBalance(GuiShop.BalancePlus(amount));

    /// <summary>
    /// The coins a score earns: score x 0.03 on a built-in level and x 0.005 on a custom one, as a single-precision
    /// product rounded halves to even; then the offer in force (built-in levels in the normal mode only); then doubled.
    /// </summary>
    internal static int CoinsFor(int score, bool customLevel)
    {
        float product = customLevel ? score * 0.005f : score * 0.03f;
        int coins = (int)MathF.Round(product, MidpointRounding.ToEven);
        if (!customLevel && GameData.mode == GameMode.Normal)
        {
            if (RewardScreen.CurrentReward == RewardGame.MultiCoin) coins *= RewardScreen.hsCoin;
            else if (RewardScreen.CurrentReward == RewardGame.PlusCoin) coins += RewardScreen.plusCoin;
        }
        // the VIP perk doubles the run's coins
        return VipScript.IsX2Coin() ? MathX.SaturatingAdd(coins, coins) : coins;
    }

    public void Show(Doll doll, Vehicle? vehicle, Dictionary<ScoreType, int> scores, Goal? currentGoal, bool currentGoalCompleted,
        Goal? newGoal, bool customLevel)
    {
        Object.SetActive(true);
        Wire();
        // the entrance slides from the places the layout gives; a screen switched on this frame has not been laid out
        Runtime.Current.GetModule<UiModule>()?.LayoutAll();
        int score = Game.Live?.ScorePanel?.Score ?? 0;
        int coins = CoinsFor(score, customLevel);
        getGold = coins;
        PayCoins(coins);
        SetText(_statsTexts.Coins, Number(coins));
        if (customLevel && _statsGroup is not null)
        {
            var t = _statsGroup.Transform;
            t.LocalPosition += t.Up * 75f;
        }

        FillScoreLines(doll, vehicle, scores);
        ShowGoal(currentGoal, customLevel);

        if (_statsGroup is not null)
        {
            var group = _statsGroup;
            group.Alpha = 0f;
            group.FadeTo(1f, 0.5f).SetDelay(0.25f).SetEase(Ease.ExpoOut);
            var t = group.Transform;
            var own = t.LocalScale;
            t.LocalScale = new Vector3(5f, 1f, 1f);
            t.ScaleTo(own, 0.5f).SetDelay(0.25f).SetEase(Ease.BackOut);
        }
        LayOutRows();
        LayOutButtons(customLevel);
        ComeIn(_restartButton, new Vector3(0f, -200f, 0f));
        ComeIn(_menuButton, new Vector3(0f, -200f, 0f));
        _editorButton?.Object.SetActive(false);
        if (customLevel) ComeIn(_editorButton, new Vector3(-200f, 0f, 0f));
        if (_levelsIndicator is not null) _levelsIndicator.Value = App.GetAvailableLevelsCount();
        if (currentGoalCompleted) StartSequence(ChangeGoal(newGoal));
        ApplovinBridge.ShowInterAdsApplovin();
    }

    void FillScoreLines(Doll doll, Vehicle? vehicle, Dictionary<ScoreType, int> scores)
    {
        int Of(ScoreType type) => scores.TryGetValue(type, out var v) ? v : 0;

        SetText(_statsTexts.Damage, Number(Of(ScoreType.Regular)));
        int air = (int)MathF.Round(doll.TotalAirTime, MidpointRounding.ToEven);
        SetText(_statsTexts.AirTime, Number(Of(ScoreType.Air)) + " (~ " + Number(air) + " " + Sl.GetValue("秒", air) + ")");
        int flips = doll.TotalFlipCount;
        SetText(_statsTexts.Flips, Number(Of(ScoreType.Flip)) + " (" + Number(flips) + "  " + Sl.GetValue("翻转", flips) + ")");
        int bones = doll.TotalBoneBreaksCount;
        SetText(_statsTexts.BoneBreaking, Number(Of(ScoreType.BoneBreak)) + " (" + Number(bones) + " " + Sl.GetValue("次", bones) + ")");

        bool tears = doll.TearBloodPrefab is not null;
        _statsTexts.DismembermentText?.Object.SetActive(tears);
        _statsTexts.Dismemberment?.Object.SetActive(tears);
        if (tears)
        {
            int torn = doll.TearedParts.Count;
            SetText(_statsTexts.Dismemberment, Number(Of(ScoreType.Dismembered)) + " (" + Number(torn) + " " + Sl.GetValue("Parts", torn) + ")");
        }

        bool withVehicle = vehicle is not null;
        _statsTexts.VehicleBreakingText?.Object.SetActive(withVehicle);
        _statsTexts.VehicleBreaking?.Object.SetActive(withVehicle);
        if (withVehicle)
        {
            int broken = vehicle!.GetBrokenPartsCount();
            SetText(_statsTexts.VehicleBreaking, Number(Of(ScoreType.VehicleBreak)) + " (" + Number(broken) + " " + Sl.GetValue("Parts", broken) + ")");
        }
    }

    void ShowGoal(Goal? goal, bool customLevel)
    {
        if (_goalPanel is null) return;
        if (customLevel)
        {
            _goalPanel.Object.SetActive(false);
            return;
        }
        var place = _goalPanel.Position;
        _goalPanel.Position = place + new Vector3(0f, 400f, 0f);
        _goalPanel.MoveTo(place, 0.5f).SetEase(Ease.BackOut);
        if (goal is not null)
        {
            SetText(_goalText, goal.Description + "\n" + goal.GetAmountDescription());
            if (_goalRewardText is not null)
            {
                _goalRewardText.Object.SetActive(true);
                _goalRewardText.Clear(goal.Reward);
            }
        }
        else
        {
            SetText(_goalText, Sl.GetValue("GoalsCompleted"));
            _goalRewardText?.Object.SetActive(false);
        }
    }

    float _rowStep, _statsHeight = -1f;
    float _buttonStep;

    /// <summary>
    /// The shown score lines stacked without gaps, centred in the panel, and the panel as tall as they need: a run
    /// without a vehicle or with a doll that does not tear loses those lines, not their space.
    /// </summary>
    void LayOutRows()
    {
        if (_statsGroup?.Object.Get<UiRect>() is not { } panel) return;
        var rows = new List<UiRect>();
        foreach (var child in _statsGroup.Transform.Children)
            if (child.Object.Get<UiRect>() is { } r) rows.Add(r);
        if (rows.Count < 2) return;
        if (_statsHeight < 0f)
        {
            // the authored spacing, measured once from the first two lines
            _rowStep = MathF.Abs(rows[0].AnchoredPosition.Y - rows[1].AnchoredPosition.Y);
            _statsHeight = panel.Size.Y;
        }
        var shown = rows.Where(r => r.Object.ActiveSelf).ToList();
        float top = (shown.Count - 1) * _rowStep / 2f;
        for (int i = 0; i < shown.Count; i++)
            shown[i].AnchoredPosition = new Vector2(shown[i].AnchoredPosition.X, top - i * _rowStep);
        panel.Size = new Vector2(panel.Size.X, _statsHeight - (rows.Count - shown.Count) * _rowStep);
    }

    /// <summary>AGAIN and MENU (and EDITOR after a custom level) side by side, centred under the panel.</summary>
    void LayOutButtons(bool customLevel)
    {
        var buttons = new List<UiRect>();
        foreach (var b in new[] { _restartButton, _menuButton, customLevel ? _editorButton : null })
            if (b?.Object.Get<UiRect>() is { } r) buttons.Add(r);
        if (buttons.Count == 0) return;
        if (_buttonStep <= 0f && _restartButton?.Object.Get<UiRect>() is { } a && _menuButton?.Object.Get<UiRect>() is { } m)
            _buttonStep = MathF.Abs(m.AnchoredPosition.X - a.AnchoredPosition.X);
        for (int i = 0; i < buttons.Count; i++)
            buttons[i].AnchoredPosition = new Vector2((i - (buttons.Count - 1) / 2f) * _buttonStep, buttons[i].AnchoredPosition.Y);
        Runtime.Current.GetModule<UiModule>()?.LayoutAll();
    }

    /// <summary>A button hidden, then sliding in from offset to its place after 0.65 s, shown as it starts to move.</summary>
    static void ComeIn(Button? button, Vector3 offset)
    {
        float duration = Rng.Range(0.35f, 0.5f);
        if (button is null) return;
        var t = button.Transform;
        var o = button.Object;
        o.SetActive(false);
        var place = t.Position;
        t.Position = place + offset;
        t.MoveTo(place, duration).SetDelay(0.65f).SetEase(Ease.BackOut).OnStart(() => o.SetActive(true));
    }

    /// <summary>The celebration of a completed goal: the panel grows, the reward counts away and it turns to the next goal.</summary>
    public IEnumerator ChangeGoal(Goal? newGoal)
    {
        yield return Wait.Seconds(0.75f);
        var colour = _goalText?.Color ?? Color.White;
        _goalPanel?.ScaleTo(new Vector3(1.25f), 0.5f).SetEase(Ease.BackOut);
        _goalText?.ColorTo(new Color(0.5f, 0.8f, 0.5f, 1f), 0.5f).SetEase(Ease.BackOut);
        if (_goalRewardText is not null) _goalRewardText.Value = 0;
        if (_levelsIndicator is not null) _levelsIndicator.Value = App.GetAvailableLevelsCount();
        yield return Wait.Seconds(1.5f);
        if (newGoal is null)
        {
            _goalPanel?.ScaleTo(new Vector3(0f, 1.25f, 1.25f), 0.35f).SetEase(Ease.ExpoIn);
            yield break;
        }
        _goalPanel?.ScaleTo(new Vector3(0.001f, 1.25f, 1.25f), 0.35f).SetEase(Ease.ExpoIn);
        yield return Wait.Seconds(0.35f);
        _goalPanel?.ScaleTo(new Vector3(1.25f), 0.35f).SetEase(Ease.ExpoOut);
        if (_goalText is not null)
        {
            Tweens.Kill(_goalText);
            _goalText.Color = colour;
        }
        SetText(_goalText, newGoal.Description);
        _goalRewardText?.Clear(newGoal.Reward);
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
