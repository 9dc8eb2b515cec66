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
    private readonly RunWriter m_writer;

    public RunStore(SqlDialect dialect)
    {
        m_dialect = dialect;
        Migrations.Apply(dialect);
        m_writer = new RunWriter(dialect);
    }

    /// <summary>Writes the uploads still queued and takes no more (the server calls this as it stops).</summary>
    public ValueTask FlushAndStopAsync() => m_writer.DisposeAsync();

    public string databaseKind => m_dialect.name;

    /// <summary>
    /// Stores the run, moves the player's best when it is faster, and answers the player's rank on the
    /// level (null when they have no ranked time there), once the run is committed with its batch.
    /// </summary>
    public Task<int?> SaveRunAsync(StoredRun run, CancellationToken ct) => m_writer.SaveAsync(run, ct);

    /// <summary>1 + the players strictly faster than <paramref name="timeMs"/> on the level.</summary>
    public async Task<int> RankOfTimeAsync(int league, int level, int timeMs, CancellationToken ct)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        await using var count = RunBatch.RankCount(c, null);
        return 1 + await RunBatch.CountFasterAsync(count, league, level, timeMs, ct);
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
        // nearest first and is turned round, so the list runs in time order. (Two plain statements:
        // SQLite runs them four times faster than one UNION of both with its sort.)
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

    private static readonly HashSet<string> s_tables = ["runs", "best", "players", "league_totals", "rank_tree", "accounts", "saves"];

    /// <summary>Rows in one of the server's own tables (tests check a refused request left every table as it was).</summary>
    internal async Task<long> CountRowsAsync(string table, CancellationToken ct = default)
    {
        // A table name can not be a parameter: only the schema's own names get into the text.
        if (!s_tables.Contains(table)) throw new ArgumentException("not a table of the schema: " + table, nameof(table));
        await using var c = await m_dialect.OpenAsync(ct);
        await using var cmd = Sql.Command(c, null, "SELECT COUNT(*) FROM " + table);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }
}
