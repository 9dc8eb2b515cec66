using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using OrvanKite.Server;
using OrvanKite.Server.Storage;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Bench;

/// <summary>
/// The ranking server under 64 connections at once, beside a bare Kestrel endpoint in the same
/// process and run: requests a second and p99 latency for uploads and ghost queries (SQLite file).
/// </summary>
internal static class ServerBench
{
    private const int Connections = 64;
    private static byte[] s_sameAnswer = Array.Empty<byte>();
    private static readonly TimeSpan s_warmup = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_measure = TimeSpan.FromSeconds(3);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, UseProxy = false });
        await using var bare = Bare();
        await bare.StartAsync();
        var bareUrl = RankingServer.BoundUrls(bare).Single();
        var writer = new RecordWriter();
        var sampleBody = Upload(writer, bareUrl, "sample", 1, 10f).body;

        var bareGet = await Measure(http, _ => new HttpRequestMessage(HttpMethod.Get, bareUrl + "/"));
        var barePost = await Measure(http, _ => new HttpRequestMessage(HttpMethod.Post, bareUrl + "/post") { Content = Body(sampleBody) });
        Report("server bare Kestrel GET", bareGet);
        Report("server bare Kestrel POST (same body as an upload)", barePost);
        OrvanKite.Bench.Measure.Report("server upload body", sampleBody.Length / 1024.0, "KB (a 10 s run)");

        await Suite("server", http, writer, bareUrl, bareGet, barePost, null, 1);
        if (File.Exists(Path.Combine(PostgresCluster.BinDir, "initdb")))
        {
            using var cluster = new PostgresCluster();
            // Two servers on one database, the load client alternating between them as a balancer would.
            await Suite("server PostgreSQL x2", http, writer, bareUrl, bareGet, barePost, cluster.CreateDatabase("bench"), 2);
        }
        else Console.WriteLine("server PostgreSQL: skipped (no PostgreSQL 15 in " + PostgresCluster.BinDir + ")");
    }

    private static async Task Suite(string name, HttpClient http, RecordWriter writer, string bareUrl, Figures bareGet, Figures barePost, string? database, int instances)
    {
        var dir = Directory.CreateTempSubdirectory("orvankite-bench-").FullName;
        var servers = new List<WebApplication>();
        try
        {
            FixtureBundle.Write(Path.Combine(dir, "www"));
            for (var i = 0; i < instances; i++)
            {
                var app = RankingServer.Create(Array.Empty<string>(), new Dictionary<string, string?>
                {
                    ["Urls"] = "http://127.0.0.1:0",
                    ["Ranking:dataDir"] = dir,
                    ["Ranking:database"] = database ?? "",
                    ["Logging:LogLevel:Default"] = "Error",
                });
                await app.StartAsync();
                servers.Add(app);
            }
            var urls = servers.Select(a => RankingServer.BoundUrls(a).Single()).ToArray();

            // A level with two thousand players, so ghost queries and ranks read a populated table.
            const int level = 0;
            var seeds = Enumerable.Range(0, 2000).Select(i => Upload(writer, urls[i % urls.Length], "seed" + i, level, 8f + i * 0.01f)).ToList();
            await Load(http, Connections, seeds.Count, i => seeds[i]);
            // The measured uploads: other players on another level, faster and slower runs mixed.
            var bodies = Enumerable.Range(0, 512).Select(i => Upload(writer, urls[i % urls.Length], "load" + (i % 128), 1, 8f + (i * 37 % 200) * 0.05f)).ToList();

            var ghostQuery = $"/api/getghosts?v={FixtureBundle.Version}&lg=0&stg={level}&t=14.5";
            s_sameAnswer = await http.GetByteArrayAsync(urls[0] + ghostQuery);
            var same = await Measure(http, _ => new HttpRequestMessage(HttpMethod.Get, bareUrl + "/same"));
            var ghosts = await Measure(http, k => new HttpRequestMessage(HttpMethod.Get, urls[k % urls.Length] + ghostQuery));
            var upload = await Measure(http, k =>
            {
                var b = bodies[k % bodies.Count];
                return new HttpRequestMessage(HttpMethod.Post, b.url) { Content = Body(b.body) };
            });
            Report(name + " bare Kestrel GET of the same ghost answer (" + s_sameAnswer.Length + " bytes)", same);
            Report(name + " ghost query", ghosts);
            Report(name + " upload", upload);
            // Where a ghost query's time goes: the same query on the store alone, without HTTP or JSON.
            var store = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<RunStore>(servers[0].Services);
            OrvanKite.Bench.Measure.Report(name + " ghost query, database only", await Direct(() => store.GhostsNearAsync(0, level, 14_500, 3, 3, 5, default)), "queries/s, 64 loops on the pool");
            OrvanKite.Bench.Measure.Report(name + " rank query, database only", await Direct(() => store.RankOfTimeAsync(0, level, 14_500, default)), "queries/s, 64 loops on the pool");
            OrvanKite.Bench.Measure.Report(name + " ghost query / bare GET", 100.0 * ghosts.rps / bareGet.rps, "% (goal >= 70)");
            OrvanKite.Bench.Measure.Report(name + " ghost query / bare GET of the same answer", 100.0 * ghosts.rps / same.rps, "%");
            OrvanKite.Bench.Measure.Report(name + " upload / bare POST", 100.0 * upload.rps / barePost.rps, "% (goal >= 50)");
        }
        finally
        {
            foreach (var app in servers)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static WebApplication Bare()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/", () => "ok");
        // The ranking server's own ghost answer, served as a constant: the same bytes without the database.
        app.MapGet("/same", () => Results.Bytes(s_sameAnswer, "application/json"));
        app.MapPost("/post", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            return Results.Text(form["n"].ToString().Length > 0 ? "1" : "0");
        }).DisableAntiforgery();
        return app;
    }

    internal static (string url, byte[] body) Upload(RecordWriter writer, string baseUrl, string uid, int level, float seconds)
    {
        const float finish = FixtureBundle.FinishY - 2f;
        var n = (int)MathF.Floor(seconds * 10f) + 1;
        var speed = finish / seconds;
        var path = Enumerable.Range(0, n).Select(k => new Vector2(0f, MathF.Min(k * speed * 0.1f, FixtureBundle.FinishY))).ToArray();
        var velocities = path.Select(_ => new Vector2(0f, speed)).ToArray();
        var nick = "N" + uid;
        var text = writer.Text(new RecordWriter.Run(nick, level, seconds, 1, path, velocities));
        var time = seconds.ToString("#.###", CultureInfo.InvariantCulture);
        var url = $"{baseUrl}/api/finishstage?v={FixtureBundle.Version}&lg=0&stg={level}&uid={uid}&sk=0&tr=0&t={time}";
        using var form = new MultipartFormDataContent("bench-boundary");
        form.Add(new StringContent(nick), "n");
        form.Add(new StringContent(text), "g");
        form.Add(new StringContent(RecordWriter.Sign(uid)), "s");
        return (url, form.ReadAsByteArrayAsync().Result);
    }

    internal static ByteArrayContent Body(byte[] body)
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=bench-boundary");
        return c;
    }

    internal static async Task Load(HttpClient http, int workers, int count, Func<int, (string url, byte[] body)> item)
    {
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                var (url, body) = item(i);
                using var answer = await http.PostAsync(url, Body(body));
                if (!answer.IsSuccessStatusCode) throw new InvalidOperationException("seed upload refused: " + await answer.Content.ReadAsStringAsync());
            }
        }));
    }

    private static async Task<double> Direct(Func<Task> query)
    {
        var n = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(async _ =>
        {
            while (sw.Elapsed < s_measure) { await query(); Interlocked.Increment(ref n); }
        }));
        return n / sw.Elapsed.TotalSeconds;
    }

    private readonly record struct Figures(double rps, double p50Ms, double p99Ms, int errors);

    private static async Task<Figures> Measure(HttpClient http, Func<int, HttpRequestMessage> request)
    {
        var latencies = new List<double>[Connections];
        var errors = 0;
        var sent = 0;
        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + (long)(s_warmup.TotalSeconds * Stopwatch.Frequency);
        var end = measureFrom + (long)(s_measure.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(async w =>
        {
            var mine = latencies[w] = new List<double>(16384);
            while (true)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (t0 >= end) break;
                using var req = request(Interlocked.Increment(ref sent));
                using var answer = await http.SendAsync(req);
                await answer.Content.ReadAsByteArrayAsync();
                var t1 = Stopwatch.GetTimestamp();
                if (!answer.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                if (t0 >= measureFrom && t1 <= end) mine.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            }
        }));
        var all = latencies.SelectMany(l => l).Order().ToArray();
        if (all.Length == 0) return new Figures(0, 0, 0, errors);
        return new Figures(all.Length / s_measure.TotalSeconds, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], errors);
    }

    private static void Report(string name, Figures f)
    {
        OrvanKite.Bench.Measure.Report(name + " rate", f.rps, "requests/s at 64 connections");
        OrvanKite.Bench.Measure.Report(name + " p50", f.p50Ms, "ms");
        OrvanKite.Bench.Measure.Report(name + " p99", f.p99Ms, "ms (goal <= 10)");
        if (f.errors > 0) OrvanKite.Bench.Measure.Report(name + " errors", f.errors, "non-2xx answers");
    }
}
