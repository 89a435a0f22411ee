using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Vehicle;

using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// The controller on the root of every vehicle: breakable bodies on breakable joints, wheels with motors. The launch
/// frees the bodies, gives every wheel a motor whose strength follows the power, may shove a push body over ten steps
/// and drive a move body with a constant thrust; manual mode switches motors and brakes while the buttons are held.
/// </summary>
public partial class Vehicle
{
    public DollPose[] Poses { get; set; } = Array.Empty<DollPose>();

    /// <summary>Launch power 0..1; in manual mode the throttle: 1 accelerate, -1 brake, 0 released.</summary>
    public float DismountPower { get; set; }

    [Serialized] public float hsForce = 4000f;
    [Serialized] public float holdMultiple = 1f;
    public int scoreVehiclePartBreak;
    public Action<float>? OnActionTotalScore;

    readonly List<VehicleWheel> _wheels = new();
    readonly List<VehicleWheel> _torquedWheels = new();
    readonly List<VehicleWheel> _notBrokentorquedWheels = new();
    readonly List<VehiclePart> _parts = new();
    bool _engineBroken;
    bool _isManualMode;
    [Serialized] internal int _speed = 100;
    [Serialized] internal int _maxTorque = 20;
    [Serialized] internal int _addDollHoldersBreakForce;
    [Serialized] internal float _dollPoseStrength = 1f;
    [Serialized] internal Body? _pushBody = null;
    [Serialized] internal Vector2 _pushBodyForce;
    [Serialized] internal Body? _moveBody = null;
    [Serialized] internal Vector2 _moveBodyForce;
    [Serialized] internal string _crashParticleName = "Crash";
    [Serialized] internal EngineAudio? _engineAudio = null;
    [Serialized] internal EngineAudio? _moveBodyAudio = null;
    [Serialized] internal float _engineAudioValue;
    [Serialized] internal float _moveBodyAudioValue;
    [Serialized] public SceneObject? fxVehicle;

    /// <summary>
    /// Seconds of game time the engine runs after a launch that is not driven by hand; then the wheels brake and the
    /// thrust dies, so a ride that never meets anything still comes to rest. 0 keeps the engine running.
    /// </summary>
    [Serialized] internal float _driveTime = 4f;

    float _drivenFor;

    /// <summary>The launch's engine has run its time: wheels braking, no thrust.</summary>
    public bool EngineStopped { get; private set; }

    public string CrashParticleName => _crashParticleName;
    public int AddDollHoldersBreakForce => _addDollHoldersBreakForce;
    public float DollPoseStrength => _dollPoseStrength;
    public EngineAudio? EngineAudio => _engineAudio;
    public EngineAudio? MoveBodyAudio => _moveBodyAudio;

    internal IReadOnlyList<VehiclePart> PartsList => _parts;
    internal IReadOnlyList<VehicleWheel> TorquedWheels => _torquedWheels;
    internal float EngineAudioValue => _engineAudioValue;

    protected override void OnCreated()
    {
        GameplayAssets.Install();
        Get<Engine.Audio.AudioSource>()?.Play();
        string name = Object.Name.Replace(Objects.CloneSuffix, "");
        Poses = Resources.LoadAll<DollPose>("PosesRenew/" + name + "/").ToArray();
        foreach (var part in GetAllInChildren<VehiclePart>(includeInactive: true))
        {
            part.Vehicle = this;
            _parts.Add(part);
        }
    }

    /// <summary>The launch: bodies free, wheel motors on with the power's torque, the push body shoved.</summary>
    public void StartSimulate(float dismountPower, bool isManualMode)
    {
        fxVehicle?.SetActive(true);
        DismountPower = dismountPower;
        _isManualMode = isManualMode;
        _drivenFor = 0f;
        EngineStopped = false;
        foreach (var part in _parts)
            if (part.Rigidbody is not null) part.Rigidbody.IsKinematic = false;
        foreach (var wheel in GetAllInChildren<VehicleWheel>())
        {
            float r = Rng.Range(0.9f, 1.1f);
            wheel.Init(r * WheelTorque(_maxTorque, dismountPower), _speed);
            _wheels.Add(wheel);
            _torquedWheels.Add(wheel);
        }
        if (_pushBody is not null)
        {
            _pushBody.IsKinematic = false;
            var f = _pushBodyForce * dismountPower;
            StartSequence(Push(new Vector3(f.X, f.Y, 0f), 10));
        }
    }

    /// <summary>maxTorque x 0.25 + (maxTorque - maxTorque x 0.25) x power, power clamped to 0..1.</summary>
    internal static float WheelTorque(int maxTorque, float power) =>
        maxTorque * 0.25f + (maxTorque - maxTorque * 0.25f) * MathX.Clamp01(power);

    /// <summary>A shove that fades over the given physics steps: factors 1, 0.9 ... 0.1 for ten.</summary>
    public IEnumerator Push(Vector3 force, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _pushBody?.AddForce(force * (1f - (float)i / frames));
            yield return Wait.NextPhysicsStep;
        }
    }

    /// <summary>Stores the riding doll in every part (the online match's vehicle-break score).</summary>
    public void SetDoll(Doll dl)
    {
        foreach (var part in GetAllInChildren<VehiclePart>(includeInactive: true)) part.doll = dl;
    }

    public int GetBrokenPartsCount()
    {
        int n = 0;
        foreach (var p in _parts) if (p.IsBroken) n++;
        return n;
    }

    public void AddForce(Vector2 force)
    {
        foreach (var p in _parts)
            if (!p.IsBroken) p.Rigidbody?.AddForce(new Vector3(force.X, force.Y, 0f));
    }

    protected override void OnPhysicsStep()
    {
        if (Game.Live is null) return;
        if (!_isManualMode && !EngineStopped && _driveTime > 0f && _wheels.Count + (_moveBody is null ? 0 : 1) > 0)
        {
            _drivenFor += Time.FixedDelta;
            if (_drivenFor >= _driveTime) StopEngine();
        }
        // the engine dies once the driver is gone (thrown clear or ejected): nobody is left at the pedals, and a rider-less
        // ride does not chase the doll down the road
        if (!EngineStopped && Game.Live.Vehicle == this && Game.Live.Doll is { LeftVehicle: true }) StopEngine();
        float throttle = EngineStopped ? -1f : DismountPower;
        if (_moveBody is not null)
        {
            // the thrust pushes forward only; braking fires it against the slide, never past a stop
            if (throttle > 0f) _moveBody.AddRelativeForce(new Vector3(throttle * _moveBodyForce.X, throttle * _moveBodyForce.Y, 0f));
            else if (throttle < 0f) Retro(_moveBody, _moveBodyForce.Length());
        }
        if (!_isManualMode || EngineStopped) return;
        foreach (var wheel in _wheels)
        {
            if (wheel.IsBroken || wheel.HingeJoint is not { } joint) continue;
            if (_torquedWheels.Contains(wheel)) joint.UseMotor = throttle > 0f;
            joint.UseSpring = throttle < 0f;
        }
    }

    /// <summary>The engine dies: the wheel motors brake toward a standstill and the thrust turns against the slide.</summary>
    internal void StopEngine()
    {
        EngineStopped = true;
        fxVehicle?.SetActive(false);
        // the motors hold the wheels toward standing still with the torque they drove with: a gentle stop, no nose-over
        foreach (var wheel in _wheels)
        {
            if (wheel.IsBroken || wheel.HingeJoint is not { } joint) continue;
            var m = joint.Motor;
            m.targetVelocity = 0f;
            m.freeSpin = false;
            joint.Motor = m;
            joint.UseMotor = m.force > 0f;
        }
    }

    /// <summary>A braking force against the body's flat velocity, at most force, and never more than stops it within the step.</summary>
    static void Retro(Body body, float force)
    {
        var v = new Vector3(body.Velocity.X, body.Velocity.Y, 0f);
        float speed = v.Length();
        if (speed < 1e-3f || force <= 0f) return;
        float stop = body.Mass * speed / MathF.Max(Time.FixedDelta, 1e-4f);
        body.AddForce(v * (-MathF.Min(force, stop) / speed));
    }

    protected override void OnFrame()
    {
        if (_engineAudio is not null) FeedSound(_engineAudio, _engineAudioValue);
        if (_moveBody is not null && _moveBodyAudio is not null)
        {
            FeedSound(_moveBodyAudio, _moveBodyAudioValue);
            float len = _moveBodyForce.Length();
            _moveBodyAudioValue = _moveBody.IsKinematic || len == 0f ? 0f : _moveBody.Velocity.Length() * 100f / len;
        }
        if (_engineAudio is not null && !_engineBroken && _torquedWheels.Count > 0)
        {
            _notBrokentorquedWheels.Clear();
            foreach (var w in _torquedWheels) if (!w.IsBroken) _notBrokentorquedWheels.Add(w);
            if (_notBrokentorquedWheels.Count == 0)
            {
                _engineBroken = true;
                _engineAudioValue = 0f;
                return;
            }
            // driving spin is negative, so the lowest z spin is the fastest forward
            VehicleWheel fastest = _notBrokentorquedWheels[0];
            foreach (var w in _notBrokentorquedWheels) if (w.AngularSpeed < fastest.AngularSpeed) fastest = w;
            float target = fastest.HingeJoint?.Motor.targetVelocity ?? 0f;
            _engineAudioValue = target == 0f ? 0f : fastest.AngularSpeed * 60f / target;
        }
    }

    static void FeedSound(EngineAudio audio, float value)
    {
        audio.Value = value;
        if (value <= 0f && !audio.IsMuted) audio.IsMuted = true;
        else if (value > 0f && audio.IsMuted) audio.IsMuted = false;
    }
}

/// <summary>Marks a vehicle that the run starts with; no behaviour.</summary>
public sealed class VehicleToStart : Component
{
}
