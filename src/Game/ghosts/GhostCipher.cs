using System.Security.Cryptography;
using System.Text;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// AES-256 in CBC mode with PKCS #7 padding, keyed by a SHA-1 chain over a password and salt.
/// The chain: base = SHA-1(password ‖ salt), hashed 98 more times; output blocks B0 = SHA-1(base)
/// and Bk = SHA-1(ascii(k) ‖ base). The key is B0 and the first 12 bytes of B1. The IV is drawn
/// second from the same generator, which first hands out what it still holds of B0 (bytes 8..15)
/// and then the start of B2; B1's tail is never used. Every client has to agree on that layout.
/// </summary>
public sealed class GhostCipher
{
    public const int Iterations = 100;
    private readonly Aes m_aes;

    public GhostCipher(string password, byte[] salt)
    {
        var (key, iv) = DeriveKeyAndIV(password, salt);
        this.key = key;
        this.iv = iv;
        m_aes = Aes.Create();
        m_aes.Key = key;
    }

    public byte[] key { get; }
    public byte[] iv { get; }

    public static (byte[] key, byte[] iv) DeriveKeyAndIV(string password, byte[] salt)
    {
        var input = Encoding.UTF8.GetBytes(password).Concat(salt).ToArray();
        var chain = SHA1.HashData(input);
        for (var i = 0; i < Iterations - 2; i++) chain = SHA1.HashData(chain);
        var b0 = SHA1.HashData(chain);
        var b1 = SHA1.HashData([.. "1"u8, .. chain]);
        var b2 = SHA1.HashData([.. "2"u8, .. chain]);
        var key = new byte[32];
        b0.CopyTo(key, 0);
        Array.Copy(b1, 0, key, 20, 12);
        var iv = new byte[16];
        Array.Copy(b0, 8, iv, 0, 8);
        Array.Copy(b2, 0, iv, 8, 8);
        return (key, iv);
    }

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        lock (m_aes) return m_aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>The plain bytes; throws <see cref="CryptographicException"/> on a wrong length or padding.</summary>
    public byte[] Decrypt(ReadOnlySpan<byte> cipher)
    {
        lock (m_aes) return m_aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }
}
