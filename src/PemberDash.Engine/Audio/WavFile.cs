/*
 * Converts between WAVE bytes and interleaved float samples, holding no state between calls. Read
 * checks the 12-byte header, then walks the chunks in file order and keeps the numbers of the
 * format chunk until a data chunk arrives, which it hands to Decode. The first data chunk ends the
 * walk, so whatever follows it is not looked at. Write goes the other way, but only to 16-bit PCM
 * behind a fixed 44-byte header.
 */
using System.Buffers.Binary;
using System.Text;

namespace PemberDash.Engine.Audio;

/// <summary>Reads and writes RIFF WAVE sound files: 8, 16, 24 and 32-bit integer PCM and 32-bit float.</summary>
public static class WavFile
{
    /// <summary>Reads a WAVE file; throws <see cref="InvalidDataException"/> for what it cannot read.</summary>
    public static (int SampleRate, int Channels, float[] Samples) Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || Encoding.ASCII.GetString(data[..4]) != "RIFF" || Encoding.ASCII.GetString(data.Slice(8, 4)) != "WAVE")
        {
            throw new InvalidDataException("Not a WAVE file.");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // A chunk needs 8 bytes for its name and size, so a shorter tail is ignored.
        while (pos + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data.Slice(pos, 4));
            var size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            if (size < 0 || pos + 8 + size > data.Length)
            {
                // Some writers leave the data size unset: take what is there.
                size = data.Length - pos - 8;
            }
            var body = data.Slice(pos + 8, size);
            if (id == "fmt ")
            {
                if (body.Length < 16)
                {
                    throw new InvalidDataException("WAVE format block is too short.");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && body.Length >= 26)
                {
                    // Extensible format: the real format is the first two bytes of the sub-format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id == "data")
            {
                // Both numbers start at zero, so this catches a missing format block as well as
                // one with unusable values.
                if (channels <= 0 || rate <= 0)
                {
                    throw new InvalidDataException("WAVE data comes before its format.");
                }
                return (rate, channels, Decode(body, format, bits));
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a 5-byte
            // chunk at 12 puts the next one at 12 + 8 + 5 + 1 = 26.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAVE file has no sound data.");
    }

    private static float[] Decode(ReadOnlySpan<byte> body, int format, int bits)
    {
        var bytes = bits / 8;
        if (bytes == 0 || !(format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits == 32))
        {
            throw new InvalidDataException($"WAVE encoding {format} with {bits} bits is not supported.");
        }
        // Counts samples across all channels and drops a cut-off last one: 7 bytes of 16-bit sound
        // give 3 samples.
        var n = body.Length / bytes;
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var s = body.Slice(i * bytes, bytes);
            // Integers are divided by the magnitude of their lowest value, so they land from -1 to
            // just under 1. 8-bit samples are unsigned with silence at 128. The sbyte cast carries
            // the sign of a 24-bit sample: bytes 00 00 80 give -8388608, which becomes -1.
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    /// <summary>16-bit PCM WAVE bytes.</summary>
    public static byte[] Write(int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        var dataBytes = samples.Length * 2;
        var result = new byte[44 + dataBytes];
        var s = result.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data. Two
        // bytes a sample keep the data even, so no pad byte is needed.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, followed by bytes per frame of all channels: 44100 Hz stereo gives
        // 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast because a short cannot hold louder samples: 1.5
            // rounds to 49150 and is stored as 32767. Read divides by 32768, so a 1 comes back as
            // about 0.99997.
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return result;
    }
}
