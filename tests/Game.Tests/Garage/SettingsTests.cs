/*
 * Opens the settings panel of the headless game and checks that its handlers and widgets agree
 * with the profile, the display settings and the services replaced by the base class. Open() boots
 * the game and returns the panel; after a Restart() it must be called again, because the earlier
 * panel belongs to the previous run. Widgets are private fields of the panel and are reached by
 * reflection, and setting a widget's value goes through the template's wiring as a player's input
 * would. Tests on saving change a value, restart and read it again.
 */
using System.Reflection;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Garage;

/// <summary>The settings panel on the shipped tables and template: volumes, language, sign-in, display, closing.</summary>
public class SettingsTests : MenuScreenTest
{
    /// <summary>
    /// Has to come before any use of the profile, contexts or states, since the boot creates what
    /// they read.
    /// </summary>
    private UISettings Open()
    {
        BootInto(StartRequest.SettingsScreen);
        return contexts.Get<UISettings>()!;
    }

    /// <summary>
    /// Finds the widget by its private field name. Renaming a field in UISettings still compiles,
    /// but then fails here at run time, as does asking for the wrong widget type.
    /// </summary>
    private static T Widget<T>(UISettings s, string field) where T : class =>
        (T)typeof(UISettings).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(s)!;

    /// <summary>
    /// The volume before muting is not remembered: 0.3 goes to 0 on the first toggle and to 1 on
    /// the second, and 0.01 does the same.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(0.01f)]
    public void A_mute_toggle_silences_and_the_next_one_gives_full_volume_whatever_it_was(float before)
    {
        var settings = Open();
        settings.HandleSoundsChanged(before);
        settings.HandleMusicChanged(before);
        // Setting the starting volumes has recorded events of its own; clearing them leaves only
        // those of the four toggles for the final check.
        events.Clear();
        var sounds = Widget<Slider>(settings, "m_soundsSlider");
        var music = Widget<Slider>(settings, "m_musicSlider");

        settings.HandleSoundsToggle();
        settings.HandleMusicToggle();
        // Profile and slider are compared together, so a toggle that changes one without the other
        // fails.
        Assert.Equal((0f, 0f, 0f, 0f), (profile.soundVolume, sounds.value, profile.musicVolume, music.value));
        settings.HandleSoundsToggle();
        settings.HandleMusicToggle();
        Assert.Equal((1f, 1f, 1f, 1f), (profile.soundVolume, sounds.value, profile.musicVolume, music.value));
        Assert.Equal(["sounds 0", "music 0", "sounds 1", "music 1"], events);
    }

    [Fact]
    public void The_sliders_store_their_settings_and_open_on_the_stored_values()
    {
        var settings = Open();
        // A drag on the slider reaches the panel through the template's wiring.
        Widget<Slider>(settings, "m_zoomSlider").value = 0.2f;
        Widget<Slider>(settings, "m_sensivitySlider").value = 0.9f;
        Widget<Slider>(settings, "m_soundsSlider").value = 0.4f;
        Assert.Equal((0.2f, 0.9f, 0.4f), (profile.cameraZoom, profile.controlsSensivity, profile.soundVolume));
        Assert.Contains("sounds 0.4", events);

        // The panel is left and a few frames run before the restart, so that its closing is done
        // by then.
        states.GoBack();
        Settle();
        Restart();
        // The values are read from the new panel's sliders, which shows that it opens on what was
        // stored and not on the template's defaults.
        var reopened = Open();
        Assert.Equal(0.2f, Widget<Slider>(reopened, "m_zoomSlider").value);
        Assert.Equal(0.9f, Widget<Slider>(reopened, "m_sensivitySlider").value);
        Assert.Equal(0.4f, Widget<Slider>(reopened, "m_soundsSlider").value);
    }

    [Fact]
    public void Closing_with_the_back_key_saves_marks_for_the_cloud_and_goes_no_further()
    {
        var settings = Open();
        settings.HandleMusicChanged(0.25f);
        current.RunFrames(1); // whatever was marked before goes up now
        // With the log emptied, the upload message found below can only come from closing the
        // panel.
        log.Clear();
        var stackBefore = states.stackSize;
        var pressed = true;
        // The hook captures the variable, not its value: the key counts as pressed for the one
        // frame run next, and setting the variable to false releases it.
        StatesManager.hooks.backKeyDown = () => pressed;
        current.RunFrames(1);
        pressed = false;
        // Marked for the cloud: the mirror uploads it at the end of that frame.
        Assert.Contains(log.Messages(LogLevel.Info), m => m.Contains("Game data saved to CloudSave"));
        // The press must be used up by the panel: it closes, while the state stack keeps its size
        // and the settings state stays current.
        Assert.Equal(stackBefore, states.stackSize);
        Assert.True(current.RunUntil(() => !settings.isActivated, 120));
        Assert.Same(states.current, states.Get<SettingsState>());

        Restart();
        Open();
        Assert.Equal(0.25f, profile.musicVolume);
    }

    [Fact]
    public void The_languages_are_listed_by_title_with_the_current_one_chosen_and_a_choice_switches_the_texts()
    {
        var settings = Open();
        var drop = Widget<Dropdown>(settings, "m_dropDown");
        Assert.Equal(["Deutsch", "English", "Русский"], drop.options);
        Assert.Equal(settings.langs.Select(l => l.title), drop.options);
        // The options and langs share one order, so the chosen index in the list also picks the
        // language in langs.
        Assert.Equal(LocalizationService.instance.languageType, settings.langs[drop.value].language);

        drop.value = drop.options.IndexOf("Русский");
        Assert.Equal(SystemLanguage.Russian, LocalizationService.instance.languageType);
        // The title is shown in capitals, so the expected text is raised in the same way.
        Assert.Equal("Настройки".ToUpperInvariant(), TitleText());
        drop.value = drop.options.IndexOf("Deutsch");
        Assert.Equal(SystemLanguage.German, LocalizationService.instance.languageType);
    }

    /// <summary>
    /// Runs one frame first so that the new texts are in place. Inactive children are searched too,
    /// and a panel without an object named "Title" makes First throw.
    /// </summary>
    private string TitleText()
    {
        Settle(1);
        return contexts.Get<UISettings>()!.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "Title").text;
    }

    [Fact]
    public void A_sign_in_takes_the_name_and_loads_the_cloud_save_and_a_failed_one_changes_nothing()
    {
        var settings = Open();
        var services = ScreenServices.current;
        var nick = profile.nickname;
        Action<string?>? answer = null;
        // The answer is held back so that the blocker can be seen while the sign-in is open; the
        // test then gives null for a failure or a name for a success.
        services.signIn = done => answer = done;
        var cloudLoads = 0;
        // Answers at once, so the load is already finished when the sign-in's answer returns.
        services.loadFromCloud = done => { cloudLoads++; done(); };

        settings.HandleGetName();
        Assert.Equal(1, blockers);
        answer!(null);
        // A failure must still remove the blocker, or the screen would stay covered.
        Assert.Equal((0, nick, nick, 0), (blockers, profile.nickname, settings.nick, cloudLoads));

        settings.HandleGetName();
        answer!("Vega");
        Assert.Equal((0, "Vega", "Vega", 1), (blockers, profile.nickname, settings.nick, cloudLoads));

        // Already signed in: nothing to do.
        services.signedIn = () => true;
        // Cleared so that the last check can tell that no new sign-in was asked for; the old
        // callback would otherwise still be there.
        answer = null;
        settings.HandleGetName();
        Assert.Null(answer);
    }

    [Fact]
    public void The_display_choices_are_kept_and_asked_of_the_window_at_the_next_start()
    {
        var settings = Open();
        Assert.Equal(DisplaySettings.WindowSizes.Length, Widget<Dropdown>(settings, "m_windowSizeDropDown").options.Count);
        Widget<Toggle>(settings, "m_fullScreenToggle").isOn = true;
        Widget<Dropdown>(settings, "m_windowSizeDropDown").value = 1;
        Assert.True(Screen.fullScreen);

        Restart();
        Open();
        Assert.True(Screen.fullScreen);
        // After the restart the stored choices must be waiting as a request to the window, with
        // both the full screen flag and the size.
        Assert.True(Screen.TakeDisplayRequest(current.loop, out var full, out var size));
        Assert.Equal(true, full);
        Assert.Equal(DisplaySettings.WindowSizes[1], size);
    }

    [Fact]
    public void F11_with_the_panel_open_moves_its_full_screen_switch_and_keeps_the_choice()
    {
        var window = new OrvanKite.Engine.Headless.RecordingBackend();
        // The recording window has to be in place before the panel opens: the test taps its keys
        // and reads its full screen flag.
        Restart(window);
        var settings = Open();
        var toggle = Widget<Toggle>(settings, "m_fullScreenToggle");
        Assert.False(toggle.isOn);
        window.input.Tap(KeyCode.F11);
        current.RunFrames(2);
        // The switch on the panel, the window and the stored setting must all follow the key.
        Assert.True(toggle.isOn);
        Assert.True(window.fullScreen);
        Assert.True(DisplaySettings.fullScreen);
    }

    [Fact]
    public void A_damaged_window_size_falls_back_to_the_first()
    {
        Open();
        // Overwrites the stored index without the panel, so the fallback to 0 has to happen when
        // the setting is read.
        OrvanKite.Game.Prefs.TryCatchPrefs.SetInt(DisplaySettings.WindowSizeKey, 99);
        Assert.Equal(0, DisplaySettings.windowSizeIndex);
    }
}
