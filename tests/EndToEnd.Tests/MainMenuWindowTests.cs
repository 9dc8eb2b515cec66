/*
 * Starts the game without naming a screen and takes it to the main menu by two routes: with a
 * local ranking server that requires no consent, and with no server, where the dialog must be
 * answered. Clicks go through ClickUntil, which repeats them until the app prints the expected
 * line. The second test then quits through the menu and starts again on the same data folder to
 * see that the answer was kept.
 */
using Microsoft.AspNetCore.Builder;
using OrvanKite.Server;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>A plain start in a real window, as a new player has it: consent, the main menu, Play, a level.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class MainMenuWindowTests
{
    // Where things sit in the 540×960 window (the 1080×1920 layout at half size).
    private static readonly (int x, int y) Play = (270, 545), FirstLevel = (270, 337), Agree = (385, 635), QuitYes = (170, 547);

    [Fact]
    public async Task A_fresh_start_with_the_server_reaches_the_menu_without_a_dialog_and_play_starts_a_level()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-menu").FullName;
        var serverData = Directory.CreateTempSubdirectory("orvankite-menu-server").FullName;
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        var server = RankingServer.Create([], new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Ranking:dataDir"] = serverData,
            ["Ranking:consentRequired"] = "false",
            ["Logging:LogLevel:Default"] = "Error",
        });
        await server.StartAsync();
        try
        {
            var url = RankingServer.BoundUrls(server).Single().TrimEnd('/');
            var settings = AppProcess.SettingsFor(url, new Dictionary<string, string> { ["bootSignInWaitSeconds"] = "5" });
            using var app = AppProcess.StartWithSettings(settings, null, "--frames", "4000", "--data-dir", folder);
            var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
            Assert.True(app.WaitForOutput("PreloaderState -> main menu", TimeSpan.FromSeconds(60)), app.output);
            // Checked without waiting: the consent result must already be in the output by the
            // time the menu is reported.
            Assert.Contains("GDPR -> RequestConsentInfoUpdate result: False", app.output);
            Thread.Sleep(800); // the menu's screens come in

            ClickUntil(app, window, Play, "Newbie league shown");
            Thread.Sleep(1000);
            ClickUntil(app, window, FirstLevel, "level 1 of Newbie started");
        }
        finally
        {
            // The app was disposed of on leaving the try block, so the server stops after its
            // client, and its data folder is deleted once it has let go of it.
            await server.StopAsync();
            await server.DisposeAsync();
            Directory.Delete(folder, true);
            try { Directory.Delete(serverData, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_fresh_start_with_no_server_asks_for_consent_and_the_answer_opens_the_menu_at_once()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-consent").FullName;
        try
        {
            using (var app = AppProcess.Start("--frames", "4000", "--data-dir", folder))
            {
                var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
                Assert.True(app.WaitForOutput("GDPR -> RequestConsentInfoUpdate result: True", TimeSpan.FromSeconds(60)), app.output);
                Thread.Sleep(1500); // the dialog comes in; nothing goes on behind it
                // The pause before this check matters: a menu opening behind the dialog needs time
                // to show up in the output.
                Assert.DoesNotContain("PreloaderState -> main menu", app.output);
                var asked = DateTime.UtcNow;
                ClickUntil(app, window, Agree, "PreloaderState -> main menu");
                // The time includes repeated clicks. A missed click costs a little over two
                // seconds, so the limit of eight leaves room for about three misses.
                Assert.True(DateTime.UtcNow - asked < TimeSpan.FromSeconds(8), "the menu came long after the answer");
                Thread.Sleep(800);
                // The back key asks whether to quit; yes closes the game.
                Xdo.Run("windowfocus", window);
                // Press and release are sent separately, so the key stays down for 150 ms.
                Xdo.Run("keydown", "Escape");
                Thread.Sleep(150);
                Xdo.Run("keyup", "Escape");
                Assert.True(app.WaitForOutput("UIMainMenu -> asking whether to quit", TimeSpan.FromSeconds(10)), app.output);
                Thread.Sleep(600);
                ClickUntil(app, window, QuitYes, "UIMainMenu -> quitting");
                var (code, output) = app.WaitForExit(TimeSpan.FromSeconds(30));
                Assert.True(code == 0, output);
            }
            // The answer was kept: the next start goes straight on.
            using var again = AppProcess.Start("--frames", "600", "--data-dir", folder);
            Assert.True(again.WaitForOutput("PreloaderState -> main menu", TimeSpan.FromSeconds(60)), again.output);
            // This follows the wait for the menu, because the absence of a consent request means
            // something only once the start has gone past that point.
            Assert.DoesNotContain("RequestConsentInfoUpdate", again.output);
        }
        finally { Directory.Delete(folder, true); }
    }

    // A click can land before the screen takes input: click again until the game says it answered.
    private static void ClickUntil(RunningApp app, string window, (int x, int y) at, string answer)
    {
        // Ten tries of about 2.15 seconds give the app some 21 seconds to answer. A repeated click
        // lands on whatever is at that spot by then, so the awaited line should be one printed
        // soon after the click.
        for (var i = 0; i < 10; i++)
        {
            Xdo.MoveTo(window, at.x, at.y);
            Thread.Sleep(150);
            Xdo.QuickClick();
            if (app.WaitForOutput(answer, TimeSpan.FromSeconds(2))) return;
        }
        Assert.Fail("no \"" + answer + "\" after clicking at " + at + "\n" + app.output);
    }
}
