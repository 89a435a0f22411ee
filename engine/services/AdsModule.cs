/*
 * Keeps the state of every simulated load, show and banner, and turns requests forwarded from
 * AdsSdk into delayed events. A request never calls a handler itself: it changes the state and
 * queues an action, which OnPhase runs later in the AfterSequences phase. The order of calls
 * matters: Initialize, a frame that runs its queued action, Load, the delay, and then Show, which
 * uses up the loaded advertisement. Full-screen formats share the single Overlay, so one shows at
 * a time, while banners have their own table and can be visible together. OnReset returns the
 * module and the static AdsSdk handlers to the state before Initialize.
 */
namespace Wobblecrag.Engine.Services;

/// <summary>
/// The advertising stand-in's part of the frame. After the sequences it completes due loads, runs the placeholder's
/// countdown and raises the queued events; after the Gui callbacks it draws the placeholder and the banner above
/// everything and takes the pointer. Timers count real time, so slow motion and pauses do not stretch an advertisement.
/// </summary>
public sealed class AdsModule : EngineModule
{
    public const string NetworkName = "Wobblecrag Placeholder Network";

    readonly Queue<Action> _events = new();
    /// <summary>
    /// The key includes the format, so one id used for two formats has two independent states.
    /// Entries stay until OnReset.
    /// </summary>
    readonly Dictionary<(AdFormat, string), UnitState> _units = new();
    readonly Dictionary<string, BannerState> _banners = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by the numeric value of AdFormat, so the length must cover every format; a sixth one
    /// would need longer arrays.
    /// </summary>
    readonly int[] _failLoads = new int[5], _failShows = new int[5];
    bool _initRequested;

    /// <summary>The settings in force; <see cref="ServiceSettings.Current"/> unless a test sets its own.</summary>
    public ServiceSettings? Settings { get; set; }

    /// <summary>
    /// Looked up at each use, so a changed mode affects loads already under way: the mode is read
    /// when a load finishes, not when it starts.
    /// </summary>
    ServiceSettings S => Settings ?? ServiceSettings.Current;

    /// <summary>Where placeholders are drawn and the pointer is read: the game window unless a test records instead.</summary>
    public IAdSurface Surface { get; set; } = new GameWindowAdSurface();

    public string SdkKey { get; internal set; } = "";

    public bool IsInitialised { get; private set; }

    /// <summary>The full-screen placeholder on screen, or null.</summary>
    public AdOverlay? Overlay { get; private set; }

    double Now => Runtime.RealTime;

    /// <summary>Test script: the next n loads of the format fail with "no fill".</summary>
    public void FailNextLoads(AdFormat format, int n) => _failLoads[(int)format] = Math.Max(0, n);

    /// <summary>Test script: the next n shows of the format fail to display.</summary>
    public void FailNextShows(AdFormat format, int n) => _failShows[(int)format] = Math.Max(0, n);

    internal void Initialize()
    {
        if (_initRequested) return;
        _initRequested = true;
        // IsInitialised turns true only when the queue runs, so a Load made right after Initialize
        // still fails as not initialised. It is set before the handlers are called, so they can
        // load at once.
        Raise(() =>
        {
            IsInitialised = true;
            AdsSdk.RaiseInitialized();
        });
    }

    static AdEvents EventsOf(AdFormat f) => f switch
    {
        AdFormat.Interstitial => AdsSdk.Interstitial,
        AdFormat.Rewarded => AdsSdk.Rewarded,
        AdFormat.AppOpen => AdsSdk.AppOpen,
        AdFormat.Banner => AdsSdk.Banner,
        _ => AdsSdk.MediumRectangle,
    };

    internal static AdInfo InfoOf(AdFormat f, string unit) => new(NetworkName, unit, f switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.AppOpen => "APPOPEN",
        AdFormat.Banner => "BANNER",
        _ => "MREC",
    }, f switch
    {
        AdFormat.Interstitial => 0.0015,
        AdFormat.Rewarded => 0.012,
        AdFormat.Banner => 0.0002,
        _ => 0.0,
    });

    void Raise(Action a) => _events.Enqueue(a);

    // ----- loads -----

    internal void Load(AdFormat format, string unitId)
    {
        unitId ??= "";
        var ev = EventsOf(format);
        // No UnitState is created here, so nothing stays pending and the caller has to load again
        // after initialisation.
        if (!IsInitialised)
        {
            Log.Warning("Ad load before the SDK is initialised: " + unitId);
            Raise(() => ev.RaiseLoadFailed(unitId, new AdError(AdError.NotInitialised, "SDK not initialised")));
            return;
        }
        var u = Unit(format, unitId);
        // A repeated request while loading or ready is dropped without an event; the first load's
        // due time stands.
        if (u.Ready || u.Loading) return;
        u.Loading = true;
        u.Due = Now + S.AdLoadDelay;
    }

    UnitState Unit(AdFormat f, string unit)
    {
        if (!_units.TryGetValue((f, unit), out var u)) _units[(f, unit)] = u = new UnitState();
        return u;
    }

    internal bool IsReady(AdFormat format, string unitId) =>
        IsInitialised && _units.TryGetValue((format, unitId ?? ""), out var u) && u.Ready;

    void CompleteLoads()
    {
        // Pending loads keep their Loading flag in this mode, so overdue ones finish in the first
        // frame after the mode changes.
        if (S.AdsMode == AdsMode.NeverReady) return;
        // the finishing work is in its own methods: a lambda in this loop would allocate its captures every frame
        foreach (var ((format, unit), u) in _units)
        {
            // Finishing a load changes the state object and queues events but adds no dictionary
            // entry, which keeps this enumeration valid. Handlers that call Load run later, from
            // RaiseQueued.
            if (!u.Loading || Now < u.Due) continue;
            FinishLoad(format, unit, u);
        }
        foreach (var (unit, b) in _banners)
        {
            if (!b.Loading || Now < b.Due) continue;
            FinishBannerLoad(unit, b);
        }
    }

    void FinishLoad(AdFormat format, string unit, UnitState u)
    {
        u.Loading = false;
        var ev = EventsOf(format);
        if (S.AdsMode == AdsMode.Fail || _failLoads[(int)format] > 0)
        {
            // In Fail mode the scripted count is used up as well; the test stops it from going
            // below zero.
            if (_failLoads[(int)format] > 0) _failLoads[(int)format]--;
            Raise(() => ev.RaiseLoadFailed(unit, new AdError(AdError.NoFill, "No Fill")));
            return;
        }
        u.Ready = true;
        var info = InfoOf(format, unit);
        Raise(() => ev.RaiseLoaded(unit, info));
    }

    /// <summary>
    /// Revenue is paid here only if the banner was set to show before its load finished; otherwise
    /// ShowBanner pays it when the banner appears.
    /// </summary>
    void FinishBannerLoad(string unit, BannerState b)
    {
        b.Loading = false;
        if (S.AdsMode == AdsMode.Fail || _failLoads[(int)AdFormat.Banner] > 0)
        {
            if (_failLoads[(int)AdFormat.Banner] > 0) _failLoads[(int)AdFormat.Banner]--;
            b.Loaded = false;
            Raise(() => AdsSdk.Banner.RaiseLoadFailed(unit, new AdError(AdError.NoFill, "No Fill")));
            return;
        }
        b.Loaded = true;
        var info = InfoOf(AdFormat.Banner, unit);
        Raise(() => AdsSdk.Banner.RaiseLoaded(unit, info));
        if (b.Shown) Raise(() => AdsSdk.Banner.RaiseRevenuePaid(unit, info));
    }

    // ----- full-screen shows -----

    internal void Show(AdFormat format, string unitId)
    {
        unitId ??= "";
        var ev = EventsOf(format);
        var info = InfoOf(format, unitId);
        AdError? error = null;
        // The checks run from general to specific: a show refused as already showing or not ready
        // leaves the loaded advertisement and the scripted failures untouched, while a scripted
        // failure uses up both.
        if (Overlay is not null) error = new AdError(AdError.AlreadyShowing, "another advertisement is showing");
        else if (!IsReady(format, unitId)) error = new AdError(AdError.NotReady, "advertisement not ready");
        else if (_failShows[(int)format] > 0)
        {
            _failShows[(int)format]--;
            Unit(format, unitId).Ready = false;
            error = new AdError(AdError.DisplayFailed, "display failed");
        }
        if (error is not null)
        {
            if (format == AdFormat.AppOpen) Log.Info("App-open advertisement not shown: " + error.Message);
            else Raise(() => ev.RaiseDisplayFailed(unitId, error, info));
            return;
        }
        // One load pays for one show. Clearing the flag now lets the game load the next
        // advertisement while this one is still on screen.
        Unit(format, unitId).Ready = false;
        float seconds = format switch
        {
            AdFormat.Rewarded => S.RewardedSeconds,
            AdFormat.AppOpen => S.AppOpenSeconds,
            _ => S.InterstitialSeconds,
        };
        Overlay = new AdOverlay(this, format, unitId, info, Now, seconds);
        (Surface as GameWindowAdSurface)?.UpdateCapture(true);
        if (format != AdFormat.AppOpen)
        {
            Raise(() => ev.RaiseDisplayed(unitId, info));
            Raise(() => ev.RaiseRevenuePaid(unitId, info));
        }
    }

    internal void Click(AdOverlay o)
    {
        if (o.Clicked || o.Format == AdFormat.AppOpen) return;
        o.Clicked = true;
        var ev = EventsOf(o.Format);
        Raise(() => ev.RaiseClicked(o.UnitId, o.Info));
    }

    internal void Close(AdOverlay o)
    {
        // Closing the same overlay twice, or one that is no longer current, does nothing, so
        // Hidden is queued once per show. Input goes back to the game through the later Poll
        // phases, which see no overlay.
        if (!ReferenceEquals(Overlay, o)) return;
        Overlay = null;
        var ev = EventsOf(o.Format);
        Raise(() => ev.RaiseHidden(o.UnitId, o.Info));
    }

    void RunCountdown()
    {
        var o = Overlay;
        if (o is null || o.CountdownDone) return;
        if (!Time.IsDue(Now - o.Started, o.Seconds)) return;
        // Set once so that the reward or the automatic close happens a single time; interstitial
        // and rewarded overlays stay up until Close is called.
        o.CountdownDone = true;
        if (o.Format == AdFormat.Rewarded) GrantReward(o);
        else if (o.Format == AdFormat.AppOpen) Close(o); // the splash goes by itself
    }

    // in its own method: a lambda capturing the overlay in the countdown would allocate its closure every frame
    void GrantReward(AdOverlay o)
    {
        o.RewardGranted = true;
        Raise(() => AdsSdk.Rewarded.RaiseRewardEarned(o.UnitId, new AdReward("coins", 1), o.Info));
    }

    // ----- banner -----

    internal BannerState? BannerOf(string unitId) => _banners.GetValueOrDefault(unitId ?? "");

    /// <summary>
    /// Replacing a banner carries over only whether it was shown. Width, background and extras
    /// return to their defaults, so set them after this call. A load still pending on the old state
    /// is dropped with it.
    /// </summary>
    internal void CreateBanner(string unitId, BannerPosition position)
    {
        unitId ??= "";
        bool shown = _banners.TryGetValue(unitId, out var old) && old.Shown;
        var b = new BannerState { Position = position, Shown = shown };
        _banners[unitId] = b;
        if (!IsInitialised)
        {
            Raise(() => AdsSdk.Banner.RaiseLoadFailed(unitId, new AdError(AdError.NotInitialised, "SDK not initialised")));
            return;
        }
        b.Loading = true;
        b.Due = Now + S.AdLoadDelay;
    }

    internal void ShowBanner(string unitId, bool show)
    {
        if (BannerOf(unitId) is not { } b || b.Shown == show) return;
        b.Shown = show;
        // Hiding and showing a loaded banner again pays again, while a second show without a hide
        // stops at the check above.
        if (show && b.Loaded)
        {
            var info = InfoOf(AdFormat.Banner, unitId);
            Raise(() => AdsSdk.Banner.RaiseRevenuePaid(unitId, info));
        }
    }

    // ----- the frame -----

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Poll) (Surface as GameWindowAdSurface)?.UpdateCapture(Overlay is not null);
        else if (phase == FramePhase.AfterSequences)
        {
            // Loads and the countdown come before the queue, so what they raise reaches the
            // handlers in the same frame.
            CompleteLoads();
            RunCountdown();
            RaiseQueued();
        }
        else if (phase == FramePhase.AfterGui) Draw();
    }

    void RaiseQueued()
    {
        int n = _events.Count; // events raised by handlers wait for the next frame
        // With three events queued and a handler adding a fourth, three run now and one next
        // frame. The second condition covers a handler that empties the queue, as OnReset does.
        for (int i = 0; i < n && _events.Count > 0; i++) Runtime.Guard(_events.Dequeue());
    }

    void Draw()
    {
        var surface = Surface;
        if (surface is RecordingAdSurface rec) rec.BeginFrame();
        try
        {
            // Banners are drawn first so that the full-screen placeholder covers them.
            foreach (var (unit, b) in _banners)
                if (b.Loaded && b.Shown) AdOverlay.DrawBanner(surface, b);
            if (Overlay is { } o)
            {
                o.Draw(surface, Now);
                // The pointer is read only while an overlay exists, so a press recorded on a
                // RecordingAdSurface waits until one is drawn.
                if (surface.PointerPressed(out var at)) o.Press(at, surface.ScreenSize);
            }
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>
    /// Settings and Surface are kept. The handlers live in static fields that outlast this module,
    /// so without their removal old subscribers would receive the next run's events.
    /// </summary>
    protected internal override void OnReset()
    {
        _events.Clear();
        _units.Clear();
        _banners.Clear();
        Array.Clear(_failLoads);
        Array.Clear(_failShows);
        _initRequested = false;
        IsInitialised = false;
        Overlay = null;
        SdkKey = "";
        AdsSdk.RemoveAllHandlers();
    }

    sealed class UnitState
    {
        /// <summary>
        /// Never both true: Load starts only when neither is set, and FinishLoad clears Loading
        /// before it sets Ready. Due has meaning only while Loading is true.
        /// </summary>
        public bool Loading, Ready;
        public double Due;
    }
}

/// <summary>State of the banner of one unit id.</summary>
internal sealed class BannerState
{
    public BannerPosition Position;
    /// <summary>
    /// Loaded and Shown are independent and a banner is drawn only when both are true; unlike
    /// Ready, Loaded is not used up by showing.
    /// </summary>
    public bool Loading, Loaded, Shown;
    public double Due;
    public float Width = 720f;
    public Vector4 Background;
    public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
}
