/*
 * Runs the game as a separate process on a real display and checks how it answers the keyboard,
 * the window system and a loss of focus. A test finds the window by process id, acts on it through
 * Xdo or X11Close, then waits for printed lines and reads the geometry back. Settings pass from
 * one start to the next through the data folder, so consecutive starts share it and run one after
 * another. The race test instead runs two apps at once, with a folder for each.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>The window as a desktop player handles it: F11, moving and resizing it, closing it from the window system.</summary>
[Collection(WindowInputCollection.Name)]
public sealed partial class DesktopWindowTests
{
    [Fact]
    public void F11_takes_the_window_full_screen_the_choice_is_kept_and_F11_brings_it_back()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-f11").FullName;
        using (var app = AppProcess.Start("--screen", "world", "--frames", "700", "--data-dir", folder))
        {
            var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
            try
            {
                // Waiting for the opened screen first keeps the key press from landing while the
                // app is still loading.
                Assert.True(app.WaitForOutput("PreloaderState -> opened", TimeSpan.FromSeconds(30)), app.output);
                PressF11(window);
                Assert.True(app.WaitForOutput("Window -> full screen", TimeSpan.FromSeconds(10)), app.output);
                Assert.Equal((0, 0, 1280, 1024), Geometry(window));
            }
            finally
            {
                // Left to close itself, whatever happened: a killed full-screen window leaves the
                // display in its video mode for every later window test.
                Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(90)).exitCode);
            }
        }
        // The same data folder as the first run and no key press yet, so full screen here can come
        // only from what that run stored.
        using (var again = AppProcess.Start("--screen", "world", "--frames", "700", "--data-dir", folder))
        {
            var window = Xdo.WaitForWindow(again.pid, TimeSpan.FromSeconds(60));
            try
            {
                Assert.True(again.WaitForOutput("Window -> full screen", TimeSpan.FromSeconds(60)), again.output); // F11's choice, kept
                Thread.Sleep(500);
                PressF11(window);
                Assert.True(again.WaitForOutput("Window -> windowed 540x960", TimeSpan.FromSeconds(10)), again.output);
                var (_, _, w, h) = Geometry(window);
                Assert.Equal((540, 960), (w, h));
            }
            finally
            {
                Assert.Equal(0, again.WaitForExit(TimeSpan.FromSeconds(90)).exitCode);
            }
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_moved_and_resized_window_closed_by_the_window_system_comes_back_there_and_an_off_screen_place_is_ignored()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-place").FullName;
        // The frame count is far beyond what this run needs, so the exit comes from the close
        // request and not from the frames running out.
        using (var app = AppProcess.Start("--screen", "world", "--frames", "100000", "--data-dir", folder))
        {
            var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
            Assert.True(app.WaitForOutput("PreloaderState -> opened", TimeSpan.FromSeconds(30)), app.output);
            Xdo.Run("windowmove", window, "210", "30");
            Xdo.Run("windowsize", window, "600", "900");
            // The move and the resize reach the app asynchronously; closing too early could save
            // the old place instead of 600x900 at 210,30.
            Thread.Sleep(1000);
            X11Close.RequestClose(window);
            var (code, output) = app.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.Equal(0, code);
            Assert.Contains("Window -> closed by the window system", output);
            Assert.Contains("Window placement saved: 600x900 at 210,30", output);
        }
        using (var again = AppProcess.Start("--screen", "world", "--frames", "400", "--data-dir", folder))
        {
            var window = Xdo.WaitForWindow(again.pid, TimeSpan.FromSeconds(60));
            Assert.True(again.WaitForOutput("Window placed as last time: 600x900 at 210,30", TimeSpan.FromSeconds(30)), again.output);
            Assert.Equal((210, 30, 600, 900), Geometry(window));
            Assert.Equal(0, again.WaitForExit(TimeSpan.FromSeconds(90)).exitCode);
        }

        // A monitor that is gone (the place lies right of the only one): the default window.
        File.WriteAllText(Path.Combine(folder, "window.json"), """{"x": 3000, "y": 30, "width": 600, "height": 900}""");
        using (var third = AppProcess.Start("--screen", "world", "--frames", "300", "--data-dir", folder))
        {
            var window = Xdo.WaitForWindow(third.pid, TimeSpan.FromSeconds(60));
            Assert.True(third.WaitForOutput("fits no connected monitor", TimeSpan.FromSeconds(30)), third.output);
            var (x, y, w, h) = Geometry(window);
            Assert.Equal((540, 960), (w, h));
            // On a display 1280 wide, a window of 540 lies fully inside when x is between 0 and
            // 740. The height at which it opens is left unchecked.
            Assert.InRange(x, 0, 1280 - 540);
            Assert.Equal(0, third.WaitForExit(TimeSpan.FromSeconds(90)).exitCode);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_race_stands_still_while_another_window_has_the_focus_and_goes_on_when_it_comes_back()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-away").FullName;
        // The second app gets its own folder, so the two running processes do not write their
        // settings over each other.
        var otherFolder = Directory.CreateTempSubdirectory("orvankite-other").FullName;
        using var race = AppProcess.Start(AppProcess.ForegroundOnly, "--autoplay", "1", "--trace-race", "--frames", "100000", "--data-dir", folder);
        var window = Xdo.WaitForWindow(race.pid, TimeSpan.FromSeconds(60));
        Assert.True(race.WaitForOutput("RaceTrace state=Active", TimeSpan.FromSeconds(60)), race.output);

        using (var other = AppProcess.Start("--screen", "world", "--frames", "400", "--data-dir", otherFolder))
        {
            var otherWindow = Xdo.WaitForWindow(other.pid, TimeSpan.FromSeconds(60));
            Xdo.Run("windowmove", otherWindow, "700", "0");
            Xdo.Run("windowfocus", "--sync", otherWindow);
            Assert.True(race.WaitForOutput("GameState -> paused", TimeSpan.FromSeconds(10)), race.output);
            // Marks where the output stands once the pause is reported, so that the ship positions
            // read below come from after it.
            var pausedAt = race.output.Length;
            Thread.Sleep(2000);
            var away = Ships(race.output[pausedAt..]);
            // The trace goes on printing state=Active during the pause, so the standstill is
            // judged by ship positions. At least three samples leave two or more to compare once
            // the first is dropped.
            Assert.True(away.Count >= 3, race.output);
            // The first sample may still stem from the moment the pause took hold. Samples a, b,
            // b, b pass, because b alone remains; a, b, c, c fail.
            Assert.Single(away.Skip(1).Distinct()); // the ship does not move while the player is away

            Xdo.Run("windowfocus", "--sync", window);
            Assert.True(race.WaitForOutput("GameState -> resumed", TimeSpan.FromSeconds(10)), race.output);
            var backAt = race.output.Length;
            Thread.Sleep(1500);
            // Two different positions after the mark are enough to show movement; one repeated
            // position would mean the race is still paused.
            Assert.True(Ships(race.output[backAt..]).Distinct().Count() > 1, race.output); // and flies on
            Assert.Equal(0, other.WaitForExit(TimeSpan.FromSeconds(90)).exitCode);
        }
        // The race must have ended before its data folder is deleted below, as the using
        // declaration disposes of it only when the method returns.
        X11Close.RequestClose(window);
        Assert.Equal(0, race.WaitForExit(TimeSpan.FromSeconds(30)).exitCode);
        Directory.Delete(folder, true);
        Directory.Delete(otherFolder, true);
    }

    /// <summary>
    /// Returns the ship values in the order they were printed, as raw text. Comparing text is
    /// enough here, since the test asks whether the value changes and not by how much.
    /// </summary>
    private static List<string> Ships(string output) =>
        ShipText().Matches(output).Select(m => m.Groups[1].Value).ToList();

    /// <summary>
    /// Without Singleline the dot stops at a line break, so state and ship must stand on the same
    /// trace line. The value runs up to the next white space.
    /// </summary>
    [GeneratedRegex(@"RaceTrace state=Active .*?ship=(\S+)")]
    private static partial Regex ShipText();

    /// <summary>
    /// The key goes to whichever window has the focus, so the focus is set first, and --sync waits
    /// until the change has happened.
    /// </summary>
    private static void PressF11(string window)
    {
        Xdo.Run("windowfocus", "--sync", window);
        Xdo.Run("key", "F11");
    }

    /// <summary>The window's place and size on the display, as the window system reports them.</summary>
    private static (int x, int y, int width, int height) Geometry(string window)
    {
        var text = Xdo.Run("getwindowgeometry", window);
        var m = GeometryText().Match(text);
        // Output that does not match fails here with its full text, before the groups are parsed
        // as numbers.
        Assert.True(m.Success, text);
        int I(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (I(1), I(2), I(3), I(4));
    }

    /// <summary>
    /// Position and size stand on separate lines, which Singleline lets the lazy gap cross.
    /// "Position: 210,30" followed by "Geometry: 600x900" gives (210, 30, 600, 900). A position may
    /// be negative, a size may not.
    /// </summary>
    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*?Geometry: (\d+)x(\d+)", RegexOptions.Singleline)]
    private static partial Regex GeometryText();
}
