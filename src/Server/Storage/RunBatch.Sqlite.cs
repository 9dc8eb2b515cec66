using System.Globalization;

namespace OrvanKite.Server.Storage;

/// <summary>
/// The batch on SQLite, whose server process is the file's only writer: the runs, the best rows they
/// move, how each player shows and the league totals, in the writer's transaction. Ranks are not
/// kept in the file: the writer counts them from its index of best runs once the batch is
/// committed, and the index is rebuilt from the best rows at start.
/// </summary>
internal static partial class RunBatch
{
    public static BatchOutcome WriteSqlite(SqliteRunStatements sql, IReadOnlyList<StoredRun> runs)
    {
        var at = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        var saved = new SortedDictionary<PlayerKey, long>();
        var bests = new int?[runs.Count];
        var changes = new List<BestChange>();
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var runId = sql.InsertRun(run, at);
            if (ShowsPlayer(runs, i)) sql.ShowPlayer(run);

            var old = sql.ReadBest(run.league, run.level, run.userId);
            bests[i] = old;
            if (!MovesBest(run, old, runId, saved, changes, out var time)) continue;
            if (old is null)
            {
                // The writer is the file's only one, so the row it just found missing is still missing.
                if (!sql.ClaimBest(run.league, run.level, run.userId, run.nick, time, runId))
                    throw new InvalidOperationException("a best row appeared under the only writer");
            }
            else sql.MoveBest(run.league, run.level, run.userId, run.nick, time, runId);
            bests[i] = time;
        }
        foreach (var (key, ms) in saved)
            if (ms != 0) sql.AddSaved(key.league, key.userId, ms);
        return new BatchOutcome(bests, null, changes);
    }
}
