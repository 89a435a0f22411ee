using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>
/// The development sandbox (scene "Sandbox"): a chosen doll on a chosen vehicle at the start of a floor with a ramp and
/// a wall. Space launches at the chosen power, Up/Down change the power, D, V and P cycle doll, vehicle and pose, R
/// puts everything back. The follow camera tracks the doll and the score panel's labels are drawn on screen.
/// </summary>
public sealed class SandboxRun : Component
{
    [Serialized] public string[] DollNames = { "Simple", "Shorty", "Crash Dummy", "Beanpole", "Skeleton Rider" };
    [Serialized] public string[] VehicleNames = { "Cart", "Monster Truck", "Rocket Sled", "Hell Bike", "None" };
    [Serialized] public int DollIndex;
    [Serialized] public int VehicleIndex;
    [Serialized] public int PoseIndex;
    [Serialized] public float Power = 1f;
    /// <summary>Seconds after which the sandbox launches by itself (for unattended runs); below 0 never.</summary>
    [Serialized] public float AutoLaunchAfter = -1f;
    [Serialized] internal CameraFollow? _camera = null;

    Game? _game;
    SceneObject? _dollObject, _vehicleObject;
    float _builtAt;
    bool _launched;
    GraphicsModule? _graphics;

    public Doll? Doll { get; private set; }
    public Vehicle? Vehicle { get; private set; }
    public bool Launched => _launched;

    protected override void OnCreated()
    {
        GameplayAssets.Install();
        // The run controller stands only for the parts the doll and the vehicle read (score panel, recorder, vehicle):
        // it sits on an inactive object, so its own start-up and keys never run here.
        var holder = new SceneObject("Run");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, keepWorld: false);
        _game = holder.AddComponent<Game>();
        App.Init(); // the panel takes its label text when it is made
        _ = GameData.mode; // the game's data sets itself up now, not when the doll first flies, inside a physics step
        _game.ScorePanel = holder.AddComponent<ScorePanel>();
        _game.ReplayManager = Get<ReplayManager>() ?? Object.AddComponent<ReplayManager>();
        Game.Instanse = _game;
    }

    protected override void OnEnabled()
    {
        _graphics = GraphicsModule.Current;
        if (_graphics is not null) _graphics.AfterWorld += DrawLabels;
    }

    protected override void OnDisabled()
    {
        if (_graphics is not null) _graphics.AfterWorld -= DrawLabels;
    }

    protected override void OnStarted() => Build();

    /// <summary>Makes the chosen vehicle and doll at the start spot, posed, not launched.</summary>
    public void Build()
    {
        if (_game is null) return;
        if (_dollObject is not null) Objects.DestroyNow(_dollObject);
        if (_vehicleObject is not null) Objects.DestroyNow(_vehicleObject);
        Doll = null;
        Vehicle = null;
        _launched = false;
        Time.TimeScale = 1f;

        string vehicleName = Pick(VehicleNames, VehicleIndex);
        if (vehicleName.Length > 0 && vehicleName != "None" && Resources.Load<SceneObject>("VehiclesRenew/" + vehicleName) is { } vt)
        {
            _vehicleObject = Objects.Instantiate(vt, Transform);
            Vehicle = _vehicleObject.Get<Vehicle>();
        }
        _game.Vehicle = Vehicle;
        var dt = Resources.Load<SceneObject>("DollsRenew/" + Pick(DollNames, DollIndex));
        if (dt is null) return;
        _dollObject = Objects.Instantiate(dt, Transform);
        Doll = _dollObject.Get<Doll>();
        _game.Doll = Doll;
        if (Doll is null) return;
        Doll.SetHead();
        var poses = Vehicle is not null ? Vehicle.Poses : Resources.LoadAll<DollPose>("PosesRenew/NoVehicle/").ToArray();
        if (poses.Length > 0) Doll.SetPose(poses[((PoseIndex % poses.Length) + poses.Length) % poses.Length]);
        Vehicle?.SetDoll(Doll);
        if (_camera is not null)
        {
            _camera.Target = Doll.TransformToFollow;
            _camera.SetPositionToTarget();
        }
        _game.ScorePanel!.IsDisabled = false;
        _game.ScorePanel.ClearScore();
        _builtAt = Time.GameTime;
    }

    /// <summary>The launch as the run does it: the holders take the vehicle's extra strength, then doll, then vehicle.</summary>
    public void Launch()
    {
        if (_launched || Doll is null) return;
        _launched = true;
        if (Vehicle is not null) Doll.HoldersBreakForce += Vehicle.AddDollHoldersBreakForce;
        Doll.StartSimulate(Power);
        Vehicle?.StartSimulate(Power, false);
    }

    protected override void OnFrame()
    {
        if (GameInput.GetKeyDown(Key.Space)) Launch();
        if (GameInput.GetKeyDown(Key.Up)) Power = MathX.Clamp(Power + 0.1f, 0f, 1f);
        if (GameInput.GetKeyDown(Key.Down)) Power = MathX.Clamp(Power - 0.1f, 0f, 1f);
        if (GameInput.GetKeyDown(Key.D)) { DollIndex++; Build(); }
        if (GameInput.GetKeyDown(Key.V)) { VehicleIndex++; PoseIndex = 0; Build(); }
        if (GameInput.GetKeyDown(Key.P)) { PoseIndex++; Build(); }
        if (GameInput.GetKeyDown(Key.R)) Build();
        if (GameInput.GetKeyDown(Key.E)) Doll?.Eject();
        if (!_launched && AutoLaunchAfter >= 0f && Time.GameTime - _builtAt >= AutoLaunchAfter) Launch();
    }

    // the labels are built again only when what they show changes: a string a frame would be garbage a frame
    string? _info, _totals;
    (int Doll, int Vehicle, float Power) _infoShown;
    (int Bones, int Flips, int AirTenths, DollBehaviourType Behaviour) _totalsShown;

    string InfoLine()
    {
        var shown = (DollIndex, VehicleIndex, Power);
        if (_info is null || shown != _infoShown)
        {
            _infoShown = shown;
            _info = Pick(DollNames, DollIndex) + " on " + Pick(VehicleNames, VehicleIndex) + "   power " +
                    Power.ToString("0.0", CultureInfo.InvariantCulture);
        }
        return _info;
    }

    string TotalsLine(Doll doll)
    {
        var shown = (doll.TotalBoneBreaksCount, doll.TotalFlipCount, (int)MathF.Round(doll.TotalAirTime * 10f), doll.Behaviour);
        if (_totals is null || shown != _totalsShown)
        {
            _totalsShown = shown;
            _totals = "bones " + shown.Item1 + "   flips " + shown.Item2 + "   air " +
                      (shown.Item3 / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s   " + shown.Item4;
        }
        return _totals;
    }

    static string Pick(string[] names, int index) => names.Length == 0 ? "" : names[((index % names.Length) + names.Length) % names.Length];

    void DrawLabels(Painter painter)
    {
        var panel = _game?.ScorePanel;
        if (panel is null) return;
        var font = Font.Default;
        float w = Screen.Width, top = Screen.Height; // screen pixels from the bottom left
        painter.Text(font, panel.MainScoreText, new Vector2(w - 420f, top - 20f), 40f, Color.White);
        painter.Text(font, panel.BestScoreText, new Vector2(w - 420f, top - 66f), 28f, new Color(1f, 0.85f, 0.3f, 1f));
        painter.Text(font, InfoLine(), new Vector2(20f, top - 20f), 26f, Color.White);
        painter.Text(font, "Space launch  Up/Down power  D doll  V vehicle  P pose  E eject  R reset", new Vector2(20f, top - 54f), 20f,
            new Color(1f, 1f, 1f, 0.7f));
        if (Doll is not null) painter.Text(font, TotalsLine(Doll), new Vector2(20f, top - 80f), 20f, new Color(1f, 1f, 1f, 0.7f));
    }
}
