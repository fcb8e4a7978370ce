/*
 * Decodes one message by moving a cursor forward over a borrowed span; each read goes through
 * Take, which checks the length and then advances. The wire carries no field names, so callers
 * must read fields in the order PacketWriter wrote them, and call End last to reject leftovers.
 * Str, Bytes, Value and Table build on the fixed-width reads and apply limits given by the caller
 * or by Limits. Pass the reader by ref to helpers: a copy would advance its own position and leave
 * the caller's behind.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace PemberDash.Net.Protocol;

/// <summary>
/// Reads one message. Every read is bounds-checked; bytes that do not form a valid value
/// (past the end, a bool that is not 0 or 1, a number that is not finite, bad UTF-8, a string
/// over its bound) throw <see cref="MalformedPacketException"/>.
/// </summary>
public ref struct PacketReader
{
    /// <summary>
    /// Throws on invalid bytes, where the stock Encoding.UTF8 would silently put replacement
    /// characters in their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Stays between 0 and data.Length, because Take advances it only after its check.
    /// </summary>
    private int position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    public readonly bool AtEnd => position >= data.Length;

    public byte U8() => Take(1)[0];

    public bool Bool() => U8() switch
    {
        0 => false,
        1 => true,
        _ => throw new MalformedPacketException("bool out of range"),
    };

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>A finite float.</summary>
    public float F32()
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        // NaN and both infinities stop here, so later arithmetic and comparisons meet ordinary
        // numbers only.
        return float.IsFinite(v) ? v : throw new MalformedPacketException("number not finite");
    }

    /// <summary>A finite double.</summary>
    public double F64()
    {
        var v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        return double.IsFinite(v) ? v : throw new MalformedPacketException("number not finite");
    }

    /// <summary>A string of at most maxChars characters.</summary>
    public string Str(int maxChars)
    {
        // The prefix counts bytes, while maxChars counts characters after decoding: "é" has a
        // prefix of 2 but uses one character of the limit.
        var count = U8();
        var bytes = Take(count);
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (ArgumentException)
        {
            // The decoder's failure is an ArgumentException; it is translated so callers have one
            // exception type to handle.
            throw new MalformedPacketException("string not UTF-8");
        }
        return text.Length <= maxChars ? text : throw new MalformedPacketException("string too long");
    }

    /// <summary>
    /// C# evaluates arguments left to right, which gives the wire order X, Y, Z.
    /// </summary>
    public Vector3 Vec3() => new(F32(), F32(), F32());

    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    public ReadOnlySpan<byte> Bytes(int maxCount)
    {
        var count = U16();
        // The result is a view into the message, not a copy, so it must be used or copied while
        // that memory still holds the message.
        return count <= maxCount ? Take(count) : throw new MalformedPacketException("byte block too long");
    }

    /// <summary>A tagged value; the absent marker only where allowed.</summary>
    public object Value(int maxStringChars, bool allowAbsent = false)
    {
        var tag = U8();
        // Strings get only length and UTF-8 checks here; Table and OnRpc add the printable-text
        // check themselves.
        return tag switch
        {
            WireValues.BoolTag => Bool(),
            WireValues.IntTag => I32(),
            WireValues.FloatTag => F32(),
            WireValues.StringTag => Str(maxStringChars),
            WireValues.AbsentTag when allowAbsent => Engine.Services.Multiplayer.PropertyValues.Absent,
            _ => throw new MalformedPacketException("unknown value tag"),
        };
    }

    /// <summary>A property table with valid keys, at most maxCount entries, no key twice.</summary>
    public Dictionary<string, object> Table(int maxCount, bool allowAbsent = false)
    {
        var count = U8();
        // Checked before the dictionary is sized and before any entry is read.
        if (count > maxCount)
        {
            throw new MalformedPacketException("too many properties");
        }
        var table = new Dictionary<string, object>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = Str(Limits.MaxPropertyKeyLength);
            if (!NameRules.IsValidPropertyKey(key))
            {
                throw new MalformedPacketException("bad property key");
            }
            var value = Value(Limits.MaxPropertyStringLength, allowAbsent);
            if (value is string s && !NameRules.IsValidValueString(s, Limits.MaxPropertyStringLength))
            {
                throw new MalformedPacketException("bad property string");
            }
            // A repeated key rejects the whole message instead of letting the later value win.
            if (!table.TryAdd(key, value))
            {
                throw new MalformedPacketException("property key twice");
            }
        }
        return table;
    }

    /// <summary>Throws unless the whole message was read.</summary>
    public readonly void End()
    {
        if (!AtEnd)
        {
            throw new MalformedPacketException("trailing bytes");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with what remains avoids adding to position. A count of 0 passes even at the
        // end, so an empty string can be the last field.
        if (count > data.Length - position)
        {
            throw new MalformedPacketException("message too short");
        }
        var span = data.Slice(position, count);
        position += count;
        return span;
    }
}
