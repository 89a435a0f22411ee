namespace Wobblecrag.Engine.Graphics;

public enum ParticleShape { Cone, Circle, Edge }

/// <summary>
/// Particles simulated on the CPU in world space and drawn as tinted sprites within the world sort. Particles stay where
/// they were emitted when the emitter moves. Simulation follows scaled time (frozen at time scale 0). Each system draws
/// from its own random stream, never the game's. Systems on child objects are its group for Play, Stop and Clear.
/// Deactivating the object stops and hides it.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool Loop = true;
    /// <summary>Starts playing when created or re-enabled (off for effect elements played by code).</summary>
    public bool PlayOnCreate = true;

    public float StartLifetime = 5f;
    public float StartSpeed = 5f;
    public float StartSize = 1f;
    /// <summary>One start colour; tints multiply it.</summary>
    public Color StartColor = Color.White;
    /// <summary>Fractions [0, 1] by which lifetime, speed and size may fall short of their start value at random.</summary>
    public float StartLifetimeRandom, StartSpeedRandom, StartSizeRandom;
    /// <summary>Degrees per second of spin, chosen at random up to this in either direction.</summary>
    public float StartSpinRandom;

    /// <summary>Multiplies gravity (9.81 m/s² down).</summary>
    public float GravityModifier;
    public int MaxParticles = 1000;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;

    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Cone half-angle, degrees, around the emitter's up (its local +y turned by its z rotation).</summary>
    public float ShapeAngle = 25f;
    /// <summary>Cone base and circle radius, half the edge's length.</summary>
    public float ShapeRadius;

    public bool UseColorOverLifetime;
    public Color ColorOverLifetimeStart = Color.White;
    public Color ColorOverLifetimeEnd = new(1, 1, 1, 0);

    public bool UseSizeOverLifetime;
    public float SizeOverLifetimeStart = 1f;
    public float SizeOverLifetimeEnd;

    /// <summary>The picture of one particle; a soft dot when null.</summary>
    public Sprite? Sprite;

    /// <summary>Seed of this system's random stream; 0 takes one from the object's identity.</summary>
    public int RandomSeed;

    internal struct Particle
    {
        public Vector3 Position;
        public Vector2 Velocity;
        public float Age, Lifetime, Size, Rotation, Spin;
    }

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    bool _playing, _emitting;
    float _time, _emitDebt;
    RandomStream? _random;
    bool _simRegistered;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    public float Time => _time;

    /// <summary>Looping alias.</summary>
    public bool IsLooping
    {
        get => Loop;
        set => Loop = value;
    }

    RandomStream Random => _random ??= new RandomStream(RandomSeed != 0 ? RandomSeed : unchecked(InstanceId * 48271 + 11));

    /// <summary>Starts emitting (this system and, by default, those on child objects).</summary>
    public void Play(bool withChildren = true)
    {
        var group = Group(withChildren);
        foreach (var s in group) s.PlaySelf();
        group.Clear();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        var group = Group(withChildren);
        foreach (var s in group) { s._emitting = false; s._playing = s._count > 0; }
        group.Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        var group = Group(withChildren);
        foreach (var s in group) s._count = 0;
        group.Clear();
    }

    /// <summary>An immediate burst of count particles at the emitter's current position and z rotation (none while the system is inactive).</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !IsActiveAndEnabled) return;
        var pos = Transform.Position;
        float angle = MathX.EulerZ(Transform.Rotation) * MathX.Deg2Rad;
        for (int i = 0; i < count; i++) Spawn(pos, angle);
    }

    /// <summary>
    /// Makes room for count live particles (at most <see cref="MaxParticles"/>) and its random stream now, so bursts
    /// fired later (inside a physics step, at a crash) allocate nothing. The particles themselves do not change.
    /// </summary>
    public void Reserve(int count)
    {
        _ = Random;
        int want = Math.Min(Math.Max(count, 16), Math.Max(MaxParticles, 16));
        if (_particles.Length < want) Array.Resize(ref _particles, want);
    }

    // the systems a call reaches, gathered into one list for every call (a tear's blood starts inside a physics step)
    // and emptied after it, so it holds no scene's objects
    static readonly List<ParticleSystem> GroupScratch = new(16);

    List<ParticleSystem> Group(bool withChildren)
    {
        var group = GroupScratch;
        group.Clear();
        if (withChildren && Objects.Alive(this)) Object.GetAllInChildren(group, includeInactive: false);
        if (group.Count == 0) group.Add(this);
        return group;
    }

    void PlaySelf()
    {
        if (!_emitting) { _time = 0; _emitDebt = 0; }
        _playing = true;
        _emitting = true;
    }

    void Spawn(Vector3 pos, float angle)
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(MaxParticles, 16)));
        var r = Random;
        float life = StartLifetime * (1 - StartLifetimeRandom * r.Range(0f, 1f));
        float speed = StartSpeed * (1 - StartSpeedRandom * r.Range(0f, 1f));
        float size = StartSize * (1 - StartSizeRandom * r.Range(0f, 1f));
        Vector2 offset, dir;
        switch (Shape)
        {
            case ParticleShape.Circle:
                {
                    float a = r.Range(0f, MathF.Tau);
                    dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    offset = dir * (ShapeRadius * MathF.Sqrt(r.Range(0f, 1f)));
                    break;
                }
            case ParticleShape.Edge:
                offset = new Vector2(r.Range(-ShapeRadius, ShapeRadius), 0);
                dir = Vector2.UnitY;
                break;
            default:
                {
                    float spread = ShapeAngle * MathX.Deg2Rad;
                    float a = MathF.PI / 2 + r.Range(-spread, spread);
                    dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    offset = new Vector2(r.Range(-ShapeRadius, ShapeRadius), 0);
                    break;
                }
        }
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        offset = new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        dir = new Vector2(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos);
        _particles[_count++] = new Particle
        {
            Position = pos + new Vector3(offset, 0),
            Velocity = dir * speed,
            Lifetime = MathF.Max(life, 1e-4f),
            Size = size,
            Rotation = 0,
            Spin = StartSpinRandom == 0 ? 0 : r.Range(-StartSpinRandom, StartSpinRandom),
        };
    }

    /// <summary>Advances the system by dt seconds of game time: emission, ageing, motion.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_emitting)
        {
            float before = _time;
            _time += dt;
            float emitTime = dt;
            if (!Loop && _time >= Duration)
            {
                emitTime = MathF.Max(0, Duration - before);
                _emitting = false;
            }
            else if (Loop && Duration > 0 && _time >= Duration) _time %= Duration;
            _emitDebt += EmissionRate * emitTime;
            int n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                var pos = Transform.Position;
                float angle = MathX.EulerZ(Transform.Rotation) * MathX.Deg2Rad;
                for (int i = 0; i < n; i++) Spawn(pos, angle);
            }
        }
        var g = new Vector2(0, -9.81f * GravityModifier * dt);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g;
            p.Position += new Vector3(p.Velocity * dt, 0);
            p.Rotation += p.Spin * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
        if (!_emitting && _count == 0) _playing = false;
    }

    internal override bool HasSomethingToDraw => _count > 0;

    static Sprite? _dot;

    /// <summary>The default particle: a soft white dot.</summary>
    internal static Sprite Dot
    {
        get
        {
            if (_dot is not null) return _dot;
            const int n = 32;
            var tex = new Texture2D(n, n) { Name = "particle dot" };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                    tex.Pixels[y * n + x] = new Color32(255, 255, 255, (byte)(MathF.Min(1, a * 2f) * 255));
                }
            return _dot = Sprite.Create(tex, n, "particle dot");
        }
    }

    internal override void Draw(Painter painter)
    {
        var sprite = Sprite ?? Dot;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var c = StartColor;
            if (UseColorOverLifetime) c *= Color.LerpUnclamped(ColorOverLifetimeStart, ColorOverLifetimeEnd, t);
            float size = p.Size * (UseSizeOverLifetime ? SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * t : 1f);
            if (size <= 0 || c.A <= 0) continue;
            painter.ParticleWorld(sprite, p.Position, size, p.Rotation, c.ToColor32());
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (!_simRegistered)
        {
            _simRegistered = true;
            RenderWorld.Current.Particles.Add(this);
        }
        if (PlayOnCreate) PlaySelf();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        StopAndHide();
    }

    protected internal override void OnLeaveWorld()
    {
        base.OnLeaveWorld();
        StopAndHide();
    }

    void StopAndHide()
    {
        _emitting = _playing = false;
        _count = 0;
        if (_simRegistered)
        {
            _simRegistered = false;
            RenderWorld.Current.Particles.Remove(this);
        }
    }
}
