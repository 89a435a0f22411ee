using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// The full-screen overlay behind which every scene change happens. <see cref="Load(string, Action?)"/> fades it in on
/// real time with the music lowered, asks for the new scene once the screen is covered, runs the caller's hand-over
/// callback in that same frame (before any object of the new scene exists), holds, then fades out and brings the music
/// back. A request made while the overlay is visible, from the start of its fade in to the end of its fade out, is
/// dropped, not queued. The overlay is made from the resource "Loading" at the first switch and kept for the program run.
/// </summary>
public sealed class Loading : Component
{
    public const string ResourceName = "Loading";

    static Loading? _instance;

    CanvasGroup? _canvasGroup;
    [Serialized] float _fadeTime = 0.25f;
    [Serialized] float _hideDelayTime = 0.5f;

    /// <summary>The scene that was active when the screen became covered; null before the first switch.</summary>
    public static string? PrevSceneName { get; private set; }

    /// <summary>That scene's build index; 0 before the first switch.</summary>
    public static int PrevSceneIndex { get; private set; }

    /// <summary>The overlay exists and its object is active.</summary>
    public static bool IsVisible => Objects.Alive(_instance) && _instance!.Object.ActiveSelf;

    /// <summary>The overlay's fade time, or 0 before the first switch has made it.</summary>
    public static float FadeTime => Objects.Alive(_instance) ? _instance!._fadeTime : 0f;

    /// <summary>The overlay, once made (tests).</summary>
    internal static Loading? Instance => Objects.Alive(_instance) ? _instance : null;

    /// <summary>Switches to the named scene; <paramref name="action"/> (may be null) hands state over to it.</summary>
    public static void Load(string sceneName, Action? action) => DoLoad(() => Scene.Load(sceneName), action);

    /// <summary>The same switch by build index.</summary>
    public static void Load(int sceneIndex, Action? action) => DoLoad(() => Scene.Load(sceneIndex), action);

    static void DoLoad(Action loadScene, Action? action)
    {
        if (IsVisible) return;
        if (!Objects.Alive(_instance) && !Create()) return;
        var overlay = _instance!;
        var group = overlay._canvasGroup!;
        Tweens.Kill(group);
        overlay.Object.SetActive(true);
        group.Alpha = 0f;
        float fade = overlay._fadeTime;
        group.FadeTo(1f, fade).SetEase(Ease.Linear).SetUnscaled().OnComplete(() => overlay.Covered(loadScene, action));
        if (ScreenLinks.MusicIsInited()) ScreenLinks.SetMusicVolume?.Invoke(0.2f, fade);
    }

    static bool Create()
    {
        var overlay = SingleResource.Make<Loading>(ResourceName, "the scene switch is not made");
        if (overlay is null) return false;
        overlay._canvasGroup = overlay.Get<CanvasGroup>() ?? overlay.Object.AddComponent<CanvasGroup>();
        Objects.MarkPersistent(overlay.Object);
        _instance = overlay;
        return true;
    }

    /// <summary>The screen is covered: remember the scene left, ask for the new one, hand over, start the fade out.</summary>
    void Covered(Action loadScene, Action? action)
    {
        PrevSceneName = Scene.ActiveName;
        PrevSceneIndex = Scene.ActiveIndex;
        loadScene();
        // A failing hand-over (a damaged replay file, say) must not leave the overlay up: every later switch would be dropped.
        try { action?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        Hide();
    }

    /// <summary>Starts the fade out after the hold; the switch itself calls it.</summary>
    public static void Hide()
    {
        if (!IsVisible) return;
        var overlay = _instance!;
        var group = overlay._canvasGroup!;
        Tweens.Kill(group);
        float fade = overlay._fadeTime;
        group.FadeTo(0f, fade).SetEase(Ease.Linear).SetUnscaled().SetDelay(overlay._hideDelayTime)
            .OnStart(() => { if (ScreenLinks.MusicIsInited()) ScreenLinks.SetMusicVolume?.Invoke(1f, fade); })
            .OnComplete(() => { if (Objects.Alive(overlay)) overlay.Object.SetActive(false); });
    }

    /// <summary>Forgets the overlay and the previous scene (tests; the engine's reset has torn the object down).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        PrevSceneName = null;
        PrevSceneIndex = 0;
    }
}

/// <summary>The single resources of the screens ("Loading", "MessageBox"): one copy made from the resource on demand.</summary>
internal static class SingleResource
{
    /// <summary>A copy of the resource with its component T (added when the resource lacks it); null, logged, when missing.</summary>
    public static T? Make<T>(string resourceName, string consequence) where T : Component, new()
    {
        var template = Resources.Load<SceneObject>(resourceName);
        if (template is null)
        {
            Log.Error($"{typeof(T).Name}: the resource \"{resourceName}\" is missing; {consequence}");
            return null;
        }
        var o = Objects.Instantiate(template);
        return o.Get<T>() ?? o.AddComponent<T>();
    }
}
