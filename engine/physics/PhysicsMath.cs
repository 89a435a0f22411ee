using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wobblecrag.Engine.Physics;

/// <summary>
/// The one place where engine math (System.Numerics) and the solver's math meet. Both are right-handed, y up, metres,
/// radians inside the solver; quaternions are (x, y, z, w) in both, so the conversions are plain copies.
/// </summary>
internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));

    /// <summary>World-space inverse inertia applied to a world vector: R · I⁻¹(local) · Rᵀ · v.</summary>
    public static Vector3 MulInverseInertiaWorld(in JSymmetricMatrix invLocal, Quaternion rotation, Vector3 v)
    {
        var inv = Quaternion.Inverse(rotation);
        var local = ToJ(Vector3.Transform(v, inv));
        var r = JVector.Transform(local, invLocal);
        return Vector3.Transform(ToV(r), rotation);
    }

    public static Bounds ToBounds(in JBoundingBox box) => Bounds.FromMinMax(ToV(box.Min), ToV(box.Max));

    public static JSymmetricMatrix Scale(in JSymmetricMatrix m, float s) =>
        new(m.M11 * s, m.M12 * s, m.M13 * s, m.M22 * s, m.M23 * s, m.M33 * s);

    public static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    /// <summary>Mass properties of a shape at unit density: volume, centre and inertia about the shape frame's origin.</summary>
    public static void MassOf(RigidBodyShape shape, out float volume, out Vector3 centre, out JSymmetricMatrix inertia)
    {
        shape.CalculateMassInertia(out inertia, out var com, out volume);
        centre = ToV(com);
    }
}
