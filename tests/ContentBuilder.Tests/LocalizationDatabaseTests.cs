/*
 * Checks how a folder of translation tables turns into the files of the localization database.
 * Tables writes a languages.json with an English and a German table, and
 * LocalizationDatabase.Build returns the resulting files in memory, where they are parsed again as
 * JSON. The failing cases pass changed texts to the same helper and look for the reason in the
 * ContentException.
 */
using OrvanKite.Engine;
using System.Text;
using System.Text.Json;

namespace OrvanKite.ContentBuilder.Tests;

public sealed class LocalizationDatabaseTests : IDisposable
{
    private readonly DirectoryInfo m_temp = Directory.CreateTempSubdirectory("okl10n");

    public void Dispose() => m_temp.Delete(true);

    /// <summary>
    /// BrokenTables alters this text with Replace, which returns it unchanged when nothing matches.
    /// Keep the spacing, as in "id": 1, in step with those rows, or they would test a valid list.
    /// </summary>
    private const string Languages = """
        { "tables": [
          { "file": "en.json", "id": 1, "title": "English", "language": "English" },
          { "file": "de.json", "id": 3, "title": "Deutsch", "language": "German" } ] }
        """;

    /// <summary>
    /// The defaults form a valid set, so a caller passes only what it wants to differ. Both table
    /// files are written whatever the list names, which is why a list naming fr.json finds no
    /// table.
    /// </summary>
    private string Tables(string languages = Languages, string en = """{ "menu_play": "Play" }""", string de = """{ "menu_play": "Spielen" }""")
    {
        var dir = Path.Combine(m_temp.FullName, "localization");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "languages.json"), languages);
        File.WriteAllText(Path.Combine(dir, "en.json"), en);
        File.WriteAllText(Path.Combine(dir, "de.json"), de);
        return dir;
    }

    [Fact]
    public void Each_table_becomes_a_language_record_and_the_manifest_lists_them_with_checksums()
    {
        var files = LocalizationDatabase.Build(Tables());
        // Tables keep the order of languages.json and the header comes last; the indexes below
        // rely on this.
        Assert.Equal(["localization/en.json", "localization/de.json", "localization_header.json"], files.Select(f => f.urlRelative));

        using var german = JsonDocument.Parse(files[1].bytes);
        var root = german.RootElement;
        Assert.Equal((3, "Deutsch", "German", "SharedConfigs.LocalizationSharedMeta"),
            (root.GetProperty("id").GetInt32(), root.GetProperty("title").GetString(), root.GetProperty("language").GetString(), root.GetProperty("__class").GetString()));
        Assert.Equal("Spielen", root.GetProperty("m_dictionary").GetProperty("menu_play").GetString());
        Assert.Contains("Deutsch", Encoding.UTF8.GetString(files[1].bytes)); // readable, not escaped

        using var manifest = JsonDocument.Parse(files[2].bytes);
        var listed = manifest.RootElement.GetProperty("files").EnumerateArray()
            .Select(f => (f.GetProperty("urlRelative").GetString(), f.GetProperty("crc32").GetString())).ToList();
        // The checksums are recomputed from the returned bytes, so the header must describe the
        // files exactly as they are delivered.
        Assert.Equal([("localization/en.json", Crc32.Hex(files[0].bytes)), ("localization/de.json", Crc32.Hex(files[1].bytes))], listed);
        Assert.Equal(8, manifest.RootElement.GetProperty("version").GetString()!.Length);
    }

    /// <summary>
    /// Columns are the language list, the English table, the German table and a fragment of the
    /// message. Rows that alter the list use empty tables, so no entry can fail first. "15" is
    /// there beside "Klingon" because a number must not pass for a language name either.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenTables => new()
    {
        { Languages, """{ "Menu_Play": "Play" }""", """{}""", "lower case" },
        { Languages, """{ "menu play": "Play" }""", """{}""", "lower case" },
        { Languages, """{ "menu_play": "" }""", """{}""", "empty text" },
        { Languages, """{ "menu_play": 5 }""", """{}""", "in quotes" },
        { Languages, """{ "menu_play": "a", "menu_play": "b" }""", """{}""", "twice" },
        { Languages, """[ "menu_play" ]""", """{}""", "expected an object" },
        { Languages, """{ "menu_play": "Play" """, """{}""", "not valid JSON" },
        { Languages.Replace("\"id\": 1", "\"id\": 2"), "{}", "{}", "English table must have id 1" },
        { Languages.Replace("\"id\": 3", "\"id\": 1"), "{}", "{}", "used twice" },
        { Languages.Replace("German", "Klingon"), "{}", "{}", "not a language name" },
        { Languages.Replace("German", "15"), "{}", "{}", "not a language name" },
        { Languages.Replace("de.json", "../de.json"), "{}", "{}", "file name" },
        { Languages.Replace("de.json", "fr.json"), "{}", "{}", "table not found" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_fails_the_build_saying_what_is_wrong(string languages, string en, string de, string problem)
    {
        // Only the message is checked, as the fault may lie in the list or in a table.
        var e = Assert.Throws<ContentException>(() => LocalizationDatabase.Build(Tables(languages, en, de)));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Without_tables_there_is_no_database()
    {
        // The folder "none" is never created: a missing folder gives an empty result, not an
        // exception.
        Assert.Empty(LocalizationDatabase.Build(Path.Combine(m_temp.FullName, "none")));
    }
}
