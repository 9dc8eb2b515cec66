/*
 * Puts a real server process under load from fifty clients, kills it after two fifths of the
 * uploads and starts it again on the same data. RunAsync serves both databases: a null connection
 * string means SQLite in the server's folder, anything else PostgreSQL. The client tasks and the
 * killer task share the server's address and the progress count, which are read and written with
 * Volatile and Interlocked. Once the server has stopped, the tables are read directly, and best
 * times, ranks and totals are worked out again from the stored runs and compared.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using OrvanKite.Server.Storage;
using OrvanKite.Server.Tests.Support;
using Xunit.Abstractions;

namespace OrvanKite.Server.Tests;

/// <summary>
/// Fifty players uploading at once while the server process is killed outright and started again:
/// every upload the server acknowledged is in the database afterwards, and the best times, the ranks
/// (PostgreSQL's rank tree; SQLite's server's memory, rebuilt at start) and the league totals agree with the runs stored. Set ORVANKITE_SERVER_SOAK=1 for the long
/// run (1,000 uploads a player instead of 200).
/// </summary>
public sealed class KillUnderLoadTests(ITestOutputHelper output)
{
    private const int Clients = 50;
    /// <summary>
    /// Fifty clients make 10,000 uploads in the normal run and 50,000 in the long one.
    /// </summary>
    private static readonly int s_perClient = Environment.GetEnvironmentVariable("ORVANKITE_SERVER_SOAK") == "1" ? 1000 : 200;

    [Fact]
    public Task Sqlite_keeps_every_acknowledged_upload_through_a_kill() => RunAsync(null);

    [Fact]
    public async Task Postgres_keeps_every_acknowledged_upload_through_a_kill()
    {
        using var cluster = new PostgresCluster();
        // Awaited here rather than returned, because the cluster is disposed when this method ends
        // and has to outlive the run.
        await RunAsync(cluster.CreateDatabase("killed"));
    }

    /// <summary>
    /// Serves as a dictionary key, by the value equality of records. The time is in whole
    /// milliseconds so that sent and stored values compare exactly.
    /// </summary>
    private sealed record Upload(string uid, int level, int timeMs);

    private async Task RunAsync(string? database)
    {
        using var dir = new TempDir();
        FixtureBundle.Write(Path.Combine(dir.path, "www"));
        var server = ServerProcess.Start(dir.path, database);
        var current = server.url;
        // One connection per client lets all fifty have an upload in flight at once. A request
        // that gets no answer ends after 30 s as a TaskCanceledException, which the clients treat
        // like a lost connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };
        var acknowledged = new ConcurrentBag<Upload>();
        var total = Clients * s_perClient;
        var done = 0;
        var retries = 0;
        // With 10,000 uploads the kill comes once 4,000 have been acknowledged, leaving plenty for
        // the restarted server.
        var killAt = total * 2 / 5;
        var killed = new TaskCompletionSource();
        try
        {
            var killer = Task.Run(async () =>
            {
                while (Volatile.Read(ref done) < killAt) await Task.Delay(5);
                server.Kill();
                server.Dispose();
                server = ServerProcess.Start(dir.path, database);
                // Published only once the new process has started. Until then the clients keep
                // failing against the old address and trying again.
                Volatile.Write(ref current, server.url);
                killed.SetResult();
            });
            var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                // The client number and the random part keep players apart. Cut to 20 characters,
                // even load49- leaves 13 random digits.
                var uid = $"load{c}-{Guid.NewGuid():N}"[..20];
                var nick = "Pilot" + c;
                for (var i = 0; i < s_perClient; i++)
                {
                    var level = i % FixtureBundle.LevelCount;
                    // Repeatable times from 10.00 to 29.99 s: client 1 on upload 1 gets (7919 +
                    // 104729) % 2000 = 648, so 16.48 s.
                    var seconds = 10f + (c * 7919 + i * 104729) % 2000 / 100f;
                    var run = Runs.Finish(nick, level, seconds);
                    var text = Runs.writer.Text(run);
                    while (true)
                    {
                        try
                        {
                            // Built anew for each attempt, as the form is disposed when the
                            // attempt ends; the run's text stays the same.
                            using var form = Runs.Form(nick, text, RecordWriter.Sign(uid));
                            using var answer = await http.PostAsync(Volatile.Read(ref current) + Runs.UploadUrl(0, level, uid, seconds), form);
                            var body = await answer.Content.ReadAsStringAsync();
                            // A refusal is not retried: the assertion's exception is none of the
                            // types caught below, so it ends the client and fails the test.
                            Assert.True(answer.IsSuccessStatusCode, $"an honest upload got {(int)answer.StatusCode}: {body}");
                            // Noted only after a success status and a fully read body, so what is
                            // in the bag is what the server truly confirmed.
                            acknowledged.Add(new Upload(uid, level, (int)MathF.Round(seconds * 1000f)));
                            break;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                        {
                            // The server is down: this upload was not acknowledged, so it is sent again.
                            Interlocked.Increment(ref retries);
                            await Task.Delay(20);
                        }
                    }
                    Interlocked.Increment(ref done);
                }
            })).ToList();
            await Task.WhenAll(clients.Append(killer));
            // Shows that the kill and the restart really took place and the load did not simply
            // run through.
            Assert.True(killed.Task.IsCompleted);
        }
        finally
        {
            server.Stop();
            server.Dispose();
        }

        await using var c = database is null ? (DbConnection)new SqliteConnection("Data Source=" + Path.Combine(dir.path, "ranking.db")) : new NpgsqlConnection(database);
        await c.OpenAsync();
        // Counts rows per run, because an upload stored just before the kill may have lost its
        // answer and been sent again.
        var stored = new Dictionary<Upload, int>();
        foreach (var row in await Rows(c, "SELECT user_id, level, time_ms FROM runs"))
        {
            // Converted rather than cast: SQLite hands integers back as long, and unboxing those
            // to int would throw.
            var key = new Upload((string)row[0], Convert.ToInt32(row[1]), Convert.ToInt32(row[2]));
            stored[key] = stored.GetValueOrDefault(key) + 1;
        }
        // Only a shortfall counts as loss. Three acknowledged and two stored is one lost; one
        // acknowledged and two stored is none, as the extra row comes from a resend.
        var lost = acknowledged.GroupBy(a => a).Sum(g => Math.Max(0, g.Count() - stored.GetValueOrDefault(g.Key)));
        output.WriteLine($"{(database is null ? "SQLite" : "PostgreSQL")}: {total} uploads, {acknowledged.Count} acknowledged, " +
                         $"{retries} sends failed while the server was down, {stored.Values.Sum()} runs stored, {lost} acknowledged uploads lost");
        Assert.Equal(0, lost);
        // A client leaves its retry loop only with an acknowledgement, so each planned upload must
        // appear once.
        Assert.Equal(total, acknowledged.Count);

        // The derived tables moved in the same transactions as the runs: the kill left none half-done.
        var bestByRuns = stored.Keys.GroupBy(k => (k.uid, k.level)).ToDictionary(g => g.Key, g => g.Min(k => k.timeMs));
        // ToDictionary throws if a player has two rows for a level, and comparing the sorted pairs
        // finds rows that are missing, extra or out of date.
        var best = (await Rows(c, "SELECT user_id, level, time_ms FROM best WHERE league = 0"))
            .ToDictionary(r => ((string)r[0], Convert.ToInt32(r[1])), r => Convert.ToInt32(r[2]));
        Assert.Equal(bestByRuns.OrderBy(kv => kv.Key), best.OrderBy(kv => kv.Key));
        if (database is not null)
        {
            // A node's count is the sum of its rows, one per stripe.
            var tree = (await Rows(c, "SELECT level, node, SUM(count) FROM rank_tree WHERE league = 0 GROUP BY level, node"))
                .ToDictionary(r => (Convert.ToInt32(r[0]), Convert.ToInt32(r[1])), r => Convert.ToInt32(r[2]));
            // Every seventh row is enough of a sample and keeps the repeated counting over all
            // best times short.
            foreach (var ((uid, level), time) in best.Where((_, i) => i % 7 == 0))
            {
                // The counts of the nodes covering all shorter times add up to the number of
                // faster players. A node without rows counts as zero, and equal times are not
                // faster.
                var faster = RankTree.FasterNodes(time).Sum(n => tree.GetValueOrDefault((level, n)));
                Assert.Equal(best.Count(b => b.Key.Item2 == level && b.Value < time), faster);
            }
        }
        else
        {
            // SQLite's ranks come from the server's memory, rebuilt from the best rows when it starts.
            var restarted = new RunStore(new SqliteDialect(Path.Combine(dir.path, "ranking.db")));
            // A rank is one more than the number of strictly faster players, so times of 12000,
            // 15000 and 15000 ms rank 1, 2 and 2.
            foreach (var ((uid, level), time) in best.Where((_, i) => i % 7 == 0))
                Assert.Equal(1 + best.Count(b => b.Key.Item2 == level && b.Value < time), await restarted.RankOfTimeAsync(0, level, time, default));
            await restarted.FlushAndStopAsync();
        }
        var totals = (await Rows(c, "SELECT user_id, saved_ms FROM league_totals WHERE league = 0"))
            .ToDictionary(r => (string)r[0], r => Convert.ToInt64(r[1]));
        // Each level played adds what its best time saves against MissingLevelMs: bests of 12000
        // and 15000 ms give 2 * MissingLevelMs - 27000. A player without a total fails on the
        // lookup.
        foreach (var player in best.GroupBy(b => b.Key.Item1))
            Assert.Equal(player.Sum(b => RunStore.MissingLevelMs - b.Value), totals[player.Key]);
    }

    /// <summary>
    /// Reads the whole result into memory, so the reader is closed before the next query uses the
    /// same connection.
    /// </summary>
    private static async Task<List<object[]>> Rows(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<object[]>();
        while (await r.ReadAsync())
        {
            // A new array for each row, since GetValues fills the one it is given and a shared one
            // would leave all rows showing the last.
            var row = new object[r.FieldCount];
            r.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }
}
