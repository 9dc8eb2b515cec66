/*
 * Pins Crc32 to known values of the zip and PNG checksum, written as eight lowercase hex digits,
 * and checks that appending in pieces gives the same result.
 */
namespace OrvanKite.Engine.Tests.Assets;

public class Crc32Tests
{
    [Theory]
    [InlineData("123456789", "cbf43926")] // the standard check value
    [InlineData("", "00000000")]
    [InlineData("a", "e8b7be43")]
    public void The_checksum_is_the_zip_and_png_one(string text, string hex)
    {
        Assert.Equal(hex, Crc32.Hex(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Fed_in_pieces_it_equals_the_whole()
    {
        var c = new Crc32();
        c.Append("1234"u8);
        c.Append("56789"u8);
        Assert.Equal("cbf43926", c.ToHex());
    }
}
