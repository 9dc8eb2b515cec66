using OrvanKite.Server.Storage;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

/// <summary>The SQLite log is copied back into the file beside the writer, and stays short under a steady stream of uploads.</summary>
public sealed class LogCopierTests
{
    [Fact]
    public async Task Under_uploads_that_never_pause_the_log_stays_short_and_every_run_is_kept()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.path, "ranking.db");
        const int restartPages = 200;
        var store = new RunStore(new SqliteDialect(file), RunStore.DefaultCacheBytes, restartPages);
        var text = Runs.writer.Text(Runs.Finish("Steady", 3, 12f));
        var saved = 0;
        var best = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var until = DateTime.UtcNow.AddSeconds(2);
        // 64 uploaders, each starting its next upload the moment the last is answered: the writer is never idle,
        // so a copy running beside it never finds the log caught up by itself.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(u => Task.Run(async () =>
        {
            for (var i = 0; DateTime.UtcNow < until; i++)
            {
                var time = 10_000 + (u * 7919 + i * 104_729) % 20_000;
                await store.SaveRunAsync(new StoredRun(0, 3, "p" + u, "P" + u, 0, 0, time, text, "1.0.0"), default);
                best.AddOrUpdate("p" + u, time, (_, t) => Math.Min(t, time));
                Interlocked.Increment(ref saved);
            }
        })));
        var (copies, syncs, restarts, failures) = store.checkpointer!.counts;
        var logBytes = new FileInfo(file + "-wal").Length;
        await store.FlushAndStopAsync();

        Assert.True(saved > 2_000, $"only {saved} uploads in 2 s");
        Assert.True(copies > 10 && restarts > 0, $"copies {copies}, restarts {restarts}, failures {failures}");
        // The file is synced after the copies through SQLite's own handle of it.
        Assert.True(syncs > 0 && failures == 0, $"syncs {syncs}, failures {failures}");
        // The log's file ends where the log ever reached: near the restart length, not the thousands of pages written.
        Assert.True(logBytes < 1_000 * 4_120L, $"log file {logBytes} bytes after {saved} uploads");

        // Every answered upload is in the file, and the bests read back from it.
        var again = new RunStore(new SqliteDialect(file));
        Assert.Equal(saved, await again.CountRunsAsync(default));
        foreach (var (player, time) in best)
            Assert.Equal(1 + best.Values.Count(t => t < time), await again.RankOfTimeAsync(0, 3, time, default));
        await again.FlushAndStopAsync();
    }
}
