/*
 * Works out a sound's duration from its raw bytes, with the parser chosen by extension alone.
 * TryWav walks the chunks forward and divides data size by byte rate, while TryOgg divides the
 * last page's sample position by the first page's rate. Failure returns false with zero seconds.
 */
using System.Buffers.Binary;

namespace OrvanKite.Engine;

/// <summary>Reads a sound file's length from its headers, without decoding it (WAV and Ogg Vorbis).</summary>
public static class AudioClipInfo
{
    public static bool TryReadLength(ReadOnlySpan<byte> data, string extension, out float seconds)
    {
        seconds = 0;
        return extension.ToLowerInvariant() switch
        {
            ".wav" => TryWav(data, out seconds),
            ".ogg" => TryOgg(data, out seconds),
            _ => false,
        };
    }

    private static bool TryWav(ReadOnlySpan<byte> d, out float seconds)
    {
        seconds = 0;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        var byteRate = 0;
        for (var p = 12; p + 8 <= d.Length;)
        {
            var id = d.Slice(p, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(p + 4, 4));
            if (size < 0) return false;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && p + 8 + 16 <= d.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(p + 8 + 8, 4));
            else if (id.SequenceEqual("data"u8))
            {
                // The byte rate must come from an earlier fmt chunk.
                if (byteRate <= 0) return false;
                // A size running past the buffer counts only the bytes present: 44100 bytes at
                // 88200 per second give 0.5.
                var bytes = Math.Min(size, d.Length - p - 8);
                seconds = (float)bytes / byteRate;
                return true;
            }
            // Chunks are padded to even length, so size 5 advances 14 bytes.
            p += 8 + size + (size & 1);
        }
        return false;
    }

    private static bool TryOgg(ReadOnlySpan<byte> d, out float seconds)
    {
        seconds = 0;
        // The identification header (first page) gives the sample rate; the last page's granule position the sample count.
        if (d.Length < 58 || !d[..4].SequenceEqual("OggS"u8)) return false;
        var segments = d[26];
        // The packet follows 27 fixed bytes and the segment table.
        var header = 27 + segments;
        if (header + 16 > d.Length || d[header] != 1 || !d.Slice(header + 1, 6).SequenceEqual("vorbis"u8)) return false;
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(header + 12, 4));
        if (rate <= 0) return false;
        // Starts 14 bytes from the end, the least that holds the granule field.
        for (var p = d.Length - 14; p >= 0; p--)
        {
            if (d[p] != (byte)'O' || !d.Slice(p, 4).SequenceEqual("OggS"u8)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(p + 6, 8));
            // A granule of -1 means no packet ends on that page, so an earlier one is tried.
            if (granule < 0) continue;
            seconds = (float)((double)granule / rate);
            return true;
        }
        return false;
    }
}
