using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.UI.Framework;

using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Services;
using Wobblecrag.Game.Services.Ads;

/// <summary>
/// The few calls the screens make into parts of the game that sit above them (music, advertisements, analytics, the
/// main menu, the level list, the reward panel and the run's grid sprites). The music, advertising and analytics
/// entries go to their faces from the start; the others are set by their owner when it starts. An entry left unset
/// means that part is not in the program, and the screens behave as they do without it.
/// </summary>
public static class ScreenLinks
{
    static ScreenLinks() => Reset();

    /// <summary>A music manager exists.</summary>
    public static Func<bool> MusicIsInited { get; set; } = null!;

    /// <summary>Moves the music's volume factor to the first value over the second (seconds).</summary>
    public static Action<float, float>? SetMusicVolume { get; set; }

    /// <summary>The button click sound (sound 0 of the music manager).</summary>
    public static Action? PlayClickSound { get; set; }

    /// <summary>Asks for a rewarded advertisement; the action runs only when it was watched to its reward.</summary>
    public static Action<Action>? ShowRewardedAd { get; set; }

    /// <summary>The main menu's level start by level name.</summary>
    public static Action<string>? LoadLevel { get; set; }

    /// <summary>An analytics event without parameters.</summary>
    public static Action<string>? LogGameEvent { get; set; }

    /// <summary>The level list page's refresh after a change of balance; null when no level list is loaded.</summary>
    public static Action? RefreshLevelList { get; set; }

    /// <summary>The reward panel's check of the props offer after the props window closes.</summary>
    public static Action? PropsStatus { get; set; }

    /// <summary>The run's background grid sprites, or null without a game run.</summary>
    public static Func<IReadOnlyList<Sprite>?> BackgroundGridSprites { get; set; } = null!;

    /// <summary>The same as <see cref="Reset"/>, under the name the test hosts use for every global.</summary>
    public static void ResetForTests() => Reset();

    /// <summary>Back to the defaults: the music manager, the advertising and analytics faces; nothing else linked.</summary>
    public static void Reset()
    {
        MusicIsInited = static () => MusicManager.IsInited;
        SetMusicVolume = MusicManager.SetMusicVolume;
        PlayClickSound = static () => MusicManager.instance?.SetSounds(0, false);
        ShowRewardedAd = static onReward => ApplovinBridge.ShowRewarAdsApplovin(onReward);
        LoadLevel = null;
        LogGameEvent = OrvexBridge.LogEvent;
        RefreshLevelList = null;
        PropsStatus = null;
        BackgroundGridSprites = static () => null;
    }
}

/// <summary>
/// Where a UI element stands before the first laid-out frame: screens read world positions in their start-up (slide
/// rest places, the window's open position, the goal banner's place), when the layout has not run yet, or not for an
/// inactive element at all.
/// </summary>
internal static class UiPlacement
{
    /// <summary>Lays the canvases out and places the element by its anchors; world objects are left alone.</summary>
    public static void Settle(Transform t)
    {
        if (t.Object.Get<Engine.UI.UiRect>() is not { } rect) return;
        Runtime.Current.GetModule<Engine.UI.UiModule>()?.LayoutAll();
        rect.AnchoredPosition = rect.AnchoredPosition;
    }
}
