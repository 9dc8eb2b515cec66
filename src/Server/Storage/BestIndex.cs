using System.Collections.Concurrent;
using System.Data.Common;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Every level's best runs in memory, for a store that is its database's only writer (a SQLite
/// file): ghost lists and ranks are answered from here without a database read. It is filled from
/// the "best" table at start and moved by the writer after each commit, before that commit's
/// uploads are answered, so an answered upload shows in every later query. Its size follows the
/// number of best runs (one entry per player and level, about 90 bytes each; the record texts live in the bounded cache).
/// </summary>
internal sealed class BestIndex
{
    private readonly ConcurrentDictionary<(int league, int level), LevelBests> m_levels = new();

    public static async Task<BestIndex> LoadAsync(DbConnection c, CancellationToken ct)
    {
        var index = new BestIndex();
        await using var cmd = Sql.Command(c, null, "SELECT league, level, user_id, time_ms, run_id FROM best WHERE run_id IS NOT NULL");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            index.Level(r.GetInt32(0), r.GetInt32(1)).Move(r.GetString(2), null, r.GetInt32(3), r.GetInt64(4));
        return index;
    }

    private LevelBests Level(int league, int level) => m_levels.GetOrAdd((league, level), _ => new LevelBests());

    public void Move(BestChange change) => Level(change.league, change.level).Move(change.userId, change.oldMs, change.newMs, change.runId);

    public int CountBelow(int league, int level, int timeMs) =>
        m_levels.TryGetValue((league, level), out var bests) ? bests.CountBelow(timeMs) : 0;

    public void Around(int league, int level, int timeMs, int faster, int slower, List<long> into)
    {
        if (m_levels.TryGetValue((league, level), out var bests)) bests.Around(timeMs, faster, slower, into);
    }

    public long count => m_levels.Values.Sum(l => (long)l.count);
}

/// <summary>A best run that a committed batch moved: the player's time before (none for a first) and now.</summary>
internal readonly record struct BestChange(int league, int level, string userId, int? oldMs, int newMs, long runId, string nick, string ghost);
