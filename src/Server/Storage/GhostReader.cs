using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;

namespace OrvanKite.Server.Storage;

/// <summary>
/// An open SQLite connection with the read of a run's text compiled on it, kept between requests
/// (a read otherwise spends as long compiling its statement as reading its row); every read still
/// goes to the database afresh. Only the runs the cache of entries lacks are read.
/// </summary>
internal sealed class GhostReader : IAsyncDisposable
{
    private readonly DbConnection m_connection;
    private Statement? m_text;

    private GhostReader(DbConnection connection) => m_connection = connection;

    public static async Task<GhostReader> OpenAsync(SqlDialect dialect, CancellationToken ct) => new(await dialect.OpenAsync(ct));

    /// <summary>Nick and record text of the runs asked for (a run that is not there is left out).</summary>
    public async Task ReadTextsAsync(IReadOnlyList<long> ids, Action<long, string, string> found, CancellationToken ct)
    {
        if (ids.Count == 0) return;
        m_text ??= new Statement(m_connection, null, "SELECT nick, ghost FROM runs WHERE id = @id", ("id", DbType.Int64));
        foreach (var id in ids)
        {
            await using var r = await m_text.Set(0, id).ReaderAsync(ct);
            if (await r.ReadAsync(ct)) found(id, r.GetString(0), r.GetString(1));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_text is not null) await m_text.DisposeAsync();
        await m_connection.DisposeAsync();
    }
}

/// <summary>Readers of runs' texts on SQLite: idle ones are kept, and each is taken by one query at a time.</summary>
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
        if (m_idle.Count < keep) m_idle.Add(reader);
        else await reader.DisposeAsync();
        return result;
    }

    /// <summary>Closes the idle readers (the server is stopping).</summary>
    public async ValueTask CloseAsync()
    {
        while (m_idle.TryTake(out var reader)) await reader.DisposeAsync();
    }
}
