/*
 * Runs LocalizationBinding on real labels with the shipped database, from the boot load to the
 * text on screen. Label builds a canvas with a bound text, LoadShipped drives the engine until the
 * load is done, and the tests then switch LocalizationService to another language and read the
 * label again. The UI culture is fixed to en-US for the length of a test, so the machine's own
 * language can't decide which table is picked.
 */
using System.Numerics;
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;

namespace OrvanKite.Game.Tests.Configs;

public class LocalizationBindingTests : ConfigTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the machine's culture and
    /// not the en-US set below.
    /// </summary>
    private readonly CultureInfo m_culture = CultureInfo.CurrentUICulture;
    private readonly ShippedDatabase m_database = new();

    public LocalizationBindingTests() => CultureInfo.CurrentUICulture = new CultureInfo("en-US");

    public override void Dispose()
    {
        // The test's own database and culture are put back before the base class tears down what
        // it set up.
        m_database.Dispose();
        CultureInfo.CurrentUICulture = m_culture;
        base.Dispose();
    }

    /// <summary>A label on a canvas, as a screen template would hold it.</summary>
    private static (Text text, LocalizationBinding binding) Label(string key, Action<LocalizationBinding>? setUp = null)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Label");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, worldPositionStays: false);
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(800, 80), Vector2.Zero);
        var text = go.AddComponent<Text>();
        // The object is switched off while the binding is added, so that key and the setUp values
        // are in place before the component first becomes active.
        go.SetActive(false);
        var binding = go.AddComponent<LocalizationBinding>();
        binding.key = key;
        setUp?.Invoke(binding);
        go.SetActive(true);
        return (text, binding);
    }

    private bool LoadShipped()
    {
        var loading = ClientConfigManager.Initialize();
        // Loading needs engine frames to advance; the limit of 100 turns a load that hangs into a
        // failed assertion instead of an endless loop.
        Assert.True(engine.RunUntil(() => loading.isDone, maxFrames: 100));
        return loading.success;
    }

    [Fact]
    public void A_label_made_before_the_database_shows_its_key_then_follows_every_language()
    {
        var (text, _) = Label("Menu Play");
        engine.RunFrames(1);
        // With no tables loaded the key answers itself normalised, "menu_play", and the binding's
        // default upper case makes it "MENU_PLAY".
        Assert.Equal("MENU_PLAY", text.text);

        Assert.True(LoadShipped());
        Assert.Equal("PLAY", text.text);

        LocalizationService.instance.languageType = SystemLanguage.Russian;
        // No frame is run after the language is set, so the binding has to rewrite its text within
        // the setter's change event.
        Assert.Equal("ИГРАТЬ", text.text);
        LocalizationService.instance.languageType = SystemLanguage.German;
        Assert.Equal("SPIELEN", text.text);
        Assert.Equal((1, "SPIELEN"), (text.lineCount, text.GetLine(0))); // laid out anew for the new text
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_boot_load_reports_progress_to_the_end_and_reloads_the_stored_language()
    {
        // The choice must be stored before the load starts, because the boot picks the language
        // from it; the device culture here is English.
        OrvanKite.Game.Prefs.TryCatchEncryptedPrefs.SetIntAndSave(LocalizationService.LanguagePrefsKey, (int)SystemLanguage.German);
        var progress = new List<float>();
        var results = new List<bool>();
        var loading = ClientConfigManager.Initialize(results.Add, true, progress.Add);
        Assert.False(loading.isDone);
        Assert.True(engine.RunUntil(() => loading.isDone, maxFrames: 100));

        Assert.Equal([true], results);
        Assert.Equal(1f, loading.progress);
        // A sorted copy equal to the list means progress never goes back; repeated values are
        // allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(SystemLanguage.German, LocalizationService.instance.languageType);
        Assert.Equal("Bitte warten…", "generic_wait".Localized());
        Assert.Contains("Loading shared configs via: GetFallbackData", log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// A limit of 0 means no limit. With 4, "Settings" is cut to "Sett", or to "ings" when the end
    /// is kept; a limit of 50 exceeds its 8 letters and changes nothing.
    /// </summary>
    public static TheoryData<string, string, bool, int, bool, string> Settings => new()
    {
        // key, format, upper case, limit, keep the end, shown
        { "menu_play", "{0}", true, 0, false, "PLAY" },
        { "menu_play", "{0}", false, 0, false, "Play" },
        { "menu_play", "> {0} <", false, 0, false, "> Play <" },
        { "settings_title", "{0}", false, 4, false, "Sett" },
        { "settings_title", "{0}", false, 4, true, "ings" },
        { "settings_title", "{0}", false, 50, false, "Settings" },
        // a broken format shows the text unformatted rather than nothing
        { "menu_play", "{1}", false, 0, false, "Play" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Format_case_and_character_limit_are_applied(string key, string format, bool upper, int limit, bool fromEnd, string shown)
    {
        Assert.True(LoadShipped());
        var (text, _) = Label(key, b =>
        {
            b.format = format;
            b.forceUpperCase = upper;
            b.characterLimit = limit;
            b.characterLimitBegining = fromEnd;
        });
        engine.RunFrames(1);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void A_removed_binding_stops_rewriting_its_label()
    {
        Assert.True(LoadShipped());
        var (text, binding) = Label("menu_play");
        engine.RunFrames(1);
        EngineObject.DestroyImmediate(binding);
        LocalizationService.instance.languageType = SystemLanguage.Russian;
        Assert.Equal("PLAY", text.text);
        // The service logs an exception from a listener as an error, so an empty list also rules
        // out a leftover listener that failed on the destroyed binding.
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
