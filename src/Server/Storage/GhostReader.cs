using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;

namespace OrvanKite.Server.Storage;

/// <summary>
/// An open connection with the ghost queries compiled on it. On SQLite it is kept between requests
/// (a query otherwise spends as long compiling its statements as reading its rows); every query
/// still reads the database afresh. The lists are read as run ids; the runs' texts come from the
/// cache of entries and only the runs missing there are read.
/// </summary>
internal sealed class GhostReader : IAsyncDisposable
{
    private const string Best = "SELECT time_ms, user_id, run_id FROM best WHERE league = @lg AND level = @lv AND run_id IS NOT NULL";
    private readonly DbConnection m_connection;
    private readonly bool m_arrays;
    private Statement? m_fastest;
    private Statement? m_near;
    private Statement? m_text;

    private GhostReader(DbConnection connection, bool arrays)
    {
        m_connection = connection;
        m_arrays = arrays;
    }

    public static async Task<GhostReader> OpenAsync(SqlDialect dialect, CancellationToken ct) => new(await dialect.OpenAsync(ct), dialect.hasArrays);

    /// <summary>The run ids of the closest faster and slower best runs, in time order; with no time (0), of the fastest.</summary>
    public async Task ReadIdsAsync(int league, int level, int timeMs, int faster, int slower, List<long> into, CancellationToken ct)
    {
        if (timeMs <= 0)
        {
            if (slower <= 0) return;
            m_fastest ??= new Statement(m_connection, null, Best + " ORDER BY time_ms, user_id LIMIT @n",
                ("lg", DbType.Int32), ("lv", DbType.Int32), ("n", DbType.Int32));
            await using var r = await m_fastest.Set(0, league).Set(1, level).Set(2, slower).ReaderAsync(ct);
            while (await r.ReadAsync(ct)) into.Add(r.GetInt64(2));
            return;
        }
        // Each side reads the time index in one direction and stops at its limit; both in one round trip.
        m_near ??= new Statement(m_connection, null,
            "SELECT 0, time_ms, run_id FROM (" + Best + " AND time_ms < @t ORDER BY time_ms DESC, user_id DESC LIMIT @nf) f " +
            "UNION ALL SELECT 1, time_ms, run_id FROM (" + Best + " AND time_ms >= @t ORDER BY time_ms, user_id LIMIT @ns) s",
            ("lg", DbType.Int32), ("lv", DbType.Int32), ("t", DbType.Int32), ("nf", DbType.Int32), ("ns", DbType.Int32));
        var rows = new List<(int side, int time, long id)>();
        await using (var r = await m_near.Set(0, league).Set(1, level).Set(2, timeMs).Set(3, faster).Set(4, slower).ReaderAsync(ct))
            while (await r.ReadAsync(ct)) rows.Add((r.GetInt32(0), r.GetInt32(1), r.GetInt64(2)));
        // The faster side comes nearest first and is turned round, so the list runs in time order.
        into.AddRange(rows.Where(x => x.side == 0).Reverse().Select(x => x.id));
        into.AddRange(rows.Where(x => x.side == 1).Select(x => x.id));
    }

    /// <summary>Nick and record text of the runs asked for (a run that is not there is left out).</summary>
    public async Task ReadTextsAsync(IReadOnlyList<long> ids, Action<long, string, string> found, CancellationToken ct)
    {
        if (ids.Count == 0) return;
        if (m_arrays)
        {
            await using var many = Sql.Command(m_connection, null, "SELECT id, nick, ghost FROM runs WHERE id = ANY(@ids)", ("ids", ids.ToArray()));
            await using var r = await many.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) found(r.GetInt64(0), r.GetString(1), r.GetString(2));
            return;
        }
        m_text ??= new Statement(m_connection, null, "SELECT nick, ghost FROM runs WHERE id = @id", ("id", DbType.Int64));
        foreach (var id in ids)
        {
            await using var r = await m_text.Set(0, id).ReaderAsync(ct);
            if (await r.ReadAsync(ct)) found(id, r.GetString(0), r.GetString(1));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_fastest is not null) await m_fastest.DisposeAsync();
        if (m_near is not null) await m_near.DisposeAsync();
        if (m_text is not null) await m_text.DisposeAsync();
        await m_connection.DisposeAsync();
    }
}

/// <summary>Readers for ghost lists: on SQLite idle ones are kept and taken by one query at a time; on PostgreSQL each query takes a pooled connection.</summary>
internal sealed class GhostReaders(SqlDialect dialect, int keep)
{
    private readonly ConcurrentBag<GhostReader> m_idle = new();

    public async Task<T> UseAsync<T>(Func<GhostReader, Task<T>> work, CancellationToken ct)
    {
        var reader = m_idle.TryTake(out var idle) ? idle : await GhostReader.OpenAsync(dialect, ct);
        T result;
        try
        {
            result = await work(reader);
        }
        catch
        {
            await reader.DisposeAsync(); // a reader that failed half-way is not trusted again
            throw;
        }
        if (dialect.keepsReaders && m_idle.Count < keep) m_idle.Add(reader);
        else await reader.DisposeAsync();
        return result;
    }

    /// <summary>Closes the idle readers (the server is stopping).</summary>
    public async ValueTask CloseAsync()
    {
        while (m_idle.TryTake(out var reader)) await reader.DisposeAsync();
    }
}
