using System.Buffers.Binary;
using System.Numerics;

namespace Wobblecrag.Engine.Assets;

/// <summary>
/// A fast 64-bit hash of a byte stream (four multiply-rotate lanes over 32-byte stripes, then an avalanche), fed in
/// pieces of any size: the same bytes give the same value however they are split. Managed code only, so a start that
/// checks its baked files loads no cryptography library. Not for secrets: it finds changed and damaged files.
/// </summary>
internal sealed class ContentHash
{
    const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL, P3 = 0x165667B19E3779F9UL, P4 = 0x85EBCA77C2B2AE63UL, P5 = 0x27D4EB2F165667C5UL;

    readonly ulong _seed;
    ulong _v1, _v2, _v3, _v4;
    long _length;
    readonly byte[] _stripe = new byte[32];
    int _buffered;

    public ContentHash(ulong seed = 0)
    {
        _seed = seed;
        _v1 = seed + P1 + P2;
        _v2 = seed + P2;
        _v3 = seed;
        _v4 = seed - P1;
    }

    /// <summary>The hash of bytes in one go.</summary>
    public static ulong Of(ReadOnlySpan<byte> bytes, ulong seed = 0)
    {
        var h = new ContentHash(seed);
        h.Append(bytes);
        return h.Value;
    }

    static ulong Round(ulong acc, ulong lane) => BitOperations.RotateLeft(acc + lane * P2, 31) * P1;

    void Stripe(ReadOnlySpan<byte> s)
    {
        _v1 = Round(_v1, BinaryPrimitives.ReadUInt64LittleEndian(s));
        _v2 = Round(_v2, BinaryPrimitives.ReadUInt64LittleEndian(s[8..]));
        _v3 = Round(_v3, BinaryPrimitives.ReadUInt64LittleEndian(s[16..]));
        _v4 = Round(_v4, BinaryPrimitives.ReadUInt64LittleEndian(s[24..]));
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        _length += bytes.Length;
        if (_buffered > 0)
        {
            int take = Math.Min(32 - _buffered, bytes.Length);
            bytes[..take].CopyTo(_stripe.AsSpan(_buffered));
            _buffered += take;
            bytes = bytes[take..];
            if (_buffered < 32) return;
            Stripe(_stripe);
            _buffered = 0;
        }
        while (bytes.Length >= 32)
        {
            Stripe(bytes);
            bytes = bytes[32..];
        }
        bytes.CopyTo(_stripe);
        _buffered = bytes.Length;
    }

    /// <summary>The hash of everything appended so far (more may be appended after).</summary>
    public ulong Value
    {
        get
        {
            ulong h;
            if (_length >= 32)
            {
                h = BitOperations.RotateLeft(_v1, 1) + BitOperations.RotateLeft(_v2, 7) + BitOperations.RotateLeft(_v3, 12) + BitOperations.RotateLeft(_v4, 18);
                foreach (var v in (ReadOnlySpan<ulong>)[_v1, _v2, _v3, _v4]) h = (h ^ Round(0, v)) * P1 + P4;
            }
            else h = _seed + P5;
            h += (ulong)_length;
            ReadOnlySpan<byte> rest = _stripe.AsSpan(0, _buffered);
            for (; rest.Length >= 8; rest = rest[8..]) h = BitOperations.RotateLeft(h ^ Round(0, BinaryPrimitives.ReadUInt64LittleEndian(rest)), 27) * P1 + P4;
            if (rest.Length >= 4)
            {
                h = BitOperations.RotateLeft(h ^ (BinaryPrimitives.ReadUInt32LittleEndian(rest) * P1), 23) * P2 + P3;
                rest = rest[4..];
            }
            foreach (var b in rest) h = BitOperations.RotateLeft(h ^ (b * P5), 11) * P1;
            h ^= h >> 33;
            h *= P2;
            h ^= h >> 29;
            h *= P3;
            h ^= h >> 32;
            return h;
        }
    }
}
