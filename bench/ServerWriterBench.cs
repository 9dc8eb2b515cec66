/*
 * Drives a RunStore on a temporary SQLite file from 64 loops at once and reports its throughput
 * and its cost per run and per batch. RunAsync makes two timed passes: the first, of one second,
 * only warms up, and the second, of five seconds, is measured. The store's statistics keep adding
 * up, so the figures come from the difference between two reads. The temporary folder is deleted
 * at the end even when a pass throws.
 */
using System.Diagnostics;
using OrvanKite.Server.Storage;

/// <summary>
/// The SQLite store's writer alone, under the upload bench's mix (512 players over 24 levels, faster
/// and slower runs), for profiling the writer without HTTP around it.
/// </summary>
internal static class ServerWriterBench
{
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        var dir = Directory.CreateTempSubdirectory("orvankite-writer-").FullName;
        try
        {
            var store = new RunStore(new SqliteDialect(Path.Combine(dir, "ranking.db")));
            var text = new string('A', 1336); // a 10 s record's text: the writer does not read it
            var k = 0;
            Task Save()
            {
                // Interlocked gives each of the 64 loops its own i, from 1. Levels run from 8 to
                // 31 and times from 8000 to 17950: for i = 1, 37 % 200 * 50 is 1850, so the time
                // is 9850.
                var i = Interlocked.Increment(ref k);
                return store.SaveRunAsync(new StoredRun(0, 8 + i % 24, "load" + i % 512, "Nload" + i % 512, 0, 0, 8000 + i * 37 % 200 * 50, text, "1"), default);
            }
            var before = store.writerStats.Read();
            foreach (var seconds in new[] { 1.0, 5.0 })
            {
                var n = 0;
                var sw = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
                {
                    while (sw.Elapsed.TotalSeconds < seconds) { await Save(); Interlocked.Increment(ref n); }
                }));
                // A baseline read after the warm-up keeps the warm-up's runs out of the figures
                // below.
                if (seconds == 1) { before = store.writerStats.Read(); continue; }
                var after = store.writerStats.Read();
                var (runs, batches) = (after.runs - before.runs, after.batches - before.batches);
                OrvanKite.Bench.Measure.Report("server writer alone (SQLite)", n / sw.Elapsed.TotalSeconds, "uploads/s, 64 loops");
                OrvanKite.Bench.Measure.Report("server writer alone (SQLite): runs a batch", (double)runs / batches, "");
                OrvanKite.Bench.Measure.Report("server writer alone (SQLite): writing", (after.writing - before.writing).TotalMicroseconds / runs, "us a run");
                OrvanKite.Bench.Measure.Report("server writer alone (SQLite): commit", (after.committing - before.committing).TotalMicroseconds / batches, "us a batch");
            }
            // The store stops before the folder that holds its database is deleted.
            await store.FlushAndStopAsync();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
