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

    private KeyValueStore Open(string kind, string cryptoKey = Key) =>
        kind == "plain" ? new PlainKeyValueStore(FilePath) : new EncryptedKeyValueStore(FilePath, cryptoKey);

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
        var raw = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(FilePath));
        Assert.DoesNotContain("Prefs.Models", raw);
        Assert.DoesNotContain("secret-profile", raw);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "plain", "truncated" }, { "plain", "random" }, { "plain", "flipped" },
        { "encrypted", "truncated" }, { "encrypted", "random" }, { "encrypted", "flipped" }, { "encrypted", "other key" },
    };

    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_file_is_logged_starts_empty_and_is_kept_until_the_next_save(string kind, string damage)
    {
        var s = kind == "encrypted" && damage == "other key" ? Open(kind, "AnotherKey12345678") : Open(kind);
        Fill(s);
        s.Save();
        var good = File.ReadAllBytes(FilePath);
        var bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "random" => new Random(8).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300),
            "flipped" => Flip(good, good.Length - 20),
            _ => good,
        };
        File.WriteAllBytes(FilePath, bad);

        var again = Open(kind);
        Assert.False(again.HasKey("name"));
        Assert.True(again.loadedDamagedFile);
        Assert.Single(m_log.Messages(LogLevel.Error), m => m.Contains("starting from defaults"));
        Assert.DoesNotContain(m_log.entries, e => e.message.Contains("Ann")); // never a value in the log

        again.SetInt("lang", 1);
        Assert.Equal(bad, File.ReadAllBytes(FilePath)); // nothing written before the save
        again.Save();
        Assert.Equal(bad, File.ReadAllBytes(FilePath + ".damaged")); // moved aside, not lost
        Assert.Equal(1, Open(kind).GetInt("lang"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_crash_between_the_temporary_file_and_the_rename_keeps_the_previous_content(string kind)
    {
        var s = Open(kind);
        s.SetInt("coins", 10);
        s.Save();
        s.SetInt("coins", 99);
        s.beforeReplace = () => throw new IOException("power cut");
        Assert.Throws<IOException>(s.Save);

        Assert.True(File.Exists(FilePath + ".tmp"));
        var again = Open(kind);
        Assert.Equal(10, again.GetInt("coins"));
        Assert.False(again.loadedDamagedFile);

        again.SetInt("coins", 11); // the next save replaces the stale temporary file
        again.Save();
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(11, Open(kind).GetInt("coins"));
    }

    [Fact]
    public void Saving_without_a_change_does_not_touch_the_file()
    {
        var s = Open("plain");
        s.Save();
        Assert.False(File.Exists(FilePath));
        s.SetInt("a", 1);
        s.Save();
        var stamp = File.GetLastWriteTimeUtc(FilePath);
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
