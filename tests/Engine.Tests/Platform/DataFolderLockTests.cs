/*
 * Checks that a data folder has one holder at a time: a second TryAcquire returns null and names
 * the folder on the error stream and in the log, and disposing the holder frees it.
 */
namespace OrvanKite.Engine.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "ok-lock-" + Guid.NewGuid().ToString("N"), "data");
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        // Deletes the unique parent, not just the data folder, so the parent must exist by now.
        Directory.Delete(Path.GetDirectoryName(m_dir)!, recursive: true);
    }

    [Fact]
    public void The_folder_is_held_until_its_holder_lets_go_and_a_second_taker_is_told_which_folder()
    {
        using (var first = DataFolderLock.TryAcquire(m_dir))
        {
            Assert.NotNull(first);
            var errors = new StringWriter();
            var stderr = Console.Error;
            // The error stream belongs to the whole process, so it is put back even when the
            // assert fails.
            Console.SetError(errors);
            try { Assert.Null(DataFolderLock.TryAcquire(m_dir)); }
            finally { Console.SetError(stderr); }
            var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(m_dir, line);
            Assert.Contains(line.Trim(), m_log.Messages(LogLevel.Error));
        }
        using var again = DataFolderLock.TryAcquire(m_dir); // a holder that ends (or dies) frees the folder
        Assert.NotNull(again);
    }
}
