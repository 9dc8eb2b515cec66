/*
 * Checks that named countdown timers run on the engine's uptime clock and survive the game being
 * closed. The tests set a timer, move the uptime held by the base class by hand, and run a frame,
 * because the tracker takes a new clock reading once a frame. A shared helper plays out quitting
 * and starting again, so the later tests compare what was saved with what the next run reads back.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Tests.Prefs;

public class TimeTrackerTests : PrefsTest
{
    private TimeTracker Tracker() => TimeTracker.instance!;

    /// <summary>Closes the game (saving as on quit), lets the uptime clock move, and opens it again.</summary>
    private TimeTracker CloseAndReopen(Action whileClosed)
    {
        // Saving comes first because the next run can know a timer just from what the store holds.
        // The objects go before the stores restart, and the uptime moves while no tracker exists,
        // so the change counts as closed time.
        Tracker().SaveInfo();
        EngineObject.DestroyImmediate(TimeTracker.instance!.gameObject);
        EngineObject.DestroyImmediate(GamePrefs.instance!.gameObject);
        RestartStores();
        whileClosed();
        // The frame gives the reopened tracker a reading of the moved clock before a test asks for
        // estimates.
        engine.RunFrames(1);
        return Tracker();
    }

    [Fact]
    public void A_timer_counts_down_on_the_uptime_and_reads_the_clock_once_a_frame()
    {
        var t = Tracker();
        t.Setup("gift", 28800, true, 4);
        Assert.Equal(28800, t.GetEstimate("gift"));
        Assert.Equal(4, t.GetTag("gift"));

        // One hour is 3,600 s, so 28,800 becomes 25,200, but not before the next frame runs.
        uptimeMs += 3_600_000;
        Assert.Equal(28800, t.GetEstimate("gift")); // same frame, same reading
        engine.RunFrames(1);
        Assert.Equal(25200, t.GetEstimate("gift"));

        Assert.False(t.Exist("other"));
        Assert.Equal((0L, 0), (t.GetEstimate("other"), t.GetTag("other")));
    }

    [Theory]
    [InlineData(false, 1000, 2600)] // closed 1000 s, no reboot
    [InlineData(true, 300, 3300)] // rebooted 300 s before the start: only those count
    [InlineData(false, 5000, 0)]
    public void Time_passed_while_closed_is_taken_off(bool reboot, long seconds, long expectedLeft)
    {
        _ = GamePrefs.instance!.player;
        Tracker().Setup("gift", 3600, false, 1);
        // Without a reboot the uptime keeps growing and the difference counts: 3600 - 1000 = 2600.
        // After a reboot the uptime restarts at 300,000 ms, below the saved reading, so 300 s are
        // taken off, leaving 3300. Being closed for 5000 s stops at 0 rather than going negative.
        var again = CloseAndReopen(() => uptimeMs = reboot ? seconds * 1000 : uptimeMs + seconds * 1000);
        Assert.True(again.Exist("gift"));
        Assert.Equal(expectedLeft, again.GetEstimate("gift"));
        Assert.Equal(1, again.GetTag("gift"));
    }

    [Fact]
    public void A_run_out_timer_kept_by_always_save_is_dropped_by_the_first_save_of_the_next_run()
    {
        _ = GamePrefs.instance!.player;
        var t = Tracker();
        // Both timers run out after 10 s; they differ in the third argument, which keeps the first
        // through the save that drops the second.
        t.Setup("gift", 10, true, 0);
        t.Setup("short", 10, false, 0);
        uptimeMs += 20_000;
        engine.RunFrames(1);
        t.SaveInfo();
        Assert.True(t.Exist("gift"));
        Assert.False(t.Exist("short"));
        Assert.Equal(0, t.GetEstimate("gift"));

        var again = CloseAndReopen(() => uptimeMs += 1000);
        Assert.True(again.Exist("gift")); // still stored with nothing left
        again.SaveInfo();
        Assert.False(again.Exist("gift"));
        Assert.Empty(GamePrefs.instance!.timeTracker.GetTimeTrackerInfo().EstimatedTimes);
    }

    [Fact]
    public void Pausing_saves_the_timers_to_the_store()
    {
        _ = GamePrefs.instance!.player;
        Tracker().Setup("gift", 100, false, 0);
        engine.RunFrames(1);
        engine.loop.NotifyPause(true);
        var stored = TryCatchEncryptedPrefs.GetString("Prefs.Models.TimeTrackerModel", "");
        Assert.Contains("\"EstimatedTimes\":{\"gift\":{\"time\":\"100\", \"alwaysSave\":\"False\", \"tag\":\"0\"", stored);
        Assert.Contains("\"SaveTime\":\"1000\"", stored);
    }
}
