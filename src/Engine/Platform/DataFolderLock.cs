namespace OrvanKite.Engine;

/// <summary>
/// One game process per data folder: a lock file opened without sharing and held for the life of
/// the process (the OS drops it when the process ends, however it ends). Two processes on one
/// folder would each save their own profile over the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    /// <summary>The exit code of a start refused because another process holds the folder.</summary>
    public const int RefusedExitCode = 3;

    private FileStream? m_stream;

    private DataFolderLock(FileStream? stream, string folder)
    {
        m_stream = stream;
        this.folder = folder;
    }

    public string folder { get; }

    /// <summary>
    /// Takes the folder's lock. When another process holds it, says so on stderr and in the log and
    /// answers null; the caller then stops without touching the folder. A folder where no lock file
    /// can be made (read-only) is used without one, with a warning: nothing can be saved there anyway.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        folder = Path.GetFullPath(folder);
        var file = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), folder);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"DataFolderLock: no lock file in {folder} ({e.Message}); running without one");
            return new DataFolderLock(null, folder);
        }
        catch (IOException)
        {
            var line = $"Another Orvan Kite is already running on the data folder {folder}; this one stops without touching it";
            Console.Error.WriteLine(line);
            Log.Error(line);
            return null;
        }
    }

    public void Dispose()
    {
        m_stream?.Dispose();
        m_stream = null;
    }
}
