/*
 * Converts between a RefRecord and the text form of a ghost. Encode writes the fields to bytes,
 * wraps them in a zlib stream with an Adler-32 checksum, encrypts that with AES and ends in
 * Base64; Decode undoes the steps in reverse and asserts the framing on the way. Both take key and
 * IV from Derive with the constants of GhostTest, so they only read texts made with the same
 * password and salt.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace OrvanKite.Game.Tests.Ghosts;

/// <summary>
/// A second reader and writer of ghost record texts, written from the format alone and sharing
/// nothing with the game's code, so the two can check each other.
/// </summary>
public static class ReferenceGhostCodec
{
    public sealed record Sample(Vector2 direction, Vector2 position, Vector2 velocity);

    /// <summary>
    /// The samples are an array, which record equality compares by reference, so two records
    /// decoded from the same text are not equal.
    /// </summary>
    public sealed record RefRecord(int version, string nick, int skin, int trail, int level, float time, byte reason, Sample[] samples);

    public static (byte[] key, byte[] iv) Derive(string password, string saltHex)
    {
        var h = SHA1.HashData([.. Encoding.ASCII.GetBytes(password), .. Convert.FromHexString(saltHex)]);
        // The first hash covers password and salt, this loop adds 98 more, and outputs[0] is the
        // hundredth. The two further blocks hash the digit 1 or 2 placed before h.
        for (var i = 1; i < 99; i++) h = SHA1.HashData(h);
        var outputs = new List<byte[]> { SHA1.HashData(h) };
        for (var k = 1; k <= 2; k++) outputs.Add(SHA1.HashData([.. Encoding.ASCII.GetBytes(k.ToString()), .. h]));
        // The key is 20 + 12 = 32 bytes, which selects AES-256. The IV joins bytes 8 to 15 of the
        // first block with the first 8 of the third, 16 in all.
        var key = outputs[0].Concat(outputs[1].Take(12)).ToArray();
        var iv = outputs[0].Skip(8).Take(8).Concat(outputs[2].Take(8)).ToArray();
        return (key, iv);
    }

    public static RefRecord Decode(string text)
    {
        var (key, iv) = Derive(GhostTest.Password, GhostTest.SaltHex);
        var sealedBytes = Convert.FromBase64String(text);
        using var aes = Aes.Create();
        using var decryptor = aes.CreateDecryptor(key, iv); // CBC and PKCS #7 are the defaults
        var z = decryptor.TransformFinalBlock(sealedBytes, 0, sealedBytes.Length);
        Assert.Equal(0x78, z[0]); // deflate with a 32 KB window
        Assert.Equal(0, (z[0] << 8 | z[1]) % 31); // the header's check bits
        Assert.Equal(0, z[1] & 0x20); // no preset dictionary
        // The deflate data sits between a 2-byte header and a 4-byte checksum, hence the start at
        // 2 and the length less 6.
        using var inflate = new DeflateStream(new MemoryStream(z, 2, z.Length - 6), CompressionMode.Decompress);
        var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var b = raw.ToArray();
        Assert.Equal(Adler32(b), (uint)(z[^4] << 24 | z[^3] << 16 | z[^2] << 8 | z[^1]));

        var at = 0;
        var version = b[at++];
        // The length comes in groups of 7 bits, lowest first, and a set high bit means another
        // byte follows. A length of 200 arrives as 0xC8, 0x01: 72 + (1 << 7).
        int length = 0, shift = 0;
        while (true)
        {
            var part = b[at++];
            length |= (part & 0x7F) << shift;
            shift += 7;
            if ((part & 0x80) == 0) break;
        }
        var nick = Encoding.UTF8.GetString(b, at, length);
        at += length;
        int Int() { var v = BitConverter.ToInt32(b, at); at += 4; return v; }
        var skin = Int();
        var trail = Int();
        var level = Int();
        var time = BitConverter.ToSingle(b, at);
        at += 4;
        var reason = b[at++];
        var n = Int();
        // Samples are stored list by list: directions, then positions, then velocities, at 4 bytes
        // a pair. With n = 5, position 2 starts (1 * 5 + 2) * 4 = 28 bytes after at, which must
        // therefore stay put from here on.
        Vector2 Pair(int list, int i)
        {
            var o = at + (list * n + i) * 4;
            return new Vector2((float)BitConverter.ToHalf(b, o), (float)BitConverter.ToHalf(b, o + 2));
        }
        var samples = Enumerable.Range(0, Math.Max(n, 0)).Select(i => new Sample(Pair(0, i), Pair(1, i), Pair(2, i))).ToArray();
        // Three pairs of 4 bytes make 12 per sample, and nothing may be left over. A negative
        // count is read as no samples.
        Assert.Equal(at + 12 * Math.Max(n, 0), b.Length);
        return new RefRecord(version, nick, skin, trail, level, time, reason, samples);
    }

    /// <summary>Values must be exact in binary16 (the writer does not truncate).</summary>
    public static string Encode(RefRecord r)
    {
        var b = new List<byte> { (byte)r.version };
        var nick = Encoding.UTF8.GetBytes(r.nick);
        // The loop ends through the break once the rest fits in 7 bits; an empty nick still writes
        // one zero byte.
        for (var len = nick.Length; ; len >>= 7)
        {
            if (len < 0x80) { b.Add((byte)len); break; }
            b.Add((byte)(len & 0x7F | 0x80));
        }
        b.AddRange(nick);
        b.AddRange(BitConverter.GetBytes(r.skin));
        b.AddRange(BitConverter.GetBytes(r.trail));
        b.AddRange(BitConverter.GetBytes(r.level));
        b.AddRange(BitConverter.GetBytes(r.time));
        b.Add(r.reason);
        b.AddRange(BitConverter.GetBytes(r.samples.Length));
        foreach (var pick in new Func<Sample, Vector2>[] { s => s.direction, s => s.position, s => s.velocity })
            foreach (var s in r.samples)
            {
                var v = pick(s);
                b.AddRange(BitConverter.GetBytes((Half)v.X));
                b.AddRange(BitConverter.GetBytes((Half)v.Y));
            }
        var raw = b.ToArray();
        var z = new MemoryStream();
        z.WriteByte(0x78);
        z.WriteByte(0x9C);
        // Disposing the stream writes out its last block, so it has to happen before the checksum
        // is appended; leaveOpen keeps z usable for that.
        using (var deflate = new DeflateStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        var adler = Adler32(raw);
        z.Write([(byte)(adler >> 24), (byte)(adler >> 16), (byte)(adler >> 8), (byte)adler]);
        var (key, iv) = Derive(GhostTest.Password, GhostTest.SaltHex);
        using var aes = Aes.Create();
        using var encryptor = aes.CreateEncryptor(key, iv);
        var plain = z.ToArray();
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    private static uint Adler32(byte[] data)
    {
        // Reducing at each byte keeps both sums below 65521, so they cannot overflow and each fits
        // in 16 bits of the result. Empty data gives 1.
        uint a = 1, s = 0;
        foreach (var x in data)
        {
            a = (a + x) % 65521;
            s = (s + a) % 65521;
        }
        return s << 16 | a;
    }
}
