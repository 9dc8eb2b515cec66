using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using OrvanKite.Engine;

namespace OrvanKite.Game.Ghosts;

// The record text: binary record → zlib → AES-256-CBC → Base64, and back; the upload signature.
public partial class GhostRecorder
{
    /// <summary>No honest record inflates past this (a half-hour run is about 220 KB); a bigger one is refused, not held.</summary>
    public const int MaxRecordBytes = 1 << 20;

    private static GhostCipher? s_cipher;
    private static GhostSecrets? s_cipherSecrets;

    /// <summary>The cipher of the current settings, derived once; none when the settings lack the secrets.</summary>
    private static GhostCipher? cipher
    {
        get
        {
            var secrets = GhostSecrets.current;
            if (secrets is null) return null;
            if (!ReferenceEquals(secrets, s_cipherSecrets))
            {
                s_cipher = new GhostCipher(secrets.password, secrets.salt);
                s_cipherSecrets = secrets;
            }
            return s_cipher;
        }
    }

    /// <summary>The record text of a run, or none when the settings lack the secrets.</summary>
    public static string? Encode(string nick, int skin, int trail, int level, float time, Reason reason,
        IReadOnlyList<Vector2> directions, IReadOnlyList<Vector2> positions, IReadOnlyList<Vector2> velocities)
    {
        var c = cipher;
        if (c is null) return null;
        var record = GhostRecord.Write(nick, skin, trail, level, time, reason, directions, positions, velocities);
        return Base64Encode(c.Encrypt(Compress(record)));
    }

    /// <summary>The ghost of a record text, or none when it does not decode (failures past Base64 are logged).</summary>
    public static Ghost? TryParse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(text.Replace(" ", "")); }
        catch (FormatException) { return null; }
        try
        {
            var c = cipher;
            if (c is null) return null;
            var compressed = c.Decrypt(sealedBytes);
            var record = Decompress(compressed);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Decompress: from {0} to {1}", compressed.Length, record.Length));
            return GhostRecord.Read(record);
        }
        catch (Exception e) when (e is CryptographicException or InvalidDataException or IOException or FormatException or ArgumentException)
        {
            Log.Error("GhostRecorder -> could not read a ghost record: " + e.Message);
            return null;
        }
    }

    public static byte[] Encrypt(byte[] bytes) => cipher?.Encrypt(bytes) ?? throw new InvalidOperationException("ghost secrets are not set");

    public static byte[] Decrypt(byte[] bytes) => cipher?.Decrypt(bytes) ?? throw new InvalidOperationException("ghost secrets are not set");

    public static string Base64Encode(byte[] bytes) => Convert.ToBase64String(bytes);

    // A held key or a still finger repeats the steering samples byte for byte, and a steady
    // flight repeats the high bytes of its positions: zlib's strongest setting finds those and
    // makes an upload about an eighth smaller than Huffman codes alone, for no more encoding time
    // (a 60 s run encodes and decodes in about 0.14 ms either way).
    private static readonly ZLibCompressionOptions s_compression = new()
    {
        CompressionLevel = 9,
        CompressionStrategy = ZLibCompressionStrategy.Default,
    };

    /// <summary>zlib framing (RFC 1950) around deflate.</summary>
    public static byte[] Compress(byte[] bytes)
    {
        var output = new MemoryStream(bytes.Length + 64);
        // The stream writes its checksum when disposed: read the bytes only after that.
        using (var z = new ZLibStream(output, s_compression, leaveOpen: true)) z.Write(bytes);
        return output.ToArray();
    }

    /// <summary>The inflated bytes; throws <see cref="InvalidDataException"/> on bad data or past <see cref="MaxRecordBytes"/>.</summary>
    public static byte[] Decompress(byte[] bytes)
    {
        using var z = new ZLibStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        var output = new MemoryStream(bytes.Length * 3);
        var buffer = new byte[8192];
        int read;
        while ((read = z.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > MaxRecordBytes) throw new InvalidDataException("the record inflates past " + MaxRecordBytes + " bytes");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    /// <summary>Each character XOR the character at (i mod 3) of the signature key.</summary>
    public static string MakeAWS(string text)
    {
        var key = GhostSecrets.current?.signatureKey ?? throw new InvalidOperationException("ghost secrets are not set");
        return MakeAWS(text, key);
    }

    public static string MakeAWS(string text, string key)
    {
        var chars = new char[text.Length];
        for (var i = 0; i < text.Length; i++) chars[i] = (char)(text[i] ^ key[i % key.Length]);
        return new string(chars);
    }

    /// <summary>The upload's "s" field: eight characters of the Base64 of the transformed id and suffix, from the second on.</summary>
    public static string Signature(string uniqueId, GhostSecrets secrets) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(MakeAWS(uniqueId + secrets.signatureSuffix, secrets.signatureKey))).Substring(1, 8);
}
