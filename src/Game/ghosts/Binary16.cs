namespace OrvanKite.Game.Ghosts;

/// <summary>
/// IEEE 754 binary16 as the ghost record stores it. Writing truncates toward zero (the surplus
/// mantissa bits are dropped), which the framework's <c>(Half)f</c> does not do: it rounds to
/// nearest. A magnitude whose exponent does not fit (2^16 and up) becomes an infinity; below
/// that, truncation always lands on a finite value, so 65504 ≤ |x| &lt; 65536 gives 65504.
/// Magnitudes below the smallest subnormal become a zero of the same sign.
/// </summary>
public static class Binary16
{
    public const ushort PositiveInfinity = 0x7C00;
    public const float MaxValue = 65504f;

    /// <summary>The binary16 bits of <paramref name="value"/>, truncated toward zero.</summary>
    public static ushort FromFloat(float value)
    {
        var bits = BitConverter.SingleToUInt32Bits(value);
        var sign = (ushort)((bits >> 16) & 0x8000);
        var exponent = (int)((bits >> 23) & 0xFF);
        var mantissa = bits & 0x7FFFFF;
        if (exponent == 0xFF)
            return mantissa == 0 ? (ushort)(sign | PositiveInfinity) : (ushort)(sign | 0x7E00 | (ushort)(mantissa >> 13));
        var e = exponent - 127 + 15;
        if (e >= 31) return (ushort)(sign | PositiveInfinity);
        if (e <= 0)
        {
            // Subnormal: the hidden bit joins the mantissa and the whole shifts down; too small is zero.
            if (e < -10) return sign;
            return (ushort)(sign | ((mantissa | 0x800000) >> (14 - e)));
        }
        return (ushort)(sign | (e << 10) | (int)(mantissa >> 13));
    }

    /// <summary>The float of binary16 <paramref name="bits"/> (exact: every binary16 value is a float).</summary>
    public static float ToFloat(ushort bits)
    {
        var sign = (uint)(bits & 0x8000) << 16;
        var exponent = (bits >> 10) & 0x1F;
        var mantissa = (uint)bits & 0x3FF;
        if (exponent == 0x1F) // infinities; NaNs come out quiet, keeping their payload
            return BitConverter.UInt32BitsToSingle(sign | 0x7F800000 | (mantissa != 0 ? 0x400000u : 0u) | (mantissa << 13));
        if (exponent != 0) return BitConverter.UInt32BitsToSingle(sign | ((uint)(exponent + 112) << 23) | (mantissa << 13));
        // Zero and subnormals: mantissa × 2^-24, exact in a float.
        var magnitude = mantissa * (1f / 16777216f);
        return sign != 0 ? -magnitude : magnitude;
    }
}
