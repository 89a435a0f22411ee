namespace Wobblecrag.Engine.Services;

/// <summary>Formats of the advertising stand-in.</summary>
public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner, MediumRectangle }

/// <summary>Where a banner sits.</summary>
public enum BannerPosition { TopCentre, BottomCentre }

/// <summary>The impression record every event carries.</summary>
public sealed record AdInfo(string Network, string UnitId, string Format, double Revenue);

/// <summary>Why a load or a show failed; the manager logs <see cref="Message"/>.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 204;
    public const int NotReady = -24;
    public const int NotInitialised = -1;
    public const int AlreadyShowing = -23;
    public const int DisplayFailed = -5201;

    public override string ToString() => Message + " (" + Code + ")";
}

/// <summary>What a rewarded advertisement pays (the game decides its own reward; this is the SDK's label).</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>
/// The events of one format. Which ones a format raises: interstitial and rewarded all but <see cref="RewardEarned"/>
/// (rewarded has it too); app-open Loaded, LoadFailed and Hidden; banner Loaded, LoadFailed and RevenuePaid; the medium
/// rectangle never raises anything (there is none here). Every event is raised on the main thread inside the frame loop.
/// </summary>
public class AdEvents
{
    internal AdEvents(AdFormat format) => Format = format;

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdReward, AdInfo>? RewardEarned;

    internal void RaiseLoaded(string unit, AdInfo info) => Each(Loaded, h => h(unit, info));
    internal void RaiseLoadFailed(string unit, AdError error) => Each(LoadFailed, h => h(unit, error));
    internal void RaiseDisplayed(string unit, AdInfo info) => Each(Displayed, h => h(unit, info));
    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => Each(DisplayFailed, h => h(unit, error, info));
    internal void RaiseClicked(string unit, AdInfo info) => Each(Clicked, h => h(unit, info));
    internal void RaiseHidden(string unit, AdInfo info) => Each(Hidden, h => h(unit, info));
    internal void RaiseRevenuePaid(string unit, AdInfo info) => Each(RevenuePaid, h => h(unit, info));
    internal void RaiseRewardEarned(string unit, AdReward reward, AdInfo info) => Each(RewardEarned, h => h(unit, reward, info));

    /// <summary>Calls every handler on its own guard, so one that throws does not keep the event from the others.</summary>
    internal static void Each<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Runtime.Guard(() => call((T)d));
    }

    internal void ClearHandlers()
    {
        Loaded = null; LoadFailed = null; Displayed = null; DisplayFailed = null;
        Clicked = null; Hidden = null; RevenuePaid = null; RewardEarned = null;
    }
}

/// <summary>
/// Where the stand-in draws its placeholders and reads the pointer. Coordinates are pixels from the top left of the
/// window, y down. The window host supplies one drawing through the engine's renderer; headless runs use
/// <see cref="RecordingAdSurface"/>.
/// </summary>
public interface IAdSurface
{
    Vector2 ScreenSize { get; }

    /// <summary>Colour components 0..1 (r, g, b, a).</summary>
    void FillRect(float x, float y, float width, float height, Vector4 colour);

    /// <summary>Text with its top-left corner at (x, y), size in pixels.</summary>
    void DrawText(string text, float x, float y, float size, Vector4 colour);

    /// <summary>True when the primary pointer went down this frame, with where.</summary>
    bool PointerPressed(out Vector2 position);
}

/// <summary>A surface that draws nowhere but remembers what it was asked to draw this frame; tests press the pointer on it.</summary>
public sealed class RecordingAdSurface : IAdSurface
{
    Vector2? _press;

    public RecordingAdSurface(float width = 1920, float height = 1080) => ScreenSize = new Vector2(width, height);

    public Vector2 ScreenSize { get; set; }

    /// <summary>Texts drawn since the last <see cref="BeginFrame"/>.</summary>
    public List<string> Texts { get; } = new();

    /// <summary>Rectangles drawn since the last <see cref="BeginFrame"/> (x, y, width, height).</summary>
    public List<Vector4> Rects { get; } = new();

    /// <summary>The next frame sees the pointer go down at this point.</summary>
    public void Press(Vector2 at) => _press = at;

    public void BeginFrame()
    {
        Texts.Clear();
        Rects.Clear();
    }

    public void FillRect(float x, float y, float width, float height, Vector4 colour) => Rects.Add(new Vector4(x, y, width, height));

    public void DrawText(string text, float x, float y, float size, Vector4 colour) => Texts.Add(text);

    public bool PointerPressed(out Vector2 position)
    {
        position = _press ?? default;
        bool pressed = _press is not null;
        _press = null;
        return pressed;
    }
}
