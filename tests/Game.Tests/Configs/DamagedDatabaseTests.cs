/*
 * Feeds damaged files to the database load and to the cached app configuration, and checks that
 * both finish, log what was wrong and fall back to something usable. The database tests put files
 * in memory through Files and run Load, which itself fails if the load does not finish within its
 * frames. The cache test instead plants a broken text in the preferences before the configuration
 * starts.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using SharedConfigs;
using Utils.Configuration;

namespace OrvanKite.Game.Tests.Configs;

/// <summary>Damaged configuration files the load must get through in words, without hanging or losing its texts' lookups.</summary>
public class DamagedDatabaseTests : ConfigTest
{
    [Theory]
    [InlineData("{\"version\":\"1\",\"files\":[null]}")]
    [InlineData("{\"version\":\"1\",\"files\":[{\"crc32\":\"0\",\"urlRelative\":\"a.json\"},{\"crc32\":\"0\"}]}")]
    [InlineData("{\"version\":\"1\",\"files\":null}")]
    public void A_manifest_with_holes_in_its_list_finishes_the_load_and_says_so(string manifest)
    {
        Files(("a.json", Ship(1, "a")));
        // Has to follow Files, which writes a sound manifest under this same key. The record file
        // stays in place, so an empty result below cannot be blamed on a missing file.
        data.files["DB/localization_header.json"] = System.Text.Encoding.UTF8.GetBytes(manifest);
        Assert.Single(Load()); // it finishes: a walk over the holes threw inside the loading routine and never did
        Assert.Contains(log.Messages(LogLevel.Error), m => m == "Config: the manifest's list of files is damaged");
        // The second manifest does list a.json correctly, yet nothing is loaded from it: one hole
        // rejects the whole list.
        Assert.Empty(manager.GetAll<ShipMeta>());
    }

    [Fact]
    public void A_file_that_names_no_record_class_is_refused_not_taken_for_a_record()
    {
        // The second file is valid JSON with an id but has no "__class", so nothing says which
        // record to build from it.
        Files(("a.json", Ship(1, "a")), ("plain.json", "{\"id\":\"5\", \"x\":\"1\"}"));
        Load();
        Assert.Contains(log.Messages(LogLevel.Error), m => m == "Config: could not deserialize data: plain.json");
    }

    [Fact]
    public void A_language_table_stored_as_null_reads_as_empty_and_texts_fall_back()
    {
        Files(("en.json", Language(1, "English", "English", ("hello", "Hello"))), ("de.json", "{\"id\":2,\"title\":\"Deutsch\",\"language\":\"German\",\"m_dictionary\":null,\"__class\":\"SharedConfigs.LocalizationSharedMeta\"}"));
        Load();
        var german = manager.GetAll<LocalizationSharedMeta>().Single(l => l.id == 2);
        Assert.Empty(german.entries);
        Assert.Null(german.Get("hello"));
        // The localisation service takes up the newly loaded languages here, before German is
        // chosen. The German table has no "hello", so the text comes from the English one.
        LocalizationService.instance.Reload();
        LocalizationService.instance.languageType = SystemLanguage.German;
        Assert.Equal("Hello", "hello".Localized());
    }
}

/// <summary>A cached configuration that no longer reads is said when the game starts offline on it.</summary>
public class DamagedConfigCacheTests : Prefs.PrefsTest
{
    [Fact]
    public void An_offline_start_on_a_damaged_cached_configuration_says_so_and_keeps_the_defaults()
    {
        // The stored JSON breaks off in the middle of an entry. It is saved before the reset, so
        // the new instance finds it when it initialises.
        Assert.True(TryCatchCachePrefs.SetStringAndSave(AppConfig.CacheKey, "[ {\"key\":\"ghostsPlus\", \"val\":"));
        AppConfig.ResetInstance();
        var config = AppConfig.instance;
        // A local address where no server is expected, so the download fails and the start depends
        // on the cache.
        config.configUrl = "http://127.0.0.1:1/none";
        config.Initialize();
        Assert.True(RunFramesUntil(() => config.initialized));
        // The 3 comes from the built-in defaults; a missing key would have returned the 0 passed
        // here.
        Assert.Equal(3, config.GetAsInt("ghostsPlus", 0));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m == "AppConfig -> the cached configuration is damaged; using the defaults");
    }
}
