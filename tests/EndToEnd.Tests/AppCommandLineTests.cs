/*
 * Starts the built game as a child process with various options and judges it by its exit code,
 * its printed text and the files it leaves. Tests of what is kept between runs start a second
 * process on the same data folder. AppProcess.Run adds settings that point at a port without a
 * server and keeps the game from pausing in the background. Temporary folders are deleted only as
 * a test's last step, so a failed test leaves its files for inspection.
 */
namespace OrvanKite.EndToEnd.Tests;

/// <summary>The executable's command line, as scripts and CI use it.</summary>
public sealed class AppCommandLineTests
{
    /// <summary>
    /// Each call makes a new folder, so tests running side by side do not meet on one data folder,
    /// which a single game holds at a time.
    /// </summary>
    private static string TempFolder() => Directory.CreateTempSubdirectory("orvankite-cli").FullName;

    [Fact]
    public void A_window_run_for_some_frames_exits_cleanly_with_a_screenshot_and_a_log_in_the_data_folder()
    {
        var folder = TempFolder();
        var png = Path.Combine(folder, "out.png");
        // Without --headless this run opens a real window, so it needs a display.
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90), "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(folder, "data"));
        // The whole output serves as the failure message, since the child process's own text is
        // the best clue to a bad exit.
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(png);
        Assert.True(bytes.Length > 1000);
        // The size and the four opening bytes show that a PNG was written; the picture itself is
        // not examined.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.Contains("Stopped after 60 frames", File.ReadAllText(Path.Combine(folder, "data", "logs", "game.log")));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_headless_run_needs_no_window_and_keeps_time()
    {
        var folder = TempFolder();
        // The watch also counts the start of the process, so it can only prove that a run was too
        // fast, not that it was too slow. Half a second is due, and the limit of 0.4 leaves some
        // slack.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "30", "--data-dir", folder);
        Assert.True(code == 0, output);
        Assert.Contains("Stopped after 30 frames", output);
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.4), "30 frames at 60 per second take about half a second");
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_first_scene_falls_back_to_the_shipped_bundle_when_no_server_answers()
    {
        var folder = TempFolder();
        // At 60 frames per second, 240 frames give the game about four seconds to use up its
        // attempts and fall back.
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "240", "--data-dir", folder);
        Assert.True(code == 0, output);
        Assert.Contains("Bundle attempt 3", output);
        Assert.Contains("Shipped bundle \"mainbundle\" loaded", output);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_finished_run_is_saved_in_the_profile_and_is_there_after_a_restart()
    {
        var folder = TempFolder();
        // 1200 frames are about 20 seconds of play, which must be enough for the autopilot to
        // finish level 1.
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--autoplay", "1", "--frames", "1200", "--data-dir", folder);
        Assert.True(code == 0, output);
        Assert.Contains("PreloaderState -> profile of ", output);
        // The new folder has to start at 0 stars, or the stars seen after the restart would prove
        // nothing.
        Assert.Contains(": 0 stars", output);
        Assert.Contains("Autoplay -> level 1 finished", output);
        var (again, second) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "150", "--data-dir", folder);
        Assert.True(again == 0, second);
        // This run has no autopilot, so its stars can only come from the saved profile. The
        // pattern accepts one to three, as the exact rating is not the point here.
        Assert.Matches(@"PreloaderState -> profile of \w+: [1-3] stars", second);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_level_map_opens_without_a_window_and_granted_coins_stay_in_the_profile()
    {
        var folder = TempFolder();
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--screen", "world", "--grant-coins", "1500", "--frames", "300", "--data-dir", folder);
        Assert.True(code == 0, output);
        Assert.Contains("UIWorldSelector -> Newbie league shown", output);
        var (again, second) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--screen", "world", "--frames", "300", "--data-dir", folder);
        Assert.True(again == 0, second);
        // The second run grants nothing, so the 1500 coins must have been read from the data
        // folder. Level stars stay at 0 because no level was flown.
        Assert.Contains(": 0 stars, 1500 coins", second);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_autopilot_finishes_every_shipped_level_in_every_league()
    {
        var folder = TempFolder();
        // The times file starts with an entry of a level that no longer exists: merging keeps it.
        var times = Path.Combine(folder, "times.json");
        File.WriteAllText(times, """{"Level_99": {"Newbie": 12.5}}""");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(180), "--headless", "--autoplay", "all", "--league", "all",
                                            "--data-dir", folder, "--times", times);
        Assert.True(code == 0, output);
        Assert.Contains("Expert level 1: finished", output);
        Assert.DoesNotContain(": died", output);
        // The \1 demands the same number twice: "12 of 12 runs finished" yields 12, while "11 of
        // 12" does not match. Without a match the group is empty and int.Parse throws, so an
        // unfinished run fails the test here.
        var runs = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"(\d+) of \1 runs finished").Groups[1].Value);

        var written = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, float>>>(File.ReadAllText(times))!;
        Assert.Equal(12.5f, written["Level_99"]["Newbie"]);
        // Leaving out the entry written beforehand, there must be one time for each finished run,
        // summed over levels and leagues.
        Assert.Equal(runs, written.Where(l => l.Key != "Level_99").Sum(l => l.Value.Count));
        Assert.All(written["Level_1"].Values, t => Assert.InRange(t, 2f, 60f));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Autopilot_runs_become_a_ghost_list_that_a_later_race_flies_against()
    {
        var folder = TempFolder();
        var list = Path.Combine(folder, "rivals.json");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(180), "--headless", "--autoplay", "all", "--league", "expert",
                                            "--data-dir", folder, "--ghosts-out", list);
        Assert.True(code == 0, output);
        var items = System.Text.Json.JsonSerializer.Deserialize<List<Dictionary<string, string>>>(File.ReadAllText(list))!;
        var levels = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"(\d+) of \1 runs finished").Groups[1].Value);
        // With one league the run count equals the level count. For 10 levels the list must hold
        // 11 to 20 records, so at least one comes from the second pilot.
        Assert.InRange(items.Count, levels + 1, 2 * levels); // every run of the usual pilot, most of the steady one's
        // Distinct and Order reduce the list to its set of nicks, so both pilots must appear and
        // nobody else.
        Assert.Equal(["Pilot Expert", "Steady Expert"], items.Select(i => i["nick"]).Distinct().Order());
        Assert.True(File.Exists(Path.Combine(folder, "own_best_ghosts.json")), "no own best runs kept");

        // The rivals of level 1 and the own best fly along: each record is read as a ghost starts.
        var (again, second) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--autoplay", "1", "--league", "expert",
                                             "--frames", "400", "--data-dir", folder, "--ghosts", list);
        Assert.True(again == 0, second);
        // Both checks are needed: this one shows that a record was unpacked at all, the next that
        // none was reported unreadable.
        Assert.Contains("Decompress: from ", second);
        Assert.DoesNotContain("could not read a ghost record", second);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// AppProcess appends --run-in-background and --settings with a path after these arguments. An
    /// option listed here without its value is therefore followed by another option, not by the end
    /// of the line, and must still be refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--autoplay", "all")]
    [InlineData("--autoplay", "0")]
    [InlineData("--autoplay", "1", "--league", "pro")]
    [InlineData("--autoplay", "1", "--times", "t.json")]
    [InlineData("--autoplay", "1", "--ghosts-out", "g.json")]
    [InlineData("--ghosts")]
    [InlineData("--settings")]
    [InlineData("--screen", "map")]
    [InlineData("--screen", "world", "--autoplay", "1")]
    [InlineData("--grant-coins", "-5")]
    [InlineData("--make-rivals")]
    [InlineData("--make-rivals", "r.json", "--seed", "0")]
    [InlineData("--make-rivals", "r.json", "--rivals", "x")]
    public void Bad_options_print_usage_and_exit_with_code_2(params string[] args)
    {
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(30), args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: OrvanKite", output);
    }
}
