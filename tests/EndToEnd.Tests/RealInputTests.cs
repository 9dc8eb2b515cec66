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
        Thread.Sleep(2000); // the gallery's drop-down opens itself after a moment; the first click closes it
        Xdo.MoveTo(window, 141, 167); // the Play button of the 540×960 window
        Xdo.QuickClick();
        Thread.Sleep(500);
        var before = Count(app.output);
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
    [Fact]
    public void A_player_taps_steers_with_the_mouse_through_every_ring_and_finishes_level_1()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-race").FullName;
        using var app = AppProcess.Start("--level", "1", "--trace-race", "--data-dir", folder);
        var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
        var pilot = new RaceByRealInput(app, window);
        Assert.True(pilot.WaitFor(t => t.state == "LevelObserve" && t.level == 1, TimeSpan.FromSeconds(60)), app.output);
        Thread.Sleep(800); // the screen has shown

        pilot.ClickAt(270, 700); // the whole screen is the start button over the overview
        Assert.True(pilot.WaitFor(t => t.state is "Countdown" or "Active", TimeSpan.FromSeconds(5)), app.output);
        Assert.True(pilot.WaitFor(t => t.state == "Active", TimeSpan.FromSeconds(5)), app.output);
        Assert.True(pilot.FlyToFinish(TimeSpan.FromSeconds(60)), app.output);
        Assert.True(pilot.WaitFor(t => t.state == "Finish", TimeSpan.FromSeconds(10)), app.output);

        Xdo.Run("key", "--window", window, "Escape"); // the back key leaves the game cleanly
        var (code, output) = app.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(code == 0, output);
        Directory.Delete(folder, true);
    }
}
