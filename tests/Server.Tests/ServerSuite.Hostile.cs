/*
 * Sends a large batch of generated raw requests to the running server, sixteen at a time, and
 * tallies by kind the server errors, wrong acceptances, cut connections and leaked file contents.
 * Row counts taken before and after show that nothing was stored, and an honest upload at the end
 * shows that the server still works. Two theories then use the ordinary HTTP client: odd but
 * printable names must be stored as sent, and control characters must get a 400. The row
 * comparisons hold only while no other test writes to the same host.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

// Hostile clients: thousands of malformed, oversize, forged and injection-laden requests
// (league 1, levels 13 to 15, apart from the other tests' players).
public abstract partial class ServerSuite
{
    /// <summary>ORVANKITE_SERVER_SOAK=1 makes it a long run.</summary>
    private static readonly int s_hostileCount = Environment.GetEnvironmentVariable("ORVANKITE_SERVER_SOAK") == "1" ? 100_000 : 10_000;
    /// <summary>
    /// Tables whose rows are counted before and after the hostile run; a table missing from this
    /// list is not checked.
    /// </summary>
    private static readonly string[] s_tables = ["runs", "best", "players", "league_totals", "rank_tree", "accounts", "saves"];

    /// <summary>The schema's tables on this database: SQLite's server keeps no rank tree in its file (its ranks come from memory).</summary>
    private List<string> tables => s_tables.Where(t => t != "rank_tree" || host.store.databaseKind == "postgresql").ToList();

    [Fact]
    public async Task Hostile_requests_get_no_5xx_store_nothing_and_serve_nothing_from_outside_the_folder()
    {
        var www = Path.Combine(host.dataDir, "www");
        // The GUID makes the marker unique to this run, so finding it in an answer means that a
        // planted file was served.
        var marker = "HOSTILE-SECRET-" + Guid.NewGuid().ToString("N");
        // The marker is planted in four spots: beside www, in a separate temp folder, in a dot
        // file inside www, and behind a link from www to the first.
        await File.WriteAllTextAsync(Path.Combine(host.dataDir, "secret.txt"), marker);
        using var outside = new TempDir();
        var absoluteSecret = Path.Combine(outside.path, "outside.txt");
        await File.WriteAllTextAsync(absoluteSecret, marker);
        await File.WriteAllTextAsync(Path.Combine(www, ".hidden"), marker);
        var link = Path.Combine(www, "link-out.txt");
        // CreateSymbolicLink throws when the path already exists, hence the check.
        if (!File.Exists(link)) File.CreateSymbolicLink(link, Path.Combine(host.dataDir, "secret.txt"));
        await File.WriteAllTextAsync(Path.Combine(www, "public.txt"), "public");
        // The folder is served at all: a server answering 404 to everything would pass the rest.
        Assert.Equal("public", await http.GetStringAsync("/public.txt"));

        // The account is made before the rows are counted, so its own row belongs to the baseline.
        var key = await NewAccount("Hostile");
        var before = new Dictionary<string, long>();
        // Takes the filtered list once, so the counts before and after cover the same tables.
        var tables = this.tables;
        foreach (var t in tables) before[t] = await host.store.CountRowsAsync(t);
        // Besides the marker, these are the opening bytes of a SQLite database file and of a usual
        // /etc/passwd, neither of which needs planting.
        var leaks = new[] { Encoding.UTF8.GetBytes(marker), "SQLite format 3"u8.ToArray(), "root:x:0:0"u8.ToArray() };

        var generator = new HostileRequests(seed: 26, key);
        // ToList draws every case on one thread before the first is sent, so the parallel senders
        // never share the generator.
        var cases = Enumerable.Range(0, s_hostileCount).Select(_ => generator.Next(absoluteSecret)).ToList();
        var tally = new ConcurrentDictionary<string, int[]>(); // tried, 5xx, accepted, cut, leaked
        var failures = new ConcurrentQueue<string>();
        var port = host.baseUri.Port;
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (c, _) =>
        {
            var answer = await RawHttp.SendAsync(port, c.request, c.endEarly);
            // GetOrAdd may build a spare array under contention but returns the stored one, so
            // senders of the same kind count in one row.
            var row = tally.GetOrAdd(c.kind, _ => new int[5]);
            // Sixteen senders may touch the same row at once, so the counts are raised with
            // Interlocked.
            Interlocked.Increment(ref row[0]);
            string? fault = null;
            if (answer.status >= 500) { Interlocked.Increment(ref row[1]); fault = "answered " + answer.status; }
            else if (answer.status < 0) { Interlocked.Increment(ref row[3]); fault = "neither answered nor closed"; }
            else if (answer.status == 0)
            {
                // Counted even where the case allows a cut, so this column can be above zero in a
                // passing run.
                Interlocked.Increment(ref row[3]);
                if (!c.mayCut) fault = "closed without an answer";
            }
            else if (c.expect == HostileRequests.Expect.Refused && answer.status < 400) { Interlocked.Increment(ref row[2]); fault = "accepted with " + answer.status; }
            // Checked whatever the status was, and it replaces an earlier fault, since a refusal
            // may still carry file contents.
            if (leaks.Any(answer.Contains)) { Interlocked.Increment(ref row[4]); fault = "served a file from outside the folder"; }
            if (fault is not null && failures.Count < 20)
                failures.Enqueue($"{c.kind}: {fault}\n  sent: {Shorten(Encoding.UTF8.GetString(c.request))}\n  got: {Shorten(answer.text)}");
            // With the variable set, each fault goes to the dump file, also those beyond the ones
            // kept for the message; the lock keeps parallel appends apart.
            if (fault is not null && Environment.GetEnvironmentVariable("ORVANKITE_HOSTILE_DUMP") is { Length: > 0 } dump)
                lock (failures) File.AppendAllText(dump, $"==== {c.kind}: {fault}\n{Encoding.UTF8.GetString(c.request)}\n---- got\n{answer.text}\n");
        });

        // Written before the assertions, so the table is there for a failing run too.
        m_output?.WriteLine($"{s_hostileCount} hostile requests on {host.store.databaseKind}: kind | tried | 5xx | accepted | cut | leaked");
        foreach (var (kind, row) in tally.OrderBy(kv => kv.Key)) m_output?.WriteLine($"{kind} | {string.Join(" | ", row)}");
        if (Environment.GetEnvironmentVariable("ORVANKITE_HOSTILE_DUMP") is { Length: > 0 } tallyFile)
            File.AppendAllLines(tallyFile, tally.OrderBy(kv => kv.Key).Select(kv => $"TALLY {kv.Key} | {string.Join(" | ", kv.Value)}"));
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        foreach (var t in tables) Assert.Equal(before[t], await host.store.CountRowsAsync(t));
        // And the server still works for an honest player.
        Assert.Equal(1, await Runs.AcceptedAsync(http, 1, Runs.NewId(), Runs.Finish("Honest", 15, 12f)));
    }

    private static string Shorten(string s) => s.Length > 300 ? s[..300] + "…" : s;

    /// <summary>
    /// Each pair is a nickname and the start of a user id. U+202E and U+200B are format characters,
    /// not control characters, so they belong with the accepted names.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "' OR '1'='1", "id' OR '1'='1" },
        { "Robert'); DROP TABLE best;--", "1; DROP TABLE runs;--" },
        { "\" OR \"\"=\"", "\\'; COPY runs TO '/tmp/x'; --" },
        { "Pilot\u202Eevil", "id-\u202Ertl" },
        { "Pi\u200Blot", "%00id" },
        { "Ρilot", "../../secret.txt" },
        { "🚀 Rocket", "名前-id" },
        { "<script>alert(1)</script>", "${jndi:ldap://x}" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public async Task Signed_uploads_with_hostile_names_are_stored_exactly_as_sent(string nick, string uidText)
    {
        // Hostile text is data: the player's run is kept, and the name comes back as it went in.
        const int league = 1, level = 14;
        // The fresh id at the end keeps the user unique, so exactly one run can be expected below.
        var uid = uidText + Runs.NewId();
        // A random time from 30.00 to 39.99 s makes ties between these players rare.
        var run = Runs.Finish(nick, level, 30f + Random.Shared.Next(1000) / 100f);
        using var form = Runs.Form(nick, Runs.writer.Text(run), RecordWriter.Sign(uid));
        // Escaping lets the server decode the id back to the same text: "%00id" travels as
        // "%2500id" and arrives as "%00id", not as a NUL.
        using var answer = await http.PostAsync(
            $"/api/finishstage?v={FixtureBundle.Version}&lg={league}&stg={level}&uid={Uri.EscapeDataString(uid)}&sk=0&tr=0&t={Runs.Time(run.time)}", form);
        Assert.True(answer.IsSuccessStatusCode, $"{(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        Assert.Equal(1, await host.store.RunsOfAsync(uid));
        // Asking with the run's own time puts that run in the middle of the list, so other players
        // on the level do not push it out.
        var ghosts = await GetJson($"/api/getghosts?v=1&lg={league}&stg={level}&t={Runs.Time(run.time)}");
        Assert.Contains(ghosts, g => g.GetProperty("nick").GetString() == nick);
        var ranks = await GetJson($"/api/globalranklist?lg={league}");
        Assert.True(ranks.Length > 0);
        foreach (var t in tables) await host.store.CountRowsAsync(t); // every table is still there
    }

    [Theory]
    [InlineData("n", "Pilot\0")]
    [InlineData("n", "Pilot\u0001\u001b[31m")]
    [InlineData("uid", "id\0null")]
    [InlineData("uid", "id\r\nX: y")]
    [InlineData("v", "1.0\0")]
    [InlineData("account", "Pilot\0")]
    public async Task Control_characters_in_names_are_refused_on_every_database(string field, string value)
    {
        // Accounts have an endpoint of their own, so this case is checked apart and returns early.
        if (field == "account")
        {
            var accounts = await host.store.CountRowsAsync("accounts");
            using var made = await http.PostAsJsonAsync("/api/account", new { name = value });
            Assert.Equal(HttpStatusCode.BadRequest, made.StatusCode);
            Assert.Equal(accounts, await host.store.CountRowsAsync("accounts"));
            return;
        }
        // No keyboard types them, and PostgreSQL can not keep a NUL in text at all: both databases say no alike.
        const int league = 1, level = 13;
        // Only the named field takes the bad value; the other two stay good, so the refusal comes
        // from that field.
        var nick = field == "n" ? value : "Ctrl";
        var uid = field == "uid" ? value + Runs.NewId() : Runs.NewId();
        var version = field == "v" ? value : FixtureBundle.Version;
        // The record carries the same nickname as the form, and the signature below covers the
        // same id, so no mismatch can explain the 400.
        var run = Runs.Finish(nick, level, 20f);
        var runs = await host.store.CountRowsAsync("runs");
        using var form = Runs.Form(nick, Runs.writer.Text(run), RecordWriter.Sign(uid));
        // Escaped, "\r\n" travels as %0D%0A, so the request line stays whole and the control
        // characters reach the server's own check.
        using var answer = await http.PostAsync(
            $"/api/finishstage?v={Uri.EscapeDataString(version)}&lg={league}&stg={level}&uid={Uri.EscapeDataString(uid)}&sk=0&tr=0&t=20", form);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(runs, await host.store.CountRowsAsync("runs"));
    }
}
