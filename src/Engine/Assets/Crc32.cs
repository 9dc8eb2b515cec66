using System.Globalization;

namespace OrvanKite.Engine;

/// <summary>The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320), whole or fed in pieces; the library's vectorised one underneath.</summary>
public sealed class Crc32
{
    private readonly System.IO.Hashing.Crc32 m_crc = new();

    public void Append(ReadOnlySpan<byte> bytes) => m_crc.Append(bytes);

    public uint value => m_crc.GetCurrentHashAsUInt32();

    public string ToHex() => value.ToString("x8", CultureInfo.InvariantCulture);

    public static uint Of(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    public static string Hex(ReadOnlySpan<byte> bytes) => Of(bytes).ToString("x8", CultureInfo.InvariantCulture);
}
