using System.Globalization;
using System.Security.Cryptography;

namespace OrvanKite.Engine;

/// <summary>
/// A 128-bit version stamp of a bundle. Its text form is 32 lower-case hex digits and parses back
/// to the same value; the zero hash means "no version known".
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    private readonly ulong m_hi;
    private readonly ulong m_lo;

    public Hash128(ulong hi, ulong lo)
    {
        m_hi = hi;
        m_lo = lo;
    }

    public static Hash128 zero => default;
    public bool isValid => m_hi != 0 || m_lo != 0;

    /// <summary>A stamp of some bytes: equal bytes give equal stamps (a content check, not a secret).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[..8]),
                           System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    public static Hash128 Compute(string text) => Compute(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Parses 32 hex digits; anything else gives the zero hash (as a missing stored value would).</summary>
    public static Hash128 Parse(string? text) => TryParse(text, out var h) ? h : zero;

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = zero;
        if (text is null) return false;
        var s = text.Trim();
        if (s.Length != 32) return false;
        if (!ulong.TryParse(s.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)) return false;
        if (!ulong.TryParse(s.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo)) return false;
        hash = new Hash128(hi, lo);
        return true;
    }

    public override string ToString() =>
        m_hi.ToString("x16", CultureInfo.InvariantCulture) + m_lo.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => m_hi == other.m_hi && m_lo == other.m_lo;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(m_hi, m_lo);
    public int CompareTo(Hash128 other) => m_hi != other.m_hi ? m_hi.CompareTo(other.m_hi) : m_lo.CompareTo(other.m_lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
