/*
 * Appends the pieces of a binary object-graph stream to a pooled buffer, little-endian and without
 * seeking back. The record methods build on the primitive ones, which call Ensure before they
 * write at _len and move it on. Ids for strings and queued objects come from the shared _nextId
 * counter, so the order of calls decides the numbering. Reference writes just the id and queues
 * the object, whose own record follows when WriteGraph drains the queue.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Wobblecrag.Game.Content.Replay.Codec;

/// <summary>Record primitives of the writer: class records, references, strings, nulls and the values in place.</summary>
internal sealed partial class ObjectGraphWriter
{
    // ---- records ----

    void BeginClass(int id, NrbfClassShape shape)
    {
        // Zero marks a shape not yet written, which works because ids start at 1 and count up, or
        // are negative for values in place.
        int first = _classIds[shape.Index];
        if (first != 0)
        {
            Ensure(9);
            _buf[_len] = NrbfRecord.ClassWithId;
            BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 1), id);
            BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 5), first);
            _len += 9;
            return;
        }
        _classIds[shape.Index] = id;
        Byte(shape.IsSystem ? NrbfRecord.SystemClassWithMembersAndTypes : NrbfRecord.ClassWithMembersAndTypes);
        Int(id);
        Bytes(shape.Metadata);
    }

    /// <summary>A member reference to <paramref name="obj"/> (queued on its first reference), or the null record.</summary>
    void Reference(object? obj, Kind kind)
    {
        if (obj is null)
        {
            Byte(NrbfRecord.ObjectNull);
            return;
        }
        if (!_objectIds.TryGetValue(obj, out var id))
        {
            // The id is recorded before the object is written, so a cycle back to it finds the id
            // instead of queuing it again.
            id = _nextId++;
            _objectIds.Add(obj, id);
            _queue.Enqueue(new Pending(id, obj, kind));
        }
        MemberReference(id);
    }

    void MemberReference(int id)
    {
        Ensure(5);
        _buf[_len] = NrbfRecord.MemberReference;
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 1), id);
        _len += 5;
    }

    /// <summary>A string member: the string record on first use of the text, a member reference after, null for none.</summary>
    void StringValue(string? s)
    {
        if (s is null)
        {
            Byte(NrbfRecord.ObjectNull);
            return;
        }
        if (_strings.TryGetValue(s, out var id))
        {
            MemberReference(id);
            return;
        }
        id = _nextId++;
        _strings.Add(s, id);
        Byte(NrbfRecord.BinaryObjectString);
        Int(id);
        String(s);
    }

    void Nulls(int count)
    {
        // Zero writes nothing, 1 takes one byte, 2 to 255 take two bytes and longer runs take
        // five.
        if (count <= 0) return;
        if (count == 1) Byte(NrbfRecord.ObjectNull);
        else if (count < 256)
        {
            Byte(NrbfRecord.ObjectNullMultiple256);
            Byte((byte)count);
        }
        else
        {
            Byte(NrbfRecord.ObjectNullMultiple);
            Int(count);
        }
    }

    // ---- primitives ----

    void Date(DateTime value)
    {
        // The tick count in the low 62 bits and the kind in the top 2 (Unspecified 0, Utc 1, Local 2); not ToBinary().
        ulong raw = (ulong)value.Ticks | ((ulong)value.Kind << 62);
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), raw);
        _len += 8;
    }

    void String(string s)
    {
        // The prefix counts UTF-8 bytes, not chars: "é" is one char but gets the prefix 2.
        int n = Encoding.UTF8.GetByteCount(s);
        LengthPrefix(n);
        Ensure(n);
        _len += Encoding.UTF8.GetBytes(s, _buf.AsSpan(_len, n));
    }

    void LengthPrefix(int length)
    {
        Ensure(5);
        uint n = (uint)length;
        // Seven bits go out per byte, lowest first, with the high bit set while more follow: 300
        // becomes 0xAC 0x02.
        while (n >= 0x80)
        {
            _buf[_len++] = (byte)(n | 0x80);
            n >>= 7;
        }
        _buf[_len++] = (byte)n;
    }

    void Byte(byte b)
    {
        Ensure(1);
        _buf[_len++] = b;
    }

    void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    void Int(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len), value);
        _len += 4;
    }

    void Single(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_len), value);
        _len += 4;
    }

    void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_len));
        _len += bytes.Length;
    }

    void Ensure(int more)
    {
        // A sum past int.MaxValue wraps negative, turns into a large uint and so fails this test;
        // the long below then holds the true size.
        if ((uint)(_len + more) <= (uint)_buf.Length) return;
        long needed = (long)_len + more;
        if (needed > Array.MaxLength) throw new ArgumentException("The stored graph would be larger than the largest array");
        int size = (int)Math.Min(Array.MaxLength, Math.Max(needed, (long)_buf.Length * 2));
        var bigger = ArrayPool<byte>.Shared.Rent(size);
        // The written bytes must be copied before the old array goes back to the pool, where
        // another renter may overwrite it.
        _buf.AsSpan(0, _len).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buf);
        _buf = bigger;
    }
}
