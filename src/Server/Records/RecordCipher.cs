using System.Security.Cryptography;
using System.Text;

namespace OrvanKite.Server.Records;

/// <summary>
/// The AES-256-CBC cipher around ghost records. Key and IV come from the shared password and salt
/// through a 100-round SHA-1 stretch; the IV reuses bytes 8..15 of the first output block, which
/// every client does, so it is part of the format.
/// </summary>
public sealed class RecordCipher
{
    private const int Iterations = 100;
    private readonly byte[] m_key;
    private readonly byte[] m_iv;
    // One keyed cipher per thread: making one and setting its key cost more than deciphering a record.
    private readonly ThreadLocal<Aes> m_aes;

    public RecordCipher(string password, byte[] salt)
    {
        (m_key, m_iv) = Derive(Encoding.UTF8.GetBytes(password), salt);
        m_aes = new ThreadLocal<Aes>(() =>
        {
            var aes = Aes.Create();
            aes.Key = m_key;
            return aes;
        });
    }

    internal static (byte[] key, byte[] iv) Derive(byte[] password, byte[] salt)
    {
        var seed = new byte[password.Length + salt.Length];
        password.CopyTo(seed, 0);
        salt.CopyTo(seed, password.Length);
        var stretched = SHA1.HashData(seed);
        for (var i = 0; i < Iterations - 2; i++) stretched = SHA1.HashData(stretched);

        var b0 = SHA1.HashData(stretched);
        var b1 = SHA1.HashData(Prefixed("1", stretched));
        var b2 = SHA1.HashData(Prefixed("2", stretched));

        var key = new byte[32];
        b0.CopyTo(key, 0);
        Array.Copy(b1, 0, key, 20, 12);
        var iv = new byte[16];
        Array.Copy(b0, 8, iv, 0, 8);
        Array.Copy(b2, 0, iv, 8, 8);
        return (key, iv);
    }

    private static byte[] Prefixed(string digits, byte[] data)
    {
        var prefix = Encoding.ASCII.GetBytes(digits);
        var all = new byte[prefix.Length + data.Length];
        prefix.CopyTo(all, 0);
        data.CopyTo(all, prefix.Length);
        return all;
    }

    public byte[] Decrypt(byte[] cipherText) => m_aes.Value!.DecryptCbc(cipherText, m_iv, PaddingMode.PKCS7);

    public byte[] Encrypt(byte[] plainText) => m_aes.Value!.EncryptCbc(plainText, m_iv, PaddingMode.PKCS7);

    /// <summary>The salt setting is written as hex ("3FA91C6E" is four bytes).</summary>
    public static byte[] ParseSalt(string hex) => Convert.FromHexString(hex);
}
