using OrvanKite.Server.Storage;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

/// <summary>The index of best runs and the cache of ghost-list entries, against plain models and their bounds.</summary>
public sealed class MemoryAnswerTests
{
    [Fact]
    public void The_index_of_best_runs_counts_and_lists_as_a_sorted_list_would()
    {
        // Enough players for many chunks, times with ties, bests moving up and down the field.
        var rng = new Random(11);
        var bests = new LevelBests();
        var model = new Dictionary<string, (int time, long run)>();
        long nextRun = 1;
        for (var step = 0; step < 6000; step++)
        {
            var uid = "p" + rng.Next(0, 1500);
            var time = rng.Next(0, 3) == 0 ? 20_000 : rng.Next(5_000, 40_000);
            int? old = model.TryGetValue(uid, out var was) ? was.time : null;
            bests.Move(uid, old, time, nextRun);
            model[uid] = (time, nextRun++);
        }
        var sorted = model.OrderBy(kv => kv.Value.time).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Value.time, kv.Value.run)).ToList();
        Assert.Equal(sorted.Count, bests.count);
        foreach (var t in new[] { 0, 1, 5_000, 19_999, 20_000, 20_001, 39_999, 40_000, 99_999 }.Concat(Enumerable.Range(0, 40).Select(_ => rng.Next(0, 41_000))))
        {
            var below = sorted.Count(e => e.time < t);
            Assert.Equal(below, bests.CountBelow(t));
            foreach (var (faster, slower) in new[] { (3, 4), (0, 5), (10, 0), (2000, 2000) })
            {
                var expected = t <= 0
                    ? sorted.Take(slower).Select(e => e.run)
                    : sorted.Skip(Math.Max(0, below - faster)).Take(Math.Min(faster, below) + slower).Select(e => e.run);
                var got = new List<long>();
                bests.Around(t, faster, slower, got);
                Assert.Equal(expected, got);
            }
        }
        // Everyone leaves but one: the empty chunks go and the rest still reads right.
        foreach (var (uid, (time, _)) in model.Skip(1)) bests.Move(uid, time, 1_000_000 + time, 0);
        Assert.Equal(1, bests.CountBelow(1_000_000));
    }

    [Fact]
    public async Task The_cache_of_entries_stays_within_its_budget_and_keeps_what_is_asked_for()
    {
        const long budget = 1 << 20;
        var cache = new RecordCache(budget);
        var entry = new byte[1000];
        long peak = 0;
        // Writers on many threads at once, as the writer and the query threads put entries.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < 20_000; i++)
            {
                cache.Put(w * 1_000_000L + i, entry);
                if (i % 97 == 0)
                {
                    var now = cache.bytes;
                    long seen;
                    while ((seen = Interlocked.Read(ref peak)) < now && Interlocked.CompareExchange(ref peak, now, seen) != seen) { }
                }
            }
        })));
        Assert.InRange(peak, 0, budget);
        Assert.InRange(cache.bytes, budget / 4, budget);
        Assert.False(cache.TryGet(0, out _)); // the oldest went
        cache.Put(42, entry);
        Assert.True(cache.TryGet(42, out var back) && back == entry); // the newest is there
        // A run asked for again and again survives any number of turns.
        cache.Put(-1, entry);
        for (var i = 0; i < 50_000; i++)
        {
            cache.Put(100_000_000L + i, entry);
            if (i % 100 == 0) Assert.True(cache.TryGet(-1, out _), "lost at " + i);
        }
        // An entry larger than half the budget is not kept at all.
        cache.Put(-2, new byte[budget / 2 + 1]);
        Assert.False(cache.TryGet(-2, out _));
        Assert.InRange(cache.bytes, 0, budget);
    }

    [Fact]
    public async Task A_store_with_a_tiny_cache_answers_what_a_large_one_does()
    {
        using var dir = new TempDir();
        var dialect = new SqliteDialect(Path.Combine(dir.path, "ranking.db"));
        var store = new RunStore(dialect, cacheBytes: 8 * 1024);
        var runs = Enumerable.Range(0, 60).Select(i =>
        {
            var nick = "P" + i;
            return new StoredRun(0, 0, "u" + i, nick, 0, 0, 10_000 + i * 100, Runs.writer.Text(Runs.Finish(nick, 0, 10 + i * 0.1f)), "1.0.0");
        }).ToList();
        await Task.WhenAll(runs.Select(r => store.SaveRunAsync(r, default)));
        foreach (var t in new[] { 0, 10_000, 12_345, 15_900, 20_000 })
        {
            var got = await store.GhostsNearAsync(0, 0, t, 3, 3, 5, default);
            var fromT = runs.Count(r => r.timeMs < t);
            var expected = t == 0 ? runs.Take(5) : runs.Skip(Math.Max(0, fromT - 3)).Take(Math.Min(3, fromT) + 4);
            Assert.Equal(expected.Select(r => (r.nick, r.ghost)), got.Select(g => (g.nick, g.ghost)));
            Assert.InRange(store.cache.bytes, 0, 8 * 1024);
        }
        // A second store on the file while the first runs would answer from a memory that misses the first one's bests.
        var refused = Assert.Throws<InvalidOperationException>(() => new RunStore(new SqliteDialect(Path.Combine(dir.path, "ranking.db"))));
        Assert.Contains("One server process per SQLite file", refused.Message);
        await store.FlushAndStopAsync();

        // Started again on the same file, the index is rebuilt from it.
        var again = new RunStore(dialect);
        Assert.Equal(31, await again.RankOfTimeAsync(0, 0, 13_000, default));
        Assert.Equal(runs.Skip(27).Take(7).Select(r => r.nick), (await again.GhostsNearAsync(0, 0, 13_000, 3, 3, 5, default)).Select(g => g.nick));
        await again.FlushAndStopAsync();
    }

    [Fact]
    public async Task A_file_whose_best_rows_held_their_own_record_text_is_brought_over_to_run_ids()
    {
        // A store file from before best runs named their run: every list and rank reads the same afterwards.
        using var dir = new TempDir();
        var dialect = new SqliteDialect(Path.Combine(dir.path, "ranking.db"));
        Migrations.Apply(dialect, 2);
        using (var c = dialect.Open())
        {
            void Run(string sql)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            // Ann's best is her first run (a slower one came later); Bob has one run; Cid only died.
            Run("INSERT INTO runs (league, level, user_id, nick, skin, trail, time_ms, ghost, version, created_at) VALUES " +
                "(0, 2, 'ann', 'Ann', 0, 0, 12000, 'QUFB', '1', 'x'), (0, 2, 'ann', 'Ann', 0, 0, 15000, 'QUFC', '1', 'x'), " +
                "(0, 2, 'bob', 'Bob', 0, 0, 13000, 'Qk9C', '1', 'x'), (0, 2, 'cid', 'Cid', 0, 0, NULL, 'Q0lE', '1', 'x')");
            Run("INSERT INTO best (league, level, user_id, nick, time_ms, ghost) VALUES (0, 2, 'ann', 'Ann', 12000, 'QUFB'), (0, 2, 'bob', 'Bob', 13000, 'Qk9C')");
            Run("INSERT INTO rank_tree (league, level, node, count) VALUES (0, 2, 12001, 1)");
        }
        var store = new RunStore(dialect);
        Assert.Equal(new[] { ("Ann", "QUFB"), ("Bob", "Qk9C") }, (await store.GhostsNearAsync(0, 2, 0, 3, 3, 5, default)).Select(g => (g.nick, g.ghost)));
        Assert.Equal(2, await store.RankOfTimeAsync(0, 2, 12_500, default));
        // A new best after the move replaces the old one in the lists.
        Assert.Equal(1, await store.SaveRunAsync(new StoredRun(0, 2, "bob", "Bob", 0, 0, 11_000, "Qk9D", "1"), default));
        Assert.Equal(new[] { ("Bob", "Qk9D"), ("Ann", "QUFB") }, (await store.GhostsNearAsync(0, 2, 0, 3, 3, 5, default)).Select(g => (g.nick, g.ghost)));
        await store.FlushAndStopAsync();
        using var check = dialect.Open();
        Assert.Equal(Migrations.latest(dialect), Migrations.CurrentVersion(check, null));
        // The file's rank tree went with the move to counting ranks in memory: nothing is left to go stale.
        using var tree = check.CreateCommand();
        tree.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'rank_tree'";
        Assert.Equal(0L, tree.ExecuteScalar());
    }
}
