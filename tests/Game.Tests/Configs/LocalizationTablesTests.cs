/*
 * Compares the shipped localization tables with what the game asks for. RequiredKeys gathers keys
 * from the hand-kept list, from source code and from the prefab templates, while LoadShipped reads
 * the real database through the normal boot path. The tests then hold the two against each other,
 * check ids and languages, and check that the placeholders of translations agree with English.
 * They read the repository's own folders, so adding a key in code or a template without a
 * translation fails here.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Tests.Race;
using SharedConfigs;

namespace OrvanKite.Game.Tests.Configs;

/// <summary>The shipped tables: what they hold, and that they hold every key the game asks for.</summary>
public class LocalizationTablesTests : ConfigTest
{
    /// <summary>
    /// The source folder is found as a sibling of the content folder, so both must stay directly
    /// under the same parent.
    /// </summary>
    private static string RepoRoot() => Path.GetDirectoryName(ShippedContent.ContentDir())!;

    // The one way code asks for a text by a written key.
    private static readonly Regex s_localizedCall = new("\"((?:[^\"\\\\]|\\\\.)+)\"\\s*\\.Localized\\(\\)", RegexOptions.Compiled);

    /// <summary>Keys of the list kept beside the tables, of "key".Localized() in the code, and of labels in the templates.</summary>
    private static SortedSet<string> RequiredKeys()
    {
        // Ordinal comparison keeps the order and equality of keys independent of the machine's
        // culture, and the set merges a key found in several places.
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(Path.Combine(ShippedDatabase.LocalizationDir(), "screen-keys.txt")))
        {
            // Blank lines and lines starting with # are skipped. Other lines are added as written,
            // without Normalise, so the list must hold keys in their normalised form already.
            var t = line.Trim();
            if (t.Length > 0 && !t.StartsWith('#')) keys.Add(t);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output folders can hold generated .cs files, which are not the game's own
            // source.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            // The match is source text, so escapes are resolved first and the key is normalised
            // after, as a lookup would do: "Generic Wait" is collected as generic_wait.
            foreach (Match m in s_localizedCall.Matches(File.ReadAllText(file)))
                keys.Add(LocalizationExtensions.Normalise(Regex.Unescape(m.Groups[1].Value)));
        }
        foreach (var file in Directory.EnumerateFiles(ShippedContent.ContentDir(), "*.prefab", SearchOption.AllDirectories))
            CollectLabelKeys(JsonDocument.Parse(File.ReadAllBytes(file)).RootElement, keys);
        return keys;
    }

    private static void CollectLabelKeys(JsonElement e, ISet<string> keys)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // A label counts only with the binding's full type name and a non-empty key. GetString
            // throws on a number or an object, so a "type" property in a template has to be a
            // string or null.
            if (e.TryGetProperty("type", out var type) && type.GetString() == typeof(LocalizationBinding).FullName &&
                e.TryGetProperty("fields", out var fields) && fields.TryGetProperty("key", out var key) && key.GetString() is { Length: > 0 } k)
                keys.Add(LocalizationExtensions.Normalise(k));
            // Descends even when this object was a binding, since components and child objects can
            // be nested at any depth.
            foreach (var p in e.EnumerateObject()) CollectLabelKeys(p.Value, keys);
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) CollectLabelKeys(item, keys);
    }

    private List<LocalizationSharedMeta> LoadShipped()
    {
        // Needed only while loading: the records stay in the manager after the database is
        // disposed on return.
        using var database = new ShippedDatabase();
        var loading = ClientConfigManager.Initialize();
        Assert.True(engine.RunUntil(() => loading.isDone, maxFrames: 100));
        Assert.Empty(log.Messages(LogLevel.Error));
        return manager.GetAll<LocalizationSharedMeta>();
    }

    [Fact]
    public void Every_table_has_exactly_the_keys_the_game_asks_for()
    {
        var required = RequiredKeys();
        // the keys the code builds ("league_" + number) and the ones the boot and dialogs ask for are in the list
        Assert.Superset(new SortedSet<string> { "league_0", "league_1", "league_2", "generic_loading_progress", "traning_mode", "generic_gdpr" }, required);
        foreach (var table in LoadShipped())
        {
            var have = new SortedSet<string>(table.entries.Keys, StringComparer.Ordinal);
            // The sets must match both ways. A missing key would show marked text on screen, and a
            // key nobody asks for is a dead entry or a misspelt one; the message lists both kinds.
            Assert.True(required.SetEquals(have),
                $"{table.title}: missing [{string.Join(", ", required.Except(have))}], not asked for [{string.Join(", ", have.Except(required))}]");
            Assert.All(table.entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{table.title}: {e.Key} is empty"));
        }
    }

    [Fact]
    public void The_shipped_database_holds_english_russian_and_german_with_english_as_id_1()
    {
        var tables = LoadShipped();
        Assert.Equal(
            [(1, "English", SystemLanguage.English), (2, "Русский", SystemLanguage.Russian), (3, "Deutsch", SystemLanguage.German)],
            tables.Select(t => (t.id, t.title, t.language)));
        // The first record and the one found by EnglishId must be the same object, which lets
        // other code reach English by its id.
        Assert.Same(tables[0], manager.Get<LocalizationSharedMeta>(LocalizationService.EnglishId));
    }

    [Fact]
    public void Placeholders_match_english_in_every_language()
    {
        // A translation that drops or adds a {n} shows a wrong number or fails to format.
        var placeholder = new Regex(@"\{\d+(:[^}]*)?\}");
        var tables = LoadShipped();
        // English comes first in the load order, as the test of the shipped languages checks.
        var english = tables[0];
        foreach (var table in tables.Skip(1))
            foreach (var (key, text) in table.entries)
            {
                // Sorting lets a translation reorder its placeholders but not drop, add or
                // reformat one: "{1} of {0}" agrees with "{0} / {1}", while "{0:00}" and "{0}"
                // differ.
                var want = placeholder.Matches(english.entries[key]).Select(m => m.Value).Order();
                var got = placeholder.Matches(text).Select(m => m.Value).Order();
                Assert.True(want.SequenceEqual(got), $"{table.title}: {key} has {string.Join(" ", got)}, English {string.Join(" ", want)}");
            }
    }

    [Fact]
    public void The_texts_of_the_screens_fill_their_numbers_in_every_language()
    {
        var tables = LoadShipped();
        foreach (var table in tables)
        {
            LocalizationService.instance.languageType = table.language;
            // the finish screen, the level caption, the main menu's best score and gift countdown
            Assert.Contains("12", string.Format("finish_level_complete".Localized(), 12));
            Assert.Contains("12", string.Format("level_caption".Localized(), 12));
            Assert.Contains("27 / 270", string.Format("generic_best_score".Localized(), 27, 270));
            // Compared in full because the digits matter: 1, 2 and 3 must each be padded to two
            // places in every language.
            Assert.Equal("01:02:03", string.Format("generic_time_left".Localized(), 1, 2, 3));
        }
    }
}
