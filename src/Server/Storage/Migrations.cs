using System.Data.Common;

namespace OrvanKite.Server.Storage;

/// <summary>
/// The schema, one numbered step at a time. A step is never edited once released: a change is a new
/// step. The applied number lives in "schema_version", so a server starting on an older file or
/// database brings it up to date, and several servers starting at once apply each step once.
/// </summary>
public static class Migrations
{
    private static IReadOnlyList<string[]> Steps(SqlDialect dialect) => new[]
    {
        new[]
        {
            // Every accepted upload, as sent.
            $@"CREATE TABLE runs (
                id {dialect.autoId},
                league INTEGER NOT NULL,
                level INTEGER NOT NULL,
                user_id TEXT NOT NULL,
                nick TEXT NOT NULL,
                skin INTEGER NOT NULL,
                trail INTEGER NOT NULL,
                time_ms INTEGER NULL,
                ghost TEXT NOT NULL,
                version TEXT NOT NULL,
                created_at TEXT NOT NULL)",
            "CREATE INDEX runs_by_player ON runs (user_id, league, level)",
            // A player's best run per league and level: the rows ranks and ghosts come from.
            @"CREATE TABLE best (
                league INTEGER NOT NULL,
                level INTEGER NOT NULL,
                user_id TEXT NOT NULL,
                nick TEXT NOT NULL,
                time_ms INTEGER NOT NULL,
                ghost TEXT NOT NULL,
                PRIMARY KEY (league, level, user_id))",
            // In the order ghost lists are read (ties by player), so a LIMIT stops after its rows.
            "CREATE INDEX best_by_time ON best (league, level, time_ms, user_id)",
            // Counts of best times, as a Fenwick tree per league and level (see RankTree).
            $@"CREATE TABLE rank_tree (
                league INTEGER NOT NULL,
                level INTEGER NOT NULL,
                node INTEGER NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (league, level, node)){dialect.hotRowTable}",
            // Per league, the seconds a player's best times save against 1800 s on every level.
            @"CREATE TABLE league_totals (
                league INTEGER NOT NULL,
                user_id TEXT NOT NULL,
                saved_ms BIGINT NOT NULL,
                PRIMARY KEY (league, user_id))",
            "CREATE INDEX league_totals_by_saved ON league_totals (league, saved_ms DESC, user_id)",
            // How a player last showed themselves: the rank list shows this.
            @"CREATE TABLE players (
                user_id TEXT NOT NULL PRIMARY KEY,
                nick TEXT NOT NULL,
                skin INTEGER NOT NULL,
                trail INTEGER NOT NULL)",
        },
        new[]
        {
            // Game accounts: the key is handed out once and kept only as its SHA-256 hash.
            $@"CREATE TABLE accounts (
                id {dialect.autoId},
                key_hash TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                created_at TEXT NOT NULL)",
            // One row per account and saved-game slot: the latest committed version.
            @"CREATE TABLE saves (
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                slot TEXT NOT NULL,
                played_ms BIGINT NOT NULL,
                data TEXT NOT NULL,
                updated_at TEXT NOT NULL,
                PRIMARY KEY (account_id, slot))",
        },
        new[]
        {
            // A best run names its run instead of holding a second copy of the record text, so a new
            // best writes a short row and a ghost list reads the texts by run id (they never change).
            // The table is made anew: on SQLite without a rowid, so the key is the table and a best
            // moved writes one b-tree less.
            $@"CREATE TABLE best_by_run (
                league INTEGER NOT NULL,
                level INTEGER NOT NULL,
                user_id TEXT NOT NULL,
                nick TEXT NOT NULL,
                time_ms INTEGER NOT NULL,
                run_id BIGINT NULL,
                PRIMARY KEY (league, level, user_id)){dialect.keyedTable}",
            @"INSERT INTO best_by_run (league, level, user_id, nick, time_ms, run_id)
                SELECT league, level, user_id, nick, time_ms, COALESCE(
                    (SELECT MIN(r.id) FROM runs r WHERE r.user_id = b.user_id AND r.league = b.league AND r.level = b.level
                        AND r.time_ms = b.time_ms AND r.ghost = b.ghost),
                    (SELECT MAX(r.id) FROM runs r WHERE r.user_id = b.user_id AND r.league = b.league AND r.level = b.level))
                FROM best b",
            "DROP TABLE best",
            "ALTER TABLE best_by_run RENAME TO best",
            // In the order ghost lists are read (ties by player), with the run id, so a LIMIT stops after its rows.
            "CREATE INDEX best_by_time ON best (league, level, time_ms, user_id, run_id)",
            // No request looks runs up by player: every upload paid for this index and nothing read it.
            "DROP INDEX runs_by_player",
        },
        // SQLite's only writer answers ranks and ghost lists from its index of best runs, rebuilt from
        // the best rows at start: the file's rank tree is dropped rather than left to go stale, and the
        // best rows' time order, which nothing reads there, is no longer written with every new best.
        // Servers sharing PostgreSQL count and list in the database and keep both.
        dialect.soleWriter ? ["DROP TABLE rank_tree", "DROP INDEX best_by_time"] : [],
        // Where several servers share the database, the rank tree's counts in stripes (see SqlDialect.rankStripes).
        dialect.rankStripesStep,
    };

    public static int latest(SqlDialect dialect) => Steps(dialect).Count;

    public static void Apply(SqlDialect dialect) => Apply(dialect, int.MaxValue);

    /// <summary>Brings the schema up to step <paramref name="upTo"/> at most (tests make older files with it).</summary>
    internal static void Apply(SqlDialect dialect, int upTo)
    {
        using var connection = dialect.Open();
        using var tx = connection.BeginTransaction();
        dialect.LockMigrations(connection, tx);
        Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var current = CurrentVersion(connection, tx);
        var steps = Steps(dialect).Take(upTo).ToList();
        for (var v = current; v < steps.Count; v++)
            foreach (var sql in steps[v]) Execute(connection, tx, sql);
        if (current < steps.Count)
        {
            Execute(connection, tx, "DELETE FROM schema_version");
            using var set = connection.CreateCommand();
            set.Transaction = tx;
            set.CommandText = "INSERT INTO schema_version (version) VALUES (@v)";
            Sql.Add(set, "v", steps.Count);
            set.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public static int CurrentVersion(DbConnection connection, DbTransaction? tx)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT MAX(version) FROM schema_version";
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? 0 : Convert.ToInt32(v);
    }

    private static void Execute(DbConnection connection, DbTransaction tx, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
