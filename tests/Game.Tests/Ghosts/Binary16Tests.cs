using OrvanKite.Game.Ghosts;

namespace OrvanKite.Game.Tests.Ghosts;

public class Binary16Tests
{
    [Theory]
    // exact values pass unchanged
    [InlineData(0f, 0x0000)]
    [InlineData(-0f, 0x8000)]
    [InlineData(1f, 0x3C00)]
    [InlineData(-2.5f, 0xC100)]
    // 1 + 2^-11 is halfway to the next binary16 (1 + 2^-10): rounding to even keeps 1, so use a value above halfway
    [InlineData(1.00097f, 0x3C00)] // nearest would give 0x3C01; truncation keeps 1
    [InlineData(1.9999f, 0x3FFF)]  // nearest would give 2.0 (0x4000)
    [InlineData(-1.9999f, 0xBFFF)] // toward zero, not toward minus infinity
    [InlineData(2047.9f, 0x67FF)]  // 2047 + frac: the mantissa holds no fraction up here
    // the top of the range: truncation lands on the largest finite value below 2^16
    [InlineData(65504f, 0x7BFF)]
    [InlineData(65519f, 0x7BFF)]   // nearest would already be 65504 …
    [InlineData(65520f, 0x7BFF)]   // … and from here on infinity
    [InlineData(65535.99f, 0x7BFF)]
    [InlineData(-65535f, 0xFBFF)]
    [InlineData(65536f, 0x7C00)]   // the exponent no longer fits: infinity
    [InlineData(-1e10f, 0xFC00)]
    [InlineData(float.PositiveInfinity, 0x7C00)]
    [InlineData(float.NegativeInfinity, 0xFC00)]
    // the bottom: normal down to 2^-14, subnormals to 2^-24, then zero of the same sign
    [InlineData(6.1035156e-5f, 0x0400)]  // 2^-14
    [InlineData(6.1e-5f, 0x03FF)]        // just below: largest subnormal
    [InlineData(5.9604645e-8f, 0x0001)]  // 2^-24
    [InlineData(1.1920929e-7f, 0x0002)]  // 2^-23
    [InlineData(1.7e-7f, 0x0002)]        // 2.85 × 2^-24 truncates to 2 units
    [InlineData(5.9e-8f, 0x0000)]
    [InlineData(-5.9e-8f, 0x8000)]
    [InlineData(1e-45f, 0x0000)]         // a float subnormal
    public void Floats_truncate_toward_zero(float value, int bits)
    {
        Assert.Equal((ushort)bits, Binary16.FromFloat(value));
    }

    [Fact]
    public void NaN_stays_NaN_and_every_binary16_value_comes_back_as_itself()
    {
        Assert.True(float.IsNaN(Binary16.ToFloat(Binary16.FromFloat(float.NaN))));
        for (var bits = 0; bits <= 0xFFFF; bits++)
        {
            var f = Binary16.ToFloat((ushort)bits);
            var framework = (float)BitConverter.UInt16BitsToHalf((ushort)bits); // widening is exact: both must agree
            Assert.Equal(BitConverter.SingleToUInt32Bits(framework), BitConverter.SingleToUInt32Bits(f));
            if (float.IsNaN(f)) continue;
            Assert.Equal((ushort)bits, Binary16.FromFloat(f));
        }
    }

    [Fact]
    public void Truncation_never_moves_away_from_zero_and_loses_less_than_one_unit()
    {
        var random = new Random(7);
        for (var i = 0; i < 20_000; i++)
        {
            var v = (float)((random.NextDouble() * 2 - 1) * Math.Pow(2, random.Next(-14, 16)));
            if (v == 0f) continue;
            var back = Binary16.ToFloat(Binary16.FromFloat(v));
            Assert.True(MathF.Abs(back) <= MathF.Abs(v), $"{v} became {back}");
            Assert.True(MathF.Sign(back) == MathF.Sign(v) || back == 0f);
            var unit = MathF.Max(MathF.Pow(2, MathF.Floor(MathF.Log2(MathF.Abs(v))) - 10), MathF.Pow(2, -24));
            Assert.True(MathF.Abs(v - back) < unit, $"{v} became {back}");
        }
    }
}
