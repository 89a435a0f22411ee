namespace Wobblecrag.Engine.Physics;

/// <summary>
/// A contact between two colliders as one side sees it. The engine keeps one record per side of each touching pair and
/// refreshes it every step, so copy what you need to keep beyond the callback.
/// </summary>
public sealed class Collision
{
    ContactPoint[] _contacts = Array.Empty<ContactPoint>();
    readonly ContactPoint[][] _bySize = { Array.Empty<ContactPoint>(), new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };

    /// <summary>The collider of the receiving side.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The body of the receiving side, or null for a static collider.</summary>
    public Body? Body { get; internal set; }

    /// <summary>The collider touched.</summary>
    public Collider OtherCollider { get; internal set; } = null!;

    /// <summary>The object of the collider touched.</summary>
    public SceneObject OtherObject => OtherCollider.Object;

    /// <summary>The body of the collider touched, or null when it is static.</summary>
    public Body? OtherBody { get; internal set; }

    /// <summary>
    /// World space, metres per second: this side's centre-of-mass velocity minus the other side's, both taken before the
    /// solver ran in this step (a static side counts as 0, a kinematic side with the velocity of its move).
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The contact points, at least one, in the solver's stable slot order.</summary>
    public ContactPoint[] Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    /// <summary>The first contact point.</summary>
    public ContactPoint GetContact(int index) => _contacts[index];

    internal ContactPoint[] PrepareContacts(int count)
    {
        _contacts = _bySize[Math.Clamp(count, 0, 4)];
        return _contacts;
    }

    /// <summary>Back to empty, holding no collider or body.</summary>
    internal void Forget()
    {
        Collider = OtherCollider = null!;
        Body = OtherBody = null;
        RelativeVelocity = Vector3.Zero;
        _contacts = Array.Empty<ContactPoint>();
    }

    public override string ToString() => $"{Collider?.Name} touching {OtherCollider?.Name} ({ContactCount} points)";
}

/// <summary>One point of a contact.</summary>
public readonly record struct ContactPoint(
    // World space, metres.
    Vector3 Point,
    // Unit, world space, from the other collider toward the receiving one.
    Vector3 Normal,
    // Metres along the normal; negative while the shapes overlap.
    float Separation);

/// <summary>The nearest hit of a ray.</summary>
public readonly record struct RaycastHit(
    Collider Collider,
    // World space, metres.
    Vector3 Point,
    // Unit surface normal at the hit, world space; against the ray when it started inside the collider.
    Vector3 Normal,
    // Metres from the ray origin.
    float Distance)
{
    public Body? Body => Collider.AttachedBody;
    public Transform Transform => Collider.Transform;
}

/// <summary>How a force call changes a body's velocity in the next step (dt = 0.02 s, m = mass).</summary>
public enum ForceMode
{
    /// <summary>Δv = F·dt/m.</summary>
    Force,
    /// <summary>Δv = a·dt, whatever the mass.</summary>
    Acceleration,
    /// <summary>Δv = J/m.</summary>
    Impulse,
    /// <summary>Δv = v, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a body may not move (world axes).</summary>
[Flags]
public enum BodyLocks
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    /// <summary>The game's default: the body moves in the x-y plane and turns about z only.</summary>
    Planar = PositionZ | RotationX | RotationY,
    All = Position | Rotation,
}

/// <summary>An axis-aligned box in world space, metres.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}
