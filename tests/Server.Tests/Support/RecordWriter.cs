/*
 * Builds encrypted ghost record texts and upload signatures for the tests. Binary lays a Run out
 * as bytes; Text compresses those, encrypts them with the key and IV derived in the constructor,
 * and encodes the result as Base64. Key and IV are filled once and then only read, so one instance
 * can write many records. Sign uses neither of them.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace OrvanKite.Server.Tests.Support;

/// <summary>
/// A second, independent writer of ghost record texts, made from the format alone (binary layout,
/// zlib, AES-256-CBC with the stretched SHA-1 key and IV, Base64), so the server's reader is checked
/// against something it does not share code with. The bench uploads with it too.
/// </summary>
public sealed class RecordWriter
{
    public const string Password = "v7Rk2Qm9X";
    public static readonly byte[] Salt = { 0x3F, 0xA9, 0x1C, 0x6E };
    public const string SignatureSuffix = "Lq4Zt8Wn1";
    public const string SignatureKey = "k7P";

    private readonly byte[] m_key = new byte[32];
    private readonly byte[] m_iv = new byte[16];

    public RecordWriter(string password = Password, byte[]? salt = null)
    {
        salt ??= Salt;
        // This hash and the 98 rounds below make 99; b0 is the hundredth, while b1 and b2 hash the
        // same h behind a digit.
        var h = SHA1.HashData(Encoding.UTF8.GetBytes(password).Concat(salt).ToArray());
        for (var i = 0; i < 98; i++) h = SHA1.HashData(h);
        var b0 = SHA1.HashData(h);
        var b1 = SHA1.HashData(Encoding.ASCII.GetBytes("1").Concat(h).ToArray());
        var b2 = SHA1.HashData(Encoding.ASCII.GetBytes("2").Concat(h).ToArray());
        Buffer.BlockCopy(b0, 0, m_key, 0, 20);
        Buffer.BlockCopy(b1, 0, m_key, 20, 12);
        // The IV opens with bytes 8 to 15 of b0, which also serve as key bytes 8 to 15, not with
        // the 8 bytes of b1 the key left over.
        Buffer.BlockCopy(b0, 8, m_iv, 0, 8);
        Buffer.BlockCopy(b2, 0, m_iv, 8, 8);
    }

    /// <summary>
    /// A given count replaces only the number written, not the arrays, so a record can claim more
    /// or fewer samples than it holds.
    /// </summary>
    public sealed record Run(string nick, int level, float time, byte reason, Vector2[] positions, Vector2[]? velocities = null,
        int skin = 0, int trail = 0, byte version = 1, int? count = null);

    public static byte[] Binary(Run run)
    {
        var n = run.positions.Length;
        var velocities = run.velocities ?? Enumerable.Repeat(Vector2.Zero, n).ToArray();
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(run.version);
        var nick = Encoding.UTF8.GetBytes(run.nick);
        var len = (uint)nick.Length;
        // Seven bits a byte, lowest first, the high bit meaning that more follow: a nickname of
        // 300 bytes gives AC 02.
        while (len >= 0x80) { w.Write((byte)(len | 0x80)); len >>= 7; }
        w.Write((byte)len);
        w.Write(nick);
        w.Write(run.skin);
        w.Write(run.trail);
        w.Write(run.level);
        w.Write(run.time);
        w.Write(run.reason);
        w.Write(run.count ?? n);
        // Steps to the next sample, with zero for the last: heights 0, 1, 3 give 1, 2, 0.
        for (var i = 0; i < n; i++) WriteHalf(w, i < n - 1 ? run.positions[i + 1] - run.positions[i] : Vector2.Zero);
        foreach (var p in run.positions) WriteHalf(w, p);
        foreach (var v in velocities) WriteHalf(w, v);
        w.Flush();
        return ms.ToArray();
    }

    private static void WriteHalf(BinaryWriter w, Vector2 v)
    {
        w.Write(BitConverter.HalfToUInt16Bits((Half)v.X));
        w.Write(BitConverter.HalfToUInt16Bits((Half)v.Y));
    }

    public string Text(Run run) => Text(Binary(run));

    public string Text(byte[] binary)
    {
        var z = new MemoryStream();
        // Disposing the compressor writes out its last data and checksum; reading z before that
        // would give a truncated stream.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(binary);
        using var aes = Aes.Create();
        aes.Key = m_key;
        return Convert.ToBase64String(aes.EncryptCbc(z.ToArray(), m_iv, PaddingMode.PKCS7));
    }

    /// <summary>The upload signature, computed from its description.</summary>
    public static string Sign(string uniqueId, string suffix = SignatureSuffix, string key = SignatureKey)
    {
        var s = uniqueId + suffix;
        var sb = new StringBuilder();
        for (var i = 0; i < s.Length; i++) sb.Append((char)(s[i] ^ key[i % 3]));
        // Substring needs at least seven bytes going into Base64; the default suffix alone brings
        // nine.
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(sb.ToString())).Substring(1, 8);
    }
}
