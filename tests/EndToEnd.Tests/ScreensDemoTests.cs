/*
 * Runs the game once per test on a named demo page, loads the screenshot it saved and checks
 * colours at fixed pixels of the 540×960 window. Shoot does the run and the checks common to the
 * pages, and the tests look only at colours. The pixel positions are written out here, so a
 * changed layout needs them changed too.
 */
using Raylib_cs;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>The race's screens in a real window over a real level: each comes up in its colours where its template puts it.</summary>
public sealed class ScreensDemoTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("orvankite-screens").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure.
        try { Directory.Delete(m_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller owns the returned image, which lives in native memory, and has to unload it;
    /// hence the finally blocks below.
    /// </summary>
    private Image Shoot(string page)
    {
        var png = Path.Combine(m_folder, page + ".png");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90),
            "--demo", "screens:" + page, "--frames", "150", "--screenshot", png, "--data-dir", Path.Combine(m_folder, "data-" + page));
        // The exit code is checked before the file is loaded, so a failed run reports its own
        // output.
        Assert.True(code == 0, output);
        Assert.Contains("ScreensTour -> " + page, output);
        Assert.DoesNotContain("ERROR", output);
        var image = Raylib.LoadImage(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return image;
    }

    [Fact]
    public void The_finish_screen_shows_its_buttons_in_their_colours()
    {
        var image = Shoot("finish");
        try
        {
            var next = Raylib.GetImageColor(image, 300, 764);   // the left part of "Next": mint
            Assert.True(next.G > next.R + 60 && next.G > next.B, $"Next is {next.R},{next.G},{next.B}");
            var share = Raylib.GetImageColor(image, 320, 855);  // "Share": gold
            Assert.True(share.R > 200 && share.G > 110 && share.B < 120, $"Share is {share.R},{share.G},{share.B}");
            var retry = Raylib.GetImageColor(image, 100, 764);  // "Retry": blue
            Assert.True(retry.B > retry.R + 40, $"Retry is {retry.R},{retry.G},{retry.B}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void The_death_zone_dialog_shows_the_zone_in_its_red()
    {
        var image = Shoot("deathzone");
        try
        {
            var reds = 0;
            // Every fourth pixel of a 100 × 100 square gives 25 × 25 = 625 samples, of which at
            // least 101 must be red.
            for (var y = 260; y < 360; y += 4)
            for (var x = 220; x < 320; x += 4)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 120 && c.R > c.G + 60 && c.R > c.B) reds++;
            }
            Assert.True(reds > 100, $"only {reds} red samples where the zone is drawn");
            var ok = Raylib.GetImageColor(image, 200, 740);      // the OK button: mint
            Assert.True(ok.G > ok.R + 60, $"OK is {ok.R},{ok.G},{ok.B}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
