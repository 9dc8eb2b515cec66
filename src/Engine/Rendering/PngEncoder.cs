/*
 * Turns a tightly packed pixel buffer into a complete PNG in memory. The two public methods only
 * pick the channel count; Encode checks the size, then writes the signature and the IHDR, IDAT and
 * IEND chunks in that order through WriteChunk. The pixels are compressed in full before IDAT is
 * written, because a chunk's length comes ahead of its data. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace OrvanKite.Engine;

/// <summary>Writes 8-bit RGB or RGBA pixels (rows from the top) as a PNG file's bytes.</summary>
public static class PngEncoder
{

    public static byte[] EncodeRgb24(ReadOnlySpan<byte> rgb, int width, int height) => Encode(rgb, width, height, 3);

    public static byte[] EncodeRgba32(ReadOnlySpan<byte> rgba, int width, int height) => Encode(rgba, width, height, 4);

    private static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image has a positive size");
        // Rows carry no padding: 2 RGB pixels make a stride of 6 bytes.
        var stride = width * channels;
        if (pixels.Length != stride * height)
            throw new ArgumentException($"expected {stride * height} bytes for {width}×{height}, got {pixels.Length}");

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = (byte)(channels == 3 ? 2 : 6); // truecolour, with or without alpha
        // Deflate compression, the standard filter set, no interlacing.
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR"u8, ihdr);

        byte[] compressed;
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Filter "Up" on every row but the first: screen pictures have long vertical runs.
                Span<byte> row = new byte[stride + 1];
                for (var y = 0; y < height; y++)
                {
                    var cur = pixels.Slice(y * stride, stride);
                    if (y == 0)
                    {
                        row[0] = 0;
                        cur.CopyTo(row[1..]);
                    }
                    else
                    {
                        row[0] = 2;
                        var prev = pixels.Slice((y - 1) * stride, stride);
                        // The difference wraps modulo 256: 3 - 5 is stored as 254, and a decoder
                        // gets 3 back from 254 + 5.
                        for (var i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                    }
                    z.Write(row);
                }
            }
            // Read only after the ZLibStream is disposed, which flushes the last block and the
            // checksum.
            compressed = raw.ToArray();
        }
        WriteChunk(png, "IDAT"u8, compressed);
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc.value);
        s.Write(len);
    }
}
