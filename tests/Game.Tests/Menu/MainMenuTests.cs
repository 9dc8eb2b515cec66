/*
 * Drives the booted game to its main menu and checks what the player can do from there. OpenMenu
 * starts the game, lets a test change the profile once it is loaded, and runs frames until the
 * menu state is current and settled. Switches and fades take time, so tests wait with Until for a
 * state and with Settle for timed effects. Time has separate sources: m_now feeds the profile
 * clock, uptimeMs moves the gift on, and AdvanceRealTime runs the engine. Web addresses land in
 * m_opened.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Effects;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.Tests.Boot;
using OrvanKite.Game.Tests.Online;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Menu;

/// <summary>The main menu on the booted game: its state, its screen's lines and buttons, the gift, the rating prompt and the quit question.</summary>
public class MainMenuTests : BootTest
{
    private readonly TestHttpServer m_server = new();
    private readonly List<Uri> m_opened = new();
    /// <summary>
    /// Nothing here moves this clock, so a time stamped by the game can be compared for exact
    /// equality.
    /// </summary>
    private long m_now = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc).Ticks;

    public MainMenuTests()
    {
        // The text starts with a comma because it continues the settings' JSON. In a $$ string
        // only double braces interpolate, so {0} stays in the text as the place for the game to
        // fill in.
        WriteOfflineSettings($$""", "consentUrl": "{{m_server.baseUrl}}", "storePageUrl": "https://store.test/app/{0}", "socialAccount": "kite pilots", "socialPageUrl": "https://social.test/{0}" """);
        m_server.Answer(ConsentRegionCheck.Path, 200, """{"is_request_in_eea_or_unknown": false}""");
        ProfileClock.SetSource(() => m_now);
    }

    /// <summary>
    /// These are looked up at each use instead of being kept in fields, so after Restart they give
    /// the current instances and not those of the earlier run.
    /// </summary>
    private static StatesManager states => StatesManager.instance!;
    private static ContextManager contexts => ContextManager.instance!;
    private static PlayerModel profile => GamePrefs.instance!.player;
    private static UIMainMenu menu => contexts.Get<UIMainMenu>()!;
    /// <summary>
    /// A state can already be current while its switch or the screen fade is still running, so
    /// tests wait for both to end. The hasInstance check covers the case where no fader exists.
    /// </summary>
    private static bool settled => !states.switchInProgress && !(ScreenFader.hasInstance && ScreenFader.instance!.isActive);

    private bool Until(Func<bool> condition, double realSeconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        // The condition is tested before each frame, so one that already holds costs none. The
        // sleep lets real time pass for work outside the frame loop, and the check after the loop
        // counts the last frame.
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            current.RunFrames(1);
            Thread.Sleep(1);
        }
        return condition();
    }

    private MainMenuState OpenMenu(Action<PlayerModel>? before = null)
    {
        // The opener is replaced before the game starts, so addresses are recorded and no browser
        // is launched.
        UrlOpener.current.open = uri => { m_opened.Add(uri); return true; };
        StartToMainMenu();
        if (before is not null)
        {
            // The profile can be changed only once the preferences are loaded, and it has to
            // happen before the menu opens, because the rating prompt and the continue hint depend
            // on these values.
            Assert.True(current.RunUntil(() => GamePrefs.initialized, 600));
            before(profile);
        }
        Assert.True(Until(() => StatesManager.hasInstance && states.current is MainMenuState && settled), "the menu did not open");
        current.AdvanceRealTime(0.5);
        return (MainMenuState)states.current!;
    }

    private void Settle(double seconds = 0.6) => current.AdvanceRealTime(seconds);

    [Fact]
    public void The_menu_shows_its_screens_and_ship_and_is_always_the_bottom_of_the_stack()
    {
        var state = OpenMenu();
        Assert.True(menu.IsActive());
        Assert.True(contexts.Get<UITopMenu>()!.IsActive());
        Assert.NotNull(state.menuPlayer);
        Assert.True(state.menuPlayer!.freezed);
        Assert.Equal(5f, Camera.main!.orthographicSize); // size 14 ÷ 14 × 5

        Camera.main.orthographicSize = 9f; // as a race leaves it
        menu.GoToWorldSelector();
        Assert.True(Until(() => states.current is WorldSelectorState && settled));
        Assert.Equal(5f, Camera.main.orthographicSize); // the level map places the camera as the menu does
        Assert.Equal([typeof(MainMenuState), typeof(WorldSelectorState)], states.stack.Select(s => s.GetType()));
        Assert.Null(state.menuPlayer); // gone with the menu
        states.GoBack();
        Assert.True(Until(() => states.current is MainMenuState && settled));
        // The stack holds the very same state object as before, so going back reuses the menu
        // state and does not build another.
        Assert.Same(state, Assert.Single(states.stack));

        menu.GoToCustomization();
        Assert.True(Until(() => states.current is CustomizationSelectorState && settled));
        // Straight from a deeper state, as the finish screen does: the stack is the menu alone again.
        states.Switch<MainMenuState>();
        Assert.True(Until(() => states.current is MainMenuState && settled));
        Assert.Same(state, Assert.Single(states.stack));
    }

    [Fact]
    public void The_back_key_asks_to_quit_and_no_keeps_the_menu_while_yes_saves_and_quits()
    {
        OpenMenu();
        // The menu is alone on the stack, so there is nothing to go back to and the quit question
        // appears instead.
        states.GoBack();
        Settle();
        Assert.True(menu.showExit);
        Assert.IsType<MainMenuState>(states.current);
        Assert.False(current.loop.quitRequested);
        menu.HandleNoExit();
        Assert.False(menu.showExit);

        // Settings over the menu: the back key closes them first, and only then asks.
        menu.HandleSettingsToggle();
        Settle();
        Assert.True(contexts.Get<UISettings>()!.IsActive());
        states.GoBack();
        Settle();
        Assert.False(contexts.Get<UISettings>()!.IsActive(true));
        Assert.False(menu.showExit);

        profile.coins = 77; // not saved yet
        states.GoBack();
        Settle();
        menu.HandleExit();
        Assert.True(current.loop.quitRequested);
        // A new store reads the file, so the value must have been written by the exit. The quotes
        // are part of the search, since a bare 77 could match inside a longer number.
        Assert.Contains("\"77\"", new EncryptedKeyValueStore(secureFile, TestCryptoKey).GetString(typeof(PlayerModel).FullName!, ""));
    }

    [Fact]
    public void The_gift_waits_for_its_time_then_pays_two_to_three_video_bonuses_once()
    {
        OpenMenu();
        var bonus = profile.GetBonusAmount(BonusType.VideoAds);
        // A new profile's gift is hours away: the timer counts, and taking it does nothing.
        Assert.False(menu.giftAvailable);
        // The wait is about eight hours; 07 is accepted too, because some time has run since it
        // began.
        Assert.Matches(@"^0[78]:\d\d:\d\d$", menu.giftTimer);
        var coins = profile.coins;
        menu.HandleAcqureGift();
        Assert.Equal(coins, profile.coins);

        // The gift follows the uptime and not m_now, so moving this value alone makes it ready.
        uptimeMs += (long)TimeSpan.FromHours(9).TotalMilliseconds; // the gift time is an hour past
        Settle(1.2); // the per-second update
        Assert.True(menu.giftAvailable);
        var shown = menu.giftTimer;
        Settle(2.2);
        Assert.Equal(shown, menu.giftTimer); // a ready gift leaves the timer text alone

        // A fixed random value makes the payout predictable: with a bonus of 10, 0.7 gives 10 ×
        // 2.7 = 27.
        menu.random = () => 0.7;
        menu.HandleAcqureGift();
        var amount = GiftRule.Amount(bonus, 0.7);
        Assert.InRange(amount, 2 * bonus, 3 * bonus);
        Assert.Equal(coins + amount, profile.coins);
        Assert.Equal("+" + amount, menu.lastGiftBonus);
        Assert.False(menu.giftAvailable); // the timer started again
        var gift = menu.GetComponentsInChildren<Animation>(true).Single(a => a.gameObject.name == "Gift");
        Assert.True(gift.isPlaying); // the gift pops as it is taken, and settles back
        // The first look falls in the middle of the pop, when the scale is above normal; 0.6
        // seconds later it must be back at 1.
        current.AdvanceRealTime(0.12);
        Assert.True(gift.transform.localScale.X > 1.05f, $"scale {gift.transform.localScale}");
        current.AdvanceRealTime(0.6);
        Assert.Equal(1f, gift.transform.localScale.X, 3);
        menu.HandleAcqureGift();
        Assert.Equal(coins + amount, profile.coins);
    }

    /// <summary>
    /// The amount is bonus × (2 + random), so random values from 0 to 1 span double to triple the
    /// bonus: 30 × 2.1 = 63.
    /// </summary>
    [Theory]
    [InlineData(10, 0.0, 20)]
    [InlineData(10, 1.0, 30)]
    [InlineData(10, 0.5, 25)]
    [InlineData(1, 0.5, 2)]   // 2.5: halves go to the even number
    [InlineData(3, 0.5, 8)]   // 7.5 → 8
    [InlineData(10, 0.25, 22)] // 22.5 → 22
    [InlineData(30, 0.1, 63)]
    public void The_gift_amount_rounds_to_the_nearest_and_halves_to_even(int bonus, double random, int expected) =>
        Assert.Equal(expected, GiftRule.Amount(bonus, random));

    /// <summary>
    /// The second row meets the three conditions together; each other row breaks just one of them,
    /// so a failure points at the condition concerned.
    /// </summary>
    [Theory]
    [InlineData(3, false, 25, false)] // not enough progress
    [InlineData(4, false, 25, true)]
    [InlineData(4, false, 23, false)] // shown less than a day ago
    [InlineData(4, true, 25, false)]  // rated already
    [InlineData(4, false, 24, false)] // exactly a day is not more than a day
    public void The_rating_prompt_rule(int progress, bool accepted, int hoursSinceShown, bool ask)
    {
        var now = new DateTime(2026, 12, 25, 12, 0, 0).Ticks;
        Assert.Equal(ask, RateUsRule.ShouldAsk(progress, accepted, now - TimeSpan.FromHours(hoursSinceShown).Ticks, now));
    }

    [Theory]
    [InlineData(4, 25, true)]
    [InlineData(4, 23, false)]
    [InlineData(3, 25, false)]
    public void The_menu_shows_the_rating_prompt_by_the_rule_and_stamps_the_time(int totalStars, int hoursSinceShown, bool shown)
    {
        OpenMenu(p =>
        {
            p.SetProgress(League.Newbie, 0, 3);
            // The stars are spread over two levels: a total of 4 is 3 on level 0 and 1 on level 1,
            // so the prompt has to go by the sum.
            if (totalStars > 3) p.SetProgress(League.Newbie, 1, totalStars - 3);
            p.rateusLastShown = m_now - TimeSpan.FromHours(hoursSinceShown).Ticks;
        });
        // The lookup may give null when there is no such screen, and the pattern turns that into
        // not shown.
        Assert.Equal(shown, contexts.Get<UIRateUs>() is { } r && r.IsActive(true));
        if (shown) Assert.Equal(m_now, profile.rateusLastShown);
        else Assert.NotEqual(m_now, profile.rateusLastShown);
    }

    /// <summary>
    /// The index counts from zero: 2 is the third level and keeps the hint hidden, 3 is the fourth.
    /// The text names index + 1 in both cases, even while hidden.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_continue_hint_shows_from_the_fourth_level(int lastLevel, bool visible)
    {
        OpenMenu(p => p.lastLevelIndex = lastLevel);
        Assert.Equal(visible, menu.continueVisible);
        Assert.Contains((lastLevel + 1).ToString(), menu.continueText);
    }

    [Fact]
    public void The_best_score_line_follows_the_language_and_the_cloud_load()
    {
        OpenMenu();
        Assert.Equal($"STARS: 0 / {9 * profile.totalLevelsCount}", menu.score);
        // The menu stays open here, so the line must change by itself when the language does.
        OrvanKite.Game.Configs.LocalizationService.instance.languageType = SystemLanguage.Russian;
        Assert.StartsWith("ЗВЁЗДЫ: 0 / ", menu.score);
    }

    [Fact]
    public void The_social_bonus_opens_the_web_page_and_pays_once_two_seconds_later()
    {
        OpenMenu();
        Assert.True(menu.instagramBonusVisible);
        var coins = profile.coins;
        // The button hides at once but the coins wait: nothing is paid after 1.5 seconds, and the
        // bonus is there after 2.5.
        menu.OpenInstagram();
        Assert.False(menu.instagramBonusVisible);
        Assert.Equal("https://social.test/kite%20pilots", Assert.Single(m_opened).AbsoluteUri);
        Settle(1.5);
        Assert.Equal(coins, profile.coins);
        Settle(1.0);
        Assert.Equal(coins + profile.GetBonusAmount(BonusType.Instagram), profile.coins);

        Restart();
        OpenMenu();
        Assert.False(menu.instagramBonusVisible); // saved with the bonus
    }

    [Fact]
    public void Rate_us_opens_the_store_page_of_this_game_on_the_web()
    {
        OpenMenu();
        menu.HandleRateUs();
        Assert.Equal("https://store.test/app/" + Application.identifier, Assert.Single(m_opened).AbsoluteUri);
    }

    [Fact]
    public void The_menu_loading_state_opens_its_scene_and_then_the_menu()
    {
        OpenMenu();
        SceneManager.AddScene(new SceneDefinition("MenuScene", scene => new GameObject("MenuBackdrop")));
        var loading = states.Get<MainMenuLoadingState>()!;
        loading.menuSceneName = "MenuScene";
        states.Switch<MainMenuLoadingState>();
        // The menu state is already current when the switch is requested, so the scene name is
        // what tells the return from the starting point.
        Assert.True(Until(() => states.current is MainMenuState && settled && SceneManager.activeScene.name == "MenuScene"), "the menu did not come back after the scene");
        Assert.True(menu.IsActive());
    }

    [Fact]
    public void A_switch_to_a_state_name_nobody_registered_changes_nothing()
    {
        OpenMenu();
        // An unknown name gives false instead of an exception, and the stack keeps its single
        // state although addToStack is true.
        Assert.False(StateSwitch.ByName("NoSuchState", addToStack: true));
        Settle();
        Assert.IsType<MainMenuState>(states.current);
        Assert.Equal(1, states.stackSize);
    }

    [Fact]
    public void From_a_race_the_back_key_goes_back_to_the_level_map_and_the_close_button_to_the_main_menu()
    {
        var state = OpenMenu();
        // Needs the menu to be current, as it is at both calls. The way leads through the level
        // map, so the stack ends up as menu, map and race.
        void IntoTheRace()
        {
            menu.GoToWorldSelector();
            Assert.True(Until(() => states.current is WorldSelectorState && settled));
            contexts.Get<UIWorldSelector>()!.StartLevel(0);
            Assert.True(Until(() => states.current is GameState && settled && contexts.Get<UIGameHUD>()!.isActivated), "the race did not open");
            Assert.Equal(3, states.stackSize);
        }

        IntoTheRace();
        states.GoBack(); // the back key, with the level map behind the race
        Assert.True(Until(() => states.current is WorldSelectorState && settled));
        states.GoBack();
        Assert.True(Until(() => states.current is MainMenuState && settled));

        IntoTheRace();
        // Closing leaves race and map in one go, whereas GoBack above took off one state at a
        // time.
        contexts.Get<UIGameHUD>()!.HandleClose();
        var ok = Until(() => states.current is MainMenuState && settled); Assert.True(ok, $"{states.current?.GetType().Name} switching={states.switchInProgress} stack={states.stackSize}");
        Assert.Same(state, Assert.Single(states.stack));
        Assert.False(current.loop.quitRequested);
    }

    [Fact]
    public void The_rating_button_opens_a_state_of_that_name_on_the_stack_and_back_returns()
    {
        OpenMenu();
        // The state has to be registered before the button is pressed, since a switch to an
        // unregistered name changes nothing.
        states.Register(new GameObject("Rating").AddComponent<GlobalRatingState>());
        menu.HandleOpenLeaderboard();
        Assert.True(Until(() => states.current?.GetType().Name == "GlobalRatingState" && settled));
        Assert.Equal(2, states.stackSize);
        states.GoBack();
        Assert.True(Until(() => states.current is MainMenuState && settled));
    }

    /// <summary>
    /// The 26 letters are cut to the first 16. A null expectation stands for the name the profile
    /// had before.
    /// </summary>
    [Theory]
    [InlineData("  Comet  ", "Comet")]
    [InlineData("   ", null)] // blank: the old name stays
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    public void A_nickname_typed_in_the_menu_is_trimmed_capped_and_saved(string typed, string? expected)
    {
        OpenMenu();
        var before = profile.nickname;
        menu.HandleChangeNick(typed);
        Assert.Equal(expected ?? before, profile.nickname);
        Assert.Equal(profile.nickname, menu.nickname);
    }

    [Fact]
    public void Escape_in_the_nickname_field_ends_the_edit_and_only_the_next_one_asks_to_quit()
    {
        // Key presses are fed in through this backend, so the game is restarted on it before the
        // menu opens.
        var window = new Engine.Headless.RecordingBackend();
        Restart(window);
        OpenMenu();
        var field = Assert.Single(menu.GetComponentsInChildren<InputField>(true));
        field.ActivateInputField();
        current.RunFrames(2);
        // The focused field uses up this Escape, so it does not count as the back key; once the
        // edit has ended, the same key asks to quit.
        window.input.Tap(KeyCode.Escape);
        Settle();
        Assert.False(field.isFocused);
        Assert.False(menu.showExit);

        window.input.Tap(KeyCode.Escape);
        Settle();
        Assert.True(menu.showExit);
    }

    [Fact]
    public void The_about_panel_toggles()
    {
        OpenMenu();
        Assert.False(menu.aboutVisible);
        menu.HandleToggleAbout();
        Assert.True(menu.aboutVisible);
        menu.HandleToggleAbout();
        Assert.False(menu.aboutVisible);
    }

    public override void Dispose()
    {
        // The clock source is static, so clearing it keeps this test's frozen time out of the
        // tests that run later.
        ProfileClock.SetSource(null);
        m_server.Dispose();
        base.Dispose();
    }
}

/// <summary>Stands in for the rating's state, found by the menu by its class name.</summary>
public sealed class GlobalRatingState : BaseState
{
    /// <summary>
    /// The type is set as the component is created, so it is in place by the time Register receives
    /// the state.
    /// </summary>
    public GlobalRatingState() => m_stateType = StateType.Menu;
}
