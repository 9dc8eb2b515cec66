using Npgsql;

namespace OrvanKite.Server.Storage;

/// <summary>
/// The ghost-list reads on PostgreSQL: each a command on the shared, multiplexed pool, which lends a
/// connection only while the command runs, with its values as numbered parameters (named ones make
/// the driver rewrite the text on every run). Measured against a reader taking a pooled connection
/// with named parameters: the ghost query through HTTP from about 39 % to 43 % of a bare GET of the same answer.
/// </summary>
internal static class PostgresGhostReads
{
    private const string Best = "SELECT time_ms, user_id, run_id FROM best WHERE league = $1 AND level = $2 AND run_id IS NOT NULL";
    private const string Fastest = Best + " ORDER BY time_ms, user_id LIMIT $3";
    // Each side reads the time index in one direction and stops at its limit; both in one round trip.
    private const string Near =
        "SELECT 0, run_id FROM (" + Best + " AND time_ms < $3 ORDER BY time_ms DESC, user_id DESC LIMIT $4) f " +
        "UNION ALL SELECT 1, run_id FROM (" + Best + " AND time_ms >= $3 ORDER BY time_ms, user_id LIMIT $5) s";
    private const string Texts = "SELECT id, nick, ghost FROM runs WHERE id = ANY($1)";

    /// <summary>The run ids of the closest faster and slower best runs, in time order; with no time (0), of the fastest.</summary>
    public static async Task ReadIdsAsync(PostgresDialect dialect, int league, int level, int timeMs, int faster, int slower, List<long> into, CancellationToken ct)
    {
        if (timeMs <= 0)
        {
            if (slower <= 0) return;
            await using var fastest = Command(dialect, Fastest, league, level, slower);
            await using var fr = await fastest.ExecuteReaderAsync(ct);
            while (await fr.ReadAsync(ct)) into.Add(fr.GetInt64(2));
            return;
        }
        await using var near = Command(dialect, Near, league, level, timeMs, faster, slower);
        await using var r = await near.ExecuteReaderAsync(ct);
        // The faster side comes nearest first: each goes in ahead of the one before, so the list runs in time order.
        var start = into.Count;
        while (await r.ReadAsync(ct))
            if (r.GetInt32(0) == 0) into.Insert(start, r.GetInt64(1));
            else into.Add(r.GetInt64(1));
    }

    /// <summary>Nick and record text of the runs asked for (a run that is not there is left out).</summary>
    public static async Task ReadTextsAsync(PostgresDialect dialect, IReadOnlyList<long> ids, Action<long, string, string> found, CancellationToken ct)
    {
        if (ids.Count == 0) return;
        await using var cmd = dialect.Command(Texts);
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = ids.ToArray() });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) found(r.GetInt64(0), r.GetString(1), r.GetString(2));
    }

    private static NpgsqlCommand Command(PostgresDialect dialect, string sql, params int[] values)
    {
        var cmd = dialect.Command(sql);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = v });
        return cmd;
    }
}
