using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;

/// <summary>Kinds of scoring event; the end screen lists the run's subtotals by kind.</summary>
public enum ScoreType
{
    Regular = 0,
    BoneBreak = 1,
    Dismembered = 2,
    VehicleBreak = 3,
    Air = 4,
    Flip = 5,
}

/// <summary>
/// The run's score display and the single entry for every point of a run. It keeps the total, a subtotal per kind and
/// the best score shown beside it, and feeds the two score goals and the score achievement counter. The end countdown
/// disables it at the "1"; totals never outlive the scene.
/// </summary>
public sealed class ScorePanel : Component
{
    readonly string _scoreText;
    readonly Dictionary<ScoreType, int> _scores;
    [Serialized] internal Text? _mainScore = null;
    [Serialized] internal Text? _bestScore = null;

    public ScorePanel()
    {
        _scoreText = Sl.GetValue("分数");
        _scores = new Dictionary<ScoreType, int>();
        foreach (var t in Enum.GetValues<ScoreType>()) _scores[t] = 0;
        _ = _scores.TryGetValue(ScoreType.Regular, out _); // looked up at every hit: compiled now, not at the first one
        MainScoreText = _scoreText + ": 0";
        BestScoreText = Sl.GetValue("最佳") + ": 0";
    }

    /// <summary>The run's total, 0 to int.MaxValue.</summary>
    public int Score { get; private set; }

    /// <summary>The level record at the start, raised whenever <see cref="Score"/> passes it.</summary>
    public int BestScore { get; private set; }

    /// <summary>The subtotal of every kind; each kind is present from the start with 0.</summary>
    public Dictionary<ScoreType, int> Scores => _scores;

    /// <summary>When true, <see cref="AddScore"/> does nothing.</summary>
    public bool IsDisabled { get; set; }

    /// <summary>What the total label shows ("Score: 1200").</summary>
    public string MainScoreText
    {
        get
        {
            RefreshLabels();
            return _mainText;
        }
        private set
        {
            _mainText = value;
            if (_mainScore is not null) _mainScore.Value = value;
        }
    }

    /// <summary>What the best-score label shows ("Best: 5000").</summary>
    public string BestScoreText
    {
        get
        {
            RefreshLabels();
            return _bestText;
        }
        private set
        {
            _bestText = value;
            if (_bestScore is not null) _bestScore.Value = value;
        }
    }

    string _mainText = "", _bestText = "";

    // scored inside a physics step: the labels' texts are written once, after the frame's steps, not at every hit
    bool _mainStale, _bestStale;

    void RefreshLabels()
    {
        if (_mainStale)
        {
            _mainStale = false;
            MainScoreText = _scoreText + ": " + Score.ToString(CultureInfo.InvariantCulture);
        }
        if (_bestStale)
        {
            _bestStale = false;
            BestScoreText = Sl.GetValue("最佳") + ": " + BestScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnLateFrame() => RefreshLabels();

    protected override void OnCreated()
    {
        if (_mainScore is not null) _mainScore.Value = _mainText;
        if (_bestScore is not null) _bestScore.Value = _bestText;
    }

    /// <summary>Adds amount to the total and to the kind's subtotal. desc and withElement are shown by nobody.</summary>
    public void AddScore(int amount, ScoreType type, string desc = "", bool withElement = true)
    {
        _ = desc;
        _ = withElement;
        if (IsDisabled) return;
        _scores[type] = ClampedAdd(_scores.TryGetValue(type, out var old) ? old : 0, amount);
        Score = ClampedAdd(Score, amount);
        _mainStale = true;
        if (Score > BestScore) SetBestScore(Score);
        if (!Time.InPhysicsStep) RefreshLabels();

        var game = Game.Live;
        var goal = game?.Goal;
        if (goal is not null)
        {
            if (goal.Type == GoalType.Score) App.UserData.GoalValue.Value += amount;
            else if (goal.Type == GoalType.ScoreWithoutVehicle && game!.Vehicle is null) App.UserData.GoalValue.Value += amount;
        }
        if (GameData.mode == GameMode.Normal) GameData.scorePoint += amount;
    }

    public void SetBestScore(int bestScore)
    {
        BestScore = bestScore;
        _bestStale = true;
        if (!Time.InPhysicsStep) RefreshLabels();
    }

    /// <summary>Total back to 0; the subtotals and the best score stay.</summary>
    public void ClearScore()
    {
        Score = 0;
        _mainStale = false;
        MainScoreText = Sl.GetValue("分数") + ": " + 0.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>a + b kept within 0 ... int.MaxValue.</summary>
    internal static int ClampedAdd(int a, int b)
    {
        long s = (long)a + b;
        return s < 0 ? 0 : s > int.MaxValue ? int.MaxValue : (int)s;
    }
}

/// <summary>
/// A floating score label: fades in while growing from half size, holds, fades out and removes itself. The panel shows
/// none of these; the component is kept for screens that want per-event labels.
/// </summary>
public sealed class ScoreElement : Component
{
    UiRect? _rectTransform;
    [Serialized] internal Text? _text = null;

    public UiRect? RectTransform => _rectTransform;

    protected override void OnCreated()
    {
        _rectTransform = Get<UiRect>();
        _text ??= Get<Text>();
    }

    public void Init(string desc, float fadeInTime, float duration, float fadeOutTime)
    {
        var text = _text;
        if (text is null) return;
        text.Value = desc;
        var full = text.Color.WithAlpha(1f);
        var clear = full.WithAlpha(0f);
        text.Color = clear;
        Tweens.Custom(text, "fadeIn", fadeInTime, t => text.Color = Engine.Graphics.Color.LerpUnclamped(clear, full, t));
        Tweens.Custom(text, "fadeOut", fadeOutTime, t => text.Color = Engine.Graphics.Color.LerpUnclamped(full, clear, t))
            .SetDelay(fadeInTime + duration).OnComplete(() => Objects.Destroy(text.Object));
        var tr = text.Transform;
        tr.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Tweens.Custom(tr, "scale", fadeInTime, t => tr.LocalScale = Vector3.Lerp(new Vector3(0.5f, 0.5f, 1f), Vector3.One, t))
            .SetEase(Ease.BackOut);
    }

    protected override void OnDestroyed()
    {
        if (_text is null) return;
        Tweens.Kill(_text);
        Tweens.Kill(_text.Transform);
    }
}
