using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Framework;

/// <summary>What a <see cref="UiTweener"/> animates.</summary>
public enum UiTweenKind
{
    /// <summary>The local scale, from and to as (x, y, z).</summary>
    Scale,
    /// <summary>The canvas group's alpha (or the graphic's alpha without a group), from and to in x.</summary>
    Alpha,
    /// <summary>The local position offset from where the element stands when it is first played.</summary>
    Position,
}

/// <summary>
/// A small authored animation of a panel or button: a scale, alpha or position tween between two set values, reset to its
/// beginning and played forward on demand, on real time. Press animations and pop-up entrances use it.
/// </summary>
public sealed class UiTweener : Component
{
    [Serialized] public UiTweenKind Kind = UiTweenKind.Scale;
    [Serialized] public Vector3 From = Vector3.One;
    [Serialized] public Vector3 To = Vector3.One;
    [Serialized] public float Duration = 0.2f;
    [Serialized] public float Delay;
    [Serialized] public Ease Ease = Ease.QuadOut;

    Vector3 _restPosition;
    bool _restTaken;
    TweenHandle? _running;

    /// <summary>Puts the element at the start value and stops a running play.</summary>
    public void ResetToBeginning()
    {
        _running?.Kill();
        _running = null;
        Apply(0f);
    }

    /// <summary>Plays from the start value to the end value.</summary>
    public void PlayForward()
    {
        _running?.Kill();
        Apply(0f);
        _running = Tweens.Custom(this, "play", Duration, Apply).SetEase(Ease).SetDelay(Delay).SetUnscaled();
    }

    void Apply(float t)
    {
        var v = Vector3.Lerp(From, To, t);
        switch (Kind)
        {
            case UiTweenKind.Scale:
                Transform.LocalScale = v;
                break;
            case UiTweenKind.Alpha:
                if (Get<CanvasGroup>() is { } group) group.Alpha = v.X;
                else if (Get<Graphic>() is { } graphic) graphic.Alpha = v.X;
                break;
            case UiTweenKind.Position:
                if (!_restTaken)
                {
                    _restPosition = Transform.LocalPosition;
                    _restTaken = true;
                }
                Transform.LocalPosition = _restPosition + v;
                break;
        }
    }
}
