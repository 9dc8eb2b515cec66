/*
 * Turns a bundle's JSON index into a name and a list of entries, and writes the same shape back.
 * Parse checks the format number, the bundle name and the asset list, then each entry in turn, and
 * stops at the first fault without a partial result. Write emits the keys Parse looks for, so the
 * two must change together.
 */
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>The index of a bundle: its name and one entry per asset (name, kind key, file inside the zip, settings).</summary>
internal static class BundleIndex
{
    public static (string name, List<BundleEntry> entries) Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(Utf8Text.WithoutBom(json));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("index is not an object");
        // A format that is missing, not a number or not a 32-bit whole number counts as 0, so it
        // meets the same version test below.
        var format = root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var fv) ? fv : 0;
        if (format != AssetBundle.FormatVersion) throw new InvalidDataException($"index format {format}, expected {AssetBundle.FormatVersion}");
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0) throw new InvalidDataException("index has no bundle name");
        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("index has no asset list");
        var entries = new List<BundleEntry>();
        // Names that differ only in case count as the same, so "Hero" after "hero" is refused.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var i = 0;
        foreach (var a in assets.EnumerateArray())
        {
            string Str(string key) =>
                a.ValueKind == JsonValueKind.Object && a.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                    ? s : throw new InvalidDataException($"assets[{i}] has no \"{key}\"");
            var assetName = Str("name");
            if (!seen.Add(assetName)) throw new InvalidDataException($"assets[{i}]: \"{assetName}\" is listed twice");
            // Clone copies the element out of doc, which is disposed on return; without it the
            // settings could not be read later. TryGetProperty throws on a non-object, but
            // Str("name") has already refused one.
            JsonElement? settings = a.TryGetProperty("settings", out var st) ? st.Clone() : null;
            entries.Add(new BundleEntry(assetName, Str("kind"), Str("file"), settings));
            i++;
        }
        return (name, entries);
    }

    public static void Write(Utf8JsonWriter w, string name, IEnumerable<BundleEntry> entries)
    {
        w.WriteStartObject();
        w.WriteNumber("format", AssetBundle.FormatVersion);
        w.WriteString("name", name);
        w.WriteStartArray("assets");
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteString("name", e.name);
            w.WriteString("kind", e.kind);
            w.WriteString("file", e.file);
            if (e.settings is { } s)
            {
                w.WritePropertyName("settings");
                s.WriteTo(w);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
