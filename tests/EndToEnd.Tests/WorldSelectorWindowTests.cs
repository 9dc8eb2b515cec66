/*
 * Starts the app as a separate process with a temporary data folder, clicks fixed window positions
 * through xdotool, and follows progress by the lines the app prints. The steps form one chain: a
 * click is followed by a wait for its output line, and a missing line ends the test. WaitForCount
 * serves where the awaited line has been printed before, and ClickAt spaces out the pointer move,
 * the click and whatever follows.
 */
namespace OrvanKite.EndToEnd.Tests;

/// <summary>The level map in a real window, driven by real pointer clicks: browse, buy a block, start a level.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class WorldSelectorWindowTests
{
    // Where things sit in the 540×960 window (the 1080×1920 layout at half size).
    private static readonly (int x, int y) RightLeague = (478, 135), LeftLeague = (62, 135);
    private static readonly (int x, int y) NextPage = (435, 720), PrevPage = (105, 720);
    private static readonly (int x, int y) PageMiddle = (270, 480), FirstLevel = (270, 337);

    [Fact]
    public void A_player_browses_the_leagues_and_blocks_buys_a_block_and_starts_a_level_with_real_clicks()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-world").FullName;
        try
        {
            // Declared inside the try, so the app is disposed before the finally block deletes its
            // folder. The 1000 coins are exactly the price of block 2, hence "0 left" below.
            using var app = AppProcess.Start("--screen", "world", "--grant-coins", "1000", "--frames", "3000", "--data-dir", folder);
            var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
            Assert.True(app.WaitForOutput("Newbie league shown", TimeSpan.FromSeconds(60)), app.output);
            Thread.Sleep(1000);

            ClickAt(window, RightLeague);
            Assert.True(app.WaitForOutput("Master league shown (locked)", TimeSpan.FromSeconds(10)), app.output);
            ClickAt(window, LeftLeague);
            // This line was already printed at start-up, so waiting for the text alone would pass
            // at once; only a second occurrence proves the return.
            Assert.True(WaitForCount(app, "Newbie league shown", 2, TimeSpan.FromSeconds(10)), app.output);

            ClickAt(window, NextPage);
            Assert.True(app.WaitForOutput("block 2 shown", TimeSpan.FromSeconds(10)), app.output);
            Thread.Sleep(500); // the page glides into place
            ClickAt(window, PageMiddle);
            Assert.True(app.WaitForOutput("block 2 of Newbie unlocked for 1000 coins, 0 left", TimeSpan.FromSeconds(10)), app.output);

            Thread.Sleep(800);
            ClickAt(window, PrevPage);
            Assert.True(app.WaitForOutput("block 1 shown", TimeSpan.FromSeconds(10)), app.output);
            Thread.Sleep(500);
            ClickAt(window, FirstLevel);
            Assert.True(app.WaitForOutput("level 1 of Newbie started", TimeSpan.FromSeconds(20)), app.output);
        }
        finally { Directory.Delete(folder, true); }
    }

    private static bool WaitForCount(RunningApp app, string text, int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        // The output is checked before the clock, so it is read at least once even with a zero
        // timeout.
        do
        {
            if (app.output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal)) >= count) return true;
            Thread.Sleep(50);
        }
        while (DateTime.UtcNow < until);
        return false;
    }

    private static void ClickAt(string window, (int x, int y) at)
    {
        Xdo.MoveTo(window, at.x, at.y);
        // Gives the game time to see the pointer at its new place, since the click itself is over
        // between two frames.
        Thread.Sleep(150);
        Xdo.QuickClick();
        Thread.Sleep(400);
    }
}
