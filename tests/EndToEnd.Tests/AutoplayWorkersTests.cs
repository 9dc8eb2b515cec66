using System.Text.RegularExpressions;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// The autopilot batch flown by several worker processes must print what one process prints and
/// write the same files: the star times and the shipped rivals are made from these runs.
/// </summary>
public sealed class AutoplayWorkersTests
{
    // Level 1 (plain), 3 (moving zones), 19 (a black hole) and 28 (the biggest map), in every league.
    private static readonly string[] s_batch = ["--headless", "--autoplay", "all", "--league", "all", "--levels", "28,1,19,3"];

    private static string[] RunLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => Regex.IsMatch(l, @"^(Newbie|Master|Expert) level \d+: |^\d+ of \d+ runs finished$")).ToArray();

    [Fact]
    public void Workers_fly_the_batch_to_the_same_lines_ghosts_and_times_as_one_process()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-workers").FullName;
        var outputs = new List<string[]>();
        var files = new List<(byte[] ghosts, string times)>();
        foreach (var workers in new[] { "1", "3" })
        {
            var ghosts = Path.Combine(folder, $"ghosts-{workers}.json");
            var times = Path.Combine(folder, $"times-{workers}.json");
            // No --data-dir (a batch with one keeps to one process): the default data folder is the test's own.
            using var app = AppProcess.Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(folder, "home") },
                [.. s_batch, "--workers", workers, "--ghosts-out", ghosts, "--times", times]);
            var (code, output) = app.WaitForExit(TimeSpan.FromSeconds(180));
            Assert.True(code == 0, output);
            outputs.Add(RunLines(output));
            files.Add((File.ReadAllBytes(ghosts), File.ReadAllText(times)));
        }
        // League by league, level by level, whichever worker finished first.
        Assert.Equal(13, outputs[0].Length);
        Assert.StartsWith("Newbie level 1: finished", outputs[0][0]);
        Assert.StartsWith("Newbie level 28: finished", outputs[0][3]);
        Assert.StartsWith("Expert level 28: finished", outputs[0][11]);
        Assert.Equal("12 of 12 runs finished", outputs[0][12]);
        Assert.Equal(outputs[0], outputs[1]);
        Assert.True(files[0].ghosts.Length > 1000);
        Assert.Equal(files[0].ghosts, files[1].ghosts);
        Assert.Equal(files[0].times, files[1].times);
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("--workers", "0")]
    [InlineData("--levels", "1,x")]
    [InlineData("--levels", "0")]
    public void Bad_batch_options_print_usage_and_exit_with_code_2(params string[] args)
    {
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(30), ["--headless", "--autoplay", "all", .. args]);
        Assert.Equal(2, code);
        Assert.Contains("Usage: OrvanKite", output);
    }
}
