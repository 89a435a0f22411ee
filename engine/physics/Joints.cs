using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using SolverHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using SolverJoint = Jitter2.Dynamics.Constraints.Joint;
using SolverWorld = Jitter2.World;

namespace Wobblecrag.Engine.Physics;

/// <summary>
/// A joint between the body on this object (A) and <see cref="ConnectedBody"/> (B), or the world when that is null.
/// Bodies joined by a joint never collide with each other. The joint breaks when the force or torque the solver needed
/// to hold it in a step is strictly above <see cref="BreakForce"/> or <see cref="BreakTorque"/>: it leaves the solver
/// at once, every component of its object gets JointBroken with the measured value, and the joint is destroyed.
/// </summary>
public abstract class Joint : Component
{
    [Serialized] Body? connectedBody;
    [Serialized] Vector3 anchor;
    [Serialized] float breakForce = float.PositiveInfinity;
    [Serialized] float breakTorque = float.PositiveInfinity;
    [Serialized] bool enablePreprocessing = true;

    internal SolverJoint? _solver;
    internal Body? _builtA, _builtB;
    internal bool _registered;
    internal Quaternion _rest = Quaternion.Identity; // B⁻¹·A at the first build
    internal bool _hasRest;

    /// <summary>Body B; null joins A to the world. Changing it rebuilds the joint from the current poses.</summary>
    public Body? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            connectedBody = value;
            _hasRest = false;
            PhysicsWorld.Current?.RebuildJoint(this);
        }
    }

    /// <summary>The pivot, local to A's object.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (anchor == value) return;
            anchor = value;
            PhysicsWorld.Current?.RebuildJoint(this);
        }
    }

    /// <summary>Newtons; infinity (the default) never breaks.</summary>
    public float BreakForce
    {
        get => breakForce;
        set => breakForce = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>Newton-metres; infinity (the default) never breaks.</summary>
    public float BreakTorque
    {
        get => breakTorque;
        set => breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>Accepted for templates; the solver has no such pass.</summary>
    public bool EnablePreprocessing
    {
        get => enablePreprocessing;
        set => enablePreprocessing = value;
    }

    /// <summary>True once the joint has broken (it is destroyed in the same step).</summary>
    public bool IsBroken { get; internal set; }

    /// <summary>The force the solver used to hold the joint in the last step, newtons.</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>The torque the solver used to hold the joint in the last step, newton-metres.</summary>
    public float CurrentTorque { get; internal set; }

    /// <summary>True while the joint is in the solver.</summary>
    public bool IsInWorld => _solver is not null;

    internal abstract SolverJoint Build(SolverWorld world, RigidBody a, RigidBody b, JVector worldAnchor);

    /// <summary>Force (N) and torque (N·m) of the last sub-step.</summary>
    internal abstract void Measure(float subDt, out float force, out float torque);

    internal virtual void Drive(float dt) { }

    internal void ForgetSolver()
    {
        _solver = null;
        _builtA = _builtB = null;
        _registered = false;
    }

    protected internal override void OnEnabled() => PhysicsWorld.Current?.AddJoint(this);

    protected internal override void OnDisabled() => PhysicsWorld.Current?.RemoveJoint(this);

    protected internal override void OnLeaveWorld() => PhysicsWorld.Current?.RemoveJoint(this);
}

/// <summary>Holds A and B (or A and the world) in the relative pose they had when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    WeldJoint? _weld;

    internal override SolverJoint Build(SolverWorld world, RigidBody a, RigidBody b, JVector worldAnchor) =>
        _weld = new WeldJoint(world, b, a, worldAnchor);

    internal override void Measure(float subDt, out float force, out float torque)
    {
        force = _weld is null ? 0f : _weld.BallSocket.Impulse.Length() / subDt;
        torque = _weld is null ? 0f : _weld.FixedAngle.Impulse.Length() / subDt;
    }
}

/// <summary>The spring of a hinge: τ = spring·(target − angle) − damper·ω, angles in degrees from the rest pose.</summary>
[Serializable]
public struct JointSpring
{
    /// <summary>Newton-metres per radian.</summary>
    public float spring;
    /// <summary>Newton-metre-seconds per radian.</summary>
    public float damper;
    /// <summary>Degrees.</summary>
    public float targetPosition;
}

/// <summary>The motor of a hinge.</summary>
[Serializable]
public struct JointMotor
{
    /// <summary>Degrees per second, of A relative to B.</summary>
    public float targetVelocity;
    /// <summary>The most torque the motor may use, newton-metres.</summary>
    public float force;
    /// <summary>True: the motor only speeds the hinge up toward the target and never brakes it.</summary>
    public bool freeSpin;
}

/// <summary>Angle limits of a hinge, degrees from the rest pose.</summary>
[Serializable]
public struct JointLimits
{
    public float min;
    public float max;
}

/// <summary>
/// A hinge about <see cref="Axis"/> (local to A; z in the game) through <see cref="Joint.Anchor"/>.
/// <see cref="Angle"/> is A's turn relative to B since the joint was made, degrees in (−180, 180].
/// With both on, the motor wins over the spring.
/// </summary>
public sealed class HingeJoint : Joint
{
    [Serialized] Vector3 axis = Vector3.UnitZ;
    [Serialized] bool useSpring;
    [Serialized] JointSpring spring;
    [Serialized] bool useMotor;
    [Serialized] JointMotor motor;
    [Serialized] bool useLimits;
    [Serialized] JointLimits limits;

    SolverHinge? _hinge;
    bool _limitsApplied;
    JointLimits _appliedLimits;

    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (axis == value || value.LengthSquared() < 1e-12f) return;
            axis = value;
            PhysicsWorld.Current?.RebuildJoint(this);
        }
    }

    public bool UseSpring { get => useSpring; set => useSpring = value; }
    public JointSpring Spring { get => spring; set => spring = value; }
    public bool UseMotor { get => useMotor; set => useMotor = value; }
    public JointMotor Motor { get => motor; set => motor = value; }
    public bool UseLimits { get => useLimits; set => useLimits = value; }
    public JointLimits Limits { get => limits; set => limits = value; }

    /// <summary>Degrees, A relative to B since the joint was made, in (−180, 180].</summary>
    public float Angle => _hinge is null ? 0f : MathX.DeltaAngle(0f, _hinge.HingeAngle.Angle.Degree);

    /// <summary>Degrees per second, A relative to B about the axis.</summary>
    public float Velocity => RelativeSpin() * MathX.Rad2Deg;

    Vector3 WorldAxis => _builtA is { } a ? Vector3.Normalize(Vector3.Transform(Vector3.Normalize(axis), a.Transform.Rotation)) : Vector3.UnitZ;

    float RelativeSpin()
    {
        if (_builtA is null) return 0f;
        var w = _builtA.AngularVelocity - (_builtB?.AngularVelocity ?? Vector3.Zero);
        return Vector3.Dot(w, WorldAxis);
    }

    internal override SolverJoint Build(SolverWorld world, RigidBody a, RigidBody b, JVector worldAnchor)
    {
        var ax = PhysicsMath.ToJ(WorldAxisFrom(a));
        _hinge = new SolverHinge(world, b, a, worldAnchor, ax, AngularLimit.Full, JointDrive.Motor);
        _hinge.Motor!.MaximumTorque = 0f;
        _limitsApplied = false;
        return _hinge;
    }

    Vector3 WorldAxisFrom(RigidBody a)
    {
        var n = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        return Vector3.Transform(n, PhysicsMath.ToQ(a.Orientation));
    }

    internal override void Measure(float subDt, out float force, out float torque)
    {
        force = _hinge is null ? 0f : _hinge.BallSocket.Impulse.Length() / subDt;
        torque = _hinge is null ? 0f : _hinge.HingeAngle.Impulse.Length() / subDt;
    }

    internal override void Drive(float dt)
    {
        var h = _hinge;
        if (h is null) return;
        if (useLimits != _limitsApplied || (useLimits && (_appliedLimits.min != limits.min || _appliedLimits.max != limits.max)))
        {
            h.HingeAngle!.Limit = useLimits
                ? AngularLimit.FromDegree(MathF.Min(limits.min, limits.max), MathF.Max(limits.min, limits.max))
                : AngularLimit.Full;
            _limitsApplied = useLimits;
            _appliedLimits = limits;
        }
        var m = h.Motor!;
        float w = RelativeSpin();
        if (useMotor)
        {
            float target = motor.targetVelocity * MathX.Deg2Rad;
            float torque = float.IsFinite(motor.force) ? MathF.Max(0f, motor.force) : 1e9f;
            // free spin: never brake a hinge that already turns at or beyond the target in its direction
            if (motor.freeSpin && (target >= 0f ? w >= target : w <= target)) torque = 0f;
            SetMotor(m, float.IsFinite(target) ? target : 0f, torque);
        }
        else if (useSpring && (spring.spring != 0f || spring.damper != 0f))
        {
            // implicit spring-damper on the hinge coordinate: stable for stiff springs on light parts
            var axisW = WorldAxis;
            float inv = Vector3.Dot(axisW, PhysicsWorld.InverseInertiaTimes(_builtA!, axisW));
            if (_builtB is not null) inv += Vector3.Dot(axisW, PhysicsWorld.InverseInertiaTimes(_builtB, axisW));
            if (inv <= 1e-9f) { SetMotor(m, 0f, 0f); return; }
            float inertia = 1f / inv;
            float k = MathF.Max(0f, spring.spring), c = MathF.Max(0f, spring.damper);
            float error = MathX.DeltaAngle(Angle, spring.targetPosition) * MathX.Deg2Rad;
            float next = (w + dt * k * error / inertia) / (1f + dt * c / inertia + dt * dt * k / inertia);
            SetMotor(m, next, MathF.Abs(inertia * (next - w)) / dt + 1e-4f);
        }
        else SetMotor(m, 0f, 0f);
    }

    // the solver wakes the joint's bodies on every write, so write only changes
    static void SetMotor(AngularMotor m, float velocity, float torque)
    {
        // a drive worked out from a state that is not finite holds nothing rather than throwing in every step
        if (!float.IsFinite(velocity) || !float.IsFinite(torque) || torque < 0f) velocity = torque = 0f;
        if (m.TargetVelocity != velocity) m.TargetVelocity = velocity;
        if (m.MaximumTorque != torque) m.MaximumTorque = torque;
    }
}
