/*
 * Checks that Hash128 turns two 64-bit halves into 32 lowercase hex digits and back, rejects other
 * text, and hashes bytes repeatably.
 */
namespace OrvanKite.Engine.Tests.Assets;

public sealed class Hash128Tests
{
    /// <summary>
    /// The first half fills the leading 16 digits and the second the last 16, each padded with
    /// zeros, so neither half can shift into the other.
    /// </summary>
    [Theory]
    [InlineData(0ul, 0ul, "00000000000000000000000000000000")]
    [InlineData(1ul, 2ul, "00000000000000010000000000000002")]
    [InlineData(ulong.MaxValue, 0x0123456789abcdeful, "ffffffffffffffff0123456789abcdef")]
    public void The_text_form_is_32_hex_digits_and_parses_back(ulong hi, ulong lo, string text)
    {
        var h = new Hash128(hi, lo);
        Assert.Equal(text, h.ToString());
        Assert.Equal(h, Hash128.Parse(text));
        Assert.Equal(h, Hash128.Parse(text.ToUpperInvariant()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0000000000000000000000000000000g")]
    [InlineData("000000000000000000000000000000001")]
    public void Anything_else_parses_as_the_zero_hash(string? text)
    {
        // Parse does not throw on null or bad text but returns the zero hash, which is not valid;
        // TryParse reports the failure itself.
        Assert.False(Hash128.TryParse(text, out _));
        Assert.Equal(Hash128.zero, Hash128.Parse(text));
        Assert.False(Hash128.Parse(text).isValid);
    }

    [Fact]
    public void Equal_bytes_give_equal_hashes_and_one_changed_byte_another()
    {
        var a = Hash128.Compute([1, 2, 3]);
        Assert.Equal(a, Hash128.Compute([1, 2, 3]));
        Assert.NotEqual(a, Hash128.Compute([1, 2, 4]));
        Assert.True(a.isValid);
        Assert.Equal(a, Hash128.Parse(a.ToString()));
    }
}
