using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace OrvanKite.Server.Storage;

/// <summary>
/// The one writer of accepted uploads. Uploads queue here; the writer takes all that are waiting
/// (up to <see cref="MaxBatch"/>), writes them in one transaction and answers each only once that
/// transaction is committed, so one durable commit serves many uploads and no upload is
/// acknowledged before it is on disk. While a batch commits, the next one gathers.
/// </summary>
internal sealed class RunWriter : IAsyncDisposable
{
    public const int MaxBatch = 256;
    private const int Attempts = 6;

    private readonly SqlDialect m_dialect;
    private readonly Channel<Pending> m_queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task m_loop;

    private sealed record Pending(StoredRun run, TaskCompletionSource<int?> done);

    private readonly BestIndex? m_index;
    private readonly RecordCache m_cache;
    private readonly int? m_copyPages;

    /// <summary>
    /// With an <paramref name="index"/> (the store is its database's only writer) each committed batch's
    /// best changes move it before the uploads are answered, and the ranks are counted from it.
    /// </summary>
    /// <param name="copyPages">
    /// Where a copier of its own keeps the SQLite log short (<see cref="WalCheckpointer"/>): how long the log may
    /// grow before the writer's commits copy it back themselves, a net should the copier fail.
    /// </param>
    public RunWriter(SqlDialect dialect, BestIndex? index, RecordCache cache, int? copyPages = null)
    {
        m_dialect = dialect;
        m_copyPages = copyPages;
        m_index = index;
        m_cache = cache;
        m_loop = Task.Run(LoopAsync);
    }

    /// <summary>The run's rank once it is committed. A run once queued is written even if the caller stops waiting.</summary>
    public Task<int?> SaveAsync(StoredRun run, CancellationToken ct)
    {
        var pending = new Pending(run, new TaskCompletionSource<int?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!m_queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(RunWriter), "the server is stopping");
        return pending.done.Task.WaitAsync(ct);
    }

    private async Task LoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var reader = m_queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
            try
            {
                await WriteAsync(batch);
            }
            catch (Exception e)
            {
                // One upload the database refuses must not fail the others: write them one at a time.
                if (batch.Count == 1) batch[0].done.TrySetException(e);
                else
                    foreach (var p in batch)
                    {
                        try { await WriteAsync([p]); }
                        catch (Exception single) { p.done.TrySetException(single); }
                    }
            }
        }
    }

    private async Task WriteAsync(IReadOnlyList<Pending> batch)
    {
        // Two uploads of one player keep their order; otherwise by player, so batches of two servers lock rows alike.
        var runs = batch.Select(p => p.run).OrderBy(r => r.userId, StringComparer.Ordinal).ToList();
        BatchOutcome outcome;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                outcome = await WriteOnceAsync(runs);
                break;
            }
            catch (Exception e) when (attempt < Attempts && IsRetryable(e))
            {
                // Another server holds the same rows: one of the two goes again.
                await Task.Delay(Random.Shared.Next(2, 10) * attempt);
            }
        }
        var ranks = Committed(runs, outcome);
        var byRun = new Dictionary<StoredRun, int?>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < runs.Count; i++) byRun[runs[i]] = ranks[i];
        foreach (var p in batch) p.done.TrySetResult(byRun[p.run]);
        // Once the uploads are answered: the new bests' entries, which the ghost lists will ask for next.
        // The batch is committed, so nothing here may fail it (it would be written again); a text the
        // answer's writer refuses is left to the query that reads it.
        foreach (var change in outcome.changes)
        {
            try { m_cache.Put(change.runId, Endpoints.GhostAnswer.Entry(change.nick, change.ghost)); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
    }

    /// <summary>After the commit, before any upload of the batch is answered: the new bests move the index, and the ranks are counted there.</summary>
    private int?[] Committed(IReadOnlyList<StoredRun> runs, BatchOutcome outcome)
    {
        if (m_index is not null)
            foreach (var change in outcome.changes) m_index.Move(change);
        if (outcome.ranks is { } counted) return counted;
        var ranks = new int?[runs.Count];
        for (var i = 0; i < runs.Count; i++)
            if (outcome.bests[i] is { } best) ranks[i] = 1 + m_index!.CountBelow(runs[i].league, runs[i].level, best);
        return ranks;
    }

    private async Task<BatchOutcome> WriteOnceAsync(IReadOnlyList<StoredRun> runs)
    {
        using var writing = await m_dialect.EnterWriteAsync(CancellationToken.None);
        if (m_dialect.soleWriter) return WriteKept(runs);
        // PostgreSQL: the batch begins, writes and commits its own transaction.
        return await RunBatch.WriteCommittedAsync((PostgresDialect)m_dialect, runs, CancellationToken.None);
    }

    private readonly WriterStats m_stats = new();

    /// <summary>Where the writer's time went (the bench reads it).</summary>
    internal WriterStats stats => m_stats;

    private SqliteConnection? m_connection;
    private SqliteRunStatements? m_statements;

    /// <summary>
    /// The only writer of a SQLite file keeps one connection, with its statements compiled and the
    /// pages it wrote last in its cache. A connection that failed half-way is not trusted again.
    /// </summary>
    private BatchOutcome WriteKept(IReadOnlyList<StoredRun> runs)
    {
        if (m_connection is null)
        {
            var c = (SqliteConnection)m_dialect.Open();
            try
            {
                ((SqliteDialect)m_dialect).PrepareWrite(c, m_copyPages ?? SqliteDialect.SelfCopyPages);
                m_statements = new SqliteRunStatements(c);
            }
            catch
            {
                c.Dispose();
                throw;
            }
            m_connection = c;
        }
        try
        {
            var begun = Stopwatch.GetTimestamp();
            using var tx = m_connection.BeginTransaction();
            var outcome = RunBatch.WriteSqlite(m_statements!, runs);
            var written = Stopwatch.GetTimestamp();
            tx.Commit();
            m_stats.Add(runs.Count, written - begun, Stopwatch.GetTimestamp() - written);
            return outcome;
        }
        catch
        {
            CloseKept();
            throw;
        }
    }

    private void CloseKept()
    {
        m_statements?.Dispose(); // before the connection: it can not close while they live
        m_statements = null;
        m_connection?.Dispose();
        m_connection = null;
    }

    // Another server holds or just claimed the same rows (a best row claimed first fails the batch on its key), or SQLite is busy.
    private static bool IsRetryable(Exception e) =>
        e is Npgsql.PostgresException { SqlState: "40001" or "40P01" or "23505" } ||
        e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 };

    /// <summary>Writes what is queued, then stops taking uploads.</summary>
    public async ValueTask DisposeAsync()
    {
        m_queue.Writer.TryComplete();
        await m_loop;
        CloseKept();
    }
}
