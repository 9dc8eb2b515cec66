using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace OrvanKite.Server.Storage;

/// <summary>
/// The SQLite writer's statements, compiled once on its kept connection and run through SQLite's own
/// interface. Through the ADO.NET layer a run's insert cost about three times what SQLite itself
/// spends on it (named parameters looked up, a reader made for the new id), and the one writer is
/// what every upload waits for. Values are still bound, never written into the SQL text; errors
/// come out as the <see cref="SqliteException"/> the rest of the store knows (busy, locked, …).
/// Used only by the writer, inside its transaction.
/// </summary>
internal sealed class SqliteRunStatements : IDisposable
{
    private readonly sqlite3 m_db;
    private readonly sqlite3_stmt m_insertRun;
    private readonly sqlite3_stmt m_player;
    private readonly sqlite3_stmt m_readBest;
    private readonly sqlite3_stmt m_claim;
    private readonly sqlite3_stmt m_update;
    private readonly sqlite3_stmt m_saved;
    private readonly List<sqlite3_stmt> m_all = new();

    public SqliteRunStatements(SqliteConnection connection)
    {
        m_db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        try
        {
            m_insertRun = Prepare("INSERT INTO runs (league, level, user_id, nick, skin, trail, time_ms, ghost, version, created_at) " +
                                  "VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10)");
            m_player = Prepare("INSERT INTO players (user_id, nick, skin, trail) VALUES (?1, ?2, ?3, ?4) " +
                               "ON CONFLICT (user_id) DO UPDATE SET nick = excluded.nick, skin = excluded.skin, trail = excluded.trail " +
                               // A player who shows as before leaves the row (and its page) untouched.
                               "WHERE players.nick <> excluded.nick OR players.skin <> excluded.skin OR players.trail <> excluded.trail");
            m_readBest = Prepare("SELECT time_ms FROM best WHERE league = ?1 AND level = ?2 AND user_id = ?3");
            m_claim = Prepare("INSERT INTO best (league, level, user_id, nick, time_ms, run_id) VALUES (?1, ?2, ?3, ?4, ?5, ?6) " +
                              "ON CONFLICT (league, level, user_id) DO NOTHING");
            m_update = Prepare("UPDATE best SET nick = ?4, time_ms = ?5, run_id = ?6 WHERE league = ?1 AND level = ?2 AND user_id = ?3");
            m_saved = Prepare("INSERT INTO league_totals (league, user_id, saved_ms) VALUES (?1, ?2, ?3) " +
                              "ON CONFLICT (league, user_id) DO UPDATE SET saved_ms = league_totals.saved_ms + excluded.saved_ms");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Stores the run and answers its id.</summary>
    public long InsertRun(StoredRun run, string createdAt)
    {
        var s = m_insertRun;
        Int(s, 1, run.league);
        Int(s, 2, run.level);
        Text(s, 3, run.userId);
        Text(s, 4, run.nick);
        Int(s, 5, run.skin);
        Int(s, 6, run.trail);
        if (run.timeMs is { } t) Int(s, 7, t);
        else Check(raw.sqlite3_bind_null(s, 7));
        Text(s, 8, run.ghost);
        Text(s, 9, run.version);
        Text(s, 10, createdAt);
        Done(s);
        return raw.sqlite3_last_insert_rowid(m_db);
    }

    /// <summary>How the player shows in the rank list: their latest upload's nick, skin and trail.</summary>
    public void ShowPlayer(StoredRun run)
    {
        Text(m_player, 1, run.userId);
        Text(m_player, 2, run.nick);
        Int(m_player, 3, run.skin);
        Int(m_player, 4, run.trail);
        Done(m_player);
    }

    public int? ReadBest(int league, int level, string userId)
    {
        var s = m_readBest;
        Int(s, 1, league);
        Int(s, 2, level);
        Text(s, 3, userId);
        try
        {
            var rc = raw.sqlite3_step(s);
            if (rc == raw.SQLITE_DONE) return null;
            if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, m_db);
            return raw.sqlite3_column_int(s, 0);
        }
        finally
        {
            raw.sqlite3_reset(s);
        }
    }

    /// <summary>A player's first best on the level; false when the row is already there.</summary>
    public bool ClaimBest(int league, int level, string userId, string nick, int timeMs, long runId)
    {
        BestRow(m_claim, league, level, userId, nick, timeMs, runId);
        Done(m_claim);
        return raw.sqlite3_changes(m_db) == 1;
    }

    public void MoveBest(int league, int level, string userId, string nick, int timeMs, long runId)
    {
        BestRow(m_update, league, level, userId, nick, timeMs, runId);
        Done(m_update);
    }

    /// <summary>Adds to the time the player's bests save in the league (the rank list's order).</summary>
    public void AddSaved(int league, string userId, long ms)
    {
        Int(m_saved, 1, league);
        Text(m_saved, 2, userId);
        Check(raw.sqlite3_bind_int64(m_saved, 3, ms));
        Done(m_saved);
    }

    private void BestRow(sqlite3_stmt s, int league, int level, string userId, string nick, int timeMs, long runId)
    {
        Int(s, 1, league);
        Int(s, 2, level);
        Text(s, 3, userId);
        Text(s, 4, nick);
        Int(s, 5, timeMs);
        Check(raw.sqlite3_bind_int64(s, 6, runId));
    }

    private sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(m_db, sql, out var s);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, m_db);
        m_all.Add(s);
        return s;
    }

    private void Int(sqlite3_stmt s, int index, int value) => Check(raw.sqlite3_bind_int(s, index, value));

    private void Text(sqlite3_stmt s, int index, string value) => Check(raw.sqlite3_bind_text(s, index, value));

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, m_db);
    }

    /// <summary>Runs a statement that returns no rows, and leaves it ready for its next values.</summary>
    private void Done(sqlite3_stmt s)
    {
        try
        {
            var rc = raw.sqlite3_step(s);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, m_db);
        }
        finally
        {
            raw.sqlite3_reset(s);
        }
    }

    /// <summary>Finalizes the statements; before their connection closes, which can not close while they live.</summary>
    public void Dispose()
    {
        foreach (var s in m_all) s.Dispose();
        m_all.Clear();
    }
}
