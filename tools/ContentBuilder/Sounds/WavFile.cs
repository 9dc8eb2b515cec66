/*
 * Turns float samples into a complete WAV file held in memory, and turns such a file back into
 * floats. Both methods rely on one fixed layout, a 44-byte header followed by two little-endian
 * bytes per sample, so a change to the header size must be made in both.
 */
using System.Buffers.Binary;

namespace OrvanKite.ContentBuilder.Sounds;

/// <summary>Writes samples (−1..1) as a 16-bit mono PCM WAV file.</summary>
public static class WavFile
{
    public static byte[] Mono16(float[] samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + data − 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps +1 inside a short, where 32768 would not fit; read back
            // through / 32768, it returns as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>The samples of a 16-bit mono WAV written by <see cref="Mono16"/> (for checks and measurements).</summary>
    public static float[] ReadMono16(byte[] wav)
    {
        var n = (wav.Length - 44) / 2;
        var result = new float[n];
        for (var i = 0; i < n; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)) / 32768f;
        return result;
    }
}
