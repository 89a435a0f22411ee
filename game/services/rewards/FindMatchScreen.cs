using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The match search pop-up of the hub. Online (the reachability probe answers) it spins for 3 to 5 s, gives the
/// opponent a human name and loads the run in the online match mode. Offline it spins for 10 s and then says there is
/// no connection; the X closes it and the player is back on the hub. The pop-up brings its own canvas: the hub opens it
/// with <see cref="Show"/>.
/// </summary>
public class FindMatchScreen : Component
{
    /// <summary>The pop-up's resource.</summary>
    public const string ResourceName = "UI/FindMatch";

    /// <summary>Seconds of spinning before the offline message.</summary>
    public const float FailWait = 10f;

    /// <summary>Seconds of spinning before an online match loads (at least, at most).</summary>
    public const float MatchWaitMin = 3f, MatchWaitMax = 5f;

    /// <summary>Degrees a second the spinner turns.</summary>
    const float SpinSpeed = 300f;

    static FindMatchScreen? _instance;

    [Serialized] internal Animation? animatorFindMatch;
    [Serialized] internal Button? _challengeButton;
    [Serialized] internal Button? _exitButton;
    [Serialized] internal InputField? nameP1;
    [Serialized] internal SceneObject? _spineLoading;
    [Serialized] internal SceneObject? _cautionLabel;

    /// <summary>A match was found and the run's load is pending.</summary>
    public bool isMatch;

    Seq? _matchSequence, _failSequence;
    bool _wired;

    /// <summary>The pop-up of the current scene, made on first use; null when its resource is missing.</summary>
    public static FindMatchScreen? Live => Objects.Alive(_instance) ? _instance : null;

    /// <summary>Opens the match search (the hub's online match button). Returns the pop-up, null when it cannot be made.</summary>
    public static FindMatchScreen? Show()
    {
        // the scene's own pop-up when it has one (placed, or made by an earlier call), else a new one
        var popup = Scene.FindFirst<FindMatchScreen>(includeInactive: true)
            ?? SingleResource.Make<FindMatchScreen>(ResourceName, "the match search is not shown");
        if (popup is null) return null;
        _instance = popup;
        popup.Object.SetActive(true);
        return popup;
    }

    protected override void OnCreated()
    {
        if (!Objects.Alive(_instance)) _instance = this;
    }

    protected override void OnStarted() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        _challengeButton?.OnClick.AddListener(ChallengeButtonClick);
        _exitButton?.OnClick.AddListener(ExitButtonClick);
    }

    protected override void OnEnabled()
    {
        nameP1?.SetTextWithoutNotify(GameData.nameDoll);
    }

    protected override void OnDisabled()
    {
        isMatch = false;
        _spineLoading?.SetActive(false);
        _cautionLabel?.SetActive(false);
        StopCou();
    }

    protected override void OnDestroyed()
    {
        _challengeButton?.OnClick.RemoveAllListeners();
        _exitButton?.OnClick.RemoveAllListeners();
        if (_instance == this) _instance = null;
    }

    protected override void OnFrame()
    {
        if (_spineLoading is { ActiveInHierarchy: true } spinner) spinner.Transform.RotateLocalZ(-SpinSpeed * Time.UnscaledDelta);
    }

    /// <summary>True when the probe of url answers (a non-empty text); any failure counts as offline.</summary>
    public static bool IsConnected(string? url)
    {
        try
        {
            return TamselWebRequests.GetHtmlFromUrl(url).Length > 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Stops the running match and failure sequences.</summary>
    public void StopCou()
    {
        StopSequence(_matchSequence);
        StopSequence(_failSequence);
        _matchSequence = _failSequence = null;
    }

    /// <summary>CHALLENGE: the probe (the screen waits for it, at most the probe's time-out), then a match or the failure.</summary>
    public void ChallengeButtonClick()
    {
        if (IsConnected(ServiceSettings.Current.ProbeUrl))
        {
            if (isMatch) return;
            GameData.mode = GameMode.OnlineFake;
            _matchSequence = StartSequence(Match());
            OrvexBridge.LogEvent("Play_pvp_mode");
        }
        else _failSequence = StartSequence(Fail());
    }

    IEnumerator Match()
    {
        isMatch = true;
        string name = nameP1?.Text ?? GameData.nameDoll;
        GameData.nameDoll = name;
        Prefs.Save();
        int type = Rng.Range(1, 4);
        GameData.nameDollFake = Help.instance is { } help ? help.GiveAName(type) : OpponentNames.Shipped.GiveAName(type);
        _spineLoading?.SetActive(true);
        yield return Wait.Seconds(Rng.Range(MatchWaitMin, MatchWaitMax));
        _spineLoading?.SetActive(false);
        GameData.mode = GameMode.OnlineFake;
        // the match is always on a random built-in level, counted as every such run
        App.CustomLevel = null;
        Loading.Load("Game", null);
        Log.Info("Name Player" + name);
    }

    IEnumerator Fail()
    {
        _spineLoading?.SetActive(true);
        yield return Wait.Seconds(FailWait);
        _cautionLabel?.SetActive(true);
    }

    /// <summary>X: closes the pop-up and the hub's dimmed background.</summary>
    public void ExitButtonClick()
    {
        Object.SetActive(false);
        OffBgGame.instance?.SetOffBackground();
    }
}
