namespace OrvanKite.EndToEnd.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowInputCollection
{
    /// <summary>Tests that move the display's one pointer run alone, so no other window takes their clicks.</summary>
    public const string Name = "real input";
}

[Collection(WindowInputCollection.Name)]
public sealed class RealInputTests
{
    [Fact]
    public void Quick_clicks_whose_press_and_release_fall_between_two_frames_each_press_the_button()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-input").FullName;
        using var app = AppProcess.Start("--demo", "ui", "--frames", "1200", "--data-dir", folder);
        var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
        Assert.True(app.WaitForOutput("Scene opened: UiDemo", TimeSpan.FromSeconds(30)), app.output);
        Thread.Sleep(3000); // the gallery's drop-down opens itself after a moment; a click closes it
        Xdo.MoveTo(window, 141, 167); // the Play button of the 540×960 window
        // Click until the button answers (the first click may only close the drop-down), so the
        // clicks counted below all reach it.
        var before = Count(app.output);
        for (var tries = 0; tries < 5 && Count(app.output) == before; tries++)
        {
            Xdo.QuickClick();
            Thread.Sleep(700);
        }
        Assert.True(Count(app.output) > before, app.output);
        before = Count(app.output);
        for (var i = 0; i < 3; i++)
        {
            Xdo.QuickClick();
            Thread.Sleep(500);
        }
        Assert.True(Count(app.output) - before == 3, app.output);
        Directory.Delete(folder, true);
    }

    private static int Count(string output) => output.Split('\n').Count(l => l.Contains("Play pressed", StringComparison.Ordinal));
}

[Collection(WindowInputCollection.Name)]
public sealed class RaceRealInputTests
{
    // The finish screen's buttons in the 540×960 window.
    private const int RetryX = 159, NextX = 381, ButtonsY = 764;

    [Fact]
    public void A_player_races_level_1_with_the_mouse_retries_goes_on_to_level_2_and_finds_the_result_kept()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-race").FullName;
        using (var app = AppProcess.Start("--level", "1", "--trace-race", "--data-dir", folder))
        {
            var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
            var pilot = new RaceByRealInput(app, window);
            Assert.True(pilot.WaitFor(t => t.state == "LevelObserve" && t.level == 1, TimeSpan.FromSeconds(60)), app.output);
            // The first race after installing explains the controls and the checkpoints.
            Assert.True(pilot.CloseDialogs(TimeSpan.FromSeconds(20)), app.output);

            TapAndFly(pilot, app, keys: false);
            pilot.ClickAt(RetryX, ButtonsY);
            Assert.True(pilot.WaitFor(t => t.state == "LevelObserve" && t.level == 1, TimeSpan.FromSeconds(10)), app.output);

            TapAndFly(pilot, app, keys: true); // the second attempt on the arrow keys
            pilot.ClickAt(NextX, ButtonsY);
            Assert.True(pilot.WaitFor(t => t.state == "LevelObserve" && t.level == 2, TimeSpan.FromSeconds(10)), app.output);
            Assert.True(pilot.CloseDialogs(TimeSpan.FromSeconds(20)), app.output); // level 2 brings the first death zones

            Thread.Sleep(500);
            pilot.ClickAt(461, 54); // the race's close button: the main menu
            Assert.True(app.WaitForOutput("UiTrace state=MainMenuState", TimeSpan.FromSeconds(20)), app.output);
            X11Close.RequestClose(window); // the window manager's close leaves the game cleanly
            var (code, output) = app.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.True(code == 0, output);
        }

        // The stars and the coins of the runs are still there when the game starts again.
        var (again, log) = AppProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--frames", "300", "--data-dir", folder);
        Assert.True(again == 0, log);
        var profile = System.Text.RegularExpressions.Regex.Match(log, @"profile of .*: (\d+) stars, (\d+) coins");
        Assert.True(profile.Success, log);
        Assert.True(int.Parse(profile.Groups[1].Value) >= 1 && int.Parse(profile.Groups[2].Value) > 0, profile.Value);
        Directory.Delete(folder, true);
    }

    private static void TapAndFly(RaceByRealInput pilot, RunningApp app, bool keys)
    {
        Thread.Sleep(500); // the screen has shown
        pilot.ClickAt(270, 700); // the whole screen is the start button over the overview
        Assert.True(pilot.WaitFor(t => t.state is "Countdown" or "Active", TimeSpan.FromSeconds(5)), app.output);
        Assert.True(pilot.WaitFor(t => t.state == "Active", TimeSpan.FromSeconds(5)), app.output);
        Assert.True(keys ? pilot.FlyToFinishWithKeys(TimeSpan.FromSeconds(60)) : pilot.FlyToFinish(TimeSpan.FromSeconds(60)), app.output);
        Assert.True(pilot.WaitFor(t => t.state == "Finish", TimeSpan.FromSeconds(10)), app.output);
        Thread.Sleep(1000); // the finish screen has shown
    }
}
