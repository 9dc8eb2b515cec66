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
        if (dialect.keepsReaders) m_readers = new GhostReaders(dialect, keep: 64);
    }

    private readonly GhostReaders? m_readers;

    /// <summary>Writes the uploads still queued and takes no more (the server calls this as it stops).</summary>
    public async ValueTask FlushAndStopAsync()
    {
        await m_writer.DisposeAsync();
        if (m_readers is not null) await m_readers.CloseAsync();
    }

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
        if (m_readers is not null) return await m_readers.ReadAsync(league, level, timeMs, faster, slower, withoutTime, ct);
        // PostgreSQL keeps each pooled connection's statements prepared itself.
        await using var reader = await GhostReader.OpenAsync(m_dialect, ct);
        return await reader.ReadAsync(league, level, timeMs, faster, slower, withoutTime, ct);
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
