using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace OrvanKite.Game.Online;

/// <summary>
/// The cloud slot's content: Base64 of salt (32 bytes) ‖ IV (32 bytes) ‖ ciphertext, the key
/// derived from the shared password with PBKDF2-HMAC-SHA1 (1000 rounds), the cipher Rijndael with
/// a 256-bit block and key in CBC mode with PKCS #7 padding. Salt and IV are fresh every time,
/// so the same text never gives the same slot twice.
/// </summary>
public static class CloudSaveCipher
{
    public const int SaltBytes = 32;
    public const int IvBytes = 32;
    public const int KeyBytes = 32;
    public const int Iterations = 1000;

    public static string Encipher(string text, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var iv = RandomNumberGenerator.GetBytes(IvBytes);
        var body = Run(true, Encoding.UTF8.GetBytes(text), password, salt, iv);
        var all = new byte[SaltBytes + IvBytes + body.Length];
        salt.CopyTo(all, 0);
        iv.CopyTo(all, SaltBytes);
        body.CopyTo(all, SaltBytes + IvBytes);
        return Convert.ToBase64String(all);
    }

    /// <summary>The text enciphered in <paramref name="content"/>; throws <see cref="CryptographicException"/> when it is not such content.</summary>
    public static string Decipher(string content, string password)
    {
        byte[] all;
        try { all = Convert.FromBase64String(content.Trim()); }
        catch (FormatException e) { throw new CryptographicException("the slot is not Base64 text", e); }
        // At least one block of ciphertext after the salt and the IV.
        if (all.Length < SaltBytes + IvBytes + 32 || (all.Length - SaltBytes - IvBytes) % 32 != 0)
            throw new CryptographicException("the slot is too short or not whole blocks");
        var salt = all.AsSpan(0, SaltBytes).ToArray();
        var iv = all.AsSpan(SaltBytes, IvBytes).ToArray();
        var body = all.AsSpan(SaltBytes + IvBytes).ToArray();
        try
        {
            var plain = Run(false, body, password, salt, iv);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is InvalidCipherTextException or DataLengthException or ArgumentException)
        {
            throw new CryptographicException("the slot does not decipher with this password", e);
        }
    }

    private static byte[] Run(bool encipher, byte[] input, string password, byte[] salt, byte[] iv)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, KeyBytes);
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(encipher, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher.DoFinal(input);
    }
}
