/*
 * Packs typed values into a small byte buffer and reads them back in order. A value is stored as
 * one tag byte followed by its little-endian payload: a float takes 5 bytes, a Vector3 13. An
 * instance either writes or reads for its whole life, as chosen by ForWriting or ForReading. The
 * Write methods get their space from Reserve and the Read methods get their bytes from Take, so
 * size limits, tags and direction are checked in those two places. Misusing the direction or
 * overfilling a packet throws InvalidOperationException, while bad packet content throws
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// One packet of an object's state stream. The owner writes values in a fixed order; a mirror reads
/// them back in the same order with the same types. Each value carries its type, so a mismatch or
/// a read past the end is caught (an <see cref="InvalidDataException"/>) instead of read as garbage;
/// floats that are not finite are refused on both sides.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "An object's state stream is the multiplayer service's own word for it.")]
public sealed class StateStream
{
    /// <summary>
    /// The tags are part of the packet format: both ends must use the same numbers, or Take rejects
    /// the value.
    /// </summary>
    private const byte FloatTag = 1;
    private const byte IntTag = 2;
    private const byte BoolTag = 3;
    private const byte Vector3Tag = 4;
    private const byte QuaternionTag = 5;

    private byte[] buffer;
    /// <summary>
    /// End of the valid bytes, which can be less than the buffer's size; position is the read
    /// cursor and moves only in Take.
    /// </summary>
    private int length;
    private int position;

    private StateStream(bool writing, byte[] buffer, int length)
    {
        IsWriting = writing;
        this.buffer = buffer;
        this.length = length;
    }

    /// <summary>The most bytes one packet may carry.</summary>
    public const int MaxBytes = 256;

    public bool IsWriting { get; }

    public bool IsReading => !IsWriting;

    /// <summary>The bytes written so far (writing) or the whole packet (reading).</summary>
    public ReadOnlySpan<byte> Data => buffer.AsSpan(0, length);

    public int Length => length;

    /// <summary>True while values are left to read.</summary>
    public bool HasMore => IsReading && position < length;

    public static StateStream ForWriting() => new(true, new byte[64], 0);

    /// <summary>
    /// Copies the bytes, so the caller may reuse its receive buffer while the stream is being read.
    /// </summary>
    public static StateStream ForReading(ReadOnlySpan<byte> data) => new(false, data.ToArray(), data.Length);

    /// <summary>Empties a writing stream for the next packet.</summary>
    public void Clear()
    {
        RequireWriting();
        // The buffer is kept, so a stream that has grown does not allocate again for the next
        // packet.
        length = 0;
    }

    public void Write(float value)
    {
        var span = Reserve(FloatTag, 4);
        BinaryPrimitives.WriteSingleLittleEndian(span, Finite(value));
    }

    public void Write(int value)
    {
        var span = Reserve(IntTag, 4);
        BinaryPrimitives.WriteInt32LittleEndian(span, value);
    }

    public void Write(bool value)
    {
        var span = Reserve(BoolTag, 1);
        span[0] = value ? (byte)1 : (byte)0;
    }

    public void Write(Vector3 value)
    {
        var span = Reserve(Vector3Tag, 12);
        BinaryPrimitives.WriteSingleLittleEndian(span, Finite(value.X));
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], Finite(value.Y));
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], Finite(value.Z));
    }

    public void Write(Quaternion value)
    {
        var span = Reserve(QuaternionTag, 16);
        BinaryPrimitives.WriteSingleLittleEndian(span, Finite(value.X));
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], Finite(value.Y));
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], Finite(value.Z));
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], Finite(value.W));
    }

    public float ReadFloat() => ReadFiniteFloat(Take(FloatTag, 4));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(IntTag, 4));

    public bool ReadBool() => Take(BoolTag, 1)[0] != 0;

    public Vector3 ReadVector3()
    {
        var s = Take(Vector3Tag, 12);
        return new Vector3(ReadFiniteFloat(s), ReadFiniteFloat(s[4..]), ReadFiniteFloat(s[8..]));
    }

    public Quaternion ReadQuaternion()
    {
        var s = Take(QuaternionTag, 16);
        return new Quaternion(ReadFiniteFloat(s), ReadFiniteFloat(s[4..]), ReadFiniteFloat(s[8..]), ReadFiniteFloat(s[12..]));
    }

    /// <summary>
    /// Writes the tag, moves the end past the whole value and returns the payload's place for the
    /// caller to fill. The span must be filled before the next reservation, which may replace the
    /// buffer.
    /// </summary>
    private Span<byte> Reserve(byte tag, int size)
    {
        RequireWriting();
        // The extra 1 is the tag. With 5 bytes per float, 51 floats (255 bytes) fit in a packet
        // and a 52nd throws.
        if (length + 1 + size > MaxBytes)
        {
            throw new InvalidOperationException($"A state-stream packet holds at most {MaxBytes} bytes.");
        }
        if (length + 1 + size > buffer.Length)
        {
            // Doubles the buffer, or takes the needed size if that is larger, up to the packet
            // limit: at length 60 a Vector3 needs 73 bytes, so 64 grows to 128.
            Array.Resize(ref buffer, Math.Min(MaxBytes, Math.Max(buffer.Length * 2, length + 1 + size)));
        }
        buffer[length] = tag;
        var span = buffer.AsSpan(length + 1, size);
        length += 1 + size;
        return span;
    }

    /// <summary>
    /// Checks the next value and returns its payload without the tag. The cursor moves only on
    /// success, so after a failure it still points at the same value.
    /// </summary>
    private ReadOnlySpan<byte> Take(byte tag, int size)
    {
        if (IsWriting)
        {
            throw new InvalidOperationException("This state stream is being written.");
        }
        // Size is checked before type. In a packet holding one float (5 bytes), reading a Vector3
        // fails here because it needs 13, while reading an int passes and fails on the tag.
        if (position + 1 + size > length)
        {
            throw new InvalidDataException("The state-stream packet holds fewer values than are read.");
        }
        if (buffer[position] != tag)
        {
            throw new InvalidDataException($"The state-stream packet holds another type at byte {position}.");
        }
        var span = buffer.AsSpan(position + 1, size);
        position += 1 + size;
        return span;
    }

    private void RequireWriting()
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("This state stream is being read.");
        }
    }

    private static float Finite(float value) =>
        float.IsFinite(value) ? value : throw new ArgumentException("State-stream values must be finite numbers.");

    /// <summary>
    /// Checked again on reading because the bytes come from another client: a NaN or infinity would
    /// otherwise spread into the positions and rotations computed from it.
    /// </summary>
    private static float ReadFiniteFloat(ReadOnlySpan<byte> span)
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(span);
        return float.IsFinite(value) ? value : throw new InvalidDataException("The state-stream packet holds a number that is not finite.");
    }
}
