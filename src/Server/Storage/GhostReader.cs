using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;

namespace OrvanKite.Server.Storage;

/// <summary>
/// An open connection with the ghost queries compiled on it, kept between requests. On SQLite a
/// query otherwise spends as long compiling its statements as reading its rows. Only the compiled
/// statements are kept: every query reads the file afresh, so a commit by any process shows at once.
/// </summary>
internal sealed class GhostReader : IAsyncDisposable
{
    private const string Columns = "SELECT nick, ghost FROM best WHERE league = @lg AND level = @lv";
    private readonly DbConnection m_connection;
    private readonly Statement m_fastest;
    private readonly Statement m_faster;
    private readonly Statement m_slower;

    private GhostReader(DbConnection connection)
    {
        m_connection = connection;
        (string, DbType)[] p = [("lg", DbType.Int32), ("lv", DbType.Int32), ("t", DbType.Int32), ("n", DbType.Int32)];
        m_fastest = new Statement(connection, null, Columns + " ORDER BY time_ms, user_id LIMIT @n", ("lg", DbType.Int32), ("lv", DbType.Int32), ("n", DbType.Int32));
        // Each side reads the time index in one direction and stops at its limit. (Two plain
        // statements: SQLite runs them four times faster than one UNION of both with its sort.)
        m_faster = new Statement(connection, null, Columns + " AND time_ms < @t ORDER BY time_ms DESC, user_id DESC LIMIT @n", p);
        m_slower = new Statement(connection, null, Columns + " AND time_ms >= @t ORDER BY time_ms, user_id LIMIT @n", p);
    }

    public static async Task<GhostReader> OpenAsync(SqlDialect dialect, CancellationToken ct) => new(await dialect.OpenAsync(ct));

    /// <summary>The closest faster and slower best runs, in time order; with no time (0), the fastest.</summary>
    public async Task<List<GhostRow>> ReadAsync(int league, int level, int timeMs, int faster, int slower, int withoutTime, CancellationToken ct)
    {
        var rows = new List<GhostRow>();
        if (timeMs <= 0)
        {
            if (withoutTime <= 0) return rows;
            await using var r = await m_fastest.Set(0, league).Set(1, level).Set(2, withoutTime).ReaderAsync(ct);
            while (await r.ReadAsync(ct)) rows.Add(new GhostRow(r.GetString(0), r.GetString(1)));
            return rows;
        }
        // The faster side comes nearest first and is turned round, so the list runs in time order.
        await ReadAsync(m_faster, rows, league, level, timeMs, Math.Max(0, faster), ct);
        rows.Reverse();
        await ReadAsync(m_slower, rows, league, level, timeMs, Math.Max(0, slower + 1), ct);
        return rows;
    }

    private static async Task ReadAsync(Statement query, List<GhostRow> rows, int league, int level, int timeMs, int limit, CancellationToken ct)
    {
        if (limit <= 0) return;
        await using var r = await query.Set(0, league).Set(1, level).Set(2, timeMs).Set(3, limit).ReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add(new GhostRow(r.GetString(0), r.GetString(1)));
    }

    public async ValueTask DisposeAsync()
    {
        await m_fastest.DisposeAsync();
        await m_faster.DisposeAsync();
        await m_slower.DisposeAsync();
        await m_connection.DisposeAsync();
    }
}

/// <summary>Idle ghost readers, taken by one query at a time and given back after it.</summary>
internal sealed class GhostReaders(SqlDialect dialect, int keep)
{
    private readonly ConcurrentBag<GhostReader> m_idle = new();

    public async Task<List<GhostRow>> ReadAsync(int league, int level, int timeMs, int faster, int slower, int withoutTime, CancellationToken ct)
    {
        var reader = m_idle.TryTake(out var idle) ? idle : await GhostReader.OpenAsync(dialect, ct);
        List<GhostRow> rows;
        try
        {
            rows = await reader.ReadAsync(league, level, timeMs, faster, slower, withoutTime, ct);
        }
        catch
        {
            await reader.DisposeAsync(); // a reader that failed half-way is not trusted again
            throw;
        }
        if (m_idle.Count < keep) m_idle.Add(reader);
        else await reader.DisposeAsync();
        return rows;
    }

    /// <summary>Closes the idle readers (the server is stopping).</summary>
    public async ValueTask CloseAsync()
    {
        while (m_idle.TryTake(out var reader)) await reader.DisposeAsync();
    }
}
