namespace Wobblecrag.Engine;

/// <summary>
/// The game's one global random stream: xoshiro128** seeded through SplitMix32. The algorithm is ours, so a seed gives
/// the same draws on every runtime. Draw order is behaviour: only game code draws from here; engine internals keep
/// private streams (<see cref="RandomStream"/>).
/// </summary>
public static class Rng
{
    static RandomStream _stream = new(0);

    /// <summary>Reseeds the stream.</summary>
    public static void InitState(int seed) => _stream = new RandomStream(seed);

    /// <summary>An integer in [a, b); a when b ≤ a.</summary>
    public static int Range(int a, int b) => _stream.Range(a, b);

    /// <summary>A float in [a, b], both ends included.</summary>
    public static float Range(float a, float b) => _stream.Range(a, b);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => _stream.Range(0f, 1f);

    /// <summary>The generator's whole state, for tests and save/restore around a draw.</summary>
    public static RandomState State
    {
        get => _stream.State;
        set => _stream.State = value;
    }
}

/// <summary>The four words of a xoshiro128** state.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>One xoshiro128** stream. Not thread-safe.</summary>
public sealed class RandomStream
{
    uint _s0, _s1, _s2, _s3;

    public RandomStream(int seed)
    {
        uint x = unchecked((uint)seed);
        _s0 = SplitMix32(ref x);
        _s1 = SplitMix32(ref x);
        _s2 = SplitMix32(ref x);
        _s3 = SplitMix32(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1; // the all-zero state never leaves zero
    }

    public RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        }
    }

    static uint SplitMix32(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
            uint t = _s1 << 9;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = BitOperations.RotateLeft(_s3, 11);
            return result;
        }
    }

    /// <summary>An integer in [a, b); a when b ≤ a. Unbiased (rejection on the top of the range).</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        uint span = (uint)((long)b - a);
        uint limit = uint.MaxValue - uint.MaxValue % span;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return (int)(a + (long)(r % span));
    }

    /// <summary>A float in [a, b]: a + (b − a)·(u32 / (2³² − 1)).</summary>
    public float Range(float a, float b)
    {
        double u = NextUInt() / (double)uint.MaxValue;
        float v = (float)(a + (b - (double)a) * u);
        // float rounding may step just past an end; keep both ends inclusive and nothing beyond
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return v < lo ? lo : v > hi ? hi : v;
    }
}
