/*
 * Puts a store file into a bad state, opens it and checks what was loaded, which flags and log
 * lines tell of it, and what is on disk after the next save. SaveGenerations makes the good
 * starting point and Damage turns its bytes into a broken version. Three outcomes are kept apart:
 * a damaged file is set aside and replaced, a file from a newer version is left alone, and a
 * locked file is left alone while the run goes on in memory. The retry delays are static, so tests
 * that shorten them rely on Dispose to restore them.
 */
namespace OrvanKite.Engine.Tests.Platform;

/// <summary>
/// What a store loads, logs and keeps when its file is damaged, locked, from a newer game, or
/// written by two writers at once: the player's data is never lost and nothing intact is overwritten.
/// </summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private const string Key = "T3stKey0123456789A";
    /// <summary>
    /// Given to the stores that Open makes. Damage appends this many zero bytes to a good file,
    /// which always puts it over the limit.
    /// </summary>
    private const long Limit = 64 * 1024;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "ok-kv-rec-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_log = new();
    /// <summary>
    /// Taken when the test object is created, before a test can change the shared delays.
    /// </summary>
    private readonly int[] m_delays = StoreFiles.retryDelaysMs;

    public StoreRecoveryTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        StoreFiles.retryDelaysMs = m_delays;
        m_log.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    private string FilePath => Path.Combine(m_dir, "secure.bin");
    private string PrevPath => FilePath + ".prev";

    private KeyValueStore Open(string kind = "encrypted", string cryptoKey = Key) =>
        kind == "plain" ? new PlainKeyValueStore(FilePath, Limit) : new EncryptedKeyValueStore(FilePath, cryptoKey, Limit);

    // The store's own lines about this folder (other tests may log at the same time).
    private string[] Lines(LogLevel level) => m_log.Messages(level).Where(m => m.Contains(m_dir, StringComparison.Ordinal)).ToArray();

    /// <summary>One save (no previous generation) or two (coins 1 then 2, so the previous one holds 1).</summary>
    private byte[] SaveGenerations(string kind, bool withPrevious, string cryptoKey = Key)
    {
        var s = Open(kind, cryptoKey);
        s.SetString("name", "Ann");
        // The name is set before either save, so both generations carry it. The coins tell them
        // apart: 1 means the previous one was loaded, 2 the current one.
        if (withPrevious)
        {
            s.SetInt("coins", 1);
            s.Save();
        }
        s.SetInt("coins", 2);
        s.Save();
        return File.ReadAllBytes(FilePath);
    }

    /// <summary>
    /// Turns a good file into the named damage. The random bytes use a fixed seed, so each run sees
    /// the same ones, and the version change works on byte 4, where 1 XOR 3 gives 2. A folder in
    /// place of the file cannot be expressed as bytes, so the test makes that case itself.
    /// </summary>
    private byte[] Damage(string damage, byte[] good) => damage switch
    {
        "another key" => SealedWithAnotherKey(),
        "truncated" => good[..(good.Length / 2)],
        "empty" => [],
        "random bytes" => new Random(8).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300),
        "one flipped byte" => Flip(good, good.Length - 20),
        "over the size limit" => [.. good, .. new byte[Limit]],
        "newer version" => Flip(good, 4, 0x03), // format 1 becomes 2
        _ => good,
    };

    public static TheoryData<string, string, bool> Damages()
    {
        // Eight damages for the encrypted store and three for the plain one, each with and without
        // a previous generation, make 22 cases.
        var data = new TheoryData<string, string, bool>();
        foreach (var withPrevious in new[] { true, false })
        {
            foreach (var damage in new[] { "truncated", "empty", "random bytes", "one flipped byte", "another key", "newer version", "a folder", "over the size limit" })
                data.Add("encrypted", damage, withPrevious);
            foreach (var damage in new[] { "truncated", "one flipped byte", "newer version" })
                data.Add("plain", damage, withPrevious);
        }
        return data;
    }

    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_file_loads_the_previous_generation_or_defaults_and_is_kept_under_a_timestamp(string kind, string damage, bool withPrevious)
    {
        var good = SaveGenerations(kind, withPrevious);
        var previous = withPrevious ? File.ReadAllBytes(PrevPath) : null;
        // Stays null only in the folder case, which the checks further down use to tell a folder
        // from a file.
        byte[]? bad = null;
        if (damage == "a folder")
        {
            File.Delete(FilePath);
            Directory.CreateDirectory(FilePath);
            File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "someone's file");
        }
        else File.WriteAllBytes(FilePath, bad = Damage(damage, good));

        var s = Open(kind);
        var newer = damage == "newer version";
        // A damaged file with a previous generation gives coins 1 and Ann. Without one, or when
        // the file is from a newer version, the store starts with 0 and an empty name, even if a
        // previous generation exists.
        Assert.Equal(newer || !withPrevious ? 0 : 1, s.GetInt("coins"));
        Assert.Equal(newer || !withPrevious ? "" : "Ann", s.GetString("name"));
        Assert.Equal(!newer, s.loadedDamagedFile);
        Assert.Equal(!newer && withPrevious, s.loadedPreviousGeneration);
        Assert.Equal(newer, s.fromNewerVersion);
        Assert.Equal(newer, s.runningFromMemory);
        var expected = newer ? "leaving the file as it is" : withPrevious ? "loaded the previous copy" : "starting from defaults";
        Assert.Contains(expected, Assert.Single(Lines(newer ? LogLevel.Warning : LogLevel.Error)));
        Assert.DoesNotContain(m_log.entries, e => e.message.Contains("Ann")); // never a value in the log

        // This save follows the recovery, so it shows what the store is willing to write over.
        s.SetInt("coins", 5);
        s.Save();
        if (withPrevious) Assert.Equal(previous, File.ReadAllBytes(PrevPath)); // the good generation is never overwritten by a damaged one
        else Assert.False(File.Exists(PrevPath));
        // Looks for files and folders alike, since the copy is a folder when a folder stood in the
        // file's place.
        var copies = Directory.GetFileSystemEntries(m_dir, "secure.bin.damaged-*");
        if (newer)
        {
            Assert.Equal(bad, File.ReadAllBytes(FilePath)); // a newer game's file is left as it is
            Assert.Empty(copies);
            Assert.Single(Lines(LogLevel.Warning), m => m.Contains("kept in memory only"));
            return;
        }
        var copy = Assert.Single(copies);
        Assert.Matches(@"secure\.bin\.damaged-\d{8}T\d{9}Z$", copy);
        if (bad is null) Assert.Equal("someone's file", File.ReadAllText(Path.Combine(copy, "inside.txt")));
        else Assert.Equal(bad, File.ReadAllBytes(copy));
        // A further restart must find a healthy file: the new coins, together with the name that
        // was recovered from the previous generation.
        var after = Open(kind);
        Assert.Equal(5, after.GetInt("coins"));
        Assert.Equal(withPrevious ? "Ann" : "", after.GetString("name"));
        Assert.False(after.loadedDamagedFile);
    }

    [Fact]
    public void Damaged_copies_are_never_overwritten_and_only_the_newest_five_are_kept()
    {
        var seen = new List<byte[]>();
        for (var round = 0; round < 7; round++)
        {
            var s = Open();
            s.SetInt("round", round);
            s.Save();
            // The lengths run from 100 to 106 and serve as labels, so the copies can be told apart
            // without looking at their names.
            var bad = new byte[100 + round]; // a different damage each time
            File.WriteAllBytes(FilePath, bad);
            seen.Add(bad);
            var again = Open();
            again.SetInt("after", round);
            again.Save();
        }
        var copies = Directory.GetFiles(m_dir, "secure.bin.damaged-*").Select(File.ReadAllBytes).Select(b => b.Length).Order().ToArray();
        // Seven damages less the two oldest leaves the lengths 102 to 106.
        Assert.Equal(seen.Skip(2).Select(b => b.Length), copies);
    }

    [Fact]
    public void A_file_locked_for_a_moment_is_read_after_a_retry_and_not_called_damaged()
    {
        SaveGenerations("encrypted", withPrevious: true);
        var good = File.ReadAllBytes(FilePath);
        var holder = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.None);
        // Lets go of the file after 30 ms. The delays are left at their normal values here, and
        // the retries have to last longer than that for the read to succeed.
        using var release = new Timer(_ => holder.Dispose(), null, 30, Timeout.Infinite);

        var s = Open();
        Assert.Equal(2, s.GetInt("coins"));
        Assert.False(s.loadedDamagedFile);
        Assert.False(s.runningFromMemory);
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Equal(good, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void A_file_that_stays_locked_is_left_alone_and_the_run_goes_on_from_memory()
    {
        // The lock outlasts the retries whatever the delays are, so short ones only make the test
        // quicker.
        StoreFiles.retryDelaysMs = [5, 10];
        SaveGenerations("encrypted", withPrevious: true);
        var good = File.ReadAllBytes(FilePath);
        var previous = File.ReadAllBytes(PrevPath);
        // Declared outside the using because the store is used again after the lock is gone.
        KeyValueStore s;
        using (new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            s = Open();
            Assert.Equal(1, s.GetInt("coins")); // what the previous generation holds, to play on
            Assert.True(s.runningFromMemory);
            Assert.False(s.loadedDamagedFile);
            s.SetInt("coins", 9);
            s.Save();
        }
        // The lock is gone by now, but the store decided at load to stay in memory, and that holds
        // until it is opened again.
        s.SetInt("coins", 10);
        s.Save(); // still this run: the store does not know whether it may write now
        Assert.Equal(good, File.ReadAllBytes(FilePath));
        Assert.Equal(previous, File.ReadAllBytes(PrevPath));
        Assert.Empty(Directory.GetFileSystemEntries(m_dir, "secure.bin.damaged-*"));
        Assert.Single(Lines(LogLevel.Error), m => m.Contains("nothing is written this run"));
        Assert.Equal(10, s.GetInt("coins"));
        // Neither 9 nor 10 reached the disk, so a new store reads the 2 that was there from the
        // start.
        Assert.Equal(2, Open().GetInt("coins")); // the next run reads the intact file
    }

    [Fact]
    public void A_previous_generation_that_stays_locked_is_not_written_over_either()
    {
        StoreFiles.retryDelaysMs = [5];
        SaveGenerations("encrypted", withPrevious: true);
        // With the main file gone, the locked previous generation is the only copy of the data
        // left.
        File.Delete(FilePath);
        var previous = File.ReadAllBytes(PrevPath);
        using (new FileStream(PrevPath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            var s = Open();
            Assert.True(s.runningFromMemory);
            // Twice, because a first save that did write a file would have it moved over the
            // previous generation by the second.
            for (var i = 0; i < 2; i++)
            {
                s.SetInt("coins", 10 + i);
                s.Save();
            }
        }
        Assert.False(File.Exists(FilePath));
        Assert.Equal(previous, File.ReadAllBytes(PrevPath));
    }

    [Fact]
    public void A_missing_file_with_a_previous_generation_loads_that_generation()
    {
        SaveGenerations("encrypted", withPrevious: true);
        File.Delete(FilePath);
        // A missing file is not a damaged one: the previous generation is loaded, but
        // loadedDamagedFile stays false and the log gets a warning and not an error.
        var s = Open();
        Assert.Equal(1, s.GetInt("coins"));
        Assert.True(s.loadedPreviousGeneration);
        Assert.False(s.loadedDamagedFile);
        Assert.Single(Lines(LogLevel.Warning), m => m.Contains("is missing; loaded the previous copy"));
    }

    [Fact]
    public void Two_writers_on_one_file_never_share_a_temporary_file()
    {
        var failures = 0;
        var threads = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            // Each thread has its own store on the same path, so nothing in memory keeps the 2 ×
            // 150 saves apart. They meet only in the file system.
            var s = Open();
            for (var i = 0; i < 150; i++)
            {
                s.SetInt("writer" + w, i);
                // Counted and not thrown on, because an unhandled exception in a thread would end
                // the whole test process.
                try { s.Save(); }
                catch (Exception) { Interlocked.Increment(ref failures); }
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(0, failures);
        var last = Open();
        Assert.False(last.loadedDamagedFile);
        // Each writer saves the values it holds itself, so the last one may drop the other's key.
        // One of the two is enough.
        Assert.True(last.HasKey("writer0") || last.HasKey("writer1"));
        Assert.Empty(Directory.GetFiles(m_dir, "*.tmp"));
    }

    // A whole, valid store file, sealed with a key other than the one the game opens it with.
    private byte[] SealedWithAnotherKey()
    {
        // Lies in a subfolder, so its files do not turn up when a test lists the entries of m_dir.
        var other = Path.Combine(m_dir, "other", "secure.bin");
        var s = new EncryptedKeyValueStore(other, "AnotherKey12345678");
        s.SetInt("coins", 7);
        s.Save();
        return File.ReadAllBytes(other);
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay usable for comparison. The mask picks the bits to
    /// turn over, a single one by default, and the position must lie inside the array.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, byte mask = 0x40)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= mask;
        return copy;
    }
}
