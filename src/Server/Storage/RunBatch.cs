using System.Data.Common;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Writes a batch of accepted uploads, all or nothing. On PostgreSQL the rank tree's and
/// the league totals' changes are summed over the batch and written once each, in key order, so two
/// servers writing batches on one database take their row locks in the same order, and the ranks
/// are counted there. SQLite's only writer counts ranks from its memory (RunBatch.Sqlite.cs).
/// </summary>
internal static partial class RunBatch
{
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
    /// How a player shows is their latest upload's: within a batch (sorted by player, in upload order)
    /// their last run, which this says of run <paramref name="i"/>.
    /// </summary>
    private static bool ShowsPlayer(IReadOnlyList<StoredRun> runs, int i) => i + 1 == runs.Count || runs[i + 1].userId != runs[i].userId;

    /// <summary>
    /// Whether the run moves its player's best from <paramref name="old"/> (a ranked time under it, or a
    /// first one); when it does, the batch's league totals and its list of moved bests take the move.
    /// </summary>
    private static bool MovesBest(StoredRun run, int? old, long runId, SortedDictionary<PlayerKey, long> saved, List<BestChange> changes, out int time)
    {
        time = run.timeMs ?? 0;
        if (run.timeMs is null || (old is { } was && time >= was)) return false;
        Add(saved, run.league, run.userId, (old ?? RunStore.MissingLevelMs) - time);
        changes.Add(new BestChange(run.league, run.level, run.userId, old, time, runId, run.nick, run.ghost));
        return true;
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
}

/// <summary>A written batch: each run's best time afterwards, the ranks when counted, and the best runs it moved in order.</summary>
internal sealed record BatchOutcome(int?[] bests, int?[]? ranks, List<BestChange> changes);

