using System.Globalization;

namespace Wobblecrag.Engine.Services;

/// <summary>
/// The placeholder of a shown advertisement: a dark full-screen panel with "Advertisement", the seconds left and, once
/// allowed, a close button in the top-right corner. Interstitial: the close button comes when the countdown ends.
/// Rewarded: the close button is there from the start (closing early earns nothing) and "Reward granted" shows when the
/// countdown ends. App-open: a short splash that closes by itself. A tap anywhere else on the panel counts as a click.
/// </summary>
public sealed class AdOverlay
{
    public const string Title = "Advertisement";
    public const string RewardText = "Reward granted";

    /// <summary>Side of the close button, pixels.</summary>
    public const float CloseSize = 110f;
    const float Margin = 30f;

    /// <summary>Height of the banner strip, pixels.</summary>
    public const float BannerHeight = 90f;

    static readonly Vector4 Panel = new(0.06f, 0.06f, 0.09f, 0.96f);
    static readonly Vector4 Card = new(0.16f, 0.18f, 0.26f, 1f);
    static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    static readonly Vector4 Dim = new(0.7f, 0.72f, 0.8f, 1f);
    static readonly Vector4 CloseColour = new(0.85f, 0.2f, 0.2f, 1f);
    static readonly Vector4 Gold = new(1f, 0.85f, 0.2f, 1f);

    readonly AdsModule _owner;

    internal AdOverlay(AdsModule owner, AdFormat format, string unitId, AdInfo info, double started, float seconds)
    {
        _owner = owner;
        Format = format;
        UnitId = unitId;
        Info = info;
        Started = started;
        Seconds = seconds;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public AdInfo Info { get; }
    internal double Started { get; }
    public float Seconds { get; }
    internal bool Clicked;
    internal bool CountdownDone;

    /// <summary>The rewarded countdown ran out (RewardEarned has been queued).</summary>
    public bool RewardGranted { get; internal set; }

    /// <summary>The close button is shown.</summary>
    public bool CanClose => Format != AdFormat.Interstitial || CountdownDone;

    /// <summary>Whole seconds left on the countdown, rounded up.</summary>
    public int SecondsLeft(double now) => CountdownDone ? 0 : Math.Max(0, (int)Math.Ceiling(Seconds - (now - Started)));

    /// <summary>Presses the close button; false while it is not shown.</summary>
    public bool TryClose()
    {
        if (!CanClose) return false;
        _owner.Close(this);
        return true;
    }

    /// <summary>A tap on the advertisement itself.</summary>
    public void Click() => _owner.Click(this);

    /// <summary>The close button's rectangle (x, y, width, height), top-left origin.</summary>
    public static Vector4 CloseButton(Vector2 screen) => new(screen.X - CloseSize - Margin, Margin, CloseSize, CloseSize);

    internal void Press(Vector2 at, Vector2 screen)
    {
        var b = CloseButton(screen);
        bool onClose = at.X >= b.X && at.X <= b.X + b.Z && at.Y >= b.Y && at.Y <= b.Y + b.W;
        if (onClose) TryClose();
        else Click();
    }

    internal void Draw(IAdSurface s, double now)
    {
        var screen = s.ScreenSize;
        s.FillRect(0, 0, screen.X, screen.Y, Panel);
        float cw = MathF.Min(screen.X * 0.7f, 1100f), ch = MathF.Min(screen.Y * 0.6f, 600f);
        float cx = (screen.X - cw) / 2f, cy = (screen.Y - ch) / 2f;
        s.FillRect(cx, cy, cw, ch, Card);
        s.DrawText(Title, cx + 40f, cy + 40f, 64f, White);
        s.DrawText(Format switch
        {
            AdFormat.Rewarded => "Rewarded video",
            AdFormat.AppOpen => "Welcome back",
            _ => "Interstitial",
        }, cx + 40f, cy + 130f, 36f, Dim);
        int left = SecondsLeft(now);
        if (Format == AdFormat.Rewarded && RewardGranted) s.DrawText(RewardText, cx + 40f, cy + ch - 110f, 48f, Gold);
        else if (left > 0)
            s.DrawText((Format == AdFormat.Interstitial ? "Close in " : "Reward in ") + left.ToString(CultureInfo.InvariantCulture),
                cx + 40f, cy + ch - 110f, 48f, White);
        if (CanClose)
        {
            var b = CloseButton(screen);
            s.FillRect(b.X, b.Y, b.Z, b.W, CloseColour);
            s.DrawText("X", b.X + b.Z * 0.32f, b.Y + b.W * 0.18f, b.W * 0.6f, White);
        }
    }

    internal static void DrawBanner(IAdSurface s, BannerState b)
    {
        var screen = s.ScreenSize;
        float w = MathF.Min(b.Width, screen.X);
        float x = (screen.X - w) / 2f;
        float y = b.Position == BannerPosition.TopCentre ? 0f : screen.Y - BannerHeight;
        if (b.Background.W > 0f) s.FillRect(0, y, screen.X, BannerHeight, b.Background);
        s.FillRect(x, y, w, BannerHeight, Card);
        s.DrawText(Title, x + 24f, y + 24f, 40f, White);
    }
}
