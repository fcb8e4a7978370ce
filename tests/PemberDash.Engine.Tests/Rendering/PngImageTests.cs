/*
 * Checks that PngImage reads back what it writes, reads rows filtered in the ways other writers
 * use, and refuses data that is no picture. For the filtered rows the tests carry a small encoder
 * of their own: EncodeFiltered applies the filter and compresses the rows, and Chunk frames each
 * block. The reader is thus tested against bytes its own writer did not make.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class PngImageTests
{
    [Fact]
    public void WrittenPicturesReadBackTheSame()
    {
        var image = new PngImage(5, 3);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                // Each pixel differs from the others in red or green, which makes 5 x 3 = 15
                // colours, and the varying alpha shows that it is kept as well.
                image.SetPixel(x, y, Color.FromBytes((byte)(x * 50), (byte)(y * 80), 7, (byte)(255 - x)));
            }
        }
        var back = PngImage.Decode(image.Encode());
        Assert.Equal(image.Rgba, back.Rgba);
        Assert.Equal(15, back.CountColours());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RowsWithEveryFilterAreRead(byte filter)
    {
        // RGB rows, as other writers make them, each row filtered the same way.
        const int w = 4;
        const int h = 3;
        var pixels = new byte[w * h * 3];
        for (var i = 0; i < pixels.Length; i++)
        {
            // The cast wraps past 255, as at i = 7, where 270 becomes 14. Such jumps make the
            // filters produce negative differences too.
            pixels[i] = (byte)(i * 37 + 11);
        }
        var png = EncodeFiltered(w, h, pixels, filter);
        var image = PngImage.Decode(png);
        for (var i = 0; i < w * h; i++)
        {
            Assert.Equal(pixels[i * 3], image.Rgba[i * 4]);
            Assert.Equal(pixels[i * 3 + 1], image.Rgba[i * 4 + 1]);
            Assert.Equal(pixels[i * 3 + 2], image.Rgba[i * 4 + 2]);
            // The source has no alpha, so the reader must fill in full opacity.
            Assert.Equal(255, image.Rgba[i * 4 + 3]);
        }
    }

    [Fact]
    public void SomethingThatIsNotAPictureIsRefused()
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("hello"u8.ToArray()));
    }

    private static byte[] EncodeFiltered(int w, int h, byte[] rgb, byte filter)
    {
        const int bpp = 3;
        var stride = w * bpp;
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            raw.WriteByte(filter);
            for (var x = 0; x < stride; x++)
            {
                int value = rgb[y * stride + x];
                // Neighbours to the left of or above the picture count as zero. They are taken
                // from the unfiltered pixels, which is what a reader has rebuilt by that point.
                int a = x >= bpp ? rgb[y * stride + x - bpp] : 0;
                int b = y > 0 ? rgb[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? rgb[(y - 1) * stride + x - bpp] : 0;
                var p = a + b - c;
                // Picks the neighbour closest to a + b - c, with ties going to a, then b. With a =
                // 199, b = 122 and c = 11 the estimate is 310, and a is nearest.
                var paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                var predictor = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, _ => paeth };
                // The difference is kept modulo 256: 54 - 199 = -145 is stored as 111, and the
                // reader's 111 + 199 = 310 wraps back to 54.
                raw.WriteByte((byte)(value - predictor));
            }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, as that writes out its last bytes;
        // leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            zs.Write(raw.ToArray());
        }
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length is big-endian and counts only the body, not the type or the sum.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        // The reader does not check sums; any four bytes do.
        s.Write(new byte[4]);
    }
}
