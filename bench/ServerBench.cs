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
    /// <summary>Levels 0..7 hold the seeded players the ghost queries ask about; the measured uploads go to the rest.</summary>
    private const int SeededLevels = 8;
    private static byte[] s_sameAnswer = Array.Empty<byte>();
    private static readonly TimeSpan s_warmup = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_measure = TimeSpan.FromSeconds(3);

    public static void Run() => RunAsync(everything: true).GetAwaiter().GetResult();

    /// <summary>
    /// For the benches that host the server in the bench's own process, the environment that gives that process
    /// the server's garbage collector; none for the others.
    /// </summary>
    public static Dictionary<string, string>? CollectorEnvironment(string bench) =>
        bench is "server" or "server.sqlite" or "server.pg" or "server.writer" ? new() { ["DOTNET_gcServer"] = "1" } : null;

    /// <summary>The SQLite suite alone, for a quick look while working on the server.</summary>
    public static void RunSqlite() => RunAsync(everything: false).GetAwaiter().GetResult();

    /// <summary>The SQLite server as a process of its own under 50 players' uploads, alone.</summary>
    public static void RunProcess()
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, UseProxy = false });
        ProcessLoad("server process", http, new RecordWriter(), null).GetAwaiter().GetResult();
    }

    /// <summary>The PostgreSQL suites alone, for a quick look while working on its paths.</summary>
    public static void RunPostgres() => RunAsync(everything: true, sqlite: false).GetAwaiter().GetResult();

    private static async Task RunAsync(bool everything, bool sqlite = true)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, UseProxy = false });
        await using var bare = Bare();
        await bare.StartAsync();
        var bareUrl = RankingServer.BoundUrls(bare).Single();
        var writer = new RecordWriter();
        var sampleBody = Upload(writer, bareUrl, "sample", 1, 10f).body;

        var bareGet = (Func<int, HttpRequestMessage>)(_ => new HttpRequestMessage(HttpMethod.Get, bareUrl + "/"));
        var barePost = (Func<int, HttpRequestMessage>)(_ => new HttpRequestMessage(HttpMethod.Post, bareUrl + "/post") { Content = Body(sampleBody) });
        OrvanKite.Bench.Measure.Report("server upload body", sampleBody.Length / 1024.0, "KB (a 10 s run)");

        if (sqlite)
        {
            IndexMemory();
            await Suite("server", http, writer, bareUrl, bareGet, barePost, null, 1);
            if (!everything) return;
            await ProcessLoad("server process", http, writer, null);
        }
        if (File.Exists(Path.Combine(PostgresCluster.BinDir, "initdb")))
        {
            using var cluster = new PostgresCluster();
            // Two servers on one database, the load client alternating between them as a balancer would.
            await Suite("server PostgreSQL x2", http, writer, bareUrl, bareGet, barePost, cluster.CreateDatabase("bench"), 2);
            await ProcessLoad("server process PostgreSQL", http, writer, cluster.CreateDatabase("bench_process"));
        }
        else Console.WriteLine("server PostgreSQL: skipped (no PostgreSQL 15 in " + PostgresCluster.BinDir + ")");
    }

    private static async Task Suite(string name, HttpClient http, RecordWriter writer, string bareUrl, Func<int, HttpRequestMessage> bareGet, Func<int, HttpRequestMessage> barePost, string? database, int instances)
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

            // Levels with two thousand players each, so ghost queries and ranks read populated tables.
            var seeds = Enumerable.Range(0, SeededLevels * 2000)
                .Select(i => Upload(writer, urls[i % urls.Length], "seed" + (i % 2000), i / 2000, 8f + i % 2000 * 0.01f)).ToList();
            // Every seed is a player's first time on its level, so each one moves the level's rank tree.
            var seeding = Stopwatch.StartNew();
            await Load(http, Connections, seeds.Count, i => seeds[i]);
            OrvanKite.Bench.Measure.Report(name + " seeding (every upload a new best)", seeds.Count / seeding.Elapsed.TotalSeconds, "uploads/s at 64 connections");
            // The measured uploads: 512 other players on the other levels, faster and slower runs mixed.
            var bodies = Enumerable.Range(0, 2048).Select(i => Upload(writer, urls[i % urls.Length], "load" + (i % 512),
                SeededLevels + i % (FixtureBundle.LevelCount - SeededLevels), 8f + (i * 37 % 200) * 0.05f)).ToList();

            // Ghost queries as many players ask them: every seeded level, times all along the field.
            var ghostQueries = Enumerable.Range(0, 4096)
                .Select(k => $"/api/getghosts?v={FixtureBundle.Version}&lg=0&stg={k % SeededLevels}&t={(8f + k * 7919 % 2000 / 100f).ToString("#.###", CultureInfo.InvariantCulture)}").ToArray();
            // The bare endpoint's constant answer: a list from the middle of the field (three faster, four slower).
            s_sameAnswer = await http.GetByteArrayAsync(urls[0] + $"/api/getghosts?v={FixtureBundle.Version}&lg=0&stg=0&t=18");
            // Every kind is measured in short turns, one after the other, so a change in the machine's
            // load (other programs) falls on the server and on bare Kestrel alike.
            var storeOf = (WebApplication app) => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<RunStore>(app.Services);
            var writerBefore = servers.Select(a => storeOf(a).writerStats.Read()).ToList();
            var figures = await Interleaved(http,
                bareGet,
                barePost,
                _ => new HttpRequestMessage(HttpMethod.Get, bareUrl + "/same"),
                k => new HttpRequestMessage(HttpMethod.Get, urls[k % urls.Length] + ghostQueries[k / urls.Length % ghostQueries.Length]),
                k =>
                {
                    var b = bodies[k % bodies.Count];
                    return new HttpRequestMessage(HttpMethod.Post, b.url) { Content = Body(b.body) };
                });
            var (bareGetF, barePostF, same, ghosts, upload) = (figures[0], figures[1], figures[2], figures[3], figures[4]);
            Report(name + " bare Kestrel GET", bareGetF);
            Report(name + " bare Kestrel POST (same body as an upload)", barePostF);
            Report(name + " bare Kestrel GET of the same ghost answer (" + s_sameAnswer.Length + " bytes)", same);
            Report(name + " ghost query", ghosts);
            Report(name + " upload", upload);
            // How the writer (the first server's) took the measured uploads: the size of its batches and where its time went.
            var (w0, w1) = (writerBefore[0], storeOf(servers[0]).writerStats.Read());
            if (w1.batches > w0.batches)
            {
                var (runs, batches) = (w1.runs - w0.runs, w1.batches - w0.batches);
                OrvanKite.Bench.Measure.Report(name + " upload writer: runs a batch", (double)runs / batches, "");
                OrvanKite.Bench.Measure.Report(name + " upload writer: writing", (w1.writing - w0.writing).TotalMicroseconds / runs, "us a run");
                OrvanKite.Bench.Measure.Report(name + " upload writer: commit", (w1.committing - w0.committing).TotalMicroseconds / batches, "us a batch");
            }
            // Where a ghost query's time goes: the same query on the store alone, without HTTP or JSON.
            var store = storeOf(servers[0]);
            var q = 0;
            OrvanKite.Bench.Measure.Report(name + " ghost query, store only", await Direct(() =>
            {
                var k = Interlocked.Increment(ref q);
                return store.GhostEntriesAsync(0, k % SeededLevels, 8000 + k * 7919 % 20_000, 3, 3, 5, default);
            }), "queries/s, 64 loops on the pool");
            OrvanKite.Bench.Measure.Report(name + " rank query, store only", await Direct(() =>
            {
                var k = Interlocked.Increment(ref q);
                return store.RankOfTimeAsync(0, k % SeededLevels, 8000 + k * 7919 % 20_000, default);
            }), "queries/s, 64 loops on the pool");
            // Where an upload's time goes: its checks alone, on one thread, and the store's writer alone.
            await UploadParts(name, servers[0], writer);
            OrvanKite.Bench.Measure.Report(name + " ghost query / bare GET", 100.0 * ghosts.rps / bareGetF.rps, "% (goal >= 70)");
            OrvanKite.Bench.Measure.Report(name + " ghost query / bare GET of the same answer", 100.0 * ghosts.rps / same.rps, "%");
            OrvanKite.Bench.Measure.Report(name + " upload / bare POST", 100.0 * upload.rps / barePostF.rps, "% (goal >= 50)");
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

    /// <summary>
    /// The server as a process of its own under 50 players × 1,000 uploads (the load the kill test
    /// puts on it): the rate it keeps and its peak resident memory, idle and under the load.
    /// </summary>
    private static async Task ProcessLoad(string name, HttpClient http, RecordWriter writer, string? database)
    {
        const int clients = 50, perClient = 1000;
        var dir = Directory.CreateTempSubdirectory("orvankite-bench-").FullName;
        try
        {
            FixtureBundle.Write(Path.Combine(dir, "www"));
            using var server = ServerProcess.Start(dir, database);
            // Bodies made beforehand, so the client's own encoding does not slow the load.
            var bodies = Enumerable.Range(0, clients).Select(c => Enumerable.Range(0, 64)
                .Select(i => Upload(writer, server.url, "proc" + c, i % FixtureBundle.LevelCount, 8f + (c * 7919 + i * 104729) % 2000 / 100f)).ToArray()).ToArray();
            await http.GetAsync(server.url + "/health");
            var idle = server.PeakWorkingSet();
            var sw = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                for (var i = 0; i < perClient; i++)
                {
                    var (url, body) = bodies[c][i % 64];
                    using var answer = await http.PostAsync(url, Body(body));
                    if (!answer.IsSuccessStatusCode) throw new InvalidOperationException("upload refused: " + await answer.Content.ReadAsStringAsync());
                }
            }));
            var seconds = sw.Elapsed.TotalSeconds;
            OrvanKite.Bench.Measure.Report(name + " upload rate (50 players x 1000 uploads)", clients * perClient / seconds, "uploads/s");
            OrvanKite.Bench.Measure.Report(name + " peak working set, idle", idle / 1048576.0, "MB");
            OrvanKite.Bench.Measure.Report(name + " peak working set under the load", server.PeakWorkingSet() / 1048576.0, "MB");
            server.Stop();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task UploadParts(string name, WebApplication server, RecordWriter writer)
    {
        var sp = server.Services;
        var reader = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<OrvanKite.Server.Records.GhostRecordReader>(sp);
        var judge = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<OrvanKite.Server.Validation.RunJudge>(sp);
        var levels = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<OrvanKite.Server.Validation.LevelCatalog>(sp);
        var signature = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<OrvanKite.Server.Records.Signature>(sp);
        var store = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<RunStore>(sp);
        var run = FlightPath(writer, "Nparts", 1, 10f);
        var text = writer.Text(run);
        var query = new OrvanKite.Server.Validation.UploadQuery(FixtureBundle.Version, 0, 1, "parts", 0, 0, 10f);
        var sign = RecordWriter.Sign("parts");
        var decode = OrvanKite.Bench.Measure.PerCall(5000, () => reader.TryRead(text, out _));
        var record = reader.TryRead(text, out _)!;
        var judgeOnly = OrvanKite.Bench.Measure.PerCall(5000, () => judge.Judge(query, run.nick, record, levels.Find(query.version, query.level)));
        var signed = OrvanKite.Bench.Measure.PerCall(5000, () => signature.Matches("parts", sign));
        OrvanKite.Bench.Measure.Report(name + " upload part: record decode (Base64, AES, zlib, binary)", decode.micros, "us");
        OrvanKite.Bench.Measure.Report(name + " upload part: judge (level look-up, path checks)", judgeOnly.micros, "us");
        OrvanKite.Bench.Measure.Report(name + " upload part: signature", signed.micros, "us");
        var k = 0;
        OrvanKite.Bench.Measure.Report(name + " upload part: store writer alone", await Direct(() =>
        {
            var i = Interlocked.Increment(ref k);
            return store.SaveRunAsync(new StoredRun(0, 2, "direct" + (i % 128), "Ndirect", 0, 0, 8000 + (i * 37 % 200) * 50, text, FixtureBundle.Version), default);
        }), "uploads/s, 64 loops");
    }

    /// <summary>What the SQLite server's index of best runs holds in memory: a million players' bests on one level.</summary>
    private static void IndexMemory()
    {
        const int players = 1_000_000;
        var rng = new Random(5);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var bests = new OrvanKite.Server.Storage.LevelBests();
        for (var i = 0; i < players; i++) bests.Move("id-" + Guid.NewGuid().ToString("N")[..12], null, rng.Next(5_000, 600_000), i); // ids as the game's
        var bytes = GC.GetTotalMemory(forceFullCollection: true) - before;
        OrvanKite.Bench.Measure.Report("server index of best runs, a million players", bytes / 1048576.0, "MB (with the player ids' text; the record texts are in the bounded cache)");
        var sw = Stopwatch.StartNew();
        var got = new List<long>();
        for (var i = 0; i < 100_000; i++) { got.Clear(); bests.Around(rng.Next(5_000, 600_000), 3, 4, got); }
        OrvanKite.Bench.Measure.Report("server index of best runs, a million players: ghost list", sw.Elapsed.TotalMilliseconds * 1000 / 100_000, "us");
        sw.Restart();
        for (var i = 0; i < 100_000; i++) bests.CountBelow(rng.Next(5_000, 600_000));
        GC.KeepAlive(bests);
        OrvanKite.Bench.Measure.Report("server index of best runs, a million players: rank", sw.Elapsed.TotalMilliseconds * 1000 / 100_000, "us");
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

    /// <summary>
    /// A run up the fixture track that weaves as a steered ship does (back to the centre line at each
    /// ring) with a little noise on every sample, so the record compresses like a real flight's
    /// rather than like a ruler's.
    /// </summary>
    private static RecordWriter.Run FlightPath(RecordWriter writer, string nick, int level, float seconds)
    {
        const float finish = FixtureBundle.FinishY - 2f;
        var rng = new Random(nick.GetHashCode());
        var n = (int)MathF.Floor(seconds * 10f) + 1;
        var speed = finish / seconds;
        var path = new Vector2[n];
        var velocities = new Vector2[n];
        for (var k = 0; k < n; k++)
        {
            var y = MathF.Min(k * speed * 0.1f, FixtureBundle.FinishY);
            var weave = MathF.Sin(y * MathF.PI / 60f);
            path[k] = new Vector2(weave * 1.5f + (float)(rng.NextDouble() - 0.5) * 0.1f, y + (float)(rng.NextDouble() - 0.5) * 0.1f);
            velocities[k] = new Vector2(MathF.Cos(y * MathF.PI / 60f) * 1.5f * MathF.PI / 60f * speed + (float)(rng.NextDouble() - 0.5),
                speed + (float)(rng.NextDouble() - 0.5));
        }
        return new RecordWriter.Run(nick, level, seconds, 1, path, velocities);
    }

    internal static (string url, byte[] body) Upload(RecordWriter writer, string baseUrl, string uid, int level, float seconds)
    {
        var nick = "N" + uid;
        var text = writer.Text(FlightPath(writer, nick, level, seconds));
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

    private const int Turns = 6;
    private static readonly TimeSpan s_turn = TimeSpan.FromSeconds(0.5);

    /// <summary>Each kind of request in turns of <see cref="s_turn"/>, <see cref="Turns"/> rounds, after a warm-up of each.</summary>
    private static async Task<Figures[]> Interleaved(HttpClient http, params Func<int, HttpRequestMessage>[] kinds)
    {
        var latencies = kinds.Select(_ => new List<double>()).ToArray();
        var errors = new int[kinds.Length];
        var sent = 0;
        foreach (var kind in kinds) await Turn(http, kind, s_warmup, new List<double>(), new int[1], 0, () => Interlocked.Increment(ref sent));
        for (var round = 0; round < Turns; round++)
            for (var k = 0; k < kinds.Length; k++)
                await Turn(http, kinds[k], s_turn, latencies[k], errors, k, () => Interlocked.Increment(ref sent));
        var seconds = Turns * s_turn.TotalSeconds;
        return latencies.Select((l, k) =>
        {
            var all = l.Order().ToArray();
            return all.Length == 0 ? new Figures(0, 0, 0, errors[k])
                : new Figures(all.Length / seconds, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], errors[k]);
        }).ToArray();
    }

    /// <summary>64 connections sending for one turn; a request counts when it is both sent and answered within the turn.</summary>
    private static async Task Turn(HttpClient http, Func<int, HttpRequestMessage> request, TimeSpan length, List<double> into, int[] errors, int slot, Func<int> next)
    {
        var mine = new List<double>[Connections];
        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(async w =>
        {
            var list = mine[w] = new List<double>(4096);
            while (true)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (t0 >= end) break;
                using var req = request(next());
                using var answer = await http.SendAsync(req);
                await answer.Content.ReadAsByteArrayAsync();
                var t1 = Stopwatch.GetTimestamp();
                if (!answer.IsSuccessStatusCode) Interlocked.Increment(ref errors[slot]);
                if (t1 <= end) list.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            }
        }));
        foreach (var l in mine) into.AddRange(l);
    }

    private static void Report(string name, Figures f)
    {
        OrvanKite.Bench.Measure.Report(name + " rate", f.rps, "requests/s at 64 connections");
        OrvanKite.Bench.Measure.Report(name + " p50", f.p50Ms, "ms");
        OrvanKite.Bench.Measure.Report(name + " p99", f.p99Ms, "ms (goal <= 10)");
        if (f.errors > 0) OrvanKite.Bench.Measure.Report(name + " errors", f.errors, "non-2xx answers");
    }
}
