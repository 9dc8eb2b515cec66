/*
 * Checks that the profile in secure.bin and the caches in cache.bin do not harm each other, and
 * that a profile file in an unknown format is left alone. The tests work on the files themselves:
 * they compare bytes before and after a step, or spoil some bytes and restart so that the next
 * read comes from disk. Cache writes go through TryCatchCachePrefs, which answers false for a
 * refused value, and profile changes go through GamePrefs.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using Utils.Configuration;

namespace OrvanKite.Game.Tests.Prefs;

/// <summary>The caches live apart from the profile, within limits; a profile from a newer game is never written over.</summary>
public class StoreSeparationTests : PrefsTest
{
    private const string PlayerKey = "Prefs.Models.PlayerModel";


    [Fact]
    public void A_damaged_cache_costs_only_the_cache()
    {
        var prefs = GamePrefs.instance!;
        prefs.player.coins = 40;
        prefs.SaveAll();
        Assert.True(TryCatchCachePrefs.SetStringAndSave(AppConfig.CacheKey, "[ ]"));
        Assert.True(TryCatchCachePrefs.SetStringAndSave(MainBundleLoader.HashKey, "00ff"));
        Assert.True(File.Exists(cacheFile));
        var profileBytes = File.ReadAllBytes(secureFile);

        // The cache and its previous copy are both spoiled, so there is no older generation to
        // fall back on and the cache must start empty.
        File.WriteAllBytes(cacheFile, [1, 2, 3]);
        File.WriteAllBytes(cacheFile + ".prev", [4, 5, 6]);
        var again = RestartPrefs();
        Assert.Equal("", TryCatchCachePrefs.GetString(AppConfig.CacheKey, ""));
        Assert.Equal(40, again.player.coins);
        Assert.False(EncryptedPlayerPrefs.store.loadedDamagedFile);
        // Neither the restart nor the lost cache may cause a write to the profile.
        Assert.Equal(profileBytes, File.ReadAllBytes(secureFile));
        // The emptied cache has to take new values again at once.
        Assert.True(TryCatchCachePrefs.SetStringAndSave(MainBundleLoader.HashKey, "0a0b"));
        Assert.Single(Directory.GetFiles(dataDir, "cache.bin.damaged-*"));
    }

    [Fact]
    public void A_value_over_the_cache_limit_is_refused_with_a_log_line_and_the_old_value_stays()
    {
        Assert.True(TryCatchCachePrefs.SetStringAndSave(AppConfig.CacheKey, "[ small ]"));
        var before = File.ReadAllBytes(cacheFile);
        // An 'x' is one byte in UTF-8, so this value is a single byte over the limit.
        Assert.False(TryCatchCachePrefs.SetStringAndSave(AppConfig.CacheKey, new string('x', TryCatchCachePrefs.MaxValueBytes + 1)));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("\"appconfig\" not cached") && m.Contains("over the limit"));
        Assert.Equal(before, File.ReadAllBytes(cacheFile));
        // Closing the stores makes the next read come from the file, not from a value held in
        // memory.
        RestartStores();
        Assert.Equal("[ small ]", TryCatchCachePrefs.GetString(AppConfig.CacheKey, ""));
        Assert.False(File.Exists(secureFile)); // nothing of it went near the profile
    }

    [Fact]
    public void A_profile_holding_the_old_caches_keeps_working_and_sheds_them_with_its_next_save()
    {
        // As today's game leaves it: the caches inside the profile's store.
        EncryptedPlayerPrefs.SetCryptoKey(TestCryptoKey);
        EncryptedPlayerPrefs.SetString(PlayerKey, "{\"coins\":\"12\", \"__class\":\"Prefs.Models.PlayerModel\"}");
        EncryptedPlayerPrefs.SetString(AppConfig.CacheKey, "[ {\"key\":\"ghostsPlus\", \"val\":\"4\"} ]");
        EncryptedPlayerPrefs.SetString(MainBundleLoader.HashKey, "00ff");
        EncryptedPlayerPrefs.Save();

        var prefs = RestartPrefs();
        Assert.Equal(12, prefs.player.coins);
        Assert.Equal("", TryCatchCachePrefs.GetString(AppConfig.CacheKey, "")); // only a cache: the next download fills it
        prefs.player.coins = 13;
        prefs.SaveAll();
        RestartStores();
        // The stores were closed and GamePrefs is not used from here on, so the key must be set
        // again by hand before the store is read.
        EncryptedPlayerPrefs.SetCryptoKey(TestCryptoKey);
        // One SaveAll is enough to drop both cache keys from the profile's store, while the
        // player's own text stays.
        Assert.False(EncryptedPlayerPrefs.HasKey(AppConfig.CacheKey));
        Assert.False(EncryptedPlayerPrefs.HasKey(MainBundleLoader.HashKey));
        Assert.Contains("\"coins\":\"13\"", EncryptedPlayerPrefs.GetString(PlayerKey));
    }

    [Fact]
    public void A_profile_from_a_newer_game_plays_on_defaults_says_so_and_is_never_written_over()
    {
        var prefs = GamePrefs.instance!;
        prefs.player.coins = 500;
        prefs.SaveAll();
        var bytes = File.ReadAllBytes(secureFile);
        bytes[4]++; // the store's format number
        File.WriteAllBytes(secureFile, bytes);

        var again = RestartPrefs();
        // The file holds 500 coins, but a format it does not know is not read, so the player
        // starts from the default 0.
        Assert.Equal(0, again.player.coins);
        Assert.True(TryCatchEncryptedPrefs.isFromNewerVersion);
        Assert.True(TryCatchEncryptedPrefs.isRunningFromMemory);
        again.player.coins = 3;
        // The save goes through without an exception, yet the 3 coins live only in memory.
        again.SaveAll();
        Assert.Equal(3, again.player.coins);
        Assert.Equal(bytes, File.ReadAllBytes(secureFile));
        // A newer file is not a damaged one: it is neither set aside nor logged as an error, and
        // the two flags above report it instead.
        Assert.Empty(Directory.GetFiles(dataDir, "secure.bin.damaged-*"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
