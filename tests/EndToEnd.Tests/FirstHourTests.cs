namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// A new player's first hour in a real window, by real mouse clicks, drags and key presses:
/// consent, the main menu, the first two levels (one steered with the mouse, one with the keys),
/// a block bought, a league browsed, the garage, the settings with a change of language, the
/// rating, quitting, and on the next start everything still there. Each step leaves a
/// screenshot in the test output folder ("first-hour").
/// </summary>
[Collection(WindowInputCollection.Name)]
public sealed class FirstHourTests
{
    private static readonly TimeSpan Screen = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_new_player_plays_from_the_consent_question_to_a_second_start_and_finds_everything_kept()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-first-hour").FullName;
        var shots = OutputFolder("first-hour");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var step = 0;
        try
        {
            using (var app = AppProcess.Start("--trace-race", "--grant-coins", "1000", "--data-dir", folder))
            {
                var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
                var ui = new UiByRealInput(app, window);
                var pilot = new RaceByRealInput(app, window);
                void Shot(string name) => Assert.True(ui.Screenshot(Path.Combine(shots, $"{++step:00}-{name}.png")), app.output);
                void Press(string button, string? label = null) => Assert.True(ui.Click(button, Screen, label), $"no {button} {label}\n{app.output}");
                void Reach(string state) => Assert.True(ui.WaitForState(state, Screen), $"never reached {state}\n{app.output}");

                // No server answers the consent check: the question comes.
                Assert.True(ui.WaitForButton("UIPrivacyDialog/Yes", TimeSpan.FromSeconds(60)) is not null, app.output);
                Shot("consent");
                Press("UIPrivacyDialog/Yes");
                Reach("MainMenuState");
                Assert.True(ui.WaitForButton("UIMainMenu/Play", Screen) is not null, app.output);
                Shot("main-menu");

                // The first level with the mouse, again with the keys (the second try earns the
                // star the next level asks for), then the second level with the mouse.
                Press("UIMainMenu/Play");
                Reach("WorldSelectorState");
                Shot("level-map");
                Press("LevelRow(Clone)", label: "1");
                Reach("GameState");
                Assert.True(pilot.WaitFor(t => t.state == "LevelObserve" && t.level == 1, Screen), app.output);
                CloseMessages(ui, pilot, app);
                Fly(pilot, ui, app, keys: false);
                Shot("level-1-by-mouse");
                Press("UIFinish/RestartButton");
                Assert.True(pilot.WaitFor(t => t.state == "LevelObserve" && t.level == 1, Screen), app.output);
                CloseMessages(ui, pilot, app);
                Fly(pilot, ui, app, keys: true);
                Shot("level-1-by-keys");
                Press("UIFinish/NextButton");
                Assert.True(pilot.WaitFor(t => t.state == "LevelObserve" && t.level == 2, Screen), app.output);
                CloseMessages(ui, pilot, app); // level 2 brings four new hazards
                Fly(pilot, ui, app, keys: false);
                Shot("level-2-finished");
                Press("UIFinish/ExitButton");
                Reach("MainMenuState");
                // Four stars in: the menu asks once a day for a store rating; later.
                if (ui.WaitForButton("UIRateUs/Later", TimeSpan.FromSeconds(5)) is not null)
                {
                    Shot("rate-us");
                    Press("UIRateUs/Later");
                }

                // A block bought with the coins, and a look at the next league.
                Press("UIMainMenu/Play");
                Reach("WorldSelectorState");
                Press("UIWorldSelector/NextPage");
                Assert.True(app.WaitForOutput("block 2 shown", Screen), app.output);
                Press("UIWorldSelector/Closed");
                Assert.True(app.WaitForOutput("block 2 of Newbie unlocked for 1000 coins", Screen), app.output);
                Shot("block-2-bought");
                Press("UIWorldSelector/Right");
                Assert.True(app.WaitForOutput("Master league shown (locked)", Screen), app.output);
                Shot("master-league");
                Press("UIWorldSelector/Left");
                Press("UIWorldSelector/Back");
                Reach("MainMenuState");

                // The garage: the ships.
                Press("UIMainMenu/Hangar");
                Reach("CustomizationSelectorState");
                Shot("garage");
                Press("UICustomizationSelector/Ships");
                Reach("CustomizationShipState");
                Press("UICustomizationShip/Next");
                Shot("garage-ships");
                Press("UICustomizationShip/Back");
                Reach("CustomizationSelectorState");
                Press("UICustomizationSelector/Back");
                Reach("MainMenuState");

                // The settings: German.
                Press("UIMainMenu/Settings");
                Press("UISettings/Language/DropDown");
                Press("", label: "Deutsch");
                Shot("settings-german");
                Press("UISettings/Close");
                Assert.True(ui.WaitForButton("UIMainMenu/Play", Screen, label: "Spielen") is not null, app.output);

                // The rating, in two leagues.
                Press("UIMainMenu/Rating");
                Reach("GlobalRatingState");
                Shot("rating");
                Press("UIGlobalRating/Right");
                Shot("rating-next-league");
                Press("UIGlobalRating/Back");
                Reach("MainMenuState");

                // Quitting asks first.
                Xdo.Run("key", "--window", window, "Escape");
                Press("UIMainMenu/Yes");
                var (code, output) = app.WaitForExit(TimeSpan.FromSeconds(20));
                Assert.True(code == 0, output);
            }

            // The next start: no question, German, the stars and the block kept.
            using (var app = AppProcess.Start("--trace-race", "--data-dir", folder))
            {
                var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
                var ui = new UiByRealInput(app, window);
                Assert.True(ui.WaitForState("MainMenuState", TimeSpan.FromSeconds(60)), app.output);
                Assert.True(ui.WaitForButton("UIMainMenu/Play", Screen, label: "Spielen") is not null, app.output);
                Assert.DoesNotContain("UIPrivacyDialog/", app.output);
                var profile = System.Text.RegularExpressions.Regex.Match(app.output, @"profile of .*: (\d+) stars");
                Assert.True(profile.Success && int.Parse(profile.Groups[1].Value) >= 2, app.output);
                Assert.True(ui.Screenshot(Path.Combine(shots, $"{++step:00}-second-start.png")), app.output);
                Assert.True(ui.Click("UIMainMenu/Play", Screen), app.output);
                Assert.True(ui.WaitForState("WorldSelectorState", Screen), app.output);
                Assert.True(ui.Click("UIWorldSelector/NextPage", Screen), app.output);
                Assert.True(app.WaitForOutput("block 2 shown", Screen), app.output);
                Thread.Sleep(1500); // the page glides into place
                Assert.DoesNotContain(ui.Buttons(), b => b.name.EndsWith("/Closed", StringComparison.Ordinal)); // bought: no price on it
                Assert.True(ui.Screenshot(Path.Combine(shots, $"{++step:00}-block-2-kept.png")), app.output);
                X11Close.RequestClose(window); // the window's close button, as the window manager sends it
                var (code, output) = app.WaitForExit(TimeSpan.FromSeconds(20));
                Assert.True(code == 0, output);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    // test-output/NAME at the top of the working tree (beside the solution), kept after the run.
    private static string OutputFolder(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "OrvanKite.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "test-output", name);
    }

    // Every message the race puts up, closed with its own OK button wherever the screen put it.
    private static void CloseMessages(UiByRealInput ui, RaceByRealInput pilot, RunningApp app)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        Thread.Sleep(600);
        while (DateTime.UtcNow < until)
        {
            var t = pilot.Last();
            if (t is not null && t.dialog == "none") return;
            if (t is not null && ui.WaitForButton(t.dialog + "/OkButton", TimeSpan.FromSeconds(5)) is { } ok)
            {
                ui.ClickAt(ok.x, ok.y);
                Thread.Sleep(700);
            }
            else Thread.Sleep(100);
        }
        Assert.Fail("a message stays up\n" + app.output);
    }

    private static void Fly(RaceByRealInput pilot, UiByRealInput ui, RunningApp app, bool keys)
    {
        Thread.Sleep(500); // the screen has shown
        ui.ClickAt(270, 700); // the whole screen is the start button over the overview
        Assert.True(pilot.WaitFor(t => t.state == "Active", TimeSpan.FromSeconds(10)), app.output);
        Assert.True(keys ? pilot.FlyToFinishWithKeys(TimeSpan.FromSeconds(60)) : pilot.FlyToFinish(TimeSpan.FromSeconds(60)), app.output);
        Assert.True(pilot.WaitFor(t => t.state == "Finish", TimeSpan.FromSeconds(10)), app.output);
        Assert.True(ui.WaitForButton("UIFinish/NextButton", TimeSpan.FromSeconds(10)) is not null, app.output); // the finish screen has come in
        CloseMessages(ui, pilot, app); // a message over it (no network: training mode)
    }
}
