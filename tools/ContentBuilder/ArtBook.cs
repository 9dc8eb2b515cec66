/*
 * Reads the art description from JSON and answers questions about it while images are drawn. Load
 * checks the palette and image list and copies them into objects that no longer need the parsed
 * document. Each ArtImage keeps its free-form parameters as JSON and looks them up by key on
 * demand, going back to the ArtBook for named colours. SpriteSettings turns the placement values
 * into JSON again for the bundle index.
 */
using System.Text.Json;
using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>The art sources: the palette and one entry per image (its recipe, size and settings).</summary>
public sealed class ArtBook
{
    public required Dictionary<string, SKColor> palette { get; init; }
    public required List<ArtImage> images { get; init; }

    public SKColor Color(string name) =>
        palette.TryGetValue(name, out var c) ? c : throw new ContentException("art.json", $"palette has no colour \"{name}\"");

    public static ArtBook Load(string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or JsonException) { throw new ContentException(path, e.Message, e); }
        // Elements of doc can not be read once it is disposed, so whatever is kept must be copied
        // out or cloned inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            var palette = new Dictionary<string, SKColor>();
            // The palette may be absent, but images may not. Palette names are case-sensitive, and
            // the last colour wins if a name is repeated.
            if (root.TryGetProperty("palette", out var p))
                foreach (var c in p.EnumerateObject())
                    palette[c.Name] = ParseColor(path, $"$.palette.{c.Name}", c.Value.GetString());
            var images = new List<ArtImage>();
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var i = 0;
            foreach (var e in root.GetProperty("images").EnumerateArray())
            {
                var where = $"$.images[{i++}]";
                var name = e.GetProperty("name").GetString() ?? throw new ContentException(path, $"{where}: no name");
                // Case is ignored here: "Logo" after "logo" is refused as a duplicate.
                if (!names.Add(name)) throw new ContentException(path, $"{where}: \"{name}\" is listed twice");
                // GetProperty throws if recipe, width or height is missing; the TryGetProperty
                // values are optional. Without params, settings is a default element of kind
                // Undefined, which the lookups in ArtImage must allow for.
                images.Add(new ArtImage
                {
                    name = name,
                    recipe = e.GetProperty("recipe").GetString()!,
                    width = e.GetProperty("width").GetInt32(),
                    height = e.GetProperty("height").GetInt32(),
                    pixelsPerUnit = e.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : 100f,
                    border = e.TryGetProperty("border", out var b) ? b.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null,
                    pivot = e.TryGetProperty("pivot", out var pv) ? pv.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null,
                    settings = e.TryGetProperty("params", out var ps) ? ps.Clone() : default,
                    source = path,
                });
            }
            return new ArtBook { palette = palette, images = images };
        }
    }

    internal static SKColor ParseColor(string file, string where, string? text) =>
        text is not null && SKColor.TryParse(text, out var c) ? c : throw new ContentException(file, $"{where}: \"{text}\" is not a colour");
}

/// <summary>One image to draw: what recipe, how big, and how the game slices and places it.</summary>
public sealed class ArtImage
{
    public required string name { get; init; }
    public required string recipe { get; init; }
    public required int width { get; init; }
    public required int height { get; init; }
    public float pixelsPerUnit { get; init; } = 100f;
    public float[]? border { get; init; }
    public float[]? pivot { get; init; }
    public JsonElement settings { get; init; }
    public string source { get; init; } = "art.json";

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. A value of
    /// the wrong type gives the fallback, just as a missing one does.
    /// </summary>
    public string Text(string key, string fallback) =>
        settings.ValueKind == JsonValueKind.Object && settings.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    public float Number(string key, float fallback) =>
        settings.ValueKind == JsonValueKind.Object && settings.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Only a literal true counts; the string "true" or the number 1 gives false.
    /// </summary>
    public bool Flag(string key) =>
        settings.ValueKind == JsonValueKind.Object && settings.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>A colour parameter: "#RRGGBB" or the name of a palette colour.</summary>
    public SKColor Color(ArtBook book, string key, string fallback)
    {
        // The fallback takes the same route as a given value, so it may be a palette name too.
        // Without its "#", a text such as "FF8800" is looked up in the palette, and throws if no
        // colour has that name.
        var t = Text(key, fallback);
        return t.StartsWith('#') ? ArtBook.ParseColor(source, $"{name}.params.{key}", t) : book.Color(t);
    }

    /// <summary>The sprite settings the game reads from the bundle index.</summary>
    public JsonElement SpriteSettings()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it has to be disposed before ms is read.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            // Only a pivot of two numbers or a border of four is written; with null or any other
            // length the property is left out.
            if (pivot is { Length: 2 }) { w.WriteStartArray("pivot"); foreach (var f in pivot) w.WriteNumberValue(f); w.WriteEndArray(); }
            if (border is { Length: 4 }) { w.WriteStartArray("border"); foreach (var f in border) w.WriteNumberValue(f); w.WriteEndArray(); }
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(ms.ToArray());
        // The clone stays readable after doc is disposed on return.
        return doc.RootElement.Clone();
    }
}
