namespace OrvanKite.Engine;

/// <summary>
/// A key/value store kept as one file: string, integer, double and boolean values in memory,
/// written as a whole on <see cref="Save"/>. A save writes a temporary file of its own, flushes
/// it, renames it over the old file (which stays as the previous generation, ".prev") and flushes
/// the folder, so a crash at any point leaves a complete file under the store's name.
/// When the file does not decode, the previous generation is loaded instead (or, without one, the
/// defaults), said once in the log; the next save moves the damaged file aside under a timestamp
/// rather than overwriting it. A file that cannot be read for a reason that may pass (locked, no
/// permission) is tried a few times and then left alone: the store runs from memory and writes
/// nothing. So does a file written by a newer version of the game.
/// </summary>
public abstract class KeyValueStore
{
    /// <summary>Files over this size are refused when read and never written.</summary>
    public const long DefaultMaxFileBytes = 16L * 1024 * 1024;

    private const string UnreadablePrefix = "unreadable: ";

    private readonly object m_lock = new();
    private Dictionary<string, object> m_values = new(StringComparer.Ordinal);
    private bool m_loaded;
    private bool m_dirty;
    private bool m_damaged;
    private bool m_fromPrevious;
    private bool m_fromNewerVersion;
    private bool m_unreadable;
    private bool m_refusalLogged;
    private bool m_swept;

    protected KeyValueStore(string path, long maxFileBytes = DefaultMaxFileBytes)
    {
        this.path = Path.GetFullPath(path);
        this.maxFileBytes = maxFileBytes;
    }

    public string path { get; }

    /// <summary>The previous good generation of the file, kept beside it.</summary>
    public string previousPath => StoreFiles.PreviousPath(path);

    public long maxFileBytes { get; }

    /// <summary>The file on disk could not be decoded at the last load; the next save moves it aside.</summary>
    public bool loadedDamagedFile => State(() => m_damaged);

    /// <summary>The values came from the previous generation because the file itself was damaged, missing or unreadable.</summary>
    public bool loadedPreviousGeneration => State(() => m_fromPrevious);

    /// <summary>The file was written by a newer version of the game: the store runs on defaults and leaves it untouched.</summary>
    public bool fromNewerVersion => State(() => m_fromNewerVersion);

    /// <summary>Nothing is written to disk this run (a newer file, or one that could not be read): changes live in memory only.</summary>
    public bool runningFromMemory => State(() => m_fromNewerVersion || m_unreadable);

    /// <summary>Runs between writing the temporary file and renaming it; tests use it to stage a crash.</summary>
    internal Action? beforeReplace;

    public bool HasKey(string key)
    {
        lock (m_lock) { EnsureLoaded(); return m_values.ContainsKey(key); }
    }

    public void DeleteKey(string key)
    {
        lock (m_lock) { EnsureLoaded(); m_dirty |= m_values.Remove(key); }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            EnsureLoaded();
            m_dirty |= m_values.Count > 0;
            m_values.Clear();
        }
    }

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public double GetDouble(string key, double defaultValue = 0) => Get(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));
    public void SetInt(string key, int value) => Set(key, value);
    public void SetDouble(string key, double value) => Set(key, value);
    public void SetBool(string key, bool value) => Set(key, value);

    /// <summary>
    /// Writes the file when something changed since the last write. Failures reach the caller and
    /// leave the file as it was. While <see cref="runningFromMemory"/> nothing is written (said once in the log).
    /// </summary>
    public void Save()
    {
        lock (m_lock)
        {
            EnsureLoaded();
            if (!m_dirty) return;
            if (m_fromNewerVersion || m_unreadable)
            {
                if (!m_refusalLogged) Log.Warning($"{GetType().Name}: {path} is left as it is; changes are kept in memory only");
                m_refusalLogged = true;
                return;
            }
            var bytes = Encode(StoreValueCodec.Encode(m_values));
            if (bytes.Length > maxFileBytes)
                throw new InvalidDataException($"{GetType().Name}: {bytes.Length} bytes would go over the limit of {maxFileBytes}; not saved");
            if (!m_swept)
            {
                m_swept = true;
                StoreFiles.SweepStaleTemps(path);
            }
            StoreFiles.Commit(path, bytes, keepOldAsDamaged: m_damaged, beforeReplace);
            m_dirty = false;
            m_damaged = false;
        }
    }

    /// <summary>Forgets what is in memory; the next use reads the file again.</summary>
    public void Reload()
    {
        lock (m_lock)
        {
            m_values.Clear();
            m_loaded = false;
            m_dirty = false;
            m_damaged = m_fromPrevious = m_fromNewerVersion = m_unreadable = m_refusalLogged = false;
        }
    }

    /// <summary>Wraps the encoded values into the file's bytes.</summary>
    protected abstract byte[] Encode(byte[] payload);

    /// <summary>
    /// Unwraps the file's bytes; throws <see cref="NewerStoreVersionException"/> for a file in a newer
    /// format and <see cref="InvalidDataException"/> when they are not a file of this store.
    /// </summary>
    protected abstract byte[] Decode(byte[] file);

    private T Get<T>(string key, T defaultValue)
    {
        lock (m_lock)
        {
            EnsureLoaded();
            return m_values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            EnsureLoaded();
            if (m_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            m_values[key] = value;
            m_dirty = true;
        }
    }

    private T State<T>(Func<T> read)
    {
        lock (m_lock)
        {
            EnsureLoaded();
            return read();
        }
    }

    private void EnsureLoaded()
    {
        if (m_loaded) return;
        m_loaded = true;
        var name = GetType().Name;
        var problem = TryLoad(path, out var newer);
        if (problem is null) return;
        if (newer)
        {
            m_fromNewerVersion = true;
            Log.Warning($"{name}: {path} was {problem}; running on defaults and leaving the file as it is");
            return;
        }
        var missing = problem.Length == 0;
        m_unreadable = problem.StartsWith(UnreadablePrefix, StringComparison.Ordinal);
        m_damaged = !missing && !m_unreadable;
        var previousProblem = TryLoad(previousPath, out _);
        m_fromPrevious = previousProblem is null;
        // A generation that could not be read may be intact: it is not written over either.
        if (previousProblem?.StartsWith(UnreadablePrefix, StringComparison.Ordinal) == true) m_unreadable = true;
        if (missing && !m_fromPrevious) return; // a first start
        var what = missing ? $"{path} is missing" : $"could not read {path} ({problem})";
        var then = m_fromPrevious ? $"loaded the previous copy {previousPath}" : "starting from defaults";
        if (m_unreadable) then += "; nothing is written this run";
        var line = $"{name}: {what}; {then}";
        if (missing) Log.Warning(line);
        else Log.Error(line);
    }

    // Fills the values from one file. Answers null when it did, "" when there is no file, else what was wrong.
    private string? TryLoad(string file, out bool newer)
    {
        newer = false;
        switch (StoreFiles.Read(file, maxFileBytes, out var bytes, out var problem))
        {
            case StoreRead.Missing: return "";
            case StoreRead.Unreadable: return UnreadablePrefix + problem;
            case StoreRead.NotAStoreFile: return problem;
        }
        try
        {
            m_values = StoreValueCodec.Decode(Decode(bytes));
            return null;
        }
        catch (NewerStoreVersionException e)
        {
            newer = true;
            return e.Message;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or ArgumentException
                                       or System.Security.Cryptography.CryptographicException)
        {
            return e.Message;
        }
    }
}
