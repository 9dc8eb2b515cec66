using System.IO.Compression;
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// A bundle opened and checked but not loaded yet. Preparing touches no shared state, so it may
/// run on a pool thread (decompressing a whole bundle to check it takes a while); loading it
/// registers the bundle and belongs to the main thread. Dispose one that is never loaded.
/// </summary>
public sealed class PreparedBundle : IDisposable
{
    /// <summary>Our indexes are a few kilobytes; this is far past any we write.</summary>
    public const long MaxIndexBytes = 4 << 20;

    private ZipArchive? m_zip;
    private readonly List<BundleEntry>? m_entries;

    private PreparedBundle(string origin, string? name, ZipArchive? zip, List<BundleEntry>? entries, string? error)
    {
        this.origin = origin;
        this.name = name;
        m_zip = zip;
        m_entries = entries;
        this.error = error;
    }

    public string origin { get; }

    /// <summary>The bundle's name from its index; none when it did not open.</summary>
    public string? name { get; }

    /// <summary>What is wrong with it, or none.</summary>
    public string? error { get; }

    public bool isValid => error is null;

    internal static PreparedBundle Prepare(byte[]? bytes, string origin, BundleLimits limits, bool checkEntries)
    {
        if (bytes is null || bytes.Length == 0) return new PreparedBundle(origin, null, null, null, "no data, not a content bundle");
        // The zip reader builds every directory record up front: count them before it does.
        if (DeclaredEntryCount(bytes) is { } declared && declared > limits.maxEntries + 1)
            return new PreparedBundle(origin, null, null, null, $"not a content bundle ({declared} entries, more than {limits.maxEntries})");
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > limits.maxEntries + 1)
                throw new InvalidDataException($"{zip.Entries.Count} entries, more than {limits.maxEntries}");
            long total = 0;
            foreach (var e in zip.Entries)
            {
                if (limits.Check(e.FullName, e.Length, e.CompressedLength) is { } tooBig) throw new InvalidDataException(tooBig);
                total += e.Length;
                if (total > limits.maxTotalBytes) throw new InvalidDataException($"expands to more than {limits.maxTotalBytes} bytes");
            }
            var indexEntry = zip.GetEntry(AssetBundle.IndexFileName) ?? throw new InvalidDataException($"no {AssetBundle.IndexFileName}");
            if (indexEntry.Length > MaxIndexBytes) throw new InvalidDataException($"an index of {indexEntry.Length} bytes, more than {MaxIndexBytes}");
            var (bundleName, entries) = BundleIndex.Parse(ZipEntryReader.ReadChecked(indexEntry));
            foreach (var e in entries)
                if (zip.GetEntry(e.file) is null) throw new InvalidDataException($"{e.file} is listed but missing");
            if (checkEntries)
            {
                var buffer = new byte[64 * 1024];
                foreach (var e in zip.Entries) ZipEntryReader.Check(e, buffer);
            }
            return new PreparedBundle(origin, bundleName, zip, entries, null);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or ArgumentException or NotSupportedException)
        {
            zip?.Dispose();
            return new PreparedBundle(origin, null, null, null, $"not a content bundle ({e.Message})");
        }
    }

    /// <summary>
    /// The entry count the zip's end record declares (a zip64 archive declares 0xFFFF here, which is
    /// over any of our limits); none when there is no end record, which the zip reader then reports.
    /// </summary>
    private static int? DeclaredEntryCount(byte[] bytes)
    {
        const int recordLength = 22;
        var lowest = Math.Max(0, bytes.Length - recordLength - ushort.MaxValue); // the record may be followed by a comment
        for (var i = bytes.Length - recordLength; i >= lowest; i--)
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4b && bytes[i + 2] == 5 && bytes[i + 3] == 6)
                return BitConverter.ToUInt16(bytes, i + 10);
        return null;
    }

    /// <summary>Loads the bundle (main thread); none, with an error line, when it is not valid or its name is taken.</summary>
    public AssetBundle? Load()
    {
        if (m_zip is null || m_entries is null || name is null)
        {
            Log.Error($"AssetBundle -> {origin}: {error ?? "already loaded or disposed"}");
            return null;
        }
        var bundle = AssetBundle.Register(name, origin, m_zip, m_entries);
        if (bundle is null) m_zip.Dispose();
        m_zip = null; // the bundle owns it now, or it is gone
        return bundle;
    }

    public void Dispose()
    {
        m_zip?.Dispose();
        m_zip = null;
    }
}
