using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wobblecrag.Engine.Physics;

public sealed partial class PhysicsWorld
{
    int _rayMask;
    bool _rayTriggers;
    DynamicTree.RayCastFilterPre? _rayPre; // made with the module, not at the first ray of a step

    /// <summary>
    /// The nearest collider hit by a ray (world space; direction need not be unit; distance in metres). Colliders whose
    /// layer is not in the mask are skipped; triggers count unless excluded. A ray that starts inside a collider hits it
    /// at distance 0 with the normal against the ray. Ties go to the collider created first.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        SyncForQuery();
        float len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        // hits at exactly the limit are excluded by the tree; nudge so maxDistance itself counts
        if (!_world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), max * (1f + 1e-6f) + 1e-6f, _rayPre, null,
                out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
        if (lambda > max) return false;
        var n = PhysicsMath.ToV(normal);
        if (n.LengthSquared() < 1e-12f) n = -dir;
        hit = new RaycastHit(collider, origin + dir * lambda, n, lambda);
        return true;
    }

    bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var c)) return false;
        if (!_rayTriggers && c.IsTrigger) return false;
        return (_rayMask & (1 << c.Object.Layer)) != 0;
    }

    /// <summary>
    /// Colliders touching a sphere (world space, metres), in creation order, triggers included; with radius ≤ 0 the
    /// colliders that contain the centre. Results are appended to the list; returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask)
    {
        SyncForQuery();
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z)) return 0;
        int added = 0;
        var jc = PhysicsMath.ToJ(centre);
        float r = MathF.Max(radius, 0f);
        var box = new JBoundingBox(jc - new JVector(r), jc + new JVector(r));
        var sphere = new SupportPrimitives.Sphere(MathF.Max(r, 1e-6f));
        var identity = JQuaternion.Identity;
        foreach (var c in _colliders)
        {
            var shape = c._shape;
            if (shape is null || (layerMask & (1 << c.Object.Layer)) == 0) continue;
            var sb = shape.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in box, in sb)) continue;
            bool inside;
            if (radius <= 0f) inside = ShapeContains(shape, centre);
            else
            {
                var q = c._holder!.Orientation;
                var p = c._holder.Position;
                inside = NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in jc, in p);
            }
            if (!inside) continue;
            results.Add(c);
            added++;
        }
        return added;
    }

    internal static bool ShapeContains(RigidBodyShape shape, Vector3 point)
    {
        var rb = shape.RigidBody;
        if (rb is null) return false;
        var m = JMatrix.CreateFromQuaternion(rb.Orientation);
        var p = rb.Position;
        var x = PhysicsMath.ToJ(point);
        return NarrowPhase.PointTest(in shape, in m, in p, in x);
    }
}

/// <summary>
/// Scene-wide physics: queries, explosions and the layer matrix of the current engine's physics module.
/// World space throughout, metres; the game lives in the x-y plane.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Layer 2: trigger zones that rays skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    static PhysicsWorld World => PhysicsWorld.Current ?? throw new InvalidOperationException("the physics module is not added to the engine");

    public static PhysicsSettings Settings => World.Settings;

    /// <summary>World space, metres per second squared.</summary>
    public static Vector3 Gravity
    {
        get => World.Settings.Gravity;
        set => World.Settings.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Colliders touching the sphere, in creation order, triggers included (radius ≤ 0: those containing the centre).</summary>
    public static List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        World.OverlapSphere(centre, radius, list, layerMask);
        return list;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, appending to a list the caller keeps.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers) =>
        World.OverlapSphere(centre, radius, results, layerMask);

    /// <summary>
    /// Pushes a body away from an explosion. d = distance from the centre to the body's centre of mass; with radius &gt; 0
    /// nothing happens at d ≥ radius, and the magnitude is force·(1 − d/radius); with radius ≤ 0 it is the full force.
    /// The direction runs from a point <paramref name="upwards"/> below the centre to the centre of mass (straight up when
    /// they coincide), applied at the centre of mass, so it never turns the body.
    /// </summary>
    public static void ApplyExplosion(Body body, float force, Vector3 centre, float radius, float upwards = 0.25f, ForceMode mode = ForceMode.Impulse)
    {
        if (body is null || !body.IsInWorld || !float.IsFinite(force)) return;
        var com = body.WorldCenterOfMass;
        float d = Vector3.Distance(com, centre);
        float magnitude;
        if (radius > 0f)
        {
            if (d >= radius) return;
            magnitude = force * (1f - d / radius);
        }
        else magnitude = force;
        var from = centre - upwards * Vector3.UnitY;
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        body.AddForce(dir * magnitude, mode);
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.Settings.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => !World.Settings.LayersCollide(a, b);
}
