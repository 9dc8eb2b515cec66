namespace OrvanKite.Engine;

/// <summary>
/// Appends log lines to a file in the data folder. The previous run's log is kept beside it
/// as "-prev", so a crash report survives the restart that follows it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object m_lock = new();
    private StreamWriter? m_writer;

    public string path { get; }

    public FileLogSink(string path)
    {
        this.path = path;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(path))
        {
            var prev = Path.Combine(dir ?? ".", Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));
            File.Copy(path, prev, overwrite: true);
        }
        m_writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_lock) m_writer?.WriteLine(LogFormat.Line(level, message));
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_writer?.Dispose();
            m_writer = null;
        }
    }
}
