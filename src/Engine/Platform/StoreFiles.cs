namespace OrvanKite.Engine;

/// <summary>What reading a store's file found.</summary>
internal enum StoreRead
{
    /// <summary>No file: a first start (or a file moved away by hand).</summary>
    Missing,
    /// <summary>The bytes were read; whether they decode is the store's question.</summary>
    Read,
    /// <summary>Something that is not a readable store file: too big, or a folder in its place.</summary>
    NotAStoreFile,
    /// <summary>The file is there but could not be read, even after a few tries (locked, no permission).</summary>
    Unreadable,
}

/// <summary>
/// The file side of a key/value store: reads that retry transient errors, writes that go through a
/// temporary file of their own and a rename (keeping the previous file as a second generation),
/// damaged files kept aside under a timestamp, and the folder flushed so a rename survives a power cut.
/// </summary>
internal static class StoreFiles
{
    public const string PreviousSuffix = ".prev";
    public const string DamagedInfix = ".damaged-";
    public const string TempSuffix = ".tmp";

    /// <summary>How many damaged copies are kept beside the store; older ones are deleted.</summary>
    public const int DamagedCopiesKept = 5;

    /// <summary>Waits between tries of an I/O step that failed for a reason that may pass (a lock, a busy disk).</summary>
    internal static int[] retryDelaysMs = [10, 40, 120];

    // A temporary file this old belongs to nobody any more: its writer was killed.
    private static readonly TimeSpan s_staleTemp = TimeSpan.FromMinutes(2);

    public static string PreviousPath(string path) => path + PreviousSuffix;

    /// <summary>An error that may pass if tried again, as opposed to a file that is not there.</summary>
    public static bool IsTransient(Exception e) =>
        e is UnauthorizedAccessException
        || (e is IOException && e is not FileNotFoundException && e is not DirectoryNotFoundException && e is not PathTooLongException);

    public static T Retry<T>(Func<T> step)
    {
        for (var attempt = 0; ; attempt++)
        {
            try { return step(); }
            catch (Exception e) when (IsTransient(e) && attempt < retryDelaysMs.Length)
            {
                Thread.Sleep(retryDelaysMs[attempt]);
            }
        }
    }

    public static void Retry(Action step) => Retry(() => { step(); return 0; });

    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static StoreRead Read(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "a folder is in the file's place";
            return StoreRead.NotAStoreFile;
        }
        try
        {
            var (outcome, read, size) = Retry(() =>
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                var length = fs.Length;
                if (length > maxBytes) return (StoreRead.NotAStoreFile, Array.Empty<byte>(), length);
                var all = new byte[length];
                fs.ReadExactly(all);
                return (StoreRead.Read, all, length);
            });
            bytes = read;
            if (outcome == StoreRead.NotAStoreFile) problem = $"{size} bytes, over the limit of {maxBytes}";
            return outcome;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return StoreRead.Missing;
        }
        catch (Exception e) when (IsTransient(e))
        {
            problem = e.Message;
            return StoreRead.Unreadable;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new content of <paramref name="path"/>: a temporary file
    /// under a name no other writer uses, flushed, then renamed over the old file, which stays behind
    /// as the previous generation unless it is damaged, in which case it is kept aside under a
    /// timestamp instead. Failures reach the caller and leave the old file in place.
    /// </summary>
    public static void Commit(string path, byte[] bytes, bool keepOldAsDamaged, Action? beforeReplace)
    {
        var dir = Path.GetDirectoryName(path)!;
        Retry(() => Directory.CreateDirectory(dir));
        var temp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            Retry(() =>
            {
                using var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            });
            beforeReplace?.Invoke();
            if (keepOldAsDamaged && (File.Exists(path) || Directory.Exists(path))) KeepDamaged(path);
            if (!keepOldAsDamaged) Retry(() => KeepAsPrevious(path));
            Retry(() => File.Move(temp, path, overwrite: true));
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DirectoryFlush.Flush(dir);
    }

    // The old file gets the previous generation's name as well (a second link, or a copy) before the
    // new one is renamed over it, so at every instant the store's name holds a complete file. Every
    // step goes through a name of its own, so two writers never trip over each other's.
    private static void KeepAsPrevious(string path)
    {
        var staging = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            if (!HardLink.TryCreate(path, staging)) File.Copy(path, staging, overwrite: true);
        }
        catch (FileNotFoundException) { return; } // a first save: nothing to keep
        // A rename between two names of one file does nothing (the previous generation may already
        // be this file), so the staging name is removed whatever happened.
        try { File.Move(staging, PreviousPath(path), overwrite: true); }
        finally { TryDelete(staging); }
    }

    /// <summary>Moves the damaged file (or folder) aside under a new timestamped name and keeps only the newest few.</summary>
    public static string KeepDamaged(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + DamagedInfix + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = path + DamagedInfix + stamp + "-" + n;
        var name = target;
        Retry(() =>
        {
            if (Directory.Exists(path)) Directory.Move(path, name);
            else File.Move(path, name, overwrite: false);
        });
        PruneDamaged(path);
        return target;
    }

    /// <summary>The damaged copies beside <paramref name="path"/>, newest first.</summary>
    public static string[] DamagedCopies(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFileSystemEntries(dir, Path.GetFileName(path) + DamagedInfix + "*")
            .OrderByDescending(p => p, StringComparer.Ordinal).ToArray();
    }

    // Only files are deleted: a folder that once stood in the store's place holds someone's files.
    private static void PruneDamaged(string path)
    {
        foreach (var old in DamagedCopies(path).Where(File.Exists).Skip(DamagedCopiesKept)) TryDelete(old);
    }

    /// <summary>Deletes temporary files left by writers that were killed mid-save.</summary>
    public static void SweepStaleTemps(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(dir)) return;
            var now = DateTime.UtcNow;
            foreach (var temp in Directory.GetFiles(dir, Path.GetFileName(path) + ".*" + TempSuffix))
                if (now - File.GetLastWriteTimeUtc(temp) > s_staleTemp) TryDelete(temp);
        }
        catch (Exception e) when (IsTransient(e)) { /* a sweep is housekeeping; the next save tries again */ }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (IsTransient(e)) { }
    }
}
