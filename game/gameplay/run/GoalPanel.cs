using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.UI.Framework;

/// <summary>The goal banner that drops in at the start of a run, stays a moment and goes back up.</summary>
public sealed class GoalPanel : Component
{
    /// <summary>How far above its place the banner waits, canvas units (off the top of the screen).</summary>
    public const float SlideHeight = 200f;

    TweenSequence? _chain;
    [Serialized] Text? _text;
    [Serialized] Text? _rewardText;

    /// <summary>Shows the goal once: after delay it slides down, stays for time seconds and slides back up.</summary>
    public void ShowAndHide(float delay, float time, Goal? goal)
    {
        if (goal is null) return;
        Object.SetActive(false);
        if (_text is not null)
            _text.Value = goal.InOneDismount ? goal.Description : goal.Description + "\n" + goal.GetAmountDescription();
        if (_rewardText is not null) _rewardText.Value = goal.Reward.ToString(CultureInfo.InvariantCulture);

        var t = Transform;
        UiPlacement.Settle(t);
        var place = t.Position;
        var above = place + new Vector3(0f, SlideHeight, 0f);
        _chain?.Kill();
        _chain = Tweens.Sequence()
            .AppendInterval(delay)
            .Append(Tweens.To(t, "position", () => t.Position, v => t.Position = v, above, 0.5f).From()
                .SetEase(Ease.BackOut).OnStart(() => Object.SetActive(true)))
            .AppendInterval(time)
            .Append(t.MoveTo(above, 0.5f).SetEase(Ease.BackIn))
            .OnComplete(() => Object.SetActive(false));
    }

    protected override void OnDestroyed()
    {
        _chain?.Kill();
        Tweens.Kill(Transform);
    }
}
