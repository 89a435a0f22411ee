using System.Collections;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.Services.Feed;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The controller of the menu scene: an endless attract ride behind the pages (a doll on a vehicle crashing into a prop,
/// then a rain of extra dolls), the hub shown first, the menu music, the player's level colours, the notification feed
/// on the first visit of a program run, and the start of a game run on a built-in or a custom level.
/// </summary>
public sealed class MainMenu : Component
{
    static MainMenu? _instance;
    static bool _firstTime = true;

    /// <summary>The controller of the loaded menu scene.</summary>
    public static MainMenu? Instance => Objects.Alive(_instance) ? _instance : null;

    Seq? scriptmenu;
    Game? _rideStand;

    [Serialized] Transform? _level;
    [Serialized] CameraFollow? _cameraFollow;
    [Serialized] Doll? _doll;
    [Serialized] SceneObject[] _dollTemplates = Array.Empty<SceneObject>();
    [Serialized] SceneObject[] _vehicleTemplates = Array.Empty<SceneObject>();
    [Serialized] SceneObject[] _propTemplates = Array.Empty<SceneObject>();
    [Serialized] Transform? poolObjectMenu;
    [Serialized] DollPose[] poseD = Array.Empty<DollPose>();

    public Doll? Doll => _doll;

    /// <summary>The ride's draws of the cycle running now (tests and the window check read them).</summary>
    internal RideDraws LastDraws { get; private set; }

    internal readonly record struct RideDraws(int Doll, int Vehicle, int Prop, float Power, int ExtraDolls);

    protected override void OnCreated()
    {
        _instance = this;
        App.Init();
        GameplayAssets.Install();
        Rng.InitState(Clock.Now.Millisecond);
        foreach (var audio in Scene.FindAll<TimeScaleDependedAudio>())
            if (audio.IsActiveAndEnabled && audio.AudioSource is { } source) source.Mute = true;
        MakeRideStand();
        ScreenLinks.LoadLevel = LoadLevel;
    }

    /// <summary>
    /// Dolls and vehicles read a few parts of a run controller (score panel, recorder) while they crash; the ride gets an
    /// inactive one whose own start-up never runs, and whose score panel counts nothing.
    /// </summary>
    void MakeRideStand()
    {
        var holder = new SceneObject("RideStand");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, keepWorld: false);
        _rideStand = holder.AddComponent<Game>();
        _rideStand.ScorePanel = holder.AddComponent<ScorePanel>();
        _rideStand.ScorePanel.IsDisabled = true;
        _rideStand.ReplayManager = holder.AddComponent<ReplayManager>();
        Game.Instanse = _rideStand;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
        if (ScreenLinks.LoadLevel == (Action<string>)LoadLevel) ScreenLinks.LoadLevel = null;
        if (Game.Instanse == _rideStand) Game.Instanse = null;
    }

    protected override void OnStarted()
    {
        ApplovinBridge.instance.adsApplovin?.LoadOpenAds();
        if (scriptmenu is not null) StopSequence(scriptmenu);
        scriptmenu = StartSequence(ScriptMenu());
        MenuScreensManager.Instanse?.Show<MainScreen>();
        MusicManager.Init();
        MusicManager.IsTimeScaleDepended = false;
        MusicManager.MusicVolume = 1f;
        if (App.UserData.Sound.Value) MusicManager.PlayMenuMusic();
        else MusicManager.StopMusic(true);
        if (_firstTime)
        {
            MusicManager.MusicVolume = 1f;
            StartSequence(Notifications());
        }
        _firstTime = false;
        App.SetLevelColors(_cameraFollow?.Camera, _level);
    }

    /// <summary>The first menu visit of the program run is still to come (tests start a fresh run with it).</summary>
    internal static void ResetForTests() => _firstTime = true;

    /// <summary>The attract ride, endless; waits in game time.</summary>
    public IEnumerator ScriptMenu()
    {
        while (true)
        {
            if (poolObjectMenu is not null)
                foreach (var child in poolObjectMenu.Children.ToList()) Objects.Destroy(child.Object);

            int d = Rng.Range(0, 4);
            var doll = Spawn(_dollTemplates, d, new Vector3(132f, 2.84f, 0f))?.Get<Doll>();
            int v = Rng.Range(0, 2);
            var vehicle = Spawn(_vehicleTemplates, v, new Vector3(133.01f, 0f, 0f))?.Get<Vehicle>();
            int p = Rng.Range(0, 5);
            var prop = Spawn(_propTemplates, p, new Vector3(156.67f, 0f, 0f));
            LastDraws = new RideDraws(d, v, p, 0f, 0);
            Log.Debug("Menu ride: doll " + d + ", vehicle " + v + ", prop " + p);

            yield return Wait.Seconds(0.8f);

            if (doll is not null && Objects.Alive(doll))
            {
                doll.IsUseBehaviour = false;
                if (vehicle is not null && vehicle.Poses.Length > 0) doll.SetPose(vehicle.Poses[0]);
                doll.isSlow = false;
                // the posed doll is carried onto the seat while its bodies still follow their objects; the grip on the
                // vehicle is taken once the physics has them there
                doll.Transform.Position = v == 0 ? new Vector3(132f, 4.06f, 0f) : new Vector3(131.5f, 2.93f, 0f);
                yield return Wait.NextPhysicsStep;
                if (Objects.Alive(doll))
                {
                    doll.StartSimulate(0f);
                    // the launch has already gripped the vehicle when the holders found it: a second grip on the same
                    // bodies tears the physics apart in the crash
                    if (!doll.IsHoldVehicle) doll.SetDollVehicle();
                }
            }
            float power = Rng.Range(1.0f, 1.8f);
            if (vehicle is not null && Objects.Alive(vehicle)) vehicle.StartSimulate(power, false);
            if (p != 3 && prop is not null && Objects.Alive(prop))
                foreach (var body in prop.GetAllInChildren<Body>(true)) body.IsKinematic = false;
            LastDraws = LastDraws with { Power = power };

            yield return Wait.Seconds(4f);

            int n = Rng.Range(2, 5);
            LastDraws = LastDraws with { ExtraDolls = n };
            for (int i = 0; i < n; i++)
            {
                var extra = Spawn(_dollTemplates, Rng.Range(0, 4), Vector3.Zero)?.Get<Doll>();
                int pose = Rng.Range(0, 3);
                int x = Rng.Range(-3, 10), y = Rng.Range(-5, 10);
                if (extra is not null)
                {
                    extra.IsUseBehaviour = false;
                    if (pose < poseD.Length && poseD[pose] is { } dp) extra.SetPose(dp);
                    extra.isSlow = false;
                    extra.Transform.LocalPosition = new Vector3(150 + x, 25 + y, 0f);
                    extra.StartSimulate(0f);
                }
                yield return Wait.Seconds(0.2f);
            }

            yield return Wait.Seconds(11f);
        }
    }

    protected override void OnFrame() => DropBrokenRideObjects();

    /// <summary>
    /// A ride object whose physics has gone to pieces in a hard crash (positions no longer numbers) is taken out of the
    /// ride, so the rest of the scene goes on moving until the next cycle.
    /// </summary>
    internal void DropBrokenRideObjects()
    {
        if (poolObjectMenu is null) return;
        foreach (var child in poolObjectMenu.Children)
        {
            if (child.Object.IsPendingDestroy) continue;
            foreach (var body in child.Object.GetAllInChildren<Body>())
            {
                if (Finite(body.Position) && Finite(body.Velocity) && Finite(body.AngularVelocity)) continue;
                Log.Warning("Menu ride: " + child.Object.Name + " left the ride after its physics broke down");
                Objects.Destroy(child.Object);
                break;
            }
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    SceneObject? Spawn(SceneObject[] templates, int index, Vector3 localPosition)
    {
        if (index >= templates.Length || templates[index] is not { } template) return null;
        var o = Objects.Instantiate(template, poolObjectMenu, keepWorld: false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = Vector3.One;
        return o;
    }

    /// <summary>The remote notification feed, once per program run.</summary>
    public IEnumerator Notifications()
    {
        PellNotificate.Init("Wobblecrag", TimeSpan.FromDays(1), false);
        yield return StartSequence(PellNotificate.Load(3f, null));
        foreach (var item in PellNotificate.Notifications.ToList())
        {
            var values = item._data;
            if (values.TryGetValue("gameProgress", out var progress) && !string.IsNullOrEmpty(progress))
            {
                // a value that is not a number counts as level 0
                if (!int.TryParse(progress, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) index = 0;
                if (index < 0 || index >= App.LevelNames.Count || !App.UserData.GetItemBuyStatus(App.LevelNames[index])) continue;
            }
            values.TryGetValue("header_en", out var header);
            values.TryGetValue("text_en", out var text);
            if (Sl.CurrentLanguage.Id == "ru")
            {
                if (values.TryGetValue("header_ru", out var hr) && !string.IsNullOrEmpty(hr)) header = hr;
                if (values.TryGetValue("text_ru", out var tr) && !string.IsNullOrEmpty(tr)) text = tr;
            }
            if (string.IsNullOrEmpty(text)) continue;
            string message = string.IsNullOrEmpty(header) ? text : header + "\n\n" + text;
            values.TryGetValue("url", out var url);
            int reward = 0;
            var config = new MessageBoxConfig()
                .SetCancelButton(!string.IsNullOrEmpty(url))
                .SetOkAction(_ =>
                {
                    if (!string.IsNullOrEmpty(url)) SafeLinks.Open(url);
                    item.SetCompleted();
                    // a reward below 0 would take coins away: it counts as none
                    if (values.TryGetValue("reward", out var r)
                        && int.TryParse(r, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount))
                        reward = Math.Max(0, amount);
                })
                .SetCancelAction(_ => item.SetShown());
            MessageBox.Show(message, config);
            yield return Wait.Until(() => !MessageBox.IsShowing);
            if (reward == 0) yield break;
            MessageBox.Show(string.Format(CultureInfo.InvariantCulture, Sl.GetValue("Reward"), reward), null);
            App.UserData.Coins.SetAndSave(GuiShop.BalancePlus(reward));
            yield return Wait.Until(() => !MessageBox.IsShowing);
        }
    }

    /// <summary>Starts a game run on a built-in level.</summary>
    public void LoadLevel(string levelName)
    {
        if (_doll is not null) Tweens.To(_doll, "TimeScale", () => _doll.TimeScale, s => _doll.TimeScale = s, 1f, Loading.FadeTime)
            .SetEase(Ease.ExpoOut).SetUnscaled();
        else Time.TimeScale = 1f;
        MusicManager.MusicVolume = 0.25f;
        App.CurrentLevelName = levelName;
        App.CustomLevel = null;
        Loading.Load("Game", null);
    }

    /// <summary>Starts a game run on a custom level.</summary>
    public void LoadCustomLevel(CustomLevel level)
    {
        if (_doll is not null) Tweens.To(_doll, "TimeScale", () => _doll.TimeScale, s => _doll.TimeScale = s, 1f, Loading.FadeTime)
            .SetEase(Ease.ExpoOut).SetUnscaled();
        else Time.TimeScale = 1f;
        MusicManager.MusicVolume = 0.25f;
        App.CurrentLevelName = "Custom";
        App.CustomLevel = level;
        Loading.Load("Game", null);
    }
}
