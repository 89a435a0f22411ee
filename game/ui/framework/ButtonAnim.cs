/*
 * Plays a button's press feedback with one scale tweener: pointer down and pointer up both end in
 * Play, which loads that tweener with opposite pairs of scales and restarts it.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Framework;

/// <summary>The press animation of a button: it shrinks while held, grows back on release, and clicks when pressed.</summary>
public sealed class ButtonAnim : Component
{
    [Serialized] public Vector3 defaultVt = Vector3.One;
    [Serialized] public Vector3 pressed = new(0.9f, 0.9f, 0.9f);
    [Serialized] public float duration = 0.2f;

    UiTweener? _tweener;

    /// <summary>
    /// Fetched or added on first use, so it works whichever callback needs it first.
    /// </summary>
    UiTweener Tweener => _tweener ??= Get<UiTweener>() ?? Object.AddComponent<UiTweener>();

    protected override void OnStarted()
    {
        var trigger = Get<EventTrigger>() ?? Object.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => ClickAnimDown());
        trigger.Add(EventTriggerType.PointerUp, _ => ClickAnimUp());
    }

    protected override void OnEnabled()
    {
        // Both ends are set to the rest scale before the reset, so a button disabled while held
        // does not come back at its pressed size.
        var t = Tweener;
        t.Kind = UiTweenKind.Scale;
        t.From = defaultVt;
        t.To = defaultVt;
        t.ResetToBeginning();
    }

    public void ClickAnimDown()
    {
        Play(defaultVt, pressed);
        ScreenLinks.PlayClickSound?.Invoke();
    }

    public void ClickAnimUp() => Play(pressed, defaultVt);

    void Play(Vector3 from, Vector3 to)
    {
        var t = Tweener;
        t.Kind = UiTweenKind.Scale;
        t.From = from;
        t.To = to;
        t.Duration = duration;
        t.ResetToBeginning();
        t.PlayForward();
    }
}
