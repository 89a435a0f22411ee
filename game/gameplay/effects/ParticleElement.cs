using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.Gameplay.Effects;

/// <summary>
/// One reusable effect over one particle system: each burst moves the system to a point, scales count, lifetime, speed
/// and size by the strength (from the authored values, so strengths never add up) and emits at once.
/// </summary>
public sealed class ParticleElement : Component
{
    ParticleSystem? _particle;
    float _origLifeTime, _origSpeed, _origSize;
    int _count;
    float _lifeTime, _speed, _size;
    [Serialized] internal int _emissionCount = 10;
    [Serialized] internal float _maxStrength = 5f;
    [Serialized] internal bool _affectCount = true;
    [Serialized] internal bool _affectLifeTime = true;
    [Serialized] internal bool _affectSpeed = true;
    [Serialized] internal bool _affectSize = true;

    public int EmissionCount => _emissionCount;

    /// <summary>The system, for recolouring.</summary>
    public ParticleSystem? Particle => _particle;

    protected override void OnCreated()
    {
        _particle = Get<ParticleSystem>();
        if (_particle is null) return;
        _particle.PlayOnCreate = false;
        _particle.Reserve(_particle.MaxParticles); // its bursts come at hits, inside physics steps
        _origLifeTime = _particle.StartLifetime;
        _origSpeed = _particle.StartSpeed;
        _origSize = _particle.StartSize;
    }

    /// <summary>One burst at a world point, turned about z by angle degrees.</summary>
    public void Emit(Vector3 position, float angle, float strength)
    {
        Transform.Position = position;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, angle);
        (_count, _lifeTime, _speed, _size) = Burst(strength);
        if (_particle is null) return;
        _particle.StartLifetime = _lifeTime;
        _particle.StartSpeed = _speed;
        _particle.StartSize = _size;
        _particle.Emit(_count);
    }

    /// <summary>Count, lifetime, speed and size of a burst of this strength (clamped to 0 ... max strength).</summary>
    internal (int Count, float LifeTime, float Speed, float Size) Burst(float strength)
    {
        int count = _emissionCount;
        float life = _origLifeTime, speed = _origSpeed, size = _origSize;
        strength = float.IsNaN(strength) ? 0f : MathX.Clamp(strength, 0f, _maxStrength);
        if (_affectCount) count = (int)MathF.Round(strength * count, MidpointRounding.ToEven);
        if (_affectLifeTime) life *= strength;
        if (_affectSpeed) speed *= strength;
        if (_affectSize) size *= strength;
        return (count, life, speed, size);
    }

    /// <summary>Sets the authored values (for effects built in code and tests).</summary>
    internal void Configure(int emissionCount, bool affectCount = true, float maxStrength = 5f)
    {
        _emissionCount = emissionCount;
        _affectCount = affectCount;
        _maxStrength = maxStrength;
    }
}
