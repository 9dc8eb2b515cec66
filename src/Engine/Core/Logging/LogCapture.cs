/*
 * Keeps log entries in memory from construction until Dispose, which only detaches it from Log, so
 * what was collected can still be read. Entries may arrive from several threads, so one lock
 * guards the list.
 */
namespace OrvanKite.Engine;

/// <summary>Collects log entries while it is attached; tests and the on-screen console read it.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object m_lock = new();
    private readonly List<(LogLevel level, string message)> m_entries = new();

    public LogCapture() => Log.AddSink(this);

    public void Write(LogLevel level, string message)
    {
        lock (m_lock) m_entries.Add((level, message));
    }

    public IReadOnlyList<(LogLevel level, string message)> entries
    {
        // The copy lets a caller enumerate while other threads keep logging.
        get { lock (m_lock) return m_entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (m_lock) return m_entries.Where(e => e.level == level).Select(e => e.message).ToArray();
    }

    public bool Contains(string fragment)
    {
        lock (m_lock) return m_entries.Any(e => e.message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (m_lock) m_entries.Clear();
    }

    /// <summary>
    /// A Log.Write already under way on another thread may still deliver an entry afterwards.
    /// </summary>
    public void Dispose() => Log.RemoveSink(this);
}
