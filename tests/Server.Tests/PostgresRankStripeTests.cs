using System.Collections.Concurrent;
using System.Diagnostics;
using Npgsql;
using OrvanKite.Server.Storage;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

/// <summary>
/// The rank tree's counts kept in stripes on PostgreSQL: batches of two servers (several writers each)
/// moving the same level's upper nodes at once, every stripe taken, and a database from before the stripes.
/// </summary>
public sealed class PostgresRankStripeTests : IClassFixture<PostgresServerFixture>
{
    private readonly PostgresServerFixture m_fixture;
    public PostgresRankStripeTests(PostgresServerFixture fixture) => m_fixture = fixture;

    private sealed record Sent(string player, int timeMs, long sentAt, long answeredAt, int rank);

    [Fact]
    public async Task Ranks_stay_exact_while_both_servers_move_bests_on_one_level_at_once()
    {
        const int league = 1, level = 11;
        var servers = new[] { m_fixture.host, m_fixture.second };
        var players = Enumerable.Range(0, 48).Select(i => (id: Runs.NewId(), nick: "Stripe" + i)).ToArray();
        var sent = new ConcurrentBag<Sent>();
        var clock = Stopwatch.StartNew();

        // Two rounds, every player at once: a first best each, then a faster one. Every upload is a new
        // best, so every batch moves the level's upper nodes, on both servers together.
        async Task Round(int round) => await Parallel.ForEachAsync(Enumerable.Range(0, players.Length),
            new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (k, _) =>
            {
                var (id, nick) = players[k];
                var time = round == 0 ? 20f + (k * 37 % 48) * 0.125f : 10f + (k * 11 % 48) * 0.125f;
                var at = clock.ElapsedTicks;
                var (status, body) = await Runs.UploadAsync(servers[(k + round) % 2].http, league, id, Runs.Finish(nick, level, time));
                Assert.True(status == 200, $"{status} {body}");
                sent.Add(new Sent(id, (int)MathF.Round(time * 1000f), at, clock.ElapsedTicks, int.Parse(body)));
            });
        await Round(0);
        await Round(1);

        // Each answer counts every player known to be faster when it was asked (answered before it was
        // sent) and none that could not have been (sent only after it was answered).
        foreach (var u in sent)
        {
            var surely = sent.Where(v => v.player != u.player && v.answeredAt < u.sentAt && v.timeMs < u.timeMs).Select(v => v.player).Distinct().Count();
            var possibly = sent.Where(v => v.player != u.player && v.sentAt < u.answeredAt && v.timeMs < u.timeMs).Select(v => v.player).Distinct().Count();
            Assert.InRange(u.rank, 1 + surely, 1 + possibly);
        }
        // Afterwards both servers count exactly the players strictly faster, at and between the bests.
        var bests = sent.GroupBy(s => s.player).Select(g => g.Min(s => s.timeMs)).ToList();
        foreach (var t in bests.SelectMany(b => new[] { b, b + 1, b - 1 }))
            foreach (var server in servers)
                Assert.Equal(1 + bests.Count(b => b < t), await server.store.RankOfTimeAsync(league, level, t, default));
    }

    [Fact]
    public async Task An_upload_while_every_stripe_is_taken_is_still_written_and_ranked()
    {
        const int league = 1, level = 12;
        var store = m_fixture.host.store;
        Assert.Equal(1, await store.SaveRunAsync(new StoredRun(league, level, Runs.NewId(), "Ann", 0, 0, 15_000, "QUJD", "1.0.0"), default));

        // Another session holds every stripe: the batch takes one of them anyway instead of failing.
        await using var holder = new NpgsqlConnection(m_fixture.cluster.ConnectionString("ranking"));
        await holder.OpenAsync();
        await using var tx = await holder.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1, s) FROM generate_series(0, 7) AS s", holder, tx))
        {
            hold.Parameters.Add(new NpgsqlParameter { Value = RunBatch.StripeLockKey });
            await hold.ExecuteNonQueryAsync();
        }
        Assert.Equal(2, await store.SaveRunAsync(new StoredRun(league, level, Runs.NewId(), "Bob", 0, 0, 16_000, "QUJD", "1.0.0"), default));
        Assert.Equal(1, await store.SaveRunAsync(new StoredRun(league, level, Runs.NewId(), "Cid", 0, 0, 14_000, "QUJD", "1.0.0"), default));
        await tx.RollbackAsync();
        Assert.Equal(3, await m_fixture.second.store.RankOfTimeAsync(league, level, 16_000, default));
    }

    [Fact]
    public async Task A_database_from_before_the_stripes_keeps_its_counts()
    {
        var database = m_fixture.cluster.CreateDatabase("before_stripes");
        var dialect = new PostgresDialect(database);
        Migrations.Apply(dialect, 3);
        await using (var c = (NpgsqlConnection)await dialect.OpenAsync(default))
        {
            // Ann at 12 s and Bob at 13 s on (0, 2), as the tree held them with one row per node.
            await using (var bests = new NpgsqlCommand(
                "INSERT INTO best (league, level, user_id, nick, time_ms, run_id) VALUES (0, 2, 'ann', 'Ann', 12000, NULL), (0, 2, 'bob', 'Bob', 13000, NULL)", c))
                await bests.ExecuteNonQueryAsync();
            await using var tree = new NpgsqlCommand(
                "INSERT INTO rank_tree (league, level, node, count) SELECT 0, 2, node, COUNT(*) FROM unnest($1::int[]) AS node GROUP BY node", c);
            tree.Parameters.Add(new NpgsqlParameter { Value = RankTree.UpdateNodes(12_000).Concat(RankTree.UpdateNodes(13_000)).ToArray() });
            await tree.ExecuteNonQueryAsync();
        }
        var store = new RunStore(dialect);
        try
        {
            Assert.Equal(2, await store.RankOfTimeAsync(0, 2, 12_500, default));
            Assert.Equal(3, await store.RankOfTimeAsync(0, 2, 13_500, default));
            // A move after the change adds to the counts of before it.
            Assert.Equal(2, await store.SaveRunAsync(new StoredRun(0, 2, "bob", "Bob", 0, 0, 12_500, "QUJD", "1.0.0"), default));
            Assert.Equal(1, await store.SaveRunAsync(new StoredRun(0, 2, "cid", "Cid", 0, 0, 11_000, "QUJD", "1.0.0"), default));
            Assert.Equal(3, await store.RankOfTimeAsync(0, 2, 12_400, default));
            Assert.Equal(4, await store.RankOfTimeAsync(0, 2, 13_500, default));
            await using var c = new NpgsqlConnection(database);
            await c.OpenAsync();
            Assert.Equal(Migrations.latest(dialect), Migrations.CurrentVersion(c, null));
        }
        finally
        {
            await store.FlushAndStopAsync();
        }
    }
}
