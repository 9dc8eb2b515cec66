using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace OrvanKite.Server.Storage;

/// <summary>
/// The batch on PostgreSQL in two round trips, whatever its size: the transaction's start, a stripe of
/// the rank tree, the new run ids and the best rows the batch touches (locked, in key order) in one;
/// every write as arrays, the ranks and the commit in the second. Per-statement round trips would
/// otherwise cost several for each upload.
/// </summary>
internal static partial class RunBatch
{
    /// <summary>The advisory lock class of the rank tree's stripes (any constant every server shares).</summary>
    internal const int StripeLockKey = 0x4f4b_5254;

    private readonly record struct BestKey(int league, int level, string userId);

    private sealed record FinalBest(BestKey key, string nick, int timeMs, long runId);

    /// <summary>
    /// Writes the batch in a transaction of its own and commits it: the outcome is returned only once the
    /// commit is durable. A batch that fails is rolled back before its connection goes back to the pool.
    /// </summary>
    public static async Task<BatchOutcome> WriteCommittedAsync(PostgresDialect dialect, IReadOnlyList<StoredRun> runs, CancellationToken ct)
    {
        await using var c = await dialect.OpenWriterAsync(ct);
        try
        {
            return await WritePostgresAsync(dialect, c, runs, ct);
        }
        catch
        {
            // Whatever failed, the transaction goes: a connection that can not even roll back is closed for good.
            try
            {
                await using var rollback = new NpgsqlCommand("ROLLBACK", c);
                await rollback.ExecuteNonQueryAsync(CancellationToken.None);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                NpgsqlConnection.ClearPool(c);
            }
            throw;
        }
    }

    private static async Task<BatchOutcome> WritePostgresAsync(SqlDialect dialect, NpgsqlConnection c, IReadOnlyList<StoredRun> runs, CancellationToken ct)
    {
        var keys = runs.Select(r => new BestKey(r.league, r.level, r.userId)).Distinct().ToList();

        // 1. Ids for the new runs, and the bests they may move, locked until the commit.
        var ids = new List<long>(runs.Count);
        var current = new Dictionary<BestKey, int>();
        var stripe = 0;
        // The transaction is begun and committed by statements of the two batches, not an NpgsqlTransaction.
        await using (var first = new NpgsqlBatch(c))
        {
            first.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
            // The first stripe of the rank tree no other batch holds, held until the commit (when every
            // stripe is taken, one at random: the batch then waits for the one writing there).
            first.BatchCommands.Add(Command(
                "SELECT COALESCE((SELECT s FROM generate_series(0, $1 - 1) AS s WHERE pg_try_advisory_xact_lock($2, s) LIMIT 1), $3)",
                dialect.rankStripes, StripeLockKey, Random.Shared.Next(dialect.rankStripes)));
            first.BatchCommands.Add(Command("SELECT nextval(pg_get_serial_sequence('runs', 'id')) FROM generate_series(1, $1)", runs.Count));
            first.BatchCommands.Add(Command(
                "SELECT b.league, b.level, b.user_id, b.time_ms FROM best b " +
                "JOIN unnest($1::int[], $2::int[], $3::text[]) AS q(lg, lv, uid) ON b.league = q.lg AND b.level = q.lv AND b.user_id = q.uid " +
                "ORDER BY b.league, b.level, b.user_id FOR UPDATE OF b",
                keys.Select(k => k.league).ToArray(), keys.Select(k => k.level).ToArray(), keys.Select(k => k.userId).ToArray()));
            await using var r = await first.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) stripe = r.GetInt32(0);
            await r.NextResultAsync(ct);
            while (await r.ReadAsync(ct)) ids.Add(r.GetInt64(0));
            await r.NextResultAsync(ct);
            while (await r.ReadAsync(ct)) current[new BestKey(r.GetInt32(0), r.GetInt32(1), r.GetString(2))] = r.GetInt32(3);
        }
        if (ids.Count != runs.Count) throw new InvalidOperationException("the database gave " + ids.Count + " ids for " + runs.Count + " runs");
        var existed = new HashSet<BestKey>(current.Keys);

        // 2. What the batch does, worked out here in upload order.
        var tree = new SortedDictionary<TreeKey, int>();
        var saved = new SortedDictionary<PlayerKey, long>();
        var bests = new int?[runs.Count];
        var changes = new List<BestChange>();
        var final = new Dictionary<BestKey, FinalBest>();
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var key = new BestKey(run.league, run.level, run.userId);
            int? old = current.TryGetValue(key, out var o) ? o : null;
            bests[i] = old;
            if (!MovesBest(run, old, ids[i], saved, changes, out var time)) continue;
            current[key] = time;
            final[key] = new FinalBest(key, run.nick, time, ids[i]);
            Move(tree, run.league, run.level, old, time);
            bests[i] = time;
        }

        // 3. Every write and the ranks in one round trip.
        var faster = new int[runs.Count];
        var at = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        await using (var writes = new NpgsqlBatch(c))
        {
            writes.BatchCommands.Add(Command(
                "INSERT INTO runs (id, league, level, user_id, nick, skin, trail, time_ms, ghost, version, created_at) " +
                "SELECT * FROM unnest($1::bigint[], $2::int[], $3::int[], $4::text[], $5::text[], $6::int[], $7::int[], $8::int[], $9::text[], $10::text[], $11::text[])",
                ids.ToArray(), runs.Select(r => r.league).ToArray(), runs.Select(r => r.level).ToArray(), runs.Select(r => r.userId).ToArray(),
                runs.Select(r => r.nick).ToArray(), runs.Select(r => r.skin).ToArray(), runs.Select(r => r.trail).ToArray(),
                runs.Select(r => r.timeMs).ToArray(), runs.Select(r => r.ghost).ToArray(), runs.Select(r => r.version).ToArray(),
                runs.Select(_ => at).ToArray()));
            var shown = runs.Where((_, i) => ShowsPlayer(runs, i)).ToList();
            writes.BatchCommands.Add(Command(
                "INSERT INTO players (user_id, nick, skin, trail) SELECT * FROM unnest($1::text[], $2::text[], $3::int[], $4::int[]) " +
                "ON CONFLICT (user_id) DO UPDATE SET nick = excluded.nick, skin = excluded.skin, trail = excluded.trail " +
                "WHERE players.nick <> excluded.nick OR players.skin <> excluded.skin OR players.trail <> excluded.trail",
                shown.Select(r => r.userId).ToArray(), shown.Select(r => r.nick).ToArray(), shown.Select(r => r.skin).ToArray(), shown.Select(r => r.trail).ToArray()));
            // In key order, as every server writes them, so two batches meeting on a row wait rather than deadlock.
            var ordered = final.Values.OrderBy(f => f.key.league).ThenBy(f => f.key.level).ThenBy(f => f.key.userId, StringComparer.Ordinal).ToList();
            var claims = ordered.Where(f => !existed.Contains(f.key)).ToList();
            var moved = ordered.Where(f => existed.Contains(f.key)).ToList();
            // No ON CONFLICT: a row another server claimed since our read fails the batch (unique
            // violation, which the writer retries) before its commit.
            if (claims.Count > 0)
                writes.BatchCommands.Add(Command(
                    "INSERT INTO best (league, level, user_id, nick, time_ms, run_id) " +
                    "SELECT * FROM unnest($1::int[], $2::int[], $3::text[], $4::text[], $5::int[], $6::bigint[])",
                    BestArrays(claims)));
            if (moved.Count > 0)
                writes.BatchCommands.Add(Command(
                    "UPDATE best b SET nick = q.nick, time_ms = q.t, run_id = q.run " +
                    "FROM unnest($1::int[], $2::int[], $3::text[], $4::text[], $5::int[], $6::bigint[]) AS q(lg, lv, uid, nick, t, run) " +
                    "WHERE b.league = q.lg AND b.level = q.lv AND b.user_id = q.uid",
                    BestArrays(moved)));
            var totals = saved.Where(kv => kv.Value != 0).ToList();
            if (totals.Count > 0)
                writes.BatchCommands.Add(Command(
                    "INSERT INTO league_totals (league, user_id, saved_ms) SELECT * FROM unnest($1::int[], $2::text[], $3::bigint[]) " +
                    "ON CONFLICT (league, user_id) DO UPDATE SET saved_ms = league_totals.saved_ms + excluded.saved_ms",
                    totals.Select(kv => kv.Key.league).ToArray(), totals.Select(kv => kv.Key.userId).ToArray(), totals.Select(kv => kv.Value).ToArray()));
            var nodes = tree.Where(kv => kv.Value != 0).ToList();
            if (nodes.Count > 0)
                writes.BatchCommands.Add(Command(
                    "INSERT INTO rank_tree (league, level, node, stripe, count) SELECT q.lg, q.lv, q.node, $5, q.d " +
                    "FROM unnest($1::int[], $2::int[], $3::int[], $4::int[]) AS q(lg, lv, node, d) " +
                    "ON CONFLICT (league, level, node, stripe) DO UPDATE SET count = rank_tree.count + excluded.count",
                    nodes.Select(kv => kv.Key.league).ToArray(), nodes.Select(kv => kv.Key.level).ToArray(),
                    nodes.Select(kv => kv.Key.node).ToArray(), nodes.Select(kv => kv.Value).ToArray(), stripe));
            // The ranks, counted in the tree as the writes above leave it, and the commit, in the same round trip.
            var counted = RankCounts(runs, bests);
            if (counted is not null) writes.BatchCommands.Add(counted);
            writes.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            await using var r = await writes.ExecuteReaderAsync(ct);
            if (counted is not null)
                while (await r.ReadAsync(ct)) faster[r.GetInt32(0)] = (int)r.GetInt64(1);
            // Through to the commit's own answer: any failure up to it is thrown here, before the uploads are answered.
            while (await r.NextResultAsync(ct)) { }
        }

        var ranks = new int?[runs.Count];
        for (var i = 0; i < runs.Count; i++) ranks[i] = bests[i] is null ? null : 1 + faster[i];
        return new BatchOutcome(bests, ranks, changes);
    }

    /// <summary>Per run index, the sum of the rank tree's rows (every stripe) at the nodes asked for.</summary>
    private const string CountSql =
        "SELECT q.i, COALESCE(SUM(r.count), 0)::bigint FROM unnest($1::int[], $2::int[], $3::int[], $4::int[]) AS q(i, lg, lv, node) " +
        "JOIN rank_tree r ON r.league = q.lg AND r.level = q.lv AND r.node = q.node GROUP BY q.i";

    /// <summary>
    /// For each run with a best time, the best times strictly below it on its level: one row (run index, count) per
    /// such run. Null when no run has a best time.
    /// </summary>
    private static NpgsqlBatchCommand? RankCounts(IReadOnlyList<StoredRun> runs, int?[] bests)
    {
        var items = new List<int>();
        var leagues = new List<int>();
        var levels = new List<int>();
        var nodes = new List<int>();
        for (var i = 0; i < runs.Count; i++)
        {
            if (bests[i] is not { } best) continue;
            foreach (var n in RankTree.FasterNodes(best))
            {
                items.Add(i);
                leagues.Add(runs[i].league);
                levels.Add(runs[i].level);
                nodes.Add(n);
            }
        }
        if (items.Count == 0) return null;
        // A run with a best but no node to read (a time of 0 ms) has no row: its count stays 0.
        return Command(CountSql, items.ToArray(), leagues.ToArray(), levels.ToArray(), nodes.ToArray());
    }

    /// <summary>
    /// The best times strictly below <paramref name="timeMs"/> on the level, as a batch counts them: each node
    /// looked up in the key (a list of values in one condition let a generic plan read the level's whole tree).
    /// </summary>
    public static async Task<int> CountFasterPostgresAsync(DbConnection connection, int league, int level, int timeMs, CancellationToken ct)
    {
        var nodes = RankTree.FasterNodes(timeMs);
        if (nodes.Count == 0) return 0;
        await using var cmd = new NpgsqlCommand(CountSql, (NpgsqlConnection)connection);
        foreach (var v in new object[] { new int[nodes.Count], Enumerable.Repeat(league, nodes.Count).ToArray(), Enumerable.Repeat(level, nodes.Count).ToArray(), nodes.ToArray() })
            cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (int)r.GetInt64(1) : 0;
    }

    private static object[] BestArrays(List<FinalBest> rows) =>
    [
        rows.Select(f => f.key.league).ToArray(), rows.Select(f => f.key.level).ToArray(), rows.Select(f => f.key.userId).ToArray(),
        rows.Select(f => f.nick).ToArray(), rows.Select(f => f.timeMs).ToArray(), rows.Select(f => f.runId).ToArray(),
    ];

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return cmd;
    }
}
