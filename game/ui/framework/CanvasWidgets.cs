using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// Picks the canvas scaler's width-or-height match by the screen's shape: wider than 16:9 (by more than 1 %) follows
/// the height, narrower follows the width, and within 1 % the scaler keeps its own value.
/// </summary>
public sealed class CustomCanvasScalerMatch : Component
{
    [Serialized] float _standartWidth = 1920f;
    [Serialized] float _standartHeight = 1080f;
    [Serialized] float _lessStandartMatch;
    [Serialized] float _overStandartMatch = 1f;

    protected override void OnCreated()
    {
        var scaler = Get<CanvasScaler>();
        var camera = Get<Canvas>()?.WorldCamera ?? Camera.Main;
        if (scaler is null || camera is null) return;
        float r = camera.Aspect / (_standartWidth / _standartHeight);
        if (r > 1.01f) scaler.Match = _overStandartMatch;
        else if (r < 0.99f) scaler.Match = _lessStandartMatch;
    }
}

/// <summary>Replays a pop-up's entrance (scale, alpha and position tweeners, each optional) every time it is enabled.</summary>
public sealed class DialogAnimations : Component
{
    [Serialized] public UiTweener? tscl;
    [Serialized] public UiTweener? tapl;
    [Serialized] public UiTweener? tpos;

    protected override void OnEnabled()
    {
        foreach (var t in new[] { tscl, tapl, tpos })
        {
            if (t is null) continue;
            t.ResetToBeginning();
            t.PlayForward();
        }
    }
}

/// <summary>Owns the dim background shown behind the menu's pop-ups.</summary>
public sealed class OffBgGame : Component
{
    public static OffBgGame? instance;

    [Serialized] public SceneObject? bg;

    protected override void OnStarted() => instance = this;

    /// <summary>Hides the dim background.</summary>
    public void SetOffBackground() => bg?.SetActive(false);
}

/// <summary>Holds a page's canvas group.</summary>
public sealed class TweenCanvas : Component
{
    public CanvasGroup? canvasGroup;

    protected override void OnStarted() => canvasGroup = Get<CanvasGroup>();
}
