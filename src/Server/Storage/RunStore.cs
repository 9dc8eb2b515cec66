using System.Data.Common;
using System.Globalization;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Runs, best times, ranks and the league totals, in SQLite or PostgreSQL. On PostgreSQL the server
/// holds nothing another server's write could make wrong: lists and ranks come from the database, and
/// only the runs' own texts (which never change) are cached, so any number of servers can share one.
/// On SQLite the server process is the file's only writer, so it keeps every level's best runs in
/// memory as well (<see cref="BestIndex"/>) and answers ghost lists and ranks from there.
/// </summary>
public sealed class RunStore
{
    /// <summary>The time counted for a level a player has no time on.</summary>
    public const long MissingLevelMs = 1_800_000;

    private readonly SqlDialect m_dialect;
    /// <summary>One writer per <see cref="SqlDialect.writers"/>; a player's uploads all go through the same one, in order.</summary>
    private readonly RunWriter[] m_writers;

    public const long DefaultCacheBytes = 128L << 20;

    /// <param name="cacheBytes">The most memory the cache of ghost-list entries takes.</param>
    public RunStore(SqlDialect dialect, long cacheBytes = DefaultCacheBytes) : this(dialect, cacheBytes, WalCheckpointer.DefaultRestartPages) { }

    /// <param name="logRestartPages">On SQLite, how long the log may grow before its copier makes it start again (tests make it short).</param>
    internal RunStore(SqlDialect dialect, long cacheBytes, int logRestartPages)
    {
        m_dialect = dialect;
        m_writerLock = LockAsSoleWriter(dialect);
        try
        {
            Migrations.Apply(dialect);
            if (dialect.soleWriter)
            {
                using var c = dialect.Open();
                m_index = BestIndex.LoadAsync(c, CancellationToken.None).GetAwaiter().GetResult();
            }
        }
        catch
        {
            m_writerLock?.Dispose(); // a store that never started holds nothing
            throw;
        }
        m_cache = new RecordCache(cacheBytes);
        // A SQLite file's log is copied back into it beside the writer instead of inside its commits.
        m_checkpointer = dialect is SqliteDialect ? new WalCheckpointer(dialect, restartPages: logRestartPages) : null;
        // The writer copies the log itself only if the copier stops keeping it short (it never should).
        m_writers = Enumerable.Range(0, Math.Max(1, dialect.writers))
            .Select(_ => new RunWriter(dialect, m_index, m_cache, m_checkpointer?.writerFallbackPages)).ToArray();
        m_readers = dialect is SqliteDialect ? new GhostReaders(dialect, keep: 64) : null; // PostgreSQL reads through commands on its pool
    }

    private readonly WalCheckpointer? m_checkpointer;

    internal WalCheckpointer? checkpointer => m_checkpointer;

    private FileStream? m_writerLock;

    /// <summary>
    /// The lock that makes this store its database's only writer, held until it stops. A second
    /// process on the same SQLite file would never see this one's new bests in its memory: it is refused.
    /// </summary>
    private static FileStream? LockAsSoleWriter(SqlDialect dialect)
    {
        if (dialect.writerLockPath is not { } path) return null;
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new InvalidOperationException("Another server process holds " + path +
                ". One server process per SQLite file; for several instances use PostgreSQL (--db).");
        }
    }

    private readonly GhostReaders? m_readers;
    private readonly RecordCache m_cache;
    private readonly BestIndex? m_index;

    internal RecordCache cache => m_cache;

    internal WriterStats writerStats => m_writers[0].stats; // (SQLite has the one writer the stats are for)

    /// <summary>Writes the uploads still queued and takes no more (the server calls this as it stops).</summary>
    public async ValueTask FlushAndStopAsync()
    {
        foreach (var writer in m_writers) await writer.DisposeAsync();
        if (m_readers is not null) await m_readers.CloseAsync();
        m_checkpointer?.Dispose();
        Interlocked.Exchange(ref m_writerLock, null)?.Dispose();
    }

    public string databaseKind => m_dialect.name;

    /// <summary>
    /// Stores the run, moves the player's best when it is faster, and answers the player's rank on the
    /// level (null when they have no ranked time there), once the run is committed with its batch.
    /// </summary>
    public Task<int?> SaveRunAsync(StoredRun run, CancellationToken ct) =>
        m_writers[(int)((uint)StringComparer.Ordinal.GetHashCode(run.userId) % (uint)m_writers.Length)].SaveAsync(run, ct);

    /// <summary>1 + the players strictly faster than <paramref name="timeMs"/> on the level.</summary>
    public async Task<int> RankOfTimeAsync(int league, int level, int timeMs, CancellationToken ct)
    {
        if (m_index is not null) return 1 + m_index.CountBelow(league, level, timeMs);
        await using var c = await m_dialect.OpenAsync(ct);
        return 1 + await RunBatch.CountFasterPostgresAsync(c, league, level, timeMs, ct);
    }

    /// <summary>
    /// Ghosts near a time, as answer entries ({"nick","ghost"} each) ready to be joined into the answer: the
    /// closest faster and slower best runs; with no time (0), the fastest. Slower includes equal times and
    /// one more row, since the asking player's own best is usually among them.
    /// </summary>
    public async Task<List<byte[]>> GhostEntriesAsync(int league, int level, int timeMs, int faster, int slower, int withoutTime, CancellationToken ct)
    {
        (faster, slower) = timeMs <= 0 ? (0, withoutTime) : (Math.Max(0, faster), Math.Max(0, slower + 1));
        var ids = new List<long>(faster + slower);
        if (m_dialect is PostgresDialect pg)
        {
            await PostgresGhostReads.ReadIdsAsync(pg, league, level, timeMs, faster, slower, ids, ct);
            return Cached(ids) ?? await Entries((missing, found) => PostgresGhostReads.ReadTextsAsync(pg, missing, found, ct), ids);
        }
        // SQLite: the ids from memory, the texts the cache lacks through a kept reader.
        m_index!.Around(league, level, timeMs, faster, slower, ids);
        if (Cached(ids) is { } all) return all; // the usual case: no database read at all
        return await m_readers!.UseAsync(reader => Entries((missing, found) => reader.ReadTextsAsync(missing, found, ct), ids), ct);
    }

    private List<byte[]>? Cached(List<long> ids)
    {
        var entries = new List<byte[]>(ids.Count);
        foreach (var id in ids)
        {
            if (!m_cache.TryGet(id, out var entry)) return null;
            entries.Add(entry);
        }
        return entries;
    }

    /// <summary>The entries of the runs, reading those the cache does not hold (and keeping them there).</summary>
    private async Task<List<byte[]>> Entries(Func<IReadOnlyList<long>, Action<long, string, string>, Task> readTexts, List<long> ids)
    {
        var known = new Dictionary<long, byte[]>();
        var missing = new List<long>();
        foreach (var id in ids)
            if (m_cache.TryGet(id, out var entry)) known[id] = entry;
            else missing.Add(id);
        await readTexts(missing, (id, nick, ghost) =>
        {
            var entry = Endpoints.GhostAnswer.Entry(nick, ghost);
            m_cache.Put(id, entry);
            known[id] = entry;
        });
        var entries = new List<byte[]>(ids.Count);
        foreach (var id in ids)
            if (known.TryGetValue(id, out var entry)) entries.Add(entry);
        return entries;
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
