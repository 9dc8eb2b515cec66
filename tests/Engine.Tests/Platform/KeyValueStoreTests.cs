/*
 * Checks that the plain and the encrypted key-value store keep what was saved, through restarts,
 * failed saves and leftovers of other writers. A restart is played by opening a second store on
 * the same path, which sees only what Save has written. Each test works in its own temporary
 * folder, and the tests that hold for both stores run once per entry in Kinds.
 */
namespace OrvanKite.Engine.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private const string Key = "T3stKey0123456789A";
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "ok-kv-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_log = new();

    public KeyValueStoreTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        m_log.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    public static TheoryData<string> Kinds => new() { "plain", "encrypted" };

    private string FilePath => Path.Combine(m_dir, "store.bin");

    /// <summary>
    /// Reads the file afresh on each call, so values set on an earlier store without a Save are not
    /// seen.
    /// </summary>
    private KeyValueStore Open(string kind, string cryptoKey = Key) =>
        kind == "plain" ? new PlainKeyValueStore(FilePath) : new EncryptedKeyValueStore(FilePath, cryptoKey);

    /// <summary>
    /// Values that a careless format would spoil: a letter outside ASCII, quotes, a negative
    /// number, an empty key, and 0.1 + 0.2, which is 0.30000000000000004 and is compared exactly.
    /// </summary>
    private static void Fill(KeyValueStore s)
    {
        s.SetString("name", "Ann \u0416 \"quoted\"");
        s.SetInt("lang", -3);
        s.SetDouble("volume", 0.1 + 0.2);
        s.SetBool("seen", true);
        s.SetString("", "empty key");
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Values_of_every_kind_survive_a_restart(string kind)
    {
        var s = Open(kind);
        Fill(s);
        s.Save();

        var again = Open(kind);
        Assert.Equal("Ann \u0416 \"quoted\"", again.GetString("name"));
        Assert.Equal(-3, again.GetInt("lang"));
        Assert.Equal(0.1 + 0.2, again.GetDouble("volume"));
        Assert.True(again.GetBool("seen"));
        Assert.Equal("empty key", again.GetString(""));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(42, again.GetInt("missing", 42));
        Assert.Equal(7, again.GetInt("name", 7)); // another kind of value answers the default
        Assert.False(again.loadedDamagedFile);
    }

    [Fact]
    public void The_encrypted_file_shows_neither_keys_nor_values()
    {
        var s = Open("encrypted");
        s.SetString("Prefs.Models.PlayerModel", "secret-profile-text");
        s.Save();
        // Latin1 turns each byte into one character, so readable text anywhere in the file would
        // be found.
        var raw = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(FilePath));
        Assert.DoesNotContain("Prefs.Models", raw);
        Assert.DoesNotContain("secret-profile", raw);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_save_that_fails_before_the_rename_keeps_the_previous_content_and_leaves_no_temporary_file(string kind)
    {
        var s = Open(kind);
        s.SetInt("coins", 10);
        s.Save();
        s.SetInt("coins", 99);
        // Throws from inside Save, after 99 was set but before the file is replaced, so reopening
        // must give 10.
        s.beforeReplace = () => throw new IOException("power cut");
        Assert.Throws<IOException>(s.Save);

        Assert.Empty(Directory.GetFiles(m_dir, "*.tmp"));
        var again = Open(kind);
        Assert.Equal(10, again.GetInt("coins"));
        Assert.False(again.loadedDamagedFile);

        // The failed save must not block later ones.
        again.SetInt("coins", 11);
        again.Save();
        Assert.Equal(11, Open(kind).GetInt("coins"));
    }

    [Fact]
    public void Each_save_keeps_the_one_before_as_the_previous_generation_and_flushes_the_folder()
    {
        var s = Open("encrypted");
        // After saving 1, 2 and 3 the file holds 3 and the .prev file holds 2.
        for (var coins = 1; coins <= 3; coins++)
        {
            s.SetInt("coins", coins);
            s.Save();
        }
        Assert.Equal(3, Open("encrypted").GetInt("coins"));
        // The previous generation is a whole store of its own and opens with the same key.
        Assert.Equal(2, new EncryptedKeyValueStore(FilePath + ".prev", Key).GetInt("coins"));
        if (OperatingSystem.IsLinux()) Assert.True(DirectoryFlush.supported, "the folder flush could not reach the OS");
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_writer_are_swept_by_a_later_save_and_fresh_ones_are_not()
    {
        var stale = FilePath + ".0123456789abcdef.tmp";
        var fresh = FilePath + ".fedcba9876543210.tmp";
        File.WriteAllText(stale, "x");
        File.WriteAllText(fresh, "y");
        // Both names follow the same pattern, so only the age, one hour against none, tells the
        // leftover from a save in progress.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        var s = Open("plain");
        s.SetInt("a", 1);
        s.Save();
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh)); // it may be another writer's save in flight
    }

    [Fact]
    public void A_save_over_the_size_limit_is_refused_and_the_file_stays()
    {
        var s = new PlainKeyValueStore(FilePath, maxFileBytes: 1024);
        s.SetString("small", "x");
        s.Save();
        var before = File.ReadAllBytes(FilePath);
        // 2000 characters cannot fit in 1024 bytes, so Save throws and the earlier bytes must stay
        // as they were.
        s.SetString("big", new string('z', 2000));
        Assert.Throws<InvalidDataException>(s.Save);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void Saving_without_a_change_does_not_touch_the_file()
    {
        var s = Open("plain");
        // Nothing was set yet, so this save must not even create the file.
        s.Save();
        Assert.False(File.Exists(FilePath));
        s.SetInt("a", 1);
        s.Save();
        var stamp = File.GetLastWriteTimeUtc(FilePath);
        // Moved back an hour so that a rewrite would show, however coarse the file system's clock
        // is.
        File.SetLastWriteTimeUtc(FilePath, stamp.AddHours(-1));
        s.SetInt("a", 1); // the same value
        s.Save();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}
