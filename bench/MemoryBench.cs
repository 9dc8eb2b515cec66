/*
 * Starts the game and the ranking server as child processes and reports the peak memory each
 * reached. The game runs a fixed number of autopilot frames and is read after it exits. The server
 * is read twice while alive: once when it first answers its health check, and again after seeding
 * and 5 s of mixed requests from 64 workers. Each run gets its own temporary data directory,
 * deleted at the end, and a run that fails prints a line saying so in place of a figure.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Bench;

/// <summary>
/// Peak working sets of real processes: the game racing a level (in its window when there is a
/// display, headless as well), and the ranking server while the server bench's kind of load hits it.
/// </summary>
internal static class MemoryBench
{
    private const int Frames = 1200;

    public static void Run()
    {
        Game(headless: true);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Game(headless: false);
        else Console.WriteLine("memory game window: skipped (no display; run under xvfb-run -a)");
        ServerAsync().GetAwaiter().GetResult();
    }

    private static void Game(bool headless)
    {
        var dir = Directory.CreateTempSubdirectory("orvankite-mem-").FullName;
        try
        {
            List<string> args = ["--autoplay", "1", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir];
            if (headless) args.Insert(0, "--headless");
            using var game = ChildProcess.StartDll("OrvanKite.dll", args, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullAlsa(dir) });
            var finished = game.Wait(TimeSpan.FromMinutes(3));
            var what = headless ? "headless" : "window";
            // A run that failed or was cut off did only part of the work, so its peak is not
            // reported.
            if (!finished || game.exitCode != 0)
            {
                Console.WriteLine($"memory game {what}: no figure (exit {game.exitCode}{(finished ? "" : ", stopped after 3 min")})");
                return;
            }
            Measure.Report($"memory game {what} peak working set (autopilot on level 1, {Frames} frames)", game.peakMegabytes, "MB");
            Measure.Report($"memory game {what} run time", game.clock.Elapsed.TotalSeconds, "s");
        }
        finally { TryDelete(dir); }
    }

    // The game plays its sounds into ALSA's null device, so a machine without a sound card gives the same figure.
    private static string NullAlsa(string dir)
    {
        var path = Path.Combine(dir, "alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    private static async Task ServerAsync()
    {
        var dir = Directory.CreateTempSubdirectory("orvankite-mem-server-").FullName;
        try
        {
            // The bundle goes under the data directory the server is started on, so it is written
            // first.
            FixtureBundle.Write(Path.Combine(dir, "www"));
            var port = FreePort();
            var url = $"http://127.0.0.1:{port}";
            using var server = ChildProcess.StartDll("OrvanKite.Server.dll", ["--urls", url, "--data-dir", dir],
                new Dictionary<string, string> { ["Logging__LogLevel__Default"] = "Error" });
            // 64 connections match the 64 workers below, so their requests need not queue for a
            // connection in the client.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseProxy = false });
            if (!await Healthy(http, url, server))
            {
                Console.WriteLine("memory server: no figure (the server did not come up)");
                Console.Write(server.output);
                return;
            }
            // A peak never falls, so the idle figure has to be read before any load is sent.
            var idle = server.peakMegabytes;
            var writer = new RecordWriter();
            // As the server bench: two thousand players on a level, then ghost queries and uploads mixed.
            var seeds = Enumerable.Range(0, 2000).Select(i => ServerBench.Upload(writer, url, "seed" + i, 0, 8f + i * 0.01f)).ToList();
            await ServerBench.Load(http, 64, seeds.Count, i => seeds[i]);
            // 512 uploads under 128 names, four each. The last argument is spread between 8 and
            // 17.95: i = 3 gives 8 + 111 * 0.05 = 13.55.
            var bodies = Enumerable.Range(0, 512).Select(i => ServerBench.Upload(writer, url, "load" + (i % 128), 1, 8f + (i * 37 % 200) * 0.05f)).ToList();
            var ghostQuery = $"{url}/api/getghosts?v={FixtureBundle.Version}&lg=0&stg=0&t=14.5";
            var until = DateTime.UtcNow.AddSeconds(5);
            var served = 0;
            await Task.WhenAll(Enumerable.Range(0, 64).Select(async w =>
            {
                // Each worker starts at its own number and steps by 64, so k keeps its parity: the
                // 32 even workers only query ghosts, the 32 odd ones only upload. Worker 1 takes
                // bodies 1, 65, up to 449, then 1 again, and shares none of them with another
                // worker.
                for (var k = w; DateTime.UtcNow < until; k += 64)
                {
                    if (k % 2 == 0) (await http.GetAsync(ghostQuery)).Dispose();
                    else
                    {
                        var b = bodies[k % bodies.Count];
                        (await http.PostAsync(b.url, ServerBench.Body(b.body))).Dispose();
                    }
                    // Workers resume on pool threads at the same time, so a plain increment could
                    // lose counts.
                    Interlocked.Increment(ref served);
                }
            }));
            Thread.Sleep(200); // one more reading of the high-water mark
            Measure.Report("memory server peak working set, idle after start", idle, "MB");
            Measure.Report($"memory server peak working set under load (2000 seed uploads, then 5 s of ghost queries and uploads on 64 connections, {served} requests)", server.peakMegabytes, "MB");
            // Waits for the process to end before the finally block deletes its data directory.
            server.Stop();
            server.Wait(TimeSpan.FromSeconds(10));
        }
        finally { TryDelete(dir); }
    }

    private static async Task<bool> Healthy(HttpClient http, string url, ChildProcess server)
    {
        // Up to 200 tries with 100 ms between them, so about 20 s when connections are refused at
        // once. A refused connection just means not listening yet; a process that has exited ends
        // the wait early.
        for (var i = 0; i < 200 && !server.hasExited; i++)
        {
            try
            {
                using var answer = await http.GetAsync(url + "/health");
                if (answer.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        return false;
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port. It is read while still bound, and the
        // listener is released on return so the server can take it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void TryDelete(string dir)
    {
        // A directory that cannot be removed because of an I/O error is left behind, so that
        // clean-up does not end the bench.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}
