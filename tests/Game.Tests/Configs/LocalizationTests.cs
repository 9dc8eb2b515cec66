/*
 * Covers LocalizationService and the Localized extension: normalising a key, falling back to
 * English, choosing the language and announcing a change. Most tests call LoadTables to fill the
 * registry with three small languages and then reach the service through its instance. The
 * language choice lives in encrypted prefs as a number, so tests of a first or later start set the
 * culture or the stored number, then reset the instance and let it choose again.
 */
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Tests.Configs;

public class LocalizationTests : ConfigTest
{
    /// <summary>
    /// Taken before the constructor body replaces the culture, so Dispose can put the machine's own
    /// one back.
    /// </summary>
    private readonly CultureInfo m_culture = CultureInfo.CurrentUICulture;

    /// <summary>
    /// Makes English the device language unless a test sets another culture.
    /// </summary>
    public LocalizationTests() => CultureInfo.CurrentUICulture = new CultureInfo("en-GB");

    public override void Dispose()
    {
        CultureInfo.CurrentUICulture = m_culture;
        base.Dispose();
    }

    /// <summary>English, German and Russian tables; German lacks a key English has, and neither has "nowhere".</summary>
    protected void LoadTables()
    {
        // The order and the ids differ on purpose: German is loaded second with id 3 and Russian
        // third with id 2. The key "untranslated" exists only in German, with an empty text.
        Files(
            ("en.json", Language(1, "English", "English", ("generic_wait", "Please wait"), ("only_english", "English only"), ("menu_play", "Play"))),
            ("de.json", Language(3, "Deutsch", "German", ("generic_wait", "Bitte warten"), ("menu_play", "Spielen"), ("untranslated", ""))),
            ("ru.json", Language(2, "Русский", "Russian", ("generic_wait", "Подождите"), ("menu_play", "Играть"))));
        Load();
    }

    /// <summary>
    /// Asks for the instance on each use, so after ResetInstance the tests talk to the new service
    /// and not to a kept reference.
    /// </summary>
    private static LocalizationService service => LocalizationService.instance;

    /// <summary>
    /// Answers -1 when nothing is stored, so a missing value can't pass for a language.
    /// </summary>
    private static int StoredLanguage() => TryCatchEncryptedPrefs.GetInt(LocalizationService.LanguagePrefsKey, -1);

    [Theory]
    [InlineData("Generic Wait", "Please wait")]   // spaces become underscores, capitals small
    [InlineData("GENERIC_WAIT", "Please wait")]
    [InlineData("42", "42")]                      // a number shows as it is
    [InlineData("-7", "-7")]
    [InlineData("nowhere", "[!!!]nowhere")]       // a key no table has stands out
    [InlineData("No Where", "[!!!]no_where")]
    [InlineData("4.5", "[!!!]4.5")]               // only whole numbers pass
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Keys_are_normalised_and_missing_ones_marked(string? key, string shown)
    {
        LoadTables();
        service.Reload();
        Assert.Equal(shown, key.Localized());
    }

    [Fact]
    public void A_written_line_break_in_a_key_becomes_a_real_one()
    {
        // The verbatim string holds a backslash and an n as two characters; the expected text has
        // one real line feed.
        Assert.Equal("two\nlines", LocalizationExtensions.Normalise(@"Two\nLines"));
    }

    [Fact]
    public void Without_tables_every_key_answers_itself_normalised()
    {
        // Unlike a key missing from loaded tables, this one gets no [!!!] mark: before the load, a
        // missing text is no sign of a mistake.
        Assert.Equal("generic_wait", "Generic Wait".Localized());
        Assert.Null(service.currentLanguage);
    }

    [Fact]
    public void A_key_missing_in_german_falls_back_to_english_key_by_key()
    {
        LoadTables();
        // The fallback works per key: German has its own "generic_wait", but "only_english" comes
        // from the English table.
        service.languageType = SystemLanguage.German;
        Assert.Equal("Bitte warten", "generic_wait".Localized());
        Assert.Equal("English only", "only_english".Localized());
        Assert.Equal("[!!!]untranslated", "untranslated".Localized()); // an empty German text is no translation, and English has none
        service.languageType = SystemLanguage.Russian;
        Assert.Equal(("Подождите", "English only"), ("generic_wait".Localized(), "only_english".Localized()));
    }

    [Fact]
    public void The_same_language_twice_raises_one_change_and_reload_always_raises()
    {
        LoadTables();
        var changes = 0;
        service.onLanguageChanged += () => changes++;

        service.languageType = SystemLanguage.German;
        service.languageType = SystemLanguage.German;
        // The first assignment moves from the device's English to German and raises the event; the
        // second changes nothing and stays silent.
        Assert.Equal(1, changes);

        service.Reload();
        Assert.Equal(2, changes);
        Assert.Equal(SystemLanguage.German, service.languageType); // the stored choice, not the device's English
    }

    [Theory]
    [InlineData("fi-FI")]   // a language the game has no table for
    [InlineData("")]        // the invariant culture: no language at all
    public void A_device_language_without_a_table_selects_english_and_stores_10(string culture)
    {
        LoadTables();
        // The culture has to be set before the reset, because the new service picks its language
        // from the culture when nothing is stored.
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        LocalizationService.ResetInstance();

        Assert.Equal(SystemLanguage.English, service.languageType);
        Assert.Equal("English", service.currentLanguage!.title);
        // The number is written out rather than cast from the enum, because it is what players'
        // prefs hold: a change to the enum's numbering would fail here.
        Assert.Equal(10, StoredLanguage());
    }

    [Fact]
    public void The_device_language_is_taken_on_the_first_start_and_the_stored_choice_after()
    {
        LoadTables();
        // An Austrian culture must find the German table, so the language decides and not the
        // region.
        CultureInfo.CurrentUICulture = new CultureInfo("de-AT");
        LocalizationService.ResetInstance();
        Assert.Equal("Spielen", "menu_play".Localized());
        Assert.Equal((int)SystemLanguage.German, StoredLanguage());

        service.languageType = SystemLanguage.Russian;
        // The stores are reopened and the service made anew while the culture is still de-AT, so
        // Russian can only come from what was saved.
        RestartStores();
        LocalizationService.ResetInstance();
        Assert.Equal("Играть", "menu_play".Localized());
    }

    [Fact]
    public void Labels_refreshing_on_the_first_load_already_fall_back_to_english()
    {
        OrvanKite.Game.Prefs.TryCatchEncryptedPrefs.SetIntAndSave(LocalizationService.LanguagePrefsKey, (int)SystemLanguage.German);
        var shown = new List<string>();
        // Subscribed before the tables exist, as a label made early would be. The single expected
        // entry also shows that loading the tables alone raises nothing; only Reload does.
        service.onLanguageChanged += () => shown.Add("only_english".Localized());
        LoadTables();
        service.Reload(); // as the boot does once the database has loaded
        Assert.Equal(["English only"], shown);
    }

    [Fact]
    public void A_label_before_the_database_keeps_the_stored_choice_for_after_the_load()
    {
        OrvanKite.Game.Prefs.TryCatchEncryptedPrefs.SetIntAndSave(LocalizationService.LanguagePrefsKey, (int)SystemLanguage.Russian);
        Assert.Equal("menu_play", "Menu Play".Localized()); // the service starts with no tables
        // Starting without tables must not write the English default over the player's stored
        // Russian, or the choice would be lost before the load.
        Assert.Equal((int)SystemLanguage.Russian, StoredLanguage());

        LoadTables();
        service.Reload();
        Assert.Equal(("Играть", (int)SystemLanguage.Russian), ("menu_play".Localized(), StoredLanguage()));
    }

    [Fact]
    public void An_unknown_stored_code_falls_back_to_english()
    {
        LoadTables();
        // No table has this code, so the service both selects English and stores it, replacing the
        // bad value.
        service.languageType = (SystemLanguage)99;
        Assert.Equal((SystemLanguage.English, 10), (service.languageType, StoredLanguage()));
        Assert.Equal("Play", "menu_play".Localized());
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_change()
    {
        LoadTables();
        var heard = 0;
        // The failing listener is added first, so the second one is reached only if the exception
        // is caught per listener.
        service.onLanguageChanged += () => throw new InvalidOperationException("label broke");
        service.onLanguageChanged += () => heard++;
        service.languageType = SystemLanguage.Russian;
        Assert.Equal(1, heard);
        Assert.Contains(log.Messages(LogLevel.Error), e => e.StartsWith("Exception in callback: ") && e.Contains("label broke"));
    }

    [Fact]
    public void The_language_list_comes_from_the_registry_and_english_is_the_record_of_id_1()
    {
        LoadTables();
        var titles = manager.GetAll<SharedConfigs.LocalizationSharedMeta>().Select(l => l.title);
        // The list follows the order of loading, not the ids, which would put Russian second.
        Assert.Equal(["English", "Deutsch", "Русский"], titles);
        Assert.Equal(SystemLanguage.English, manager.Get<SharedConfigs.LocalizationSharedMeta>(LocalizationService.EnglishId)!.language);
    }
}
