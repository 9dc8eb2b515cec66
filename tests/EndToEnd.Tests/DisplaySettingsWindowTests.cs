namespace OrvanKite.EndToEnd.Tests;

/// <summary>The settings' full-screen switch in a real window: a click takes the window full screen, and the next start opens it so.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class DisplaySettingsWindowTests
{
    [Fact]
    public void The_full_screen_switch_takes_the_window_full_screen_and_is_kept_for_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-display").FullName;
        using (var app = AppProcess.Start("--screen", "settings", "--frames", "900", "--data-dir", folder))
        {
            var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
            Assert.True(app.WaitForOutput("PreloaderState -> opened the settings", TimeSpan.FromSeconds(30)), app.output);
            Thread.Sleep(500);
            Xdo.MoveTo(window, 464, 607); // the full-screen box of the 540×960 window
            Xdo.QuickClick();
            Assert.True(app.WaitForOutput("Window -> full screen", TimeSpan.FromSeconds(10)), app.output);
            // Left to close itself: a full-screen window that is killed leaves the display in its
            // video mode, and every later window test on that display drags at the wrong size.
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(90)).exitCode);
        }
        using (var again = AppProcess.Start("--screen", "settings", "--frames", "600", "--data-dir", folder))
        {
            Assert.True(again.WaitForOutput("Window -> full screen", TimeSpan.FromSeconds(60)), again.output);
            Assert.Equal(0, again.WaitForExit(TimeSpan.FromSeconds(90)).exitCode);
        }
        Directory.Delete(folder, true);
    }
}
