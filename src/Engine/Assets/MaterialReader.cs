/*
 * Builds a Material from JSON in one pass: Read parses the bytes, picks the shader, then applies
 * the main colour and the named floats and colours in file order. The helpers check a value's JSON
 * kind before using it and turn a mismatch into a PrefabFormatException with a path such as
 * $.floats._SoftHardMix. The first bad value abandons the half-set material, so a caller gets a
 * complete one or an exception.
 */
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// Reads a material file: <c>{"shader": "...", "color": "#RRGGBBAA", "floats": {"_SoftHardMix": 0.5},
/// "colors": {"_Glow": "#FF2E63"}}</c>. Every member is optional; a wrong value names the file and member.
/// </summary>
public static class MaterialReader
{
    public static Material Read(byte[] json, string name, string fileName)
    {
        using var doc = Parse(json, fileName);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new PrefabFormatException(fileName, "$", "expected an object");
        // Only an absent shader gets the default; a null or a number is present, so Text refuses
        // it.
        var shader = root.TryGetProperty("shader", out var s) ? Text(s, fileName, "$.shader") : "Sprites/Default";
        var m = new Material(shader, name);
        if (root.TryGetProperty("color", out var c)) m.color = ColorOf(c, fileName, "$.color");
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in Members(floats, fileName, "$.floats"))
            {
                if (p.Value.ValueKind != JsonValueKind.Number) throw new PrefabFormatException(fileName, $"$.floats.{p.Name}", "expected a number");
                m.SetFloat(p.Name, p.Value.GetSingle());
            }
        if (root.TryGetProperty("colors", out var colors))
            foreach (var p in Members(colors, fileName, "$.colors"))
                m.SetColor(p.Name, ColorOf(p.Value, fileName, $"$.colors.{p.Name}"));
        return m;
    }

    private static JsonDocument Parse(byte[] json, string fileName)
    {
        try { return JsonDocument.Parse(Utf8Text.WithoutBom(json)); }
        catch (JsonException e) { throw new PrefabFormatException(fileName, "$", "not valid JSON", e); }
    }

    /// <summary>
    /// The kind is tested first because EnumerateObject throws its own InvalidOperationException,
    /// without file or path, on anything but an object.
    /// </summary>
    private static JsonElement.ObjectEnumerator Members(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new PrefabFormatException(file, path, "expected an object");

    private static string Text(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new PrefabFormatException(file, path, "expected text");

    private static Color ColorOf(JsonElement e, string file, string path) =>
        Color.TryParseHex(e.ValueKind == JsonValueKind.String ? e.GetString() : null, out var c)
            ? c
            : throw new PrefabFormatException(file, path, "expected a colour like \"#FF2E63\"");
}
