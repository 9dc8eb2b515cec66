using System.Data;
using System.Data.Common;
using System.Globalization;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Writes a batch of accepted uploads in the caller's transaction and answers each one's rank.
/// Each statement is compiled once for the whole batch; the rank tree's and the league totals'
/// changes are summed over the batch and written once each, in key order, so two servers writing
/// batches on one database take their row locks in the same order.
/// </summary>
internal static partial class RunBatch
{
    /// <summary>The most nodes a rank count reads (times below 2^21 ms have at most 21 bits set).</summary>
    private const int RankNodes = 21;

    private readonly record struct TreeKey(int league, int level, int node) : IComparable<TreeKey>
    {
        public int CompareTo(TreeKey o) =>
            league != o.league ? league.CompareTo(o.league) : level != o.level ? level.CompareTo(o.level) : node.CompareTo(o.node);
    }

    private readonly record struct PlayerKey(int league, string userId) : IComparable<PlayerKey>
    {
        public int CompareTo(PlayerKey o) => league != o.league ? league.CompareTo(o.league) : string.CompareOrdinal(userId, o.userId);
    }

    /// <summary>
    /// Writes the batch. With <paramref name="countRanks"/> the ranks are counted in the database; without, the
    /// caller counts them from its own index once the batch's best changes are applied to it.
    /// </summary>
    public static async Task<BatchOutcome> WriteAsync(SqlDialect dialect, DbConnection c, DbTransaction tx, IReadOnlyList<StoredRun> runs,
        bool countRanks, CancellationToken ct)
    {
        if (dialect.hasArrays && countRanks) return await WritePostgresAsync(dialect, c, tx, runs, ct);
        var at = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        await using var insertRun = new Statement(c, tx,
            "INSERT INTO runs (league, level, user_id, nick, skin, trail, time_ms, ghost, version, created_at) " +
            "VALUES (@lg, @lv, @uid, @nick, @skin, @trail, @t, @ghost, @v, @at) RETURNING id",
            ("lg", DbType.Int32), ("lv", DbType.Int32), ("uid", DbType.String), ("nick", DbType.String), ("skin", DbType.Int32),
            ("trail", DbType.Int32), ("t", DbType.Int32), ("ghost", DbType.String), ("v", DbType.String), ("at", DbType.String));
        await using var player = new Statement(c, tx,
            "INSERT INTO players (user_id, nick, skin, trail) VALUES (@uid, @nick, @skin, @trail) " +
            "ON CONFLICT (user_id) DO UPDATE SET nick = excluded.nick, skin = excluded.skin, trail = excluded.trail " +
            // A player who shows as before leaves the row (and its page) untouched.
            "WHERE players.nick <> excluded.nick OR players.skin <> excluded.skin OR players.trail <> excluded.trail",
            ("uid", DbType.String), ("nick", DbType.String), ("skin", DbType.Int32), ("trail", DbType.Int32));
        await using var claim = new Statement(c, tx,
            "INSERT INTO best (league, level, user_id, nick, time_ms, run_id) VALUES (@lg, @lv, @uid, @nick, @t, @run) " +
            "ON CONFLICT (league, level, user_id) DO NOTHING",
            ("lg", DbType.Int32), ("lv", DbType.Int32), ("uid", DbType.String), ("nick", DbType.String), ("t", DbType.Int32), ("run", DbType.Int64));
        await using var readBest = new Statement(c, tx,
            "SELECT time_ms FROM best WHERE league = @lg AND level = @lv AND user_id = @uid" + dialect.forUpdate,
            ("lg", DbType.Int32), ("lv", DbType.Int32), ("uid", DbType.String));
        await using var update = new Statement(c, tx,
            "UPDATE best SET nick = @nick, time_ms = @t, run_id = @run WHERE league = @lg AND level = @lv AND user_id = @uid",
            ("lg", DbType.Int32), ("lv", DbType.Int32), ("uid", DbType.String), ("nick", DbType.String), ("t", DbType.Int32), ("run", DbType.Int64));

        var tree = new SortedDictionary<TreeKey, int>();
        var saved = new SortedDictionary<PlayerKey, long>();
        var bests = new int?[runs.Count];
        var changes = new List<BestChange>();
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var runId = await insertRun.Set(0, run.league).Set(1, run.level).Set(2, run.userId).Set(3, run.nick).Set(4, run.skin)
                .Set(5, run.trail).Set(6, run.timeMs).Set(7, run.ghost).Set(8, run.version).Set(9, at).ScalarAsync(ct)
                ?? throw new InvalidOperationException("the database gave the new run no id");
            // How a player shows is their latest upload's: within a batch (sorted by player, in upload order) their last.
            if (i + 1 == runs.Count || runs[i + 1].userId != run.userId)
                await player.Set(0, run.userId).Set(1, run.nick).Set(2, run.skin).Set(3, run.trail).ExecuteAsync(ct);

            var old = (int?)await readBest.Set(0, run.league).Set(1, run.level).Set(2, run.userId).ScalarAsync(ct);
            if (run.timeMs is not { } time)
            {
                bests[i] = old;
                continue;
            }
            if (old is null)
            {
                if (await claim.Set(0, run.league).Set(1, run.level).Set(2, run.userId).Set(3, run.nick).Set(4, time).Set(5, runId).ExecuteAsync(ct) == 0)
                    throw new RetryBatchException(); // another server claimed the row since our read
                Move(tree, run.league, run.level, null, time);
                changes.Add(new BestChange(run.league, run.level, run.userId, null, time, runId, run.nick, run.ghost));
                Add(saved, run.league, run.userId, RunStore.MissingLevelMs - time);
                bests[i] = time;
            }
            else if (time < old.Value)
            {
                await update.Set(0, run.league).Set(1, run.level).Set(2, run.userId).Set(3, run.nick).Set(4, time).Set(5, runId).ExecuteAsync(ct);
                Move(tree, run.league, run.level, old.Value, time);
                changes.Add(new BestChange(run.league, run.level, run.userId, old.Value, time, runId, run.nick, run.ghost));
                Add(saved, run.league, run.userId, old.Value - time);
                bests[i] = time;
            }
            else bests[i] = old;
        }

        if (saved.Count > 0)
        {
            await using var totals = new Statement(c, tx,
                "INSERT INTO league_totals (league, user_id, saved_ms) VALUES (@lg, @uid, @s) " +
                "ON CONFLICT (league, user_id) DO UPDATE SET saved_ms = league_totals.saved_ms + excluded.saved_ms",
                ("lg", DbType.Int32), ("uid", DbType.String), ("s", DbType.Int64));
            foreach (var (key, ms) in saved)
                if (ms != 0) await totals.Set(0, key.league).Set(1, key.userId).Set(2, ms).ExecuteAsync(ct);
        }
        await ApplyTreeAsync(dialect, c, tx, tree, ct);

        if (!countRanks) return new BatchOutcome(bests, null, changes);
        var ranks = new int?[runs.Count];
        var faster = await CountFasterAsync(dialect, c, tx, runs, bests, ct);
        for (var i = 0; i < runs.Count; i++) ranks[i] = bests[i] is null ? null : 1 + faster[i];
        return new BatchOutcome(bests, ranks, changes);
    }

    private static void Move(SortedDictionary<TreeKey, int> tree, int league, int level, int? fromMs, int toMs)
    {
        if (fromMs is { } from)
            foreach (var node in RankTree.UpdateNodes(from)) Bump(tree, new TreeKey(league, level, node), -1);
        foreach (var node in RankTree.UpdateNodes(toMs)) Bump(tree, new TreeKey(league, level, node), 1);
    }

    private static void Bump(SortedDictionary<TreeKey, int> tree, TreeKey key, int delta) => tree[key] = tree.GetValueOrDefault(key) + delta;

    private static void Add(SortedDictionary<PlayerKey, long> saved, int league, string userId, long ms)
    {
        var key = new PlayerKey(league, userId);
        saved[key] = saved.GetValueOrDefault(key) + ms;
    }

    private static async Task ApplyTreeAsync(SqlDialect dialect, DbConnection c, DbTransaction tx, SortedDictionary<TreeKey, int> tree, CancellationToken ct)
    {
        var changed = tree.Where(kv => kv.Value != 0).ToList();
        if (changed.Count == 0) return;
        // (PostgreSQL writes its batches as arrays: RunBatch.Postgres.cs.)
        const string upsert = " ON CONFLICT (league, level, node) DO UPDATE SET count = rank_tree.count + excluded.count";
        await using var node = new Statement(c, tx, "INSERT INTO rank_tree (league, level, node, count) VALUES (@lg, @lv, @n, @d)" + upsert,
            ("lg", DbType.Int32), ("lv", DbType.Int32), ("n", DbType.Int32), ("d", DbType.Int32));
        foreach (var (key, delta) in changed) await node.Set(0, key.league).Set(1, key.level).Set(2, key.node).Set(3, delta).ExecuteAsync(ct);
    }

    /// <summary>For each run with a best time, how many best times on its level are strictly below it.</summary>
    private static async Task<int[]> CountFasterAsync(SqlDialect dialect, DbConnection c, DbTransaction tx, IReadOnlyList<StoredRun> runs, int?[] bests,
        CancellationToken ct)
    {
        // (PostgreSQL counts its batches' ranks as arrays: RunBatch.Postgres.cs.)
        var faster = new int[runs.Count];
        await using var count = RankCount(c, tx);
        for (var i = 0; i < runs.Count; i++)
            if (bests[i] is { } best) faster[i] = await CountFasterAsync(count, runs[i].league, runs[i].level, best, ct);
        return faster;
    }

    /// <summary>The rank count as one fixed statement: the unused node slots hold 0, which no tree has.</summary>
    public static Statement RankCount(DbConnection c, DbTransaction? tx)
    {
        var parameters = new (string, DbType)[RankNodes + 2];
        parameters[0] = ("lg", DbType.Int32);
        parameters[1] = ("lv", DbType.Int32);
        for (var i = 0; i < RankNodes; i++) parameters[i + 2] = ("n" + i, DbType.Int32);
        return new Statement(c, tx,
            "SELECT COALESCE(SUM(count), 0) FROM rank_tree WHERE league = @lg AND level = @lv AND node IN (" +
            string.Join(", ", Enumerable.Range(0, RankNodes).Select(i => "@n" + i)) + ")", parameters);
    }

    public static async Task<int> CountFasterAsync(Statement count, int league, int level, int timeMs, CancellationToken ct)
    {
        var nodes = RankTree.FasterNodes(timeMs);
        if (nodes.Count == 0) return 0;
        count.Set(0, league).Set(1, level);
        for (var i = 0; i < RankNodes; i++) count.Set(i + 2, i < nodes.Count ? nodes[i] : 0);
        return (int)(await count.ScalarAsync(ct) ?? 0);
    }
}

/// <summary>A written batch: each run's best time afterwards, the ranks when counted, and the best runs it moved in order.</summary>
internal sealed record BatchOutcome(int?[] bests, int?[]? ranks, List<BestChange> changes);

/// <summary>The batch met a row another server wrote since it looked: it is rolled back and written again.</summary>
internal sealed class RetryBatchException : Exception
{
    public RetryBatchException() : base("a row changed under the batch") { }
}

