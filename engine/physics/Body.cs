using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wobblecrag.Engine.Physics;

/// <summary>
/// A rigid body, one per object. Its colliders are those on its object and on descendants that have no body of their own.
/// World space throughout: metres, metres per second, radians per second; the game's plane is x-y, so every dynamic
/// body is locked to it by default (<see cref="BodyLocks.Planar"/>).
/// Code that moves the object's transform (or an ancestor's) teleports the body before the next step or query; after
/// each step the body's pose is written back to the transform.
/// </summary>
public sealed class Body : Component
{
    [Serialized] float mass = 1f;
    [Serialized] bool isKinematic;
    [Serialized] bool useGravity = true;
    [Serialized] float drag;
    [Serialized] float angularDrag = 0.05f;
    // Flips add to the spin every step for a while; 50 rad/s leaves them room and still stops runaway spins.
    [Serialized] float maxAngularSpeed = 50f;
    [Serialized] bool interpolate;
    [Serialized] BodyLocks locks = BodyLocks.Planar;
    [Serialized] bool useCenterOfMass;
    [Serialized] Vector3 centerOfMass;

    internal RigidBody? _rb;
    internal Vector3 _dv, _dw;                 // velocity changes waiting for the next step
    internal Vector3? _startVelocity, _startAngular; // set before the body joined the world (e.g. in a parent's OnCreated)
    internal bool _hasMove, _hasRotate;
    internal Vector3 _moveTarget;
    internal Quaternion _rotateTarget = Quaternion.Identity;
    internal Vector3 _restVelocity, _restAngular; // a kinematic body's own velocity, restored after a move
    internal Vector3 _preVelocity;              // centre-of-mass velocity before the solver, for contacts
    internal Vector3 _lastPreVelocity;          // the same of the step before, and whether that step swept the body:
    internal bool _lastCcd;                     // a swept hit is resolved a step before its contact is reported
    internal Vector3 _com;                      // centre of mass, local to the object (unscaled frame)
    internal int _poseSignature = int.MinValue;
    internal int _depth;
    internal bool _shapesDirty = true;
    internal float _lockedZ;
    internal bool _arrived;
    internal Vector3 _arrivePosition;
    internal Quaternion _arriveRotation = Quaternion.Identity;
    internal JVector _safePosition;             // the solver state at the end of the last step where all of it was finite
    internal JQuaternion _safeOrientation;
    internal bool _hasSafe, _warnedNonFinite;

    /// <summary>Kilograms, above 0.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (m == mass) return;
            mass = m;
            MarkDirty();
        }
    }

    /// <summary>Moved by code only; infinite mass in contacts, pushes dynamic bodies; forces are ignored.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (_rb is not null) PhysicsWorld.ApplyMotion(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (_rb is not null) _rb.AffectedByGravity = value; }
    }

    /// <summary>Linear drag, per second: each step multiplies the velocity by 1 / (1 + drag·dt).</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag, per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Cap on the angular speed, radians per second.</summary>
    public float MaxAngularSpeed
    {
        get => maxAngularSpeed;
        set => maxAngularSpeed = MathF.Max(0f, value);
    }

    /// <summary>Accepted for the drawing side; the simulation ignores it.</summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    /// <summary>World axes the body may not move along or turn about (dynamic bodies; kinematic ones follow code).</summary>
    public BodyLocks Locks
    {
        get => locks;
        set
        {
            if (locks == value) return;
            locks = value;
            if (_rb is not null) PhysicsWorld.ApplyMotion(this);
        }
    }

    /// <summary>The centre of mass, local to the object. Setting it fixes it; until then it follows the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get { PhysicsWorld.Current?.SyncForQuery(); return useCenterOfMass ? centerOfMass : _com; }
        set { centerOfMass = value; useCenterOfMass = true; MarkDirty(); }
    }

    /// <summary>Forgets a set centre of mass, so it follows the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        useCenterOfMass = false;
        MarkDirty();
    }

    internal bool HasFixedCenterOfMass => useCenterOfMass;
    internal Vector3 FixedCenterOfMass => centerOfMass;

    /// <summary>The centre of mass in world space, metres.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            PhysicsWorld.Current?.SyncForQuery();
            return _rb is not null ? PhysicsMath.ToV(_rb.Position) : Transform.TransformPoint(_com);
        }
    }

    /// <summary>World velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => _rb is null ? Vector3.Zero : PhysicsMath.ToV(_rb.Velocity);
        set
        {
            if (!Finite(value)) return;
            if (_rb is null) { if (!_joinedOnce) _startVelocity = value; return; }
            if (isKinematic) _restVelocity = value;
            _rb.Velocity = PhysicsMath.ToJ(value);
        }
    }

    /// <summary>World angular velocity, radians per second (z is the game's spin).</summary>
    public Vector3 AngularVelocity
    {
        get => _rb is null ? Vector3.Zero : PhysicsMath.ToV(_rb.AngularVelocity);
        set
        {
            if (!Finite(value)) return;
            if (_rb is null) { if (!_joinedOnce) _startAngular = value; return; }
            if (isKinematic) _restAngular = value;
            _rb.AngularVelocity = PhysicsMath.ToJ(value);
        }
    }

    /// <summary>The object's world position; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The object's world rotation; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsInWorld => _rb is not null;

    /// <summary>World velocity of a world point moving with the body, metres per second.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (_rb is null) return Vector3.Zero;
        return Velocity + Vector3.Cross(AngularVelocity, worldPoint - PhysicsMath.ToV(_rb.Position));
    }

    // ----- forces -----

    /// <summary>A world-space force at the centre of mass; see <see cref="ForceMode"/> for the velocity change.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        _dv += ToImpulse(force, mode) / mass;
    }

    /// <summary>A force given in the body's own axes, at the centre of mass.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A world-space force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force) || !Finite(worldPoint)) return;
        var j = ToImpulse(force, mode);
        _dv += j / mass;
        var r = worldPoint - PhysicsMath.ToV(_rb!.Position);
        _dw += PhysicsWorld.InverseInertiaTimes(this, Vector3.Cross(r, j));
    }

    /// <summary>
    /// A world-space torque. Force: Δω = I⁻¹·τ·dt; Acceleration: Δω = τ·dt; Impulse: Δω = I⁻¹·τ; VelocityChange: Δω = τ.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque)) return;
        const float dt = Time.FixedDelta;
        _dw += mode switch
        {
            ForceMode.Force => PhysicsWorld.InverseInertiaTimes(this, torque * dt),
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => PhysicsWorld.InverseInertiaTimes(this, torque),
            _ => torque,
        };
    }

    /// <summary>A torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>Clears forces added since the last step.</summary>
    public void ClearForces()
    {
        _dv = Vector3.Zero;
        _dw = Vector3.Zero;
    }

    Vector3 ToImpulse(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * Time.FixedDelta,
        ForceMode.Acceleration => v * (Time.FixedDelta * mass),
        ForceMode.Impulse => v,
        _ => v * mass,
    };

    // before its first step in the world a body keeps the pushes it is given; once it has left the world, it takes none
    bool CanPush(Vector3 v) => (_rb is not null || !_joinedOnce) && !isKinematic && Finite(v);

    internal bool _joinedOnce;

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ----- kinematic moves -----

    /// <summary>
    /// During the next step the kinematic body travels to this world position with the implied velocity, pushing
    /// dynamic bodies and reporting that velocity in contacts, and ends the step exactly there.
    /// </summary>
    public void KinematicMoveTo(Vector3 position)
    {
        if (!Finite(position)) return;
        _moveTarget = position;
        _hasMove = true;
    }

    /// <summary>As <see cref="KinematicMoveTo"/> for the world rotation.</summary>
    public void KinematicRotateTo(Quaternion rotation)
    {
        // a zero or non-finite rotation has no direction: normalising it would make the body's pose NaN
        float lengthSquared = rotation.LengthSquared();
        if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-12f || !float.IsFinite(rotation.W)) return;
        _rotateTarget = Quaternion.Normalize(rotation);
        _hasRotate = true;
    }

    void MarkDirty()
    {
        _shapesDirty = true;
        if (_rb is not null) PhysicsWorld.Current?.MarkTopologyDirty();
    }

    protected internal override void OnEnabled() => PhysicsWorld.Current?.AddBody(this);

    protected internal override void OnDisabled() => PhysicsWorld.Current?.RemoveBody(this);

    protected internal override void OnLeaveWorld() => PhysicsWorld.Current?.RemoveBody(this);
}
