using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using OrvanKite.Server;

namespace OrvanKite.Bench;

/// <summary>
/// A plain start of the game as a process, timed from the process start to the main menu being
/// current (its log line), with a local ranking server answering that no consent is needed: the
/// first start on a fresh data folder (consent checked, profile made) and a second one (consent
/// stored). Headless, and in a window when there is a display. Beside them, the boot's waits:
/// nothing waited here, so the figures are what a player sees when every service answers.
/// </summary>
internal static class BootBench
{
    private const int Runs = 3;

    public static void Run()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "OrvanKite.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine("boot: the game is not built next to the bench");
            return;
        }
        var serverData = Directory.CreateTempSubdirectory("orvankite-bootbench-server").FullName;
        var server = RankingServer.Create([], new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Ranking:dataDir"] = serverData,
            ["Ranking:consentRequired"] = "false",
            ["Logging:LogLevel:Default"] = "Error",
        });
        server.StartAsync().GetAwaiter().GetResult();
        try
        {
            var settings = Settings(RankingServer.BoundUrls(server).Single().TrimEnd('/'));
            Measure.Report("boot.wait_database_max", OrvanKite.Game.States.BootWaits.DatabaseSeconds * 1000, "ms");
            Measure.Report("boot.wait_sign_in_max", OrvanKite.Game.States.BootWaits.SignInSeconds * 1000, "ms");
            Time("boot.headless", dll, settings, headless: true);
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Console.WriteLine("boot.window: skipped (no display; run under xvfb-run -a)");
            else Time("boot.window", dll, settings, headless: false);
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(serverData, true); } catch (IOException) { }
        }
    }

    private static void Time(string name, string dll, string settings, bool headless)
    {
        var first = new List<double>();
        var again = new List<double>();
        var preloader = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("orvankite-bootbench").FullName;
            try
            {
                var (total, fromPreloader) = ToMenu(dll, settings, data, headless);
                first.Add(total);
                preloader.Add(fromPreloader);
                again.Add(ToMenu(dll, settings, data, headless).total);
            }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        }
        Measure.Report(name + ".first_start_median", Median(first), "ms");
        Measure.Report(name + ".again_median", Median(again), "ms");
        // What comes after the loading scene (whose bundle attempts are the content loader's): consent, waits, sign-in, the menu.
        Measure.Report(name + ".preloader_to_menu_median", Median(preloader), "ms");
    }

    private static double Median(List<double> values)
    {
        var ok = values.Where(v => v >= 0).OrderBy(v => v).ToList();
        return ok.Count == 0 ? -1 : ok[ok.Count / 2];
    }

    /// <summary>Milliseconds from the process start to the menu's log line, and from the preloader scene to it; -1 when it never came.</summary>
    private static (double total, double fromPreloader) ToMenu(string dll, string settings, string data, bool headless)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["exec", dll, "--data-dir", data, "--settings", settings, "--frames", headless ? "900" : "600"]) psi.ArgumentList.Add(a);
        if (headless) psi.ArgumentList.Add("--headless");
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        var at = -1.0;
        var preloaderAt = -1.0;
        var done = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains("Scene opened: Preloader", StringComparison.Ordinal)) preloaderAt = watch.Elapsed.TotalMilliseconds;
            if (e.Data is not null && e.Data.Contains("PreloaderState -> main menu", StringComparison.Ordinal) && at < 0)
            {
                at = watch.Elapsed.TotalMilliseconds;
                done.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        done.Wait(TimeSpan.FromSeconds(60));
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        return (at, at >= 0 && preloaderAt >= 0 ? at - preloaderAt : -1);
    }

    private static string Settings(string server)
    {
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json")))!.AsObject();
        settings["appConfigUrl"] = $"{server}/orvan-kite/appconfig.json";
        settings["serverUrl"] = server;
        settings["bundleBaseUrl"] = $"{server}/bundles/";
        settings["consentUrl"] = server;
        var path = Path.Combine(Directory.CreateTempSubdirectory("orvankite-bootbench-settings").FullName, "settings.json");
        File.WriteAllText(path, settings.ToJsonString());
        return path;
    }
}
