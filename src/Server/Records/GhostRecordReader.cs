using System.Buffers;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace OrvanKite.Server.Records;

/// <summary>
/// Reads a ghost record text: Base64 of the enciphered zlib stream of the binary record. The server
/// only reads records (to check them); it stores and serves the client's text unchanged.
/// </summary>
public sealed class GhostRecordReader
{
    public const byte Version = 1;
    /// <summary>A run can not hold more samples than this (30 minutes at ten a second, and some).</summary>
    public const int MaxSamples = 20_000;
    private const int MaxNickBytes = 256;
    private const string TooLarge = "record inflates too far";

    private readonly RecordCipher m_cipher;

    public GhostRecordReader(RecordCipher cipher) => m_cipher = cipher;

    /// <summary>The decoded record, or null with the reason it does not decode.</summary>
    public GhostRecord? TryRead(string text, out string? error)
    {
        error = null;
        byte[] cipherText;
        try
        {
            cipherText = Convert.FromBase64String(text.Replace(" ", ""));
        }
        catch (FormatException)
        {
            error = "record is not Base64";
            return null;
        }
        byte[] plain;
        try
        {
            plain = Inflate(m_cipher.Decrypt(cipherText));
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or InvalidDataException)
        {
            error = e.Message == TooLarge ? "record is too large" : "record does not decrypt";
            return null;
        }
        try
        {
            return ReadBinary(plain, out error);
        }
        catch (EndOfStreamException)
        {
            error = "record is cut short";
            return null;
        }
    }

    private static byte[] Inflate(byte[] compressed)
    {
        using var input = new MemoryStream(compressed);
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        // A record's samples compress to about four fifths: room for that, grown if a record needs more.
        using var output = new MemoryStream(compressed.Length * 2 + 64);
        var buffer = ArrayPool<byte>.Shared.Rent(16384);
        try
        {
            int read;
            while ((read = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, read);
                // A zip bomb stops here: no honest record inflates past a few hundred kilobytes.
                if (output.Length > 64 + MaxSamples * 12L) throw new InvalidDataException(TooLarge);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return output.ToArray();
    }

    internal static GhostRecord? ReadBinary(byte[] data, out string? error)
    {
        error = null;
        using var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        var version = r.ReadByte();
        if (version > Version)
        {
            error = "record version " + version + " is not known";
            return null;
        }
        var nickLength = r.Read7BitEncodedInt();
        if (nickLength < 0 || nickLength > MaxNickBytes)
        {
            error = "record nickname is too long";
            return null;
        }
        var nickBytes = r.ReadBytes(nickLength);
        if (nickBytes.Length != nickLength) throw new EndOfStreamException();
        var nick = Encoding.UTF8.GetString(nickBytes);
        var skin = r.ReadInt32();
        var trail = r.ReadInt32();
        var level = r.ReadInt32();
        var time = r.ReadSingle();
        var reason = r.ReadByte();
        var count = r.ReadInt32();
        if (reason > (byte)RunEnd.Finish)
        {
            error = "record end reason " + reason + " is not known";
            return null;
        }
        if (count > MaxSamples)
        {
            error = "record holds too many samples";
            return null;
        }
        if (count < 0) count = 0;
        var directions = ReadVectors(r, count);
        var positions = ReadVectors(r, count);
        var velocities = ReadVectors(r, count);
        return new GhostRecord(nick, skin, trail, level, time, (RunEnd)reason, directions, positions, velocities);
    }

    private static Vector2[] ReadVectors(BinaryReader r, int count)
    {
        var list = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var x = (float)BitConverter.UInt16BitsToHalf(r.ReadUInt16());
            var y = (float)BitConverter.UInt16BitsToHalf(r.ReadUInt16());
            list[i] = new Vector2(x, y);
        }
        return list;
    }
}
