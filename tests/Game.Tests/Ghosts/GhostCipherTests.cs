using System.Security.Cryptography;
using System.Text;
using OrvanKite.Game.Ghosts;

namespace OrvanKite.Game.Tests.Ghosts;

public class GhostCipherTests : GhostTest
{
    // Worked out by a short script from the derivation rule with the test's password and salt.
    private const string KeyHex = "7041EDC0B59CE4B9B7862A6BD77B12D6E28638CF8F107A6790596A65EB84B265";
    private const string IVHex = "B7862A6BD77B12D6708EC209A881EA40";
    private const string SealedText = "5EO5wnUtma7fT3+24VcWCc068Ntc1anWch2X67+4vzs="; // "Orvan Kite ghost", 16 bytes: a whole padding block follows

    [Fact]
    public void Key_and_IV_follow_the_chain_and_the_IV_reuses_the_first_blocks_middle()
    {
        var (key, iv) = GhostCipher.DeriveKeyAndIV(Password, Convert.FromHexString(SaltHex));
        Assert.Equal(KeyHex, Convert.ToHexString(key));
        Assert.Equal(IVHex, Convert.ToHexString(iv));
        Assert.Equal(key.AsSpan(8, 8).ToArray(), iv.AsSpan(0, 8).ToArray()); // B0's bytes 8..15, not B1's tail
        var (refKey, refIV) = ReferenceGhostCodec.Derive(Password, SaltHex);
        Assert.Equal(refKey, key);
        Assert.Equal(refIV, iv);
    }

    [Fact]
    public void A_fixed_text_enciphers_to_the_known_bytes_and_back()
    {
        var text = "Orvan Kite ghost"u8.ToArray();
        var sealedBytes = GhostRecorder.Encrypt(text);
        Assert.Equal(SealedText, GhostRecorder.Base64Encode(sealedBytes));
        Assert.Equal(text, GhostRecorder.Decrypt(sealedBytes));
        Assert.Empty(GhostRecorder.Decrypt(GhostRecorder.Encrypt([])));
        Assert.Equal(16, GhostRecorder.Encrypt([]).Length);
        Assert.Throws<CryptographicException>(() => GhostRecorder.Decrypt(new byte[15]));
    }

    [Fact]
    public void Compression_is_zlib_framed_and_empty_input_gives_no_bytes()
    {
        var z = GhostRecorder.Compress(Encoding.ASCII.GetBytes(new string('k', 500)));
        Assert.Equal(0x78, z[0]);
        Assert.Equal(0, (z[0] << 8 | z[1]) % 31);
        Assert.True(z.Length < 100); // one symbol: a bit each
        Assert.Equal(new string('k', 500), Encoding.ASCII.GetString(GhostRecorder.Decompress(z)));
        Assert.Empty(GhostRecorder.Decompress(GhostRecorder.Compress([])));
    }

    [Theory]
    // id, then the signature worked out by hand from the rule: XOR id + suffix with "kQ7", UTF-8, Base64, chars 1..8
    [InlineData("0123abcd", "2AFWDBVC")]
    [InlineData("", "DdPWmMEX")]
    public void The_signature_is_the_transformed_id_and_suffix(string uniqueId, string signature)
    {
        Assert.Equal(signature, GhostRecorder.Signature(uniqueId, GhostSecrets.current!));
    }

    [Fact]
    public void The_transform_XORs_each_character_with_the_key_in_turn_and_undoes_itself()
    {
        // '0' ^ 'k' = 0x5B '[', '1' ^ 'Q' = 0x60 '`', '2' ^ '7' = 0x05, '3' ^ 'k' = 0x58 'X'
        Assert.Equal("[`\u0005X", GhostRecorder.MakeAWS("0123"));
        Assert.Equal("0123abcd" + Suffix, GhostRecorder.MakeAWS(GhostRecorder.MakeAWS("0123abcd" + Suffix)));
        Assert.Equal("\u00cb\u0451", GhostRecorder.MakeAWS("\u00a0\u0400", "k\u0051")); // 16-bit codes, not bytes
    }
}
