using System.Security.Cryptography;
using System.Text;

namespace OrvanKite.Engine;

/// <summary>
/// The encrypting store: keys and values are sealed together with AES-GCM under a key derived
/// (PBKDF2-SHA256) from the application's crypto key and a random salt kept in the file. A file
/// sealed with another key, or altered, fails authentication and counts as damaged.
/// </summary>
public sealed class EncryptedKeyValueStore : KeyValueStore
{
    private static readonly byte[] s_magic = "OKKE"u8.ToArray();

    /// <summary>The file format this build writes; a file with a higher number is from a newer game and is left alone.</summary>
    public const byte Version = 1;
    private const int SaltLength = 16, NonceLength = 12, TagLength = 16;
    private const int HeaderLength = 5 + SaltLength;
    private const int Iterations = 50_000;

    private readonly string m_password;
    private byte[]? m_salt;
    private byte[]? m_key;

    public EncryptedKeyValueStore(string path, string cryptoKey, long maxFileBytes = DefaultMaxFileBytes) : base(path, maxFileBytes)
    {
        if (string.IsNullOrEmpty(cryptoKey)) throw new ArgumentException("The crypto key must not be empty", nameof(cryptoKey));
        m_password = cryptoKey;
    }

    protected override byte[] Encode(byte[] payload)
    {
        if (m_salt is null)
        {
            m_salt = RandomNumberGenerator.GetBytes(SaltLength);
            m_key = null;
        }
        var key = m_key ??= Derive(m_salt);
        var file = new byte[HeaderLength + NonceLength + TagLength + payload.Length];
        s_magic.CopyTo(file, 0);
        file[4] = Version;
        m_salt.CopyTo(file, 5);
        var nonce = file.AsSpan(HeaderLength, NonceLength);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagLength);
        aes.Encrypt(nonce, payload, file.AsSpan(HeaderLength + NonceLength + TagLength), file.AsSpan(HeaderLength + NonceLength, TagLength),
            file.AsSpan(0, HeaderLength));
        return file;
    }

    protected override byte[] Decode(byte[] file)
    {
        if (file.Length < 5 || !file.AsSpan(0, 4).SequenceEqual(s_magic)) throw new InvalidDataException("not an encrypted store file");
        if (file[4] > Version) throw new NewerStoreVersionException(file[4]);
        if (file[4] != Version) throw new InvalidDataException("unknown store version " + file[4]);
        if (file.Length < HeaderLength + NonceLength + TagLength) throw new InvalidDataException("the file is cut short");
        var salt = file.AsSpan(5, SaltLength).ToArray();
        var key = m_salt is not null && salt.AsSpan().SequenceEqual(m_salt) && m_key is not null ? m_key : Derive(salt);
        var payload = new byte[file.Length - HeaderLength - NonceLength - TagLength];
        try
        {
            using var aes = new AesGcm(key, TagLength);
            aes.Decrypt(file.AsSpan(HeaderLength, NonceLength), file.AsSpan(HeaderLength + NonceLength + TagLength),
                file.AsSpan(HeaderLength + NonceLength, TagLength), payload, file.AsSpan(0, HeaderLength));
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new InvalidDataException("the file is damaged or was sealed with another key");
        }
        m_salt = salt;
        m_key = key;
        return payload;
    }

    private byte[] Derive(byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(m_password), salt, Iterations, HashAlgorithmName.SHA256, 32);
}
