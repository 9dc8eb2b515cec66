using System.Data;
using System.Data.Common;
using System.Globalization;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Writes a batch of accepted uploads in the caller's transaction. On PostgreSQL the rank tree's and
/// the league totals' changes are summed over the batch and written once each, in key order, so two
/// servers writing batches on one database take their row locks in the same order, and the ranks
/// are counted there. SQLite's only writer counts ranks from its memory (RunBatch.Sqlite.cs).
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

    /// <summary>Writes a batch on PostgreSQL and counts its ranks there.</summary>
    public static Task<BatchOutcome> WriteAsync(SqlDialect dialect, DbConnection c, DbTransaction tx, IReadOnlyList<StoredRun> runs, CancellationToken ct) =>
        WritePostgresAsync(dialect, c, tx, runs, ct);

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

    /// <summary>For each run with a best time, how many best times on its level are strictly below it.</summary>
    private static async Task<int[]> CountFasterAsync(SqlDialect dialect, DbConnection c, DbTransaction tx, IReadOnlyList<StoredRun> runs, int?[] bests,
        CancellationToken ct)
    {
        var faster = new int[runs.Count];
        if (dialect.hasArrays)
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
            if (items.Count == 0) return faster;
            await using var cmd = Sql.Command(c, tx,
                "SELECT q.i, COALESCE(SUM(r.count), 0) FROM unnest(@i::int[], @lg::int[], @lv::int[], @n::int[]) AS q(i, lg, lv, node) " +
                "JOIN rank_tree r ON r.league = q.lg AND r.level = q.lv AND r.node = q.node GROUP BY q.i",
                ("i", items.ToArray()), ("lg", leagues.ToArray()), ("lv", levels.ToArray()), ("n", nodes.ToArray()));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) faster[r.GetInt32(0)] = Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture);
            return faster;
        }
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

