/*
 * Keeps an ordered list of bundle names and hashes and converts it to and from JSON. ToBytes
 * writes the shape that Parse reads back, and the list does not change after construction.
 * AssetKinds registers Parse as the loader for ".manifest" files, so when a bundle loads one, the
 * exceptions thrown here for malformed content become an AssetLoadException.
 */
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// The list of bundles of one release with the version hash of each. It is the asset named
/// <see cref="AssetName"/> in the manifest bundle.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";
    public const string FileName = "AssetBundleManifest.manifest";

    private readonly List<(string name, Hash128 hash)> m_bundles;

    /// <summary>
    /// Copies the sequence, so later changes to the caller's collection do not reach the manifest.
    /// </summary>
    public AssetBundleManifest(IEnumerable<(string name, Hash128 hash)> bundles)
    {
        name = AssetName;
        m_bundles = bundles.ToList();
    }

    /// <summary>The bundle names, in the order they were listed.</summary>
    public string[] GetAllAssetBundles() => m_bundles.Select(b => b.name).ToArray();

    /// <summary>The version hash of a listed bundle; the zero hash for a name not listed.</summary>
    public Hash128 GetAssetBundleHash(string bundleName)
    {
        // Names compare exactly, including case, and the first of any duplicates wins.
        foreach (var (n, h) in m_bundles)
            if (n == bundleName) return h;
        return Hash128.zero;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before ms.ToArray() or the end
        // of the JSON would be lost.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var (n, h) in m_bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteString("hash", h.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public static AssetBundleManifest Parse(byte[] json, string fileName)
    {
        // JsonDocument.Parse rejects a byte order mark in raw bytes, so it is stripped first.
        using var doc = JsonDocument.Parse(Utf8Text.WithoutBom(json));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{fileName}: expected an object");
        if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{fileName}: $.bundles: expected a list");
        var bundles = new List<(string, Hash128)>();
        var i = 0;
        foreach (var b in list.EnumerateArray())
        {
            // The kind checks come first because TryGetProperty and GetString throw
            // InvalidOperationException on the wrong kind; here that becomes null and is reported
            // below with its index.
            var n = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("name", out var ne) && ne.ValueKind == JsonValueKind.String ? ne.GetString() : null;
            var hs = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("hash", out var he) && he.ValueKind == JsonValueKind.String ? he.GetString() : null;
            // One bad entry fails the whole manifest. The index counts from zero, so $.bundles[2]
            // is the third entry.
            if (string.IsNullOrEmpty(n) || !Hash128.TryParse(hs, out var h))
                throw new FormatException($"{fileName}: $.bundles[{i}]: expected a name and a 32-digit hash");
            bundles.Add((n, h));
            i++;
        }
        return new AssetBundleManifest(bundles);
    }
}
