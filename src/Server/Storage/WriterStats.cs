using System.Diagnostics;

namespace OrvanKite.Server.Storage;

/// <summary>Totals of the writer's batches: how many runs, and the time spent writing them and committing.</summary>
internal sealed class WriterStats
{
    private long m_runs, m_batches, m_writeTicks, m_commitTicks;

    public void Add(int runs, long writeTicks, long commitTicks)
    {
        Interlocked.Add(ref m_runs, runs);
        Interlocked.Increment(ref m_batches);
        Interlocked.Add(ref m_writeTicks, writeTicks);
        Interlocked.Add(ref m_commitTicks, commitTicks);
    }

    public (long runs, long batches, TimeSpan writing, TimeSpan committing) Read() =>
        (Interlocked.Read(ref m_runs), Interlocked.Read(ref m_batches),
            Stopwatch.GetElapsedTime(0, Interlocked.Read(ref m_writeTicks)), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref m_commitTicks)));
}
