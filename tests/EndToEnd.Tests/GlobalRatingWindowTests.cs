/*
 * Opens the game straight on its rating screen, clicks the right and then the left league arrow,
 * and follows the switches through the lines the app prints.
 */
namespace OrvanKite.EndToEnd.Tests;

/// <summary>The global rating in a real window, its league switched by real pointer clicks.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class GlobalRatingWindowTests
{
    // Where the league arrows sit in the 540×960 window (the 1080×1920 layout at half size).
    private static readonly (int x, int y) RightLeague = (478, 200), LeftLeague = (62, 200);

    [Fact]
    public void A_player_opens_the_rating_and_switches_the_league_with_real_clicks()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-rating").FullName;
        try
        {
            // Declared inside the try, so the app is disposed of before the finally block deletes
            // the folder it uses.
            using var app = AppProcess.Start("--screen", "rating", "--frames", "3000", "--data-dir", folder);
            var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
            Assert.True(app.WaitForOutput("UIGlobalRating -> Newbie rating shown", TimeSpan.FromSeconds(60)), app.output);
            Thread.Sleep(1000);

            ClickAt(window, RightLeague);
            Assert.True(app.WaitForOutput("UIGlobalRating -> Master rating shown", TimeSpan.FromSeconds(10)), app.output);
            ClickAt(window, LeftLeague);
            // The Newbie line was already printed when the screen opened, so finding it once
            // proves nothing; a second one shows that the left arrow worked.
            Assert.True(app.WaitForOutput("UIGlobalRating -> Newbie rating shown", TimeSpan.FromSeconds(10)) &&
                        app.output.Split('\n').Count(l => l.Contains("UIGlobalRating -> Newbie rating shown", StringComparison.Ordinal)) >= 2, app.output);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The last pause gives the app time to print its answer before the caller counts lines.
    /// </summary>
    private static void ClickAt(string window, (int x, int y) at)
    {
        Xdo.MoveTo(window, at.x, at.y);
        Thread.Sleep(150);
        Xdo.QuickClick();
        Thread.Sleep(400);
    }
}
