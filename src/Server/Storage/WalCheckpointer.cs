using Microsoft.Data.Sqlite;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Copies the SQLite log back into the file on a thread of its own, so the one writer every upload
/// waits for no longer does it inside its commits (there it took about a quarter of the writer's
/// time: reading each page back from the log, writing it into the file, and a sync of the file).
/// A copy that runs beside the writer never blocks it, but the log only starts again from its
/// beginning when a copy has caught up with the last commit, which under a steady stream of uploads
/// never happens on its own. So once the log holds <see cref="restartPages"/>, the copier holds the
/// writers back for the moment it takes to copy the last few commits; the next batch then writes
/// from the log's start again, and the log file never grows past about that many pages.
/// Copying is as safe as SQLite's own: the log is synced before its pages go into the file, and the
/// file is synced before the log is used again. The file is also synced after every copy
/// (<see cref="SqliteFileSync"/>), so the copy that holds the writers back has little left to wait for.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>How often the copier looks (measured: 20 and 50 ms alike; every 5 ms cost the writer more than it saved).</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(20);
    public const int DefaultRestartPages = 4096;
    /// <summary>
    /// The writer's own copies start only at this many times <see cref="restartPages"/>: never while the copier
    /// works, and a bound on the log if it stops working.
    /// </summary>
    private const int WriterFallbackFactor = 4;

    private readonly SqlDialect m_dialect;
    private readonly TimeSpan m_interval;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Thread m_thread;
    private long m_copies, m_syncs, m_restarts, m_failures;

    public WalCheckpointer(SqlDialect dialect, TimeSpan? interval = null, int restartPages = DefaultRestartPages)
    {
        m_dialect = dialect;
        m_interval = interval ?? DefaultInterval;
        this.restartPages = Math.Max(1, restartPages);
        m_thread = new Thread(Loop) { IsBackground = true, Name = "log copier" };
        m_thread.Start();
    }

    public int restartPages { get; }

    /// <summary>The log length from which the writer's own commits copy it back (see <see cref="WriterFallbackFactor"/>).</summary>
    public int writerFallbackPages => WriterFallbackFactor * restartPages;

    /// <summary>
    /// Copies made, syncs of the file after them, copies with the writers held back that caught up with a long
    /// log (which then starts again), and copies that failed (and were tried again at the next look).
    /// </summary>
    public (long copies, long syncs, long restarts, long failures) counts =>
        (Interlocked.Read(ref m_copies), Interlocked.Read(ref m_syncs), Interlocked.Read(ref m_restarts), Interlocked.Read(ref m_failures));

    private void Loop()
    {
        SqliteConnection? connection = null;
        SqliteFileSync? fileSync = null;
        var synced = 0;
        try
        {
            while (!m_stop.Token.WaitHandle.WaitOne(m_interval))
            {
                try
                {
                    if (connection is null)
                    {
                        connection = Open();
                        fileSync = SqliteFileSync.For(connection);
                    }
                    var (logPages, copied) = Copy(connection);
                    // The pages just copied go to disk now, beside the writer, rather than all at once in the
                    // copy that catches up (SQLite syncs the file only after that one).
                    if (fileSync is not null && copied > 0 && copied != synced)
                    {
                        fileSync.Sync();
                        synced = copied;
                        Interlocked.Increment(ref m_syncs);
                    }
                    if (logPages < restartPages) continue;
                    // The log is long: copy what the last commits added with the writers held back, so the copy
                    // catches up and the next batch begins the log again. (A copy that caught up beside the writer
                    // is not enough: the batch being written then began before it and adds to the log.)
                    using (m_dialect.EnterWriteAsync(m_stop.Token).AsTask().GetAwaiter().GetResult())
                        (logPages, copied) = Copy(connection);
                    if (copied == logPages) Interlocked.Increment(ref m_restarts);
                }
                catch (OperationCanceledException) when (m_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Busy or failed: nothing is lost (the log still holds every page), the next look tries again
                    // on a fresh connection. Nothing here may end the thread: an exception would take the server down.
                    Interlocked.Increment(ref m_failures);
                    connection?.Dispose();
                    connection = null;
                    fileSync = null;
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private SqliteConnection Open()
    {
        var c = (SqliteConnection)m_dialect.Open();
        try
        {
            using var cmd = c.CreateCommand();
            // The copy syncs the log before and the file after, as the writer's own copies did.
            cmd.CommandText = "PRAGMA synchronous=FULL;";
            cmd.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>One copy that waits for no one: the pages in the log, and how many of them are in the file now.</summary>
    private (int logPages, int copied) Copy(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var r = cmd.ExecuteReader();
        r.Read();
        Interlocked.Increment(ref m_copies);
        return (r.GetInt32(1), r.GetInt32(2));
    }

    public void Dispose()
    {
        if (m_stop.IsCancellationRequested) return;
        m_stop.Cancel();
        m_thread.Join();
        m_stop.Dispose();
    }
}
