using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace OrvanKite.Server.Storage;

/// <summary>The few places where SQLite and PostgreSQL differ; every statement else is shared.</summary>
public abstract class SqlDialect
{
    public abstract string name { get; }
    public abstract DbConnection Open();
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    public abstract string autoId { get; }
    /// <summary>Options for a table of few rows updated all the time (the rank tree's upper nodes).</summary>
    public virtual string hotRowTable => "";
    /// <summary>A file the sole writer holds locked while it runs, so a second process on the same database is refused; none when several may share it.</summary>
    public virtual string? writerLockPath => null;
    /// <summary>Options for a table looked up by its primary key alone (SQLite: the key is the table, no rowid beside it).</summary>
    public virtual string keyedTable => "";
    /// <summary>
    /// True when this process is the database's only writer (a SQLite file: one server process per file),
    /// so the store may keep the best runs in memory and answer from there. Several servers share PostgreSQL.
    /// </summary>
    public virtual bool soleWriter => false;
    /// <summary>
    /// Stripes of the rank tree's counts: a node's count is the sum of its rows, one per stripe, and a batch
    /// writes into a stripe no other batch is writing into, so writers meeting on a level's upper nodes
    /// (nearly every new best moves them) do not wait for each other's commits. 1: no stripes.
    /// </summary>
    public virtual int rankStripes => 1;
    /// <summary>The schema step that gives the rank tree its stripes (none where there is one stripe).</summary>
    public virtual string[] rankStripesStep => [];
    /// <summary>
    /// How many batches of uploads this server writes at once. One where the database takes one writer at a
    /// time; more where it locks rows, so a batch gathers and runs its statements while others commit.
    /// </summary>
    public virtual int writers => 1;
    /// <summary>Makes concurrent starts of several servers run the migrations one at a time.</summary>
    public abstract void LockMigrations(DbConnection connection, DbTransaction transaction);

    /// <summary>
    /// Waited on before a write transaction. SQLite takes one writer at a time and makes the others
    /// poll with growing sleeps, so this process queues its own writers instead; PostgreSQL locks rows.
    /// </summary>
    public virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Settings a writing connection needs, before its transaction begins.</summary>
    public virtual void PrepareWrite(DbConnection connection) { }
}

public sealed class SqliteDialect : SqlDialect
{
    private readonly string m_connection;

    private readonly string m_path;

    public SqliteDialect(string path)
    {
        m_path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(m_path)!);
        m_connection = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        using var wal = c.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        wal.ExecuteNonQuery();
    }

    private readonly SemaphoreSlim m_writer = new(1, 1);

    public override string name => "sqlite";
    public override bool soleWriter => true;
    public override string keyedTable => " WITHOUT ROWID";
    public override string? writerLockPath => Path.Combine(Path.GetDirectoryName(m_path)!, Path.GetFileNameWithoutExtension(m_path) + "-writer.lock");
    public string path => m_path;

    public override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await m_writer.WaitAsync(ct);
        return new Release(m_writer);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private SemaphoreSlim? m_gate = gate;
        public void Dispose() => Interlocked.Exchange(ref m_gate, null)?.Release();
    }
    public override string autoId => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override DbConnection Open()
    {
        var c = new SqliteConnection(m_connection);
        c.Open();
        return c;
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(m_connection);
        await c.OpenAsync(ct);
        return c;
    }

    // FULL syncs the log at every commit, so an upload answered is an upload kept even through a power
    // cut (NORMAL keeps it only through a crash of the process). Uploads are committed in batches, so
    // one sync serves a whole batch. A setting of the connection, so writers set it (pooled connections
    // come back unknown).
    public override void PrepareWrite(DbConnection connection) => PrepareWrite(connection, SelfCopyPages);

    /// <summary>
    /// A writer that copies the log back into the file itself does it every 250 pages (SQLite's default is
    /// 1,000): the commit that copies keeps its batch waiting for the copy and a sync of the file, and at
    /// 1,000 those waits were the slowest hundredth of the uploads. The cloud saves' rare writes do so; the
    /// upload writer leaves the copies to a copier of its own (WalCheckpointer).
    /// </summary>
    public const int SelfCopyPages = 250;

    /// <param name="logCopyPages">How long the log grows before this connection's commits copy it back into the file.</param>
    internal void PrepareWrite(DbConnection connection, int logCopyPages)
    {
        using var cmd = connection.CreateCommand();
        // The writer's own page cache (64 MB; SQLite's default is 2 MB) keeps the indexes it keeps writing to in memory.
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA cache_size=-65536; PRAGMA wal_autocheckpoint=" +
                          logCopyPages.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
        cmd.ExecuteNonQuery();
    }

    // SQLite lets one writer in at a time; the immediate transaction of the migration is the lock.
    public override void LockMigrations(DbConnection connection, DbTransaction transaction) { }
}

public sealed class PostgresDialect : SqlDialect
{
    private const long MigrationLockKey = 0x4f4b_5253; // any constant shared by every instance
    private readonly NpgsqlDataSource m_source;

    public PostgresDialect(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The server runs a handful of statements over and over: let each connection keep them
        // prepared, unless the operator's connection string says otherwise.
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0) builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        // The server sets nothing on a session (no SET, LISTEN, temporary table or session lock), so a
        // connection comes back from the pool as it went in: the reset Npgsql would otherwise run before
        // the next statement (seven statements of its own) cost more than a ghost query's own.
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        // Many short reads at once: commands from every request share a few connections and go out
        // together, so the database reads and answers them in far fewer system calls (a transaction
        // still has its connection to itself).
        var writing = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Multiplexing = false };
        builder.ConnectionStringBuilder.Multiplexing = true;
        m_source = builder.Build();
        // The upload writers' own: a batch sends its BEGIN and COMMIT within its statements (saving a round
        // trip), which needs a connection of its own for the whole transaction.
        m_writeSource = NpgsqlDataSource.Create(writing);
    }

    private readonly NpgsqlDataSource m_writeSource;

    /// <summary>A command of its own on the shared pool (each run of it takes a connection only while it runs).</summary>
    internal NpgsqlCommand Command(string sql) => m_source.CreateCommand(sql);

    /// <summary>A connection for one batch's transaction, sent as plain statements.</summary>
    internal async Task<NpgsqlConnection> OpenWriterAsync(CancellationToken ct) => await m_writeSource.OpenConnectionAsync(ct);

    public override string name => "postgresql";
    public override string autoId => "BIGSERIAL PRIMARY KEY";
    // Room on each page, so an update of a count stays on its page and the old version is pruned there.
    public override string hotRowTable => " WITH (fillfactor = 50)";
    // Four batches at once (measured: two gave about half the rate, eight no more than four), each in a
    // stripe of its own; a player's uploads keep to one writer, so they are written in order.
    public override int writers => 4;
    public override int rankStripes => 8;
    public override string[] rankStripesStep =>
    [
        "ALTER TABLE rank_tree ADD COLUMN stripe INTEGER NOT NULL DEFAULT 0",
        "ALTER TABLE rank_tree DROP CONSTRAINT rank_tree_pkey",
        "ALTER TABLE rank_tree ADD PRIMARY KEY (league, level, node, stripe)",
    ];

    public override DbConnection Open() => m_source.OpenConnection();

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) => await m_source.OpenConnectionAsync(ct);

    public override void LockMigrations(DbConnection connection, DbTransaction transaction)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        var p = cmd.CreateParameter();
        p.ParameterName = "key";
        p.Value = MigrationLockKey;
        cmd.Parameters.Add(p);
        cmd.ExecuteNonQuery();
    }
}
