using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// A full-screen page of the menu. The page manager shows one at a time; a page fades in and out on real time, and says
/// whether it wants the dimming backdrop and the shared Back button behind it.
/// </summary>
public abstract class BaseMenuScreen : Component
{
    [Serialized] CanvasGroup? _canvasGroup;
    [Serialized] bool _showBack = true;

    /// <summary>The page's canvas group, fetched from the page object on first use.</summary>
    public CanvasGroup? CanvasGroup => _canvasGroup ??= Get<CanvasGroup>();

    /// <summary>The page wants the dimming backdrop and the Back button.</summary>
    public bool IsShowBackground => _showBack;

    /// <summary>Fades the page in and makes it take clicks once it is fully shown.</summary>
    public virtual void Show(float time)
    {
        var group = CanvasGroup;
        if (group is not null) Tweens.Kill(group);
        Object.SetActive(true);
        if (group is null) return;
        group.Alpha = 0f;
        group.FadeTo(1f, time).SetEase(Ease.CubicOut).SetUnscaled().OnComplete(() => group.Interactable = true);
    }

    /// <summary>Fades the page out and deactivates it at the end; it still takes clicks while it fades.</summary>
    public virtual void Hide(float time)
    {
        var group = CanvasGroup;
        if (group is null)
        {
            Object.SetActive(false);
            return;
        }
        Tweens.Kill(group);
        group.Alpha = 1f;
        group.FadeTo(0f, time).SetEase(Ease.CubicOut).SetUnscaled().OnComplete(() =>
        {
            if (Objects.Alive(this)) Object.SetActive(false);
        });
    }
}
