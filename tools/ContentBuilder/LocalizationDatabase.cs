/*
 * Builds the game's localization records in memory from the translators' JSON tables; writing the
 * returned bytes out is left to the caller. Build reads the language list, then takes its entries
 * in order, reading each table and serialising it as one record. The manifest has to come last
 * because its checksums are taken over the finished record bytes. Faults in the content stop the
 * build at the first one found, with a ContentException naming the file, so the two write methods
 * do no checking of their own.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using OrvanKite.Engine;

namespace OrvanKite.ContentBuilder;

/// <summary>A file of the configuration database: its path below DB/ and its bytes.</summary>
public sealed record DatabaseFile(string urlRelative, byte[] bytes);

/// <summary>
/// Turns the translators' tables (content/localization: languages.json naming each table's file,
/// id, title and language, and one flat key → text file per language) into the configuration
/// database the game reads at boot: one language record per file and the manifest
/// "localization_header.json" listing them with their checksums.
/// </summary>
public static class LocalizationDatabase
{
    public const string Folder = "DB";
    public const string ManifestFile = "localization_header.json";
    public const string LanguagesFile = "languages.json";
    /// <summary>
    /// ReadLanguages refuses a list in which this id is missing or belongs to another language.
    /// </summary>
    public const int EnglishId = 1;

    // The class names the game's reader maps the records to; they are the stored format.
    public const string RecordClass = "SharedConfigs.LocalizationSharedMeta";

    private static readonly JsonWriterOptions s_writer = new()
    {
        Indented = true,
        // The files stay readable: Cyrillic and umlauts as they are. Nothing here is ever put into HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The database files, manifest last; none when there are no tables.</summary>
    public static List<DatabaseFile> Build(string localizationDir)
    {
        var files = new List<DatabaseFile>();
        var languagesPath = Path.Combine(localizationDir, LanguagesFile);
        // Without a language list there is no manifest either, just an empty result. A list that
        // exists but has no entries is an error instead, because the English check in
        // ReadLanguages fails.
        if (!File.Exists(languagesPath)) return files;

        var entries = ReadLanguages(languagesPath);
        foreach (var e in entries)
        {
            var tablePath = Path.Combine(localizationDir, e.file);
            var texts = ReadTable(tablePath);
            // The slash is written out rather than taken from Path.Combine, so the stored path is
            // the same on every platform: "de.json" becomes "localization/de.json".
            files.Add(new DatabaseFile("localization/" + Path.GetFileNameWithoutExtension(e.file) + ".json", WriteRecord(e, texts)));
        }
        // WriteManifest runs before Add puts its result in the list, so the manifest covers the
        // language records but not itself.
        files.Add(new DatabaseFile(ManifestFile, WriteManifest(files)));
        return files;
    }

    internal sealed record Language(string file, int id, string title, SystemLanguage language);

    private static List<Language> ReadLanguages(string path)
    {
        using var doc = Parse(path);
        if (!doc.RootElement.TryGetProperty("tables", out var tables) || tables.ValueKind != JsonValueKind.Array)
            throw new ContentException(path, "$: expected \"tables\", a list");
        var result = new List<Language>();
        var i = 0;
        foreach (var t in tables.EnumerateArray())
        {
            // The index counts from 0, so a fault in the second entry is reported at $.tables[1].
            var at = $"$.tables[{i++}]";
            string Text(string name) =>
                t.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
                    ? v.GetString()! : throw new ContentException(path, $"{at}: \"{name}\" must be a non-empty text");
            var file = Text("file");
            // GetFileName drops any folder part, so "sub/de.json" differs from its own file name
            // and is refused. The ending is compared by exact case, so "de.JSON" fails too.
            if (file != Path.GetFileName(file) || !file.EndsWith(".json", StringComparison.Ordinal))
                throw new ContentException(path, $"{at}: \"file\" must be a .json file name beside {LanguagesFile}");
            if (!t.TryGetProperty("id", out var idValue) || !idValue.TryGetInt32(out var id) || id < 1)
                throw new ContentException(path, $"{at}: \"id\" must be a whole number from 1");
            var languageName = Text("language");
            // Enum.TryParse also accepts digits as an enum value, so a text such as "10" would
            // pass without the int.TryParse test.
            if (!Enum.TryParse<SystemLanguage>(languageName, ignoreCase: false, out var language) || int.TryParse(languageName, out _))
                throw new ContentException(path, $"{at}: \"{languageName}\" is not a language name (English, Russian, German…)");
            // Each entry is compared with those accepted before it, so the later of two clashing
            // entries is the one reported.
            if (result.Exists(r => r.id == id)) throw new ContentException(path, $"{at}: id {id} is used twice");
            if (result.Exists(r => r.language == language)) throw new ContentException(path, $"{at}: {language} has two tables");
            if (result.Exists(r => r.file == file)) throw new ContentException(path, $"{at}: {file} is listed twice");
            result.Add(new Language(file, id, Text("title"), language));
        }
        // English stands behind every other language key by key, so it must be there as the first record.
        var english = result.Find(r => r.id == EnglishId);
        // The test goes by id, not by position: English may stand third in the list as long as its
        // id is 1.
        if (english is null || english.language != SystemLanguage.English)
            throw new ContentException(path, $"the English table must have id {EnglishId}");
        return result;
    }

    /// <summary>A translator's table: one object of key → text, keys in lower case with underscores, no empty texts.</summary>
    internal static Dictionary<string, string> ReadTable(string path)
    {
        if (!File.Exists(path)) throw new ContentException(path, "table not found");
        using var doc = Parse(path);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(path, "$: expected an object of key → text");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(path, $"$.{p.Name}: the text must be in quotes");
            // Only case and white space are tested: "Play_now" and "play now" fail, "play_now"
            // passes.
            if (p.Name.Length == 0 || p.Name != p.Name.ToLowerInvariant() || p.Name.Any(char.IsWhiteSpace))
                throw new ContentException(path, $"$.{p.Name}: keys are lower case with underscores for spaces (the game looks them up so)");
            var text = p.Value.GetString()!;
            // Trim serves the test alone; spaces around a real text are kept in the record.
            if (text.Trim().Length == 0) throw new ContentException(path, $"$.{p.Name}: empty text (leave the key out to show English)");
            // EnumerateObject yields a repeated key each time it occurs, so TryAdd is what catches
            // the duplicate; an indexer would silently keep the last text.
            if (!texts.TryAdd(p.Name, text)) throw new ContentException(path, $"$.{p.Name}: the key is there twice");
        }
        return texts;
    }

    private static JsonDocument Parse(string path)
    {
        try { return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ContentException(path, $"not valid JSON: {e.Message}", e); }
    }

    private static byte[] WriteRecord(Language e, Dictionary<string, string> texts)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so its block must close and flush it before ToArray reads
        // the stream.
        using (var w = new Utf8JsonWriter(stream, s_writer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", e.id);
            w.WriteString("title", e.title);
            w.WriteString("language", e.language.ToString());
            w.WriteStartObject("m_dictionary");
            // Ordinal sorting makes the bytes, and so the checksums, independent of the order in
            // which the translator lists the keys.
            foreach (var (key, text) in texts.OrderBy(t => t.Key, StringComparer.Ordinal)) w.WriteString(key, text);
            w.WriteEndObject();
            w.WriteString("__class", RecordClass);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static byte[] WriteManifest(List<DatabaseFile> files)
    {
        var all = new Crc32();
        // The version is one running checksum over the records' bytes in list order, so it depends
        // on the order of the entries in languages.json as well as on the texts.
        foreach (var f in files) all.Append(f.bytes);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, s_writer))
        {
            w.WriteStartObject();
            w.WriteString("version", all.ToHex());
            w.WriteStartArray("files");
            foreach (var f in files)
            {
                w.WriteStartObject();
                // This checksum covers one record's exact bytes, so a record must not be
                // reformatted after Build returns or it will no longer match.
                w.WriteString("crc32", Crc32.Hex(f.bytes));
                w.WriteString("urlRelative", f.urlRelative);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}
