using System.Globalization;

namespace OrvanKite.Engine;

/// <summary>The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320), whole or fed in pieces.</summary>
public sealed class Crc32
{
    private static readonly uint[] s_table = MakeTable();
    private uint m_crc = 0xFFFFFFFFu;

    /// <summary>Runs the register over more bytes (no pre- or post-inversion: callers chain it).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public void Append(ReadOnlySpan<byte> bytes) => m_crc = Update(m_crc, bytes);

    public uint value => m_crc ^ 0xFFFFFFFFu;

    public string ToHex() => value.ToString("x8", CultureInfo.InvariantCulture);

    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        var c = new Crc32();
        c.Append(bytes);
        return c.ToHex();
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
