using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Vehicle;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// A breakable body of a vehicle. When the physics engine breaks one of its joints, it scores the crash, throws crash
/// debris, plays its crash sound, advances the goal and the counter and reports the crash to the replay recorder.
/// </summary>
public class VehiclePart : GroundDedector, IMessageReceiver
{
    public Vehicle? Vehicle { get; set; }
    public bool IsBroken { get; private set; }
    public Doll? doll;
    string _path = "";
    Vector3 _breakPosition;
    [Serialized] internal RandomAudio? _crashAudio = null;

    static readonly List<Vector3> ParsedPoints = new();

    /// <summary>The part's path for the replay recorder, taken when first enabled.</summary>
    protected string ReplayPath => _path;

    protected override void OnCreated()
    {
        base.OnCreated();
        var joint = Get<Joint>();
        if (joint is null) return;
        if (joint.ConnectedBody is not null) _breakPosition = (joint.ConnectedBody.Position - Transform.Position) * 0.5f;
    }

    protected override void OnEnabled()
    {
        if (_path.Length == 0) _path = ReplayManager.GetGameObjectPath(Transform);
    }

    protected override void OnJointBroken(float breakForce)
    {
        Object.Layer = 0;
        foreach (var c in GetAllInChildren<Collider>(includeInactive: true)) c.Object.Layer = 0;
        if (Vehicle?.fxVehicle is { } fx && fx.ActiveSelf) fx.SetActive(false);
        Log.Info("Joint Break " + Object.Name);
        IsBroken = true;
        float mass = Rigidbody?.Mass ?? 0f;
        float strength = CrashStrength(breakForce, mass);
        var crashPoint = Transform.Position + _breakPosition;
        if (Vehicle is not null) ParticlesManager.Get(Vehicle.CrashParticleName)?.Emit(crashPoint, 0f, strength);
        if (Game.Live is { } game)
        {
            int amount = CrashScore(strength);
            if (GameData.mode == GameMode.OnlineFake)
            {
                if (Vehicle is not null) Vehicle.scoreVehiclePartBreak += amount;
                if (doll is not null)
                {
                    doll.vehiclebreakScoreFake += amount;
                    doll.OnActionTotalScore?.Invoke(amount);
                }
            }
            else game.ScorePanel?.AddScore(amount, ScoreType.VehicleBreak);
            if (game.Goal is { Type: GoalType.VehicleParts }) App.UserData.GoalValue.Value += 1;
        }
        _crashAudio?.Play(strength * 0.125f);
        Game.Recorder?.AddEvent(_path, "ShowCrash", new EventText.Pending(strength, crashPoint));
        if (GameData.mode == GameMode.Normal) GameData.breakPartVehicle += 1;
    }

    /// <summary>2 x max(0, breakForce / 10,000,000 - 110) + 0.25 x mass.</summary>
    internal static float CrashStrength(float breakForce, float mass) =>
        2f * MathF.Max(0f, breakForce / 10000000f - 110f) + 0.25f * mass;

    /// <summary>100 x strength to the nearest whole number, halves to even.</summary>
    internal static int CrashScore(float strength) => (int)MathF.Round(100f * strength, MidpointRounding.ToEven);

    public void ShowCrash(string parameters)
    {
        if (Vehicle is null) return;
        var effect = ParticlesManager.Get(Vehicle.CrashParticleName);
        if (effect is null) return;
        if (!EventText.TryParse(parameters, out var strength, ParsedPoints) || ParsedPoints.Count == 0) return;
        effect.Emit(ParsedPoints[0], 0f, strength);
    }

    public virtual bool Receive(string method, object? argument)
    {
        if (method != "ShowCrash") return false;
        ShowCrash(argument as string ?? "");
        return true;
    }
}

/// <summary>
/// A wheel: a vehicle part on a hinge joint with a motor. It fades a blurred sprite in as it spins and throws dust
/// when it spins on the ground without grip.
/// </summary>
public sealed class VehicleWheel : VehiclePart
{
    public HingeJoint? HingeJoint { get; set; }
    Body? _rigidbody;
    SphereCollider? _sphereCollider;
    Color _normalColor, _normalColorAlpha, _bluredColor, _bluredColorAlpha;
    [Serialized] internal float _torqueCoefficient;
    [Serialized] internal SpriteRenderer? _normal = null;
    [Serialized] internal SpriteRenderer? _blured = null;
    [Serialized] internal int _blurSpeed = 10;
    [Serialized] internal string _particleName = "wheeldust";
    [Serialized] internal float _angularSpeed;

    static readonly List<Vector3> ParsedDust = new();

    public float TorqueCoefficient => _torqueCoefficient;

    /// <summary>Spin about z, radians per second; negative when driving forward.</summary>
    public float AngularSpeed => _rigidbody?.AngularVelocity.Z ?? 0f;

    /// <summary>Speed / |spin x radius|: 1 when rolling exactly, below 1 when spinning faster than it moves.</summary>
    public float Grip => GripOf(_rigidbody?.Velocity.Length() ?? 0f, AngularSpeed, Radius);

    float Radius => _sphereCollider is null ? 0f : _sphereCollider.Radius * MathF.Abs(_sphereCollider.Transform.LossyScale.X);

    internal static float GripOf(float speed, float angularSpeed, float radius) => speed / MathF.Abs(angularSpeed * radius);

    protected override void OnCreated()
    {
        base.OnCreated();
        _rigidbody = Get<Body>();
        _sphereCollider = Get<SphereCollider>();
        HingeJoint = Get<HingeJoint>();
        if (_normal is not null && _blured is not null)
        {
            _normalColor = _normal.Color;
            _bluredColor = _blured.Color;
            _normalColorAlpha = _normalColor.WithAlpha(0f);
            _bluredColorAlpha = _bluredColor.WithAlpha(0f);
        }
    }

    /// <summary>Motor force = coefficient x torque x 300, target speed x -90 degrees per second, free spin, on.</summary>
    public void Init(float torque, float speed)
    {
        var joint = HingeJoint;
        if (joint is null) return;
        joint.Motor = Springs.Motor(speed * -90f, _torqueCoefficient * torque * 300f, true);
        joint.UseMotor = true;
        Log.Info("Target Velocity Hinge Joint" + FloatText.Format(joint.Motor.targetVelocity));
    }

    protected override void OnFrame()
    {
        if (_normal is null || _blured is null) return;
        float w;
        if (_rigidbody is null || _rigidbody.IsKinematic) w = _angularSpeed;
        else _angularSpeed = w = _rigidbody.AngularVelocity.Z;
        var (blurT, sharpT) = BlurBlend(w, _blurSpeed);
        _blured.Color = Color.Lerp(_bluredColorAlpha, _bluredColor, blurT);
        _normal.Color = Color.Lerp(_normalColor, _normalColorAlpha, sharpT);
    }

    /// <summary>
    /// b = |w| x 2 / (blurSpeed x 0.5): the blurred sprite is shown by b and the sharp one hidden by b - 1, each clamped
    /// to 0..1 (with 10, fully blurred at 2.5 rad/s and the sharp one gone at 5).
    /// </summary>
    internal static (float Blur, float Sharp) BlurBlend(float angularSpeed, int blurSpeed)
    {
        float b = MathF.Abs(angularSpeed) * 2f / (blurSpeed * 0.5f);
        return (MathX.Clamp01(b), MathX.Clamp01(b - 1f));
    }

    protected override void OnContactStay(Collision collision) => Dust(collision);

    protected override void OnContactBegin(Collision collision)
    {
        base.OnContactBegin(collision); // a wheel on the road is what keeps the ride grounded
        Dust(collision);
    }

    void Dust(Collision collision)
    {
        if (_torqueCoefficient <= 0f || collision.ContactCount == 0 || Time.TimeScale <= 0f) return;
        float g = Grip;
        // An undefined grip (a wheel that does not spin) makes no dust.
        if (!float.IsFinite(g) || MathF.Abs(AngularSpeed * Radius) < 1e-4f) return;
        if (g > 0.95f || collision.OtherObject.Get<Ground>() is null) return;
        var effect = ParticlesManager.Get(_particleName);
        if (effect is null || g >= 0.8f) return;
        float strength = DustStrength(g, _rigidbody?.Mass ?? 0f, collision.RelativeVelocity.Length());
        var p = collision.Contacts[0].Point;
        effect.Emit(p, 0f, strength);
        Game.Recorder?.AddEvent(ReplayPath, "ShowDust", new EventText.Pending(strength, p));
    }

    /// <summary>(1 - grip) x (mass + relative speed truncated) / 20.</summary>
    internal static float DustStrength(float grip, float mass, float relativeSpeed) => (1f - grip) * (mass + (int)relativeSpeed) / 20f;

    public void ShowDust(string parameters)
    {
        var effect = ParticlesManager.Get(_particleName);
        if (effect is null) return;
        if (!EventText.TryParse(parameters, out var strength, ParsedDust) || ParsedDust.Count == 0) return;
        effect.Emit(ParsedDust[0], 0f, strength);
    }

    public override bool Receive(string method, object? argument)
    {
        if (method == "ShowDust")
        {
            ShowDust(argument as string ?? "");
            return true;
        }
        return base.Receive(method, argument);
    }
}
