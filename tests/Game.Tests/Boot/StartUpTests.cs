/*
 * Checks the start-up as a whole: the services the preloader brings up, the hand-over to the race,
 * and what the encrypted store holds afterwards. Boot starts the game and returns the running
 * race; Restart closes it, quit notification included, and a second Boot reads the same store
 * again. Tests that look at the disk without a restart open a store of their own on the file. The
 * last test leaves persistence aside and touches rings and finish gate by hand to pin down when a
 * finish is counted.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Boot;

public class StartUpTests : BootTest
{
    [Fact]
    public void The_preloader_brings_every_service_up_in_its_order_and_hands_over_to_the_race()
    {
        var race = Boot();
        var preloader = EngineObject.FindObjectOfType<Preloader>()!;
        Assert.True(preloader.started);
        // Compared position by position, so moving a service fails the test as surely as losing
        // one. StatesManager comes last, after the services listed before it have had their start.
        Assert.Equal(["TimeController", "ScreenFader", "InternetAccessibilityService", "TimeTracker", "GamePrefs", "PlayCloudDataManager", "SoundManager", "MusicManager", "AdsService", "ContextManager", "ScreenBlocker", "FirebaseDatabaseService", "GhostRecorder", "GhostPlayer", "StatesManager"],
            preloader.startOrder.Select(o => o.name));
        Assert.All(preloader.startOrder, o => Assert.True(o.activeInHierarchy));
        Assert.True(GamePrefs.initialized);
        Assert.Same(StatesManager.game, race);
        Assert.NotNull(StatesManager.instance!.Get<MainMenuState>());
        Assert.NotNull(StatesManager.instance.Get<MainMenuLoadingState>());
        Assert.Same(race, StatesManager.instance!.current);
        Assert.True(TimeController.hasInstance && ContextManager.hasInstance && TimeTracker.hasInstance && OrvanKite.Game.Online.PlayCloudDataManager.hasInstance);
        Assert.True(EngineObject.FindObjectOfType<PreloaderState>(includeInactive: true)!.configLoaded);
        Assert.Equal("Loading…", OrvanKite.Game.Configs.LocalizationService.instance.Get("generic_loading_progress"));
        Assert.NotNull(race.currentPlayer);
        Assert.Same(race, race.currentPlayer!.race);
        Assert.Same(race, race.level!.race);
        Assert.Same(race, OrvanKite.Game.Ghosts.GhostRecorder.instance!.race); // the race hands itself to the ghost services
        Assert.Same(race, OrvanKite.Game.Ghosts.GhostPlayer.instance!.race);
    }

    [Fact]
    public void A_finished_run_is_in_the_store_and_comes_back_after_a_restart_with_the_gift_timer_where_it_was()
    {
        var race = Boot(levelIndex: 0);
        Assert.True(FlyToFinish(race));
        var time = race.finishTime;
        var stars = race.stars;
        Assert.InRange(stars, 1, 3);
        // giftTimer is a moment on the profile's clock, in ticks, not a remaining time.
        // Subtracting the current moment gives a span that can be compared across the restart.
        var giftBefore = GamePrefs.instance!.player.giftTimer - ProfileClock.nowTicks;
        Assert.True(giftBefore > TimeSpan.FromHours(7).Ticks, "a new profile's gift is hours away");

        uptimeMs += 60_000; // a minute passes while the game is closed
        Restart();
        // Another level is booted, so the progress read below for level 0 must come from the store
        // and not from the race now running.
        Boot(levelIndex: 1);

        var progress = GamePrefs.instance!.player.GetProgress(League.Newbie, 0);
        Assert.Equal(stars, progress.stars);
        // Equal to three decimals, which leaves room for rounding when the record is written and
        // read.
        Assert.Equal(time, progress.record, 3);
        var giftAfter = GamePrefs.instance.player.giftTimer - ProfileClock.nowTicks;
        // The gift is still about eight hours away, a minute closer: not "ready now".
        Assert.InRange(giftAfter, giftBefore - TimeSpan.FromSeconds(62).Ticks, giftBefore - TimeSpan.FromSeconds(58).Ticks);
    }

    [Fact]
    public void A_new_profile_and_its_gift_timer_are_on_disk_before_the_game_ever_quits()
    {
        Boot();
        // What a crash right now would leave: the file as it is, read by a store of its own.
        var onDisk = new EncryptedKeyValueStore(secureFile, TestCryptoKey);
        Assert.Contains("\"gift\"", onDisk.GetString(typeof(TimeTrackerModel).FullName!, ""));
        Assert.Contains("shipsUnlocked", onDisk.GetString(typeof(PlayerModel).FullName!, ""));
    }

    [Fact]
    public void Timers_are_saved_by_the_quit_notification()
    {
        Boot();
        // With alwaysSave off, the timer is left for the quit to save, and Restart brings that
        // quit about. The tag must survive as well.
        TimeTracker.instance!.Setup("chest", 3600, alwaysSave: false, tag: 7);
        Restart();
        Boot();
        Assert.True(TimeTracker.instance!.Exist("chest"));
        Assert.Equal(7, TimeTracker.instance.GetTag("chest"));
        // The range allows up to ten seconds of the 3600 to pass while the game closes and boots
        // again.
        Assert.InRange(TimeTracker.instance.GetEstimate("chest"), 3590, 3600);
    }

    [Fact]
    public void The_finish_counts_once_the_physics_step_is_over_after_every_ring_touched_in_that_step()
    {
        var race = Boot();
        // Set by hand to go straight to the countdown; contacts are tried only once the race is
        // active.
        race.state = GameState.State.Countdown;
        Assert.True(current.RunUntil(() => race.state == GameState.State.Active, 200));
        var scored = 0;
        // Counts only the calls that report a real finish, so the 0 and the 1 below also show that
        // two gate contacts yield a single finish.
        race.onFinish += (_, _, finished, _) => scored += finished ? 1 : 0;
        // Every ring and then the gate touched within one step, in the worst order: gate first, rings last to first.
        var ship = race.currentPlayer!;
        race.TouchFinish(ship, ship.transform.position);
        // AsEnumerable selects LINQ's Reverse, which walks a copy backwards and leaves the level's
        // own order of rings untouched.
        foreach (var ring in race.level!.checkpoints.AsEnumerable().Reverse()) race.level.Touch(ring);
        race.TouchFinish(ship, ship.transform.position); // a second contact in the same step changes nothing
        Assert.Equal(GameState.State.Active, race.state);
        Assert.Equal(0, scored);
        // The verdict falls at the end of this step. Judged at the first gate contact, the run
        // would have had no ring yet; judged here, all of them are taken, which is why
        // nextCheckpoint is null afterwards.
        current.RunFixedSteps(1);
        Assert.Equal(GameState.State.PreFinish, race.state);
        Assert.Equal(1, scored);
        Assert.Null(race.level.nextCheckpoint);
    }
}
