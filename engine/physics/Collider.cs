using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wobblecrag.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider belongs to the body on its object or, failing that, on its nearest
/// ancestor (so child colliders make compound bodies); with no body anywhere above it, it is static.
/// It takes its object's layer, read at every step. Sizes are in the collider object's local units (its world scale
/// applies); the world is the x-y plane, so give shapes a depth of 1 or more in z.
/// </summary>
public abstract class Collider : Component
{
    [Serialized] bool isTrigger;
    [Serialized] float friction = 0.6f;
    [Serialized] float bounciness;

    // solver side; null while the collider is out of the world
    internal RigidBodyShape? _shape;
    internal RigidBody? _holder;          // the solver body carrying the shape (the attached body's or our own static one)
    internal Body? _attached;
    internal bool _registered, _shapeDirty = true;
    internal int _poseSignature;          // transform versions between this object and its body (or the root)
    internal Vector3 _localCentre;        // shape frame relative to the holder, for mass

    /// <summary>True: the collider reports overlaps (trigger begin, stay, end) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; MarkShapeDirty(); } }
    }

    /// <summary>Friction coefficient, 0 and up. The solver keeps one value per body: a body uses its first solid collider's.</summary>
    public float Friction
    {
        get => friction;
        set { if (friction != value) { friction = MathF.Max(0f, value); MarkShapeDirty(); } }
    }

    /// <summary>Restitution, 0 (dead) to 1 (elastic); per body like <see cref="Friction"/>.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { if (bounciness != value) { bounciness = MathX.Clamp01(value); MarkShapeDirty(); } }
    }

    /// <summary>The body this collider moves with: on its object or its nearest ancestor; null when static.</summary>
    public Body? AttachedBody
    {
        get
        {
            if (_registered) PhysicsWorld.Current?.SyncForQuery();
            return _attached ?? FindBody();
        }
    }

    /// <summary>The world-space axis-aligned box around the shape (empty at the object's position while out of the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (_registered) PhysicsWorld.Current?.SyncForQuery();
            if (_shape is null) return new Bounds(Transform.Position, Vector3.Zero);
            return PhysicsMath.ToBounds(_shape.WorldBoundingBox);
        }
    }

    /// <summary>True when the world point lies inside the shape (false while the collider is out of the world).</summary>
    public bool ContainsPoint(Vector3 worldPoint)
    {
        if (_registered) PhysicsWorld.Current?.SyncForQuery();
        return _shape is not null && PhysicsWorld.ShapeContains(_shape, worldPoint);
    }

    internal Body? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var b = t.Object.Get<Body>();
            if (b is not null && b._rb is not null) return b;
        }
        return null;
    }

    /// <summary>Call when the shape's size or placement changes; it is rebuilt before the next step or query.</summary>
    protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        if (_registered) PhysicsWorld.Current?.MarkColliderDirty(this);
    }

    /// <summary>The untransformed shape, centred on its own origin, with the object's world scale applied.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The shape's centre in the collider object's local space.</summary>
    internal abstract Vector3 LocalCentre { get; }

    /// <summary>The shape's rotation relative to the collider object.</summary>
    internal virtual Quaternion LocalShapeRotation => Quaternion.Identity;

    protected internal override void OnEnabled() => PhysicsWorld.Current?.AddCollider(this);

    protected internal override void OnDisabled() => PhysicsWorld.Current?.RemoveCollider(this);

    protected internal override void OnLeaveWorld() => PhysicsWorld.Current?.RemoveCollider(this);

    internal static float Abs(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : MathF.Abs(v);

    internal static JVector Safe(Vector3 size) => new(MathF.Max(size.X, 1e-3f), MathF.Max(size.Y, 1e-3f), MathF.Max(size.Z, 1e-3f));
}

/// <summary>A box: size in local units (x, y, z), centre offset in local units.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] Vector3 size = Vector3.One;
    [Serialized] Vector3 center;

    /// <summary>Full size, local units; may be set every frame (the shape is rebuilt only when it changes).</summary>
    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; MarkShapeDirty(); } }
    }

    /// <summary>Centre, local units.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; MarkShapeDirty(); } }
    }

    internal override Vector3 LocalCentre => center;

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(Safe(new Vector3(MathF.Abs(size.X) * Abs(scale.X), MathF.Abs(size.Y) * Abs(scale.Y), MathF.Abs(size.Z) * Abs(scale.Z))));
}

/// <summary>A sphere (the game's circles): radius and centre in local units; the largest scale axis applies.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] float radius = 0.5f;
    [Serialized] Vector3 center;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; MarkShapeDirty(); } }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; MarkShapeDirty(); } }
    }

    internal override Vector3 LocalCentre => center;

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z)))));
}

/// <summary>
/// A capsule: radius, total height (caps included) along the local axis 0 = x, 1 = y, 2 = z; centre in local units.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] float radius = 0.5f;
    [Serialized] float height = 2f;
    [Serialized] int direction = 1;
    [Serialized] Vector3 center;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; MarkShapeDirty(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; MarkShapeDirty(); } }
    }

    /// <summary>The long axis: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set { int d = Math.Clamp(value, 0, 2); if (direction != d) { direction = d; MarkShapeDirty(); } }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; MarkShapeDirty(); } }
    }

    internal override Vector3 LocalCentre => center;

    // the solver's capsule lies along y
    internal override Quaternion LocalShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float along = direction switch { 0 => Abs(scale.X), 2 => Abs(scale.Z), _ => Abs(scale.Y) };
        float across = direction switch
        {
            0 => MathF.Max(Abs(scale.Y), Abs(scale.Z)),
            2 => MathF.Max(Abs(scale.X), Abs(scale.Y)),
            _ => MathF.Max(Abs(scale.X), Abs(scale.Z)),
        };
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * across);
        float length = MathF.Max(0f, MathF.Abs(height) * along - 2f * r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// A convex polygon in the local x-y plane, extruded along z by <see cref="Depth"/> (centred on z = 0). Points are local
/// units; a non-convex outline collides as its convex hull.
/// </summary>
public sealed class PolygonCollider : Collider
{
    [Serialized] Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    [Serialized] float depth = 1f;
    [Serialized] Vector2 offset;

    /// <summary>The outline, local units. Setting it rebuilds the shape; fewer than 3 distinct points make a tiny box.</summary>
    public Vector2[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector2>(); MarkShapeDirty(); }
    }

    public float Depth
    {
        get => depth;
        set { if (depth != value) { depth = value; MarkShapeDirty(); } }
    }

    /// <summary>Shift of the whole outline, local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { if (offset != value) { offset = value; MarkShapeDirty(); } }
    }

    internal override Vector3 LocalCentre
    {
        get
        {
            if (points.Length == 0) return new Vector3(offset, 0f);
            var sum = Vector2.Zero;
            foreach (var p in points) sum += p;
            return new Vector3(sum / points.Length + offset, 0f);
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var c = LocalCentre;
        var c2 = new Vector2(c.X, c.Y);
        float half = MathF.Max(1e-3f, MathF.Abs(depth) * Abs(scale.Z)) * 0.5f;
        if (points.Length < 3) return new BoxShape(1e-3f, 1e-3f, half * 2f);
        var verts = new JVector[points.Length * 2];
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i] + offset - c2;
            float x = p.X * scale.X, y = p.Y * scale.Y;
            verts[2 * i] = new JVector(x, y, -half);
            verts[2 * i + 1] = new JVector(x, y, half);
        }
        try { return new PointCloudShape(verts); }
        catch (ArgumentException) { return new BoxShape(1e-3f, 1e-3f, half * 2f); }
    }
}
