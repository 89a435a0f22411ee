namespace Wobblecrag.Game.Content.Replay;

/// <summary>
/// One sample of a curve (value type "ReplaySystem.Models.ReplayKey" of the stored format). Its two public fields
/// are stored under their own names "Time" and "Value".
/// </summary>
public struct ReplayKey : IEquatable<ReplayKey>
{
    /// <summary>Seconds since the recording started.</summary>
    public float Time;

    /// <summary>The sampled value.</summary>
    public float Value;

    public ReplayKey(float time, float value)
    {
        Time = time;
        Value = value;
    }

    /// <summary>Bitwise-equal fields, so a stored key round-trips exactly.</summary>
    public readonly bool Equals(ReplayKey other) =>
        BitConverter.SingleToInt32Bits(Time) == BitConverter.SingleToInt32Bits(other.Time)
        && BitConverter.SingleToInt32Bits(Value) == BitConverter.SingleToInt32Bits(other.Value);

    public override readonly bool Equals(object? obj) => obj is ReplayKey k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value);

    public static bool operator ==(ReplayKey a, ReplayKey b) => a.Equals(b);

    public static bool operator !=(ReplayKey a, ReplayKey b) => !a.Equals(b);

    public override readonly string ToString() => $"({Time}, {Value})";
}
