using System.IO.Compression;
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// Writes a bundle. The output depends only on what is added: entries are stored in name order
/// with a fixed time stamp, so the same sources give the same bytes and the same hash.
/// </summary>
public sealed class AssetBundleWriter
{
    // Zip time stamps cannot be earlier than 1980; any fixed value keeps builds reproducible.
    private static readonly DateTimeOffset s_stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, (BundleEntry entry, byte[] bytes)> m_assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_names = new(StringComparer.OrdinalIgnoreCase);

    public AssetBundleWriter(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a bundle needs a name", nameof(name));
        this.name = name;
    }

    public string name { get; }
    public int count => m_assets.Count;

    /// <summary>Adds an asset; <paramref name="fileName"/> gives its ending (".png", ".prefab", ...).</summary>
    public void Add(string assetName, string kind, string fileName, byte[] bytes, JsonElement? settings = null)
    {
        if (!m_names.Add(assetName)) throw new ArgumentException($"bundle \"{name}\" already has an asset named \"{assetName}\"", nameof(assetName));
        if (AssetKinds.ForKey(kind) is null) throw new ArgumentException($"unknown asset kind \"{kind}\"", nameof(kind));
        var file = "assets/" + Path.GetFileName(fileName);
        if (m_assets.Values.Any(a => string.Equals(a.entry.file, file, StringComparison.OrdinalIgnoreCase)))
            file = $"assets/{m_assets.Count}_{Path.GetFileName(fileName)}";
        m_assets[assetName] = (new BundleEntry(assetName, kind, file, settings?.Clone()), bytes);
    }

    /// <summary>Adds a file under the kind its ending loads as by default.</summary>
    public void Add(string assetName, string fileName, byte[] bytes, JsonElement? settings = null)
    {
        var kind = AssetKinds.DefaultFor(Path.GetExtension(fileName))
            ?? throw new ArgumentException($"no asset kind reads \"{Path.GetExtension(fileName)}\" files", nameof(fileName));
        Add(assetName, kind.key, fileName, bytes, settings);
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var indexBuffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(indexBuffer, new JsonWriterOptions { Indented = true }))
                BundleIndex.Write(w, name, m_assets.Values.Select(a => a.entry));
            Put(zip, AssetBundle.IndexFileName, indexBuffer.ToArray());
            foreach (var (entry, bytes) in m_assets.Values.OrderBy(a => a.entry.file, StringComparer.Ordinal))
                Put(zip, entry.file, bytes);
        }
        return ms.ToArray();
    }

    private static void Put(ZipArchive zip, string file, byte[] bytes)
    {
        // Images and sounds are compressed already; squeezing them again costs time for nothing.
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var level = ext is ".png" or ".ogg" ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var e = zip.CreateEntry(file, level);
        e.LastWriteTime = s_stamp;
        using var s = e.Open();
        s.Write(bytes);
    }
}
