/*
 * Turns each entry into a timestamped line and picks the console stream by level. FileLogSink uses
 * the same LogFormat, so both outputs read alike.
 */
namespace OrvanKite.Engine;

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object m_lock = new();

    public void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(LogFormat.Line(level, message));
        }
    }
}

internal static class LogFormat
{
    /// <summary>
    /// Tags are padded to five characters so messages line up; an undefined level falls back to
    /// INFO.
    /// </summary>
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    public static string Line(LogLevel level, string message) =>
        $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {message}";
}
