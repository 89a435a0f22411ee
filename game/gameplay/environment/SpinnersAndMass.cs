using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Environment;

using Wobblecrag.Game.Gameplay.Effects;

/// <summary>Keeps a body spinning about z at a set speed (radians per second); its loop sound's pitch follows the speed.</summary>
public sealed class AngularVelocity : Component
{
    Body? _rigidbody;
    [Serialized] float _velocity;
    [Serialized] TimeScaleDependedAudio? _audio;

    /// <summary>Radians per second about z; a level piece's speed setting writes it.</summary>
    public float Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    protected override void OnCreated()
    {
        _rigidbody = Get<Body>();
        _audio ??= GetInChildren<TimeScaleDependedAudio>(true);
    }

    protected override void OnFrame()
    {
        if (_audio is not null) _audio.Pitch = MathF.Abs(_velocity) * 0.25f;
    }

    protected override void OnPhysicsStep()
    {
        if (_rigidbody is not null) _rigidbody.AngularVelocity = new Vector3(0f, 0f, _velocity);
    }
}

/// <summary>Moves the body's centre of mass to a marker object (which becomes a child of the body).</summary>
public sealed class CenterOfMassSetter : Component
{
    [Serialized] Transform? _center;

    protected override void OnCreated()
    {
        if (_center is null) return;
        _center.SetParent(Transform, true);
        if (Get<Body>() is { } body) body.CenterOfMass = _center.LocalPosition;
    }
}
