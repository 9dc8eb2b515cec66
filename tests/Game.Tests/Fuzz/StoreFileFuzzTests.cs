using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Prefs;
using Xunit.Abstractions;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// Damaged store files on disk: the profile (and its previous generation), the cache store and
/// the plain store. Whatever the damage, the game starts, says so once, falls back to the
/// previous generation of that file alone, keeps the damaged file aside at its next save, and
/// every other store reads as it was written.
/// </summary>
public class StoreFileFuzzTests(ITestOutputHelper output) : PrefsTest
{
    private const string CacheKey = "appconfig";
    private const string PlainKey = "fuzz.plain";

    private sealed record Generations(int coins, int previousCoins, string cache, string previousCache, string plain, string previousPlain);

    private string plainFile => Path.Combine(dataDir, PlayerPrefs.FileName);

    // Two saves of each store, so every file has a previous generation that differs from it.
    private Generations WriteTwoGenerations()
    {
        var prefs = GamePrefs.instance!;
        prefs.player.coins = 40;
        prefs.SaveAll();
        prefs.player.coins = 77;
        prefs.SaveAll();
        Assert.True(TryCatchCachePrefs.SetStringAndSave(CacheKey, "[ {\"key\":\"ghostsPlus\", \"val\":\"2\"} ]"));
        Assert.True(TryCatchCachePrefs.SetStringAndSave(CacheKey, "[ {\"key\":\"ghostsPlus\", \"val\":\"4\"} ]"));
        TryCatchPrefs.SetString(PlainKey, "first");
        TryCatchPrefs.SetString(PlainKey, "second");
        return new Generations(77, 40, "[ {\"key\":\"ghostsPlus\", \"val\":\"4\"} ]", "[ {\"key\":\"ghostsPlus\", \"val\":\"2\"} ]", "second", "first");
    }

    // A restart of the game on the same folder. The open stores read their files again instead of
    // being made anew, so the key derivation is not paid a thousand times over.
    private GamePrefs Reopen()
    {
        if (GamePrefs.hasInstance) EngineObject.DestroyImmediate(GamePrefs.instance!.gameObject);
        EncryptedPlayerPrefs.store.Reload();
        EncryptedCachePrefs.store.Reload();
        PlayerPrefs.store.Reload();
        return GamePrefs.instance!;
    }

    private void RemoveLeftovers()
    {
        foreach (var f in Directory.GetFiles(dataDir))
            if (f.Contains(".damaged-", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal)) File.Delete(f);
    }

    private int FaultLines(string fileName) =>
        log.entries.Count(e => e.level >= LogLevel.Warning && e.message.Contains(fileName, StringComparison.Ordinal));

    [Fact]
    public void Damaged_store_files_cost_only_their_own_generation_and_are_said_once()
    {
        var gen = WriteTwoGenerations();
        string[] files = [secureFile, secureFile + ".prev", cacheFile, cacheFile + ".prev", plainFile, plainFile + ".prev"];
        var pristine = files.ToDictionary(f => f, File.ReadAllBytes);
        var damage = new Damage(FuzzRun.seed);
        var tally = new FuzzTally("store files");
        var newer = 0;

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            RemoveLeftovers();
            foreach (var (f, bytes) in pristine) File.WriteAllBytes(f, bytes);
            // Mostly a current file; now and then both generations of the profile.
            var pick = damage.rng.Next(7);
            var target = pick switch { 0 or 1 => secureFile, 2 or 3 => cacheFile, 4 or 5 => plainFile, _ => secureFile };
            var both = pick == 6;
            var (damaged, kind) = damage.Bytes(pristine[target]);
            File.WriteAllBytes(target, damaged);
            if (both) File.WriteAllBytes(target + ".prev", damage.Bytes(pristine[target + ".prev"]).bytes);
            kind = (both ? "both generations of " : "") + Path.GetFileName(target) + ": " + kind;
            log.Clear();
            tally.Tried();
            try
            {
                var prefs = Reopen();
                var coins = prefs.player.coins;
                var cache = TryCatchCachePrefs.GetString(CacheKey, "");
                var plain = TryCatchPrefs.GetString(PlainKey, "");

                var store = target == secureFile ? EncryptedPlayerPrefs.store : target == cacheFile ? EncryptedCachePrefs.store : PlayerPrefs.store;
                var lines = FaultLines(Path.GetFileName(target));
                if (lines != 1) tally.WrongLog(n, kind, $"{lines} log lines name the damaged file");
                if (store.fromNewerVersion)
                {
                    // A version byte that went up reads as a file from a newer game: this run plays
                    // on defaults in memory and the file is never written over.
                    prefs.player.coins = coins + 1;
                    prefs.SaveAll();
                    TryCatchCachePrefs.SetStringAndSave(CacheKey, cache + " ");
                    TryCatchPrefs.SetString(PlainKey, plain + "!");
                    if (!File.ReadAllBytes(target).AsSpan().SequenceEqual(damaged)) tally.Loss(n, kind, "the file taken for a newer game's (written over)");
                    newer++;
                    continue;
                }

                var expectCoins = target == secureFile ? (both ? 0 : gen.previousCoins) : gen.coins;
                var expectCache = target == cacheFile ? gen.previousCache : gen.cache;
                var expectPlain = target == plainFile ? gen.previousPlain : gen.plain;
                if (coins != expectCoins) tally.Loss(n, kind, $"the profile (coins {coins}, expected {expectCoins})");
                if (cache != expectCache) tally.Loss(n, kind, "the cache store's value");
                if (plain != expectPlain) tally.Loss(n, kind, "the plain store's value");

                // The next save keeps the damaged file aside instead of writing over it.
                prefs.player.coins = coins + 1;
                prefs.SaveAll();
                TryCatchCachePrefs.SetStringAndSave(CacheKey, cache + " ");
                TryCatchPrefs.SetString(PlainKey, plain + "!");
                var kept = Directory.GetFiles(dataDir, Path.GetFileName(target) + ".damaged-*");
                if (kept.Length != 1 || !File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(damaged))
                    tally.Loss(n, kind, "the damaged file itself (not kept aside at the next save)");
                var again = Reopen();
                if (again.player.coins != coins + 1) tally.Loss(n, kind, "the save made after the damage");
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
        }
        output.WriteLine($"{newer} cases read as a file from a newer game");
        tally.AssertClean(output);
    }
}
