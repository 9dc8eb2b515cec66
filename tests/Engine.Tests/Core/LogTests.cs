/*
 * Exercises the static Log through two file sinks opened in turn on one path, and through a sink
 * that throws on each write. Both tests remove the sinks they add, since Log is shared static
 * state that outlives a single test.
 */
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Core;

public class LogTests : EngineTest
{
    [Fact]
    public void Lines_reach_the_file_and_the_previous_run_is_kept()
    {
        var dir = Directory.CreateTempSubdirectory("ok-log").FullName;
        var path = Path.Combine(dir, "logs", "game.log");
        using (var first = new FileLogSink(path))
        {
            Log.AddSink(first);
            Log.Info("first run");
            // Detached before the using block disposes it, so no later log call reaches a closed
            // file.
            Log.RemoveSink(first);
        }
        using (var second = new FileLogSink(path))
        {
            Log.AddSink(second);
            Log.Warning("second run");
            // The exception has to be thrown, because one that is merely constructed carries no
            // stack trace to write.
            try { throw new InvalidOperationException("caught failure"); }
            catch (Exception e) { Log.Exception(e); }
            Log.RemoveSink(second);
        }
        var now = File.ReadAllText(path);
        Assert.Contains("WARN  second run", now);
        Assert.Contains("ERROR System.InvalidOperationException: caught failure", now);
        Assert.Contains(nameof(Lines_reach_the_file_and_the_previous_run_is_kept), now); // the stack trace came along
        Assert.DoesNotContain("first run", now);
        Assert.Contains("first run", File.ReadAllText(Path.Combine(dir, "logs", "game-prev.log")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_failing_sink_does_not_stop_the_others_and_threads_may_log()
    {
        var broken = new BrokenSink();
        Log.AddSink(broken);
        try
        {
            Parallel.For(0, 200, i => Log.Info("line " + i));
            // The count is exact: a line lost between threads, or an IOException escaping from
            // Log.Info, fails the test.
            Assert.Equal(200, log.Messages(LogLevel.Info).Count(m => m.StartsWith("line ")));
        }
        finally { Log.RemoveSink(broken); }
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }
}
