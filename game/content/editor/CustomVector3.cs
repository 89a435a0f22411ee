namespace Wobblecrag.Game.Content.Editor;

/// <summary>A stored 3D vector (value type "CustomVector3" of the stored format, written in place).</summary>
public partial struct CustomVector3 : IEquatable<CustomVector3>
{
    public CustomVector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public CustomVector3(Vector3 vector3) : this(vector3.X, vector3.Y, vector3.Z) { }

    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }

    public readonly Vector3 ToVector3() => new(X, Y, Z);

    /// <summary>Bitwise-equal components (NaN equals NaN, 0 and -0 differ), so a stored value round-trips exactly.</summary>
    public readonly bool Equals(CustomVector3 other) =>
        BitConverter.SingleToInt32Bits(X) == BitConverter.SingleToInt32Bits(other.X)
        && BitConverter.SingleToInt32Bits(Y) == BitConverter.SingleToInt32Bits(other.Y)
        && BitConverter.SingleToInt32Bits(Z) == BitConverter.SingleToInt32Bits(other.Z);

    public override readonly bool Equals(object? obj) => obj is CustomVector3 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public static bool operator ==(CustomVector3 a, CustomVector3 b) => a.Equals(b);

    public static bool operator !=(CustomVector3 a, CustomVector3 b) => !a.Equals(b);

    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
