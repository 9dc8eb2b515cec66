using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Syncs a connection's database file to disk through SQLite's own handle of it. The log copier
/// uses it after each copy: SQLite syncs the file only after a copy that caught up with the log, and
/// under a steady stream of uploads that is the copy made with the writers held back, which then
/// had to wait for every page written into the file since (about 13 ms with 4,096 pages; about
/// 2 ms when the copies before it synced as they went). The file is synced with SQLite's own file
/// object, not a second descriptor: closing another descriptor of the file would drop the locks SQLite holds on it.
/// An extra sync never changes what a crash can lose; where the call is not available the copier goes without it.
/// </summary>
internal sealed class SqliteFileSync
{
    private const int FileControlFilePointer = 7; // SQLITE_FCNTL_FILE_POINTER
    private const int SyncNormal = 0x2; // SQLITE_SYNC_NORMAL
    private const int Ok = 0;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SyncMethod(IntPtr file, int flags);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_file_control(IntPtr db, byte[] name, int op, out IntPtr arg);

    private readonly SqliteConnection m_connection;
    private readonly IntPtr m_file;
    private readonly SyncMethod m_sync;

    private SqliteFileSync(SqliteConnection connection, IntPtr file, SyncMethod sync)
    {
        m_connection = connection;
        m_file = file;
        m_sync = sync;
    }

    /// <summary>The sync of the connection's main database file, or none when this SQLite build does not offer its file object.</summary>
    public static SqliteFileSync? For(SqliteConnection connection)
    {
        try
        {
            var db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
            if (sqlite3_file_control(db.DangerousGetHandle(), "main\0"u8.ToArray(), FileControlFilePointer, out var file) != Ok || file == IntPtr.Zero)
                return null;
            // sqlite3_file starts with its methods; their table is a version number, then xClose, xRead,
            // xWrite, xTruncate and xSync, each a pointer (the number takes a pointer's room on every ABI SQLite builds for).
            var methods = Marshal.ReadIntPtr(file);
            if (methods == IntPtr.Zero) return null;
            var sync = Marshal.ReadIntPtr(methods, 5 * IntPtr.Size);
            if (sync == IntPtr.Zero) return null;
            return new SqliteFileSync(connection, file, Marshal.GetDelegateForFunctionPointer<SyncMethod>(sync));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No such entry point in this SQLite build, or no way to reach it: the copier goes without.
            return null;
        }
    }

    /// <summary>Syncs the file; only on the thread that uses the connection, while no statement of it runs.</summary>
    public void Sync()
    {
        var rc = m_sync(m_file, SyncNormal);
        GC.KeepAlive(m_connection);
        if (rc != Ok) throw new SqliteException("the database file could not be synced", rc);
    }
}
