/*
 * Builds messages in a growing byte array, in the layout PacketReader reads back. Every write
 * reserves its bytes through Grow, directly or through another write, and returns the writer, so
 * calls chain in wire order. Clear starts another message in the same array; Span shows the bytes
 * written so far without copying, and ToArray copies them out.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Net.Protocol;

/// <summary>Writes messages: little-endian numbers, short UTF-8 strings, tagged values.</summary>
public sealed class PacketWriter
{
    private byte[] buffer;
    /// <summary>
    /// Bytes of the buffer from this index on are leftovers or zeros and not part of the message.
    /// </summary>
    private int length;

    public PacketWriter(int capacity = 256)
    {
        // The floor of 16 also covers a zero or negative capacity and keeps doubling in Grow
        // effective.
        buffer = new byte[Math.Max(16, capacity)];
    }

    public int Length => length;

    /// <summary>
    /// Valid until the next write or Clear: growth moves the message to another array, and reuse
    /// overwrites this one.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public void Clear() => length = 0;

    public byte[] ToArray() => Span.ToArray();

    public PacketWriter Type(MessageType type) => U8((byte)type);

    public PacketWriter U8(byte value)
    {
        Grow(1)[0] = value;
        return this;
    }

    public PacketWriter Bool(bool value) => U8(value ? (byte)1 : (byte)0);

    public PacketWriter U16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);
        return this;
    }

    public PacketWriter I16(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);
        return this;
    }

    public PacketWriter I32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
        return this;
    }

    public PacketWriter F32(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
        return this;
    }

    public PacketWriter F64(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);
        return this;
    }

    /// <summary>A string of at most 255 UTF-8 bytes, prefixed by its byte count.</summary>
    public PacketWriter Str(string value)
    {
        // Measured before anything is written, so a string that is too long leaves the message as
        // it was. 255 ASCII letters fit; 128 two-byte characters make 256 bytes and throw.
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > 255)
        {
            throw new ArgumentException("Strings on the wire hold at most 255 UTF-8 bytes.");
        }
        U8((byte)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
        return this;
    }

    public PacketWriter Vec3(Vector3 v) => F32(v.X).F32(v.Y).F32(v.Z);

    public PacketWriter Quat(Quaternion q) => F32(q.X).F32(q.Y).F32(q.Z).F32(q.W);

    /// <summary>Bytes prefixed by a 16-bit count.</summary>
    public PacketWriter Bytes(ReadOnlySpan<byte> data)
    {
        // Without checked, 65536 bytes would be announced as 0; with it the call throws before
        // writing.
        U16(checked((ushort)data.Length));
        data.CopyTo(Grow(data.Length));
        return this;
    }

    /// <summary>
    /// Writes no count, so the receiver must know the length some other way.
    /// </summary>
    public PacketWriter Raw(ReadOnlySpan<byte> data)
    {
        data.CopyTo(Grow(data.Length));
        return this;
    }

    /// <summary>A tagged value: bool, int, float, string, or <see cref="PropertyValues.Absent"/>.</summary>
    public PacketWriter Value(object value)
    {
        // Matches the exact boxed type: a long or a double is not converted but ends in the
        // exception below.
        switch (value)
        {
            case bool b:
                return U8(WireValues.BoolTag).Bool(b);
            case int i:
                return U8(WireValues.IntTag).I32(i);
            case float f:
                return U8(WireValues.FloatTag).F32(f);
            case string s:
                return U8(WireValues.StringTag).Str(s);
            default:
                // Absent is a marker object recognised by identity, and its tag has no payload
                // after it.
                if (ReferenceEquals(value, PropertyValues.Absent))
                {
                    return U8(WireValues.AbsentTag);
                }
                throw new ArgumentException($"A {value.GetType().Name} cannot be sent; use bool, int, float or string.");
        }
    }

    public PacketWriter Table(IReadOnlyDictionary<string, object>? table)
    {
        if (table is null)
        {
            // A null table looks the same on the wire as an empty one.
            return U8(0);
        }
        // The count is a single byte; more than 255 entries throw instead of wrapping.
        U8(checked((byte)table.Count));
        foreach (var (key, value) in table)
        {
            Str(key).Value(value);
        }
        return this;
    }

    private Span<byte> Grow(int count)
    {
        if (length + count > buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, and the second operand covers one large
            // write: with 10 of 16 bytes used, 100 more need 110, not 32.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        }
        var span = buffer.AsSpan(length, count);
        // The bytes count as written from here on, so the caller must fill the whole span.
        length += count;
        return span;
    }
}
