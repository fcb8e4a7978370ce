/*
 * Holds a picture in one RGBA byte array and converts it to PNG bytes and back. Encode writes the
 * signature, a header, one compressed data chunk and an end chunk through WriteChunk, which adds
 * to each a checksum built by Crc from a precomputed table. Decode walks the chunks, joins and
 * inflates their compressed data, undoes the row filters and widens the pixels to four bytes. Save
 * and Load wrap these two with file access.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// A picture as 8-bit RGBA rows from the top, with a small PNG writer and reader (8-bit grey, RGB,
/// grey+alpha and RGBA, not interlaced): enough for screenshots, placeholder captures and checks.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public PngImage(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        // A given array is kept without copying, so the caller and the picture share it. A new one
        // is all zeros, which is transparent black.
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{Rgba.Length} bytes do not make a {width}x{height} RGBA picture.", nameof(rgba));
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes per pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        // In a picture 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. Callers must keep x
        // below Width, as the array only checks the final index.
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.R);
        Rgba[i + 1] = ToByte(c.G);
        Rgba[i + 2] = ToByte(c.B);
        Rgba[i + 3] = ToByte(c.A);
    }

    /// <summary>How many different RGB colours the picture holds (alpha ignored).</summary>
    public int CountColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            // Packs the three bytes into one int, so equal colours give equal keys: (1, 2, 3)
            // becomes 66051.
            seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        }
        return seen.Count;
    }

    public void Save(string path)
    {
        // Resolving the full path first gives a bare file name a folder too, the current
        // directory.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllBytes(path, Encode());
    }

    public byte[] Encode()
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Eight bits per channel, then colour type 6 (RGBA). The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // This stream must be disposed before raw is read, because closing it flushes the last
            // compressed bytes; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = Width * 4;
                for (var y = 0; y < Height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes follow unchanged.
                    z.WriteByte(0);
                    z.Write(Rgba, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Reads a PNG; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static PngImage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        // 12 bytes is the smallest chunk: length, type and checksum of 4 each around an empty
        // body.
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            if (length < 0 || pos + 12 + length > data.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file.");
            }
            var body = data.Slice(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                var depth = body[8];
                colourType = body[9];
                if (depth != 8 || body[12] != 0 || colourType is not (0 or 2 or 4 or 6))
                {
                    throw new InvalidDataException($"PNG of bit depth {depth}, colour type {colourType}, interlace {body[12]} is not supported.");
                }
            }
            else if (type == "IDAT")
            {
                // The picture data may be split over several chunks that form one zlib stream, so
                // they are joined before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            pos += 12 + length;
        }
        // Both sizes are still 0 if no header chunk was met.
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("PNG has no header.");
        }
        var channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var stride = width * channels;
        // One extra byte per row holds its filter: 10x2 RGB has a stride of 30 and needs 62 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("PNG picture data ends early.");
                }
                read += n;
            }
        }
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var x = 0; x < stride; x++)
            {
                // a is the same channel of the pixel to the left, b the one above, c the one above
                // left; outside the picture they count as 0. They come from bytes already
                // restored, so rows and bytes must be handled in ascending order.
                int a = x >= channels ? dst[x - channels] : 0;
                int b = y > 0 ? up[x] : 0;
                int c = x >= channels && y > 0 ? up[x - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter} is unknown."),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                dst[x] = (byte)(src[x] + predictor);
            }
        }
        var image = new PngImage(width, height);
        for (var i = 0; i < width * height; i++)
        {
            var s = i * channels;
            var d = i * 4;
            switch (channels)
            {
                case 1:
                    image.Rgba[d] = image.Rgba[d + 1] = image.Rgba[d + 2] = pixels[s];
                    image.Rgba[d + 3] = 255;
                    break;
                case 2:
                    image.Rgba[d] = image.Rgba[d + 1] = image.Rgba[d + 2] = pixels[s];
                    image.Rgba[d + 3] = pixels[s + 1];
                    break;
                case 3:
                    image.Rgba[d] = pixels[s];
                    image.Rgba[d + 1] = pixels[s + 1];
                    image.Rgba[d + 2] = pixels[s + 2];
                    image.Rgba[d + 3] = 255;
                    break;
                default:
                    pixels.AsSpan(s, 4).CopyTo(image.Rgba.AsSpan(d, 4));
                    break;
            }
        }
        return image;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18 and the distances are 8, 2 and 6, so b wins.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(body);
        // The checksum covers type and body but not the length. The first result feeds the second
        // call, so both count as one run, and the inversion comes only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Handles one bit per pass, lowest first, matching the right shift in Crc.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Clamping first keeps out-of-range colours from wrapping: 1.2 gives 255, and 0.5 gives 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
