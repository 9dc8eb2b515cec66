/*
 * Runs the booted game against a RecordingBackend in place of a real window and checks what focus,
 * minimising, F11, closing and the network do to the race, music, settings and profile. A test
 * changes the backend or the network flag, advances the current engine by frames or real time, and
 * then looks at the effect. Where something must outlast the session, it calls Restart and Boot
 * again, which opens a new engine on the same data folder.
 */
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Audio;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Boot;

/// <summary>The whole game in the headless twin of the window: the window going to the background, F11, the close button, the network going away.</summary>
public sealed class DesktopWindowTests : BootTest
{
    private readonly RecordingBackend m_window = new();
    /// <summary>
    /// The base class has already started an engine of its own. Restart shuts that one down and
    /// makes one on m_window, so the tests must go through current and not engine.
    /// </summary>
    public DesktopWindowTests() => Restart(m_window);

    /// <summary>
    /// Brings the race to Active with the autopilot off, so that only the test's keys steer. The
    /// request is changed before Boot, which starts the game with it, and the opening dialogs are
    /// closed before the countdown.
    /// </summary>
    private GameState Race()
    {
        OrvanKite.Game.Runtime.LoopService<OrvanKite.Game.States.StartRequest>.current.autopilot = false;
        var race = Boot();
        CloseDialogs();
        race.state = GameState.State.Countdown;
        Assert.True(current.RunUntil(() => race.state == GameState.State.Active, 200));
        return race;
    }

    /// <summary>
    /// The two flags have opposite senses: going away sets minimized to true but focused to false.
    /// </summary>
    private void GoAway(bool minimise, bool away)
    {
        if (minimise) m_window.minimized = away;
        else m_window.focused = !away;
    }

    [Theory]
    [InlineData(false)] // another window took the focus
    [InlineData(true)] // minimised
    public void In_the_background_the_race_and_music_stand_still_and_the_steering_is_let_go_then_all_go_on(bool minimise)
    {
        var race = Race();
        // The key stays down until after the absence, so the zero delta checked there shows that
        // the game let go of the steering, not that the key was released.
        m_window.input.KeyDown(KeyCode.RightArrow);
        current.RunFixedSteps(25);
        var hud = race.hud!;
        Assert.NotEqual(System.Numerics.Vector2.Zero, hud.lastPointerDelta);
        var music = MusicManager.instance!.source!;
        Assert.True(current.RunUntil(() => music.isPlaying, 200), "the race music did not start");

        GoAway(minimise, away: true);
        // Gives the loop one frame to notice the background before the readings are taken that
        // must then stand still for 3 seconds.
        current.RunFrames(1);
        var flown = race.raceTime;
        var at = race.currentPlayer!.transform.position;
        var musicAt = music.time;
        current.AdvanceRealTime(3);
        Assert.True(race.pausedInBackground);
        Assert.Equal(flown, race.raceTime); // the paused time is not the race's
        Assert.Equal(at, race.currentPlayer!.transform.position);
        Assert.Equal(System.Numerics.Vector2.Zero, hud.lastPointerDelta);
        Assert.True(music.isPaused);
        Assert.Equal(musicAt, music.time);

        // Released before the return, so the steering does not start again with the race.
        m_window.input.KeyUp(KeyCode.RightArrow);
        GoAway(minimise, away: false);
        current.AdvanceRealTime(1);
        Assert.False(race.pausedInBackground);
        Assert.Equal(1f, Time.timeScale);
        // Only the second since the return may count, within 0.1 s. Had the 3 seconds away counted
        // too, the time would be near flown + 4.
        Assert.InRange(race.raceTime, flown + 0.9f, flown + 1.1f);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void A_countdown_cut_by_the_background_starts_again_on_return()
    {
        var race = Boot();
        race.state = GameState.State.Countdown;
        current.AdvanceRealTime(1);
        m_window.focused = false;
        current.AdvanceRealTime(5);
        Assert.Equal(GameState.State.Countdown, race.state); // no launch behind the player's back
        m_window.focused = true;
        // Had the countdown gone on from where it was cut, with 1 second already used, the race
        // would be active by now. Started afresh, it has 0.2 s left, which the next 0.3 s use up.
        current.AdvanceRealTime(GameState.CountdownDuration - 0.2);
        Assert.Equal(GameState.State.Countdown, race.state);
        current.AdvanceRealTime(0.3);
        Assert.Equal(GameState.State.Active, race.state);
    }

    [Fact]
    public void F11_is_kept_like_the_settings_switch_and_the_next_start_opens_full_screen()
    {
        Boot();
        Assert.False(m_window.fullScreen);
        m_window.input.Tap(KeyCode.F11);
        current.RunFrames(2);
        Assert.True(m_window.fullScreen);
        Assert.True(DisplaySettings.fullScreen);

        // A fresh backend knows nothing of the earlier key press, so its full screen can only come
        // from the stored setting.
        var next = new RecordingBackend();
        Restart(next);
        Boot();
        current.RunFrames(1);
        Assert.True(next.fullScreen);
        // The same key also leads back, and the stored setting follows it.
        next.input.Tap(KeyCode.F11);
        current.RunFrames(2);
        Assert.False(next.fullScreen);
        Assert.False(DisplaySettings.fullScreen);
    }

    [Fact]
    public void A_window_put_back_where_it_was_keeps_its_size_over_the_stored_settings_size()
    {
        Boot();
        DisplaySettings.SetWindowSize(2);
        Restart();
        Screen.ReportPlacementRestored(current.loop); // what the window does when it finds its old place
        Boot();
        // A display request may still be pending as long as it carries no size; only a size would
        // override the restored placement.
        Assert.False(Screen.TakeDisplayRequest(current.loop, out _, out var size) && size is not null);

        Restart();
        Boot(); // no place to go back to: the settings' size
        // This start reported no restored placement, so the request must carry the stored size,
        // the entry at index 2.
        Assert.True(Screen.TakeDisplayRequest(current.loop, out _, out size));
        Assert.Equal(DisplaySettings.WindowSizes[2], size);
    }

    [Fact]
    public void Closing_the_window_saves_the_profile_like_the_games_own_exit()
    {
        Boot();
        var profile = GamePrefs.instance!.player;
        profile.nickname = "Closer"; // changed, not yet written
        m_window.Close();
        // The close is picked up by the loop on its next frame and becomes a quit request there.
        current.RunFrames(1);
        Assert.True(current.loop.quitRequested);
        Restart(); // the host's way out: the quit notifications, then the teardown
        Boot();
        Assert.Equal("Closer", GamePrefs.instance!.player.nickname);
    }

    [Fact]
    public void Without_a_network_the_race_warns_once_and_again_only_after_the_network_came_back_and_went()
    {
        // Set before Boot so that the first connectivity check already fails. The probe reads this
        // field at each call, so later changes need no new setup.
        networkUp = false;
        var race = Boot();
        var warning = LocalizationService.instance.Get("traning_mode");
        Assert.False(string.IsNullOrEmpty(warning));
        Assert.False(race.hud!.isInternetAvailable); // the screens follow the connectivity state too
        // Zero restarts still means one look, which finds the warning raised by the start itself.
        Assert.Equal(1, Warnings(race, warning, restarts: 0));
        Assert.Equal(0, Warnings(race, warning, restarts: 3));

        networkUp = true;
        // Waits just past one polling interval, because the change is seen only at the next check.
        current.AdvanceRealTime(InternetAccessibilityService.PollSeconds + 0.1);
        Assert.True(race.hud!.isInternetAvailable);
        Assert.Equal(0, Warnings(race, warning, restarts: 2));

        networkUp = false;
        current.AdvanceRealTime(InternetAccessibilityService.PollSeconds + 0.1);
        // Three looks, the first without a restart, find a single warning: the new loss of the
        // network is reported once and the restarts add none.
        Assert.Equal(1, Warnings(race, warning, restarts: 2));
    }

    // Restarts the level a number of times and counts how often the warning came up (each one is closed).
    private int Warnings(GameState race, string warning, int restarts)
    {
        var seen = 0;
        // Round 0 looks at the race as it stands and only later rounds restart it, so there is one
        // look more than there are restarts.
        for (var i = 0; i <= restarts; i++)
        {
            if (i > 0) race.Restart();
            current.RunFrames(5);
            // The text is compared as well, so a different dialog that happens to be open is
            // neither counted nor closed.
            if (ContextManager.instance!.Get<UIDialog>() is { } d && d && d.IsActive(true) && d.text == warning)
            {
                seen++;
                d.HandleClose();
                // Gives the closed dialog time to go away, so the next round does not count it
                // again.
                current.RunFrames(30);
            }
        }
        return seen;
    }
}
