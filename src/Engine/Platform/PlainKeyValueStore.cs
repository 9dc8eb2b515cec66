using System.Security.Cryptography;

namespace OrvanKite.Engine;

/// <summary>
/// The plain store: the values in the clear, with a checksum so a truncated or foreign file is
/// recognised instead of being half read.
/// </summary>
public sealed class PlainKeyValueStore(string path, long maxFileBytes = KeyValueStore.DefaultMaxFileBytes) : KeyValueStore(path, maxFileBytes)
{
    private static readonly byte[] s_magic = "OKKV"u8.ToArray();

    /// <summary>The file format this build writes; a file with a higher number is from a newer game and is left alone.</summary>
    public const byte Version = 1;

    private const int HeaderLength = 5, HashLength = 32;

    protected override byte[] Encode(byte[] payload)
    {
        var file = new byte[HeaderLength + payload.Length + HashLength];
        s_magic.CopyTo(file, 0);
        file[4] = Version;
        payload.CopyTo(file, HeaderLength);
        SHA256.HashData(payload, file.AsSpan(HeaderLength + payload.Length));
        return file;
    }

    protected override byte[] Decode(byte[] file)
    {
        if (file.Length < 5 || !file.AsSpan(0, 4).SequenceEqual(s_magic)) throw new InvalidDataException("not a store file");
        if (file[4] > Version) throw new NewerStoreVersionException(file[4]);
        if (file[4] != Version) throw new InvalidDataException("unknown store version " + file[4]);
        if (file.Length < HeaderLength + HashLength) throw new InvalidDataException("the file is cut short");
        var payload = file.AsSpan(HeaderLength, file.Length - HeaderLength - HashLength);
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(payload, hash);
        if (!hash.SequenceEqual(file.AsSpan(file.Length - HashLength)))
            throw new InvalidDataException("checksum mismatch");
        return payload.ToArray();
    }
}
