using System.Text;

namespace OrvanKite.Engine;

/// <summary>
/// A key/value store kept as one file: string, integer, double and boolean values in memory,
/// written as a whole on <see cref="Save"/>. Writes go to a temporary file that is flushed to
/// disk and then renamed over the old one, so a crash mid-write leaves the previous content.
/// A file that cannot be read is logged and the store starts empty; the damaged file stays
/// where it is until the next save, which first moves it aside (".damaged") rather than losing it.
/// </summary>
public abstract class KeyValueStore
{
    private readonly object m_lock = new();
    private readonly Dictionary<string, object> m_values = new(StringComparer.Ordinal);
    private bool m_loaded;
    private bool m_dirty;
    private bool m_damaged;

    protected KeyValueStore(string path) => this.path = Path.GetFullPath(path);

    public string path { get; }

    /// <summary>The file on disk could not be read at the last load; the store started empty.</summary>
    public bool loadedDamagedFile
    {
        get { lock (m_lock) { EnsureLoaded(); return m_damaged; } }
    }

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

    /// <summary>Writes the file when something changed since the last write. Failures reach the caller.</summary>
    public void Save()
    {
        lock (m_lock)
        {
            EnsureLoaded();
            if (!m_dirty) return;
            var bytes = Encode(EncodeValues());
            WriteAtomically(bytes);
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
            m_damaged = false;
        }
    }

    /// <summary>Wraps the encoded values into the file's bytes.</summary>
    protected abstract byte[] Encode(byte[] payload);

    /// <summary>Unwraps the file's bytes; throws <see cref="InvalidDataException"/> when they are not a file of this store.</summary>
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

    private void EnsureLoaded()
    {
        if (m_loaded) return;
        m_loaded = true;
        if (!File.Exists(path)) return;
        try
        {
            DecodeValues(Decode(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or ArgumentException or UnauthorizedAccessException
                                       or System.Security.Cryptography.CryptographicException)
        {
            m_values.Clear();
            m_damaged = true;
            Log.Error($"{GetType().Name}: could not read {path} ({e.Message}); starting from defaults");
        }
    }

    private void WriteAtomically(byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        if (m_damaged && File.Exists(path)) File.Move(path, path + ".damaged", overwrite: true);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke();
        File.Move(temp, path, overwrite: true);
    }

    private const byte TypeString = 1, TypeInt = 2, TypeDouble = 3, TypeBool = 4;

    private byte[] EncodeValues()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(m_values.Count);
            foreach (var (key, value) in m_values)
            {
                w.Write(key);
                switch (value)
                {
                    case string s: w.Write(TypeString); w.Write(s); break;
                    case int i: w.Write(TypeInt); w.Write(i); break;
                    case double d: w.Write(TypeDouble); w.Write(d); break;
                    case bool b: w.Write(TypeBool); w.Write(b); break;
                }
            }
        }
        return ms.ToArray();
    }

    private void DecodeValues(byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload), new UTF8Encoding(false, throwOnInvalidBytes: true));
        var count = r.ReadInt32();
        if (count < 0) throw new InvalidDataException("negative entry count");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = r.ReadString();
            values[key] = r.ReadByte() switch
            {
                TypeString => r.ReadString(),
                TypeInt => r.ReadInt32(),
                TypeDouble => r.ReadDouble(),
                TypeBool => r.ReadBoolean(),
                var t => throw new InvalidDataException("unknown value type " + t),
            };
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes");
        foreach (var (k, v) in values) m_values[k] = v;
    }
}
