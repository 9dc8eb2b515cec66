using System.Data.Common;
using System.Globalization;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Runs, best times, ranks and the league totals, in SQLite or PostgreSQL. The server holds nothing
/// between requests: every answer comes from the database, so any number of servers can share one.
/// </summary>
public sealed class RunStore
{
    /// <summary>The time counted for a level a player has no time on.</summary>
    public const long MissingLevelMs = 1_800_000;

    private readonly SqlDialect m_dialect;

    public RunStore(SqlDialect dialect)
    {
        m_dialect = dialect;
        Migrations.Apply(dialect);
    }

    public string databaseKind => m_dialect.name;

    /// <summary>
    /// Stores the run, moves the player's best when it is faster, and answers the player's rank on the
    /// level (null when they have no ranked time there). All in one transaction.
    /// </summary>
    public async Task<int?> SaveRunAsync(StoredRun run, CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await SaveOnceAsync(run, ct);
            }
            catch (DbException e) when (attempt < 5 && IsRetryable(e))
            {
                // Two servers writing the same rows at once: one of them goes again.
                await Task.Delay(5 * (attempt + 1), ct);
            }
        }
    }

    private static bool IsRetryable(DbException e) =>
        e is Npgsql.PostgresException { SqlState: "40001" or "40P01" or "23505" } ||
        e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 };

    private async Task<int?> SaveOnceAsync(StoredRun run, CancellationToken ct)
    {
        using var writing = await m_dialect.EnterWriteAsync(ct);
        await using var c = await m_dialect.OpenAsync(ct);
        m_dialect.PrepareWrite(c);
        await using var tx = await c.BeginTransactionAsync(ct);

        await using (var insert = Sql.Command(c, tx,
            "INSERT INTO runs (league, level, user_id, nick, skin, trail, time_ms, ghost, version, created_at) " +
            "VALUES (@lg, @lv, @uid, @nick, @skin, @trail, @t, @ghost, @v, @at)",
            ("lg", run.league), ("lv", run.level), ("uid", run.userId), ("nick", run.nick), ("skin", run.skin),
            ("trail", run.trail), ("t", run.timeMs), ("ghost", run.ghost), ("v", run.version),
            ("at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))))
            await insert.ExecuteNonQueryAsync(ct);

        await using (var player = Sql.Command(c, tx,
            "INSERT INTO players (user_id, nick, skin, trail) VALUES (@uid, @nick, @skin, @trail) " +
            "ON CONFLICT (user_id) DO UPDATE SET nick = excluded.nick, skin = excluded.skin, trail = excluded.trail",
            ("uid", run.userId), ("nick", run.nick), ("skin", run.skin), ("trail", run.trail)))
            await player.ExecuteNonQueryAsync(ct);

        int? best = null;
        if (run.timeMs is { } time)
        {
            await using var claim = Sql.Command(c, tx,
                "INSERT INTO best (league, level, user_id, nick, time_ms, ghost) VALUES (@lg, @lv, @uid, @nick, @t, @ghost) " +
                "ON CONFLICT (league, level, user_id) DO NOTHING",
                ("lg", run.league), ("lv", run.level), ("uid", run.userId), ("nick", run.nick), ("t", time), ("ghost", run.ghost));
            if (await claim.ExecuteNonQueryAsync(ct) == 1)
            {
                await MoveInTreeAsync(c, tx, run.league, run.level, null, time, ct);
                await AddSavedAsync(c, tx, run.league, run.userId, MissingLevelMs - time, ct);
                best = time;
            }
            else
            {
                var old = await BestTimeAsync(c, tx, run.league, run.level, run.userId, lockRow: true, ct) ?? time;
                if (time < old)
                {
                    await using var update = Sql.Command(c, tx,
                        "UPDATE best SET nick = @nick, time_ms = @t, ghost = @ghost WHERE league = @lg AND level = @lv AND user_id = @uid",
                        ("lg", run.league), ("lv", run.level), ("uid", run.userId), ("nick", run.nick), ("t", time), ("ghost", run.ghost));
                    await update.ExecuteNonQueryAsync(ct);
                    await MoveInTreeAsync(c, tx, run.league, run.level, old, time, ct);
                    await AddSavedAsync(c, tx, run.league, run.userId, old - time, ct);
                    best = time;
                }
                else best = old;
            }
        }
        else best = await BestTimeAsync(c, tx, run.league, run.level, run.userId, lockRow: false, ct);

        int? rank = best is { } b ? 1 + await CountFasterAsync(c, tx, run.league, run.level, b, ct) : null;
        await tx.CommitAsync(ct);
        return rank;
    }

    private async Task<int?> BestTimeAsync(DbConnection c, DbTransaction? tx, int league, int level, string userId, bool lockRow, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, tx,
            "SELECT time_ms FROM best WHERE league = @lg AND level = @lv AND user_id = @uid" + (lockRow ? m_dialect.forUpdate : ""),
            ("lg", league), ("lv", level), ("uid", userId));
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    /// <summary>Takes a best time out of the level's tree (when there was one) and puts the new one in.</summary>
    private static async Task MoveInTreeAsync(DbConnection c, DbTransaction tx, int league, int level, int? fromMs, int toMs, CancellationToken ct)
    {
        var deltas = new SortedDictionary<int, int>();
        if (fromMs is { } from)
            foreach (var node in RankTree.UpdateNodes(from)) deltas[node] = -1;
        foreach (var node in RankTree.UpdateNodes(toMs)) deltas[node] = deltas.GetValueOrDefault(node) + 1;
        // One statement, nodes in rising order, so two servers moving times on one level never wait on each other in a circle.
        await using var cmd = Sql.Command(c, tx, "", ("lg", league), ("lv", level));
        var rows = new List<string>(deltas.Count);
        var i = 0;
        foreach (var (node, delta) in deltas)
        {
            if (delta == 0) continue;
            rows.Add($"(@lg, @lv, @n{i}, @d{i})");
            Sql.Add(cmd, "n" + i, node);
            Sql.Add(cmd, "d" + i, delta);
            i++;
        }
        if (rows.Count == 0) return;
        cmd.CommandText = "INSERT INTO rank_tree (league, level, node, count) VALUES " + string.Join(", ", rows) +
                          " ON CONFLICT (league, level, node) DO UPDATE SET count = rank_tree.count + excluded.count";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task AddSavedAsync(DbConnection c, DbTransaction tx, int league, string userId, long savedMs, CancellationToken ct)
    {
        await using var cmd = Sql.Command(c, tx,
            "INSERT INTO league_totals (league, user_id, saved_ms) VALUES (@lg, @uid, @s) " +
            "ON CONFLICT (league, user_id) DO UPDATE SET saved_ms = league_totals.saved_ms + excluded.saved_ms",
            ("lg", league), ("uid", userId), ("s", savedMs));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<int> CountFasterAsync(DbConnection c, DbTransaction? tx, int league, int level, int timeMs, CancellationToken ct)
    {
        var nodes = RankTree.FasterNodes(timeMs);
        if (nodes.Count == 0) return 0;
        await using var cmd = Sql.Command(c, tx, "", ("lg", league), ("lv", level));
        cmd.CommandText = "SELECT COALESCE(SUM(count), 0) FROM rank_tree WHERE league = @lg AND level = @lv AND node IN (" +
                          Sql.InList(cmd, "n", nodes) + ")";
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    /// <summary>1 + the players strictly faster than <paramref name="timeMs"/> on the level.</summary>
    public async Task<int> RankOfTimeAsync(int league, int level, int timeMs, CancellationToken ct)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        return 1 + await CountFasterAsync(c, null, league, level, timeMs, ct);
    }

    /// <summary>
    /// Ghosts near a time: the closest faster and slower best runs. With no time (0), the fastest.
    /// Slower includes equal times and one more row, since the asking player's own best is usually among them.
    /// </summary>
    public async Task<List<GhostRow>> GhostsNearAsync(int league, int level, int timeMs, int faster, int slower, int withoutTime, CancellationToken ct)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        var rows = new List<GhostRow>();
        if (timeMs <= 0)
        {
            await ReadGhostsAsync(c, rows, "SELECT nick, ghost FROM best WHERE league = @lg AND level = @lv ORDER BY time_ms, user_id LIMIT @n",
                league, level, 0, withoutTime, ct);
            return rows;
        }
        // Each side reads the time index in one direction and stops at its limit; the faster side comes
        // nearest first and is turned round, so the list runs in time order.
        await ReadGhostsAsync(c, rows,
            "SELECT nick, ghost FROM best WHERE league = @lg AND level = @lv AND time_ms < @t ORDER BY time_ms DESC, user_id DESC LIMIT @n",
            league, level, timeMs, Math.Max(0, faster), ct);
        rows.Reverse();
        await ReadGhostsAsync(c, rows,
            "SELECT nick, ghost FROM best WHERE league = @lg AND level = @lv AND time_ms >= @t ORDER BY time_ms, user_id LIMIT @n",
            league, level, timeMs, Math.Max(0, slower + 1), ct);
        return rows;
    }

    private static async Task ReadGhostsAsync(DbConnection c, List<GhostRow> rows, string sql, int league, int level, int timeMs, int limit,
        CancellationToken ct)
    {
        if (limit <= 0) return;
        await using var cmd = Sql.Command(c, null, sql, ("lg", league), ("lv", level), ("t", timeMs), ("n", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add(new GhostRow(r.GetString(0), r.GetString(1)));
    }

    /// <summary>The league's players by total time over its levels (1800 s where they have none), best first.</summary>
    public async Task<List<RankRow>> RankListAsync(int league, int max, CancellationToken ct)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, null,
            "SELECT t.user_id, p.nick, p.skin, p.trail FROM league_totals t JOIN players p ON p.user_id = t.user_id " +
            "WHERE t.league = @lg ORDER BY t.saved_ms DESC, t.user_id LIMIT @n",
            ("lg", league), ("n", max));
        var rows = new List<RankRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new RankRow(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(3))));
        return rows;
    }

    /// <summary>How many runs are stored (the health answer shows it).</summary>
    public async Task<long> CountRunsAsync(CancellationToken ct)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, null, "SELECT COUNT(*) FROM runs");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>How many runs of one player are stored (tests check an acknowledged upload is there, and a refused one is not).</summary>
    public async Task<int> RunsOfAsync(string userId, CancellationToken ct = default)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, null, "SELECT COUNT(*) FROM runs WHERE user_id = @uid", ("uid", userId));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }
}
