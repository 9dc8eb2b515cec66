/*
 * Checks the PNG encoder by writing random pixels and reading them back with a small decoder kept
 * here, and checks that bad sizes and missing pictures are refused. Decode walks the chunks,
 * compares each CRC with Crc32, inflates the joined image data and undoes the row filters. It
 * knows only what these tests need, so an encoder that starts using another filter also needs a
 * change in Decode.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace OrvanKite.Engine.Tests.Rendering;

public class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 48)]
    public void Rgb_pixels_come_back_unchanged_from_a_valid_file(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        // The seed comes from the size, so each case gets its own pixels and gets the same ones in
        // every run.
        new Random(w * 31 + h).NextBytes(rgb);

        var png = PngEncoder.EncodeRgb24(rgb, w, h);

        var (width, height, colourType, pixels) = Decode(png);
        // Colour type 2 is PNG's truecolour without alpha, which matches three bytes a pixel.
        Assert.Equal((w, h, 2), (width, height, colourType));
        Assert.Equal(rgb, pixels);
        Assert.True(Texture2D.TryReadPngSize(png, out var tw, out var th) && tw == w && th == h);
    }

    [Fact]
    public void A_wrong_buffer_size_is_refused()
    {
        // A 2×2 picture needs 12 bytes. Assert.Throws accepts only the exact exception type, so
        // the zero size below must raise the derived ArgumentOutOfRangeException itself.
        Assert.Throws<ArgumentException>(() => PngEncoder.EncodeRgb24(new byte[10], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.EncodeRgb24([], 0, 0));
    }

    [Fact]
    public void Without_a_picture_there_is_nothing_to_capture()
    {
        // This engine is given no backend, so the frame it runs leaves no picture: capturing
        // yields null and saving reports false instead of throwing.
        using var engine = new Headless.HeadlessEngine();
        engine.RunFrames(1);
        Assert.Null(ScreenCapture.CaptureLastFrame());
        Assert.False(ScreenCapture.SaveLastFrame(Path.Combine(Path.GetTempPath(), "never.png")));
    }

    /// <summary>A minimal reader for what the encoder writes: checks every chunk's CRC, undoes filters 0 and 2.</summary>
    private static (int w, int h, int type, byte[] pixels) Decode(byte[] png)
    {
        // Skips the 8-byte PNG signature; the first chunk starts right after it.
        var pos = 8;
        int w = 0, h = 0, type = 0;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var chunkType = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The CRC covers the chunk's type and data but not its length field, hence the start
            // at pos + 4 and the length of len + 4.
            Assert.Equal(Crc32(png.AsSpan(pos + 4, len + 4)), crc);
            if (chunkType == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                type = data[9];
            }
            else if (chunkType == "IDAT") idat.Write(data);
            // Length, type and CRC take 4 bytes each on top of the data.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = w * 3;
        var pixels = new byte[stride * h];
        for (var y = 0; y < h; y++)
        {
            // Each row is stored with its filter byte in front, so rows lie stride + 1 apart: at
            // width 7 the stride is 21 and row 1 starts at byte 22.
            var filter = bytes[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                var v = bytes[y * (stride + 1) + 1 + i];
                // Filter 2 stores the difference from the byte above, modulo 256: a stored 200
                // under a 100 gives 300, which the cast turns into 44. The first row has nothing
                // above it and adds 0.
                pixels[y * stride + i] = filter switch
                {
                    0 => v,
                    2 => (byte)(v + (y > 0 ? pixels[(y - 1) * stride + i] : 0)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
        }
        return (w, h, type, pixels);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG defines it: lowest bit first, starting from all ones and inverted at
    /// the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
