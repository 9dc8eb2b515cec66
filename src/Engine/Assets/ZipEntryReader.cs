using System.IO.Compression;
using System.IO.Hashing;

namespace OrvanKite.Engine;

/// <summary>
/// Reads zip entries and holds them to what the archive declares: exactly the declared size and
/// the declared checksum. The zip reader itself stops at the declared size but checks neither
/// a short entry nor a changed byte.
/// </summary>
internal static class ZipEntryReader
{
    /// <summary>The entry's bytes; an <see cref="InvalidDataException"/> when they are short or damaged.</summary>
    public static byte[] ReadChecked(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        var crc = new Crc32();
        using var s = entry.Open();
        var read = 0;
        while (read < bytes.Length)
        {
            var n = s.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read != bytes.Length) throw new InvalidDataException($"{entry.FullName} holds {read} of its {bytes.Length} bytes");
        crc.Append(bytes);
        if (crc.value != entry.Crc32) throw new InvalidDataException($"{entry.FullName} fails its checksum");
        return bytes;
    }

    /// <summary>Reads the entry through without keeping it, as <see cref="ReadChecked"/> checks it.</summary>
    public static void Check(ZipArchiveEntry entry, byte[] buffer)
    {
        var crc = new Crc32();
        long read = 0;
        using (var s = entry.Open())
        {
            int n;
            while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
                read += n;
            }
        }
        if (read != entry.Length) throw new InvalidDataException($"{entry.FullName} holds {read} of its {entry.Length} bytes");
        if (crc.value != entry.Crc32) throw new InvalidDataException($"{entry.FullName} fails its checksum");
    }
}
