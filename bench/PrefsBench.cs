using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Bench;

/// <summary>Save (with the previous generation kept and the folder flushed) and load of a profile-sized model (40 levels in each of 3 leagues) through the encrypting file store.</summary>
internal static class PrefsBench
{
    private const string Key = "Prefs.Models.PlayerModel";

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ok-prefs-bench-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = dir;
        EncryptedPlayerPrefs.Close();
        EncryptedPlayerPrefs.SetCryptoKey("BenchKey0123456789");
        try
        {
            var model = Profile();
            var text = StoredTextWriter.Write(model);
            Measure.Report("prefs.profile_text", text.Length, "chars");

            var (writeUs, _) = Measure.PerCall(2000, () => StoredTextWriter.Write(model));
            Measure.Report("prefs.write_text", writeUs, "us");
            var target = new PlayerModel();
            var (readUs, _) = Measure.PerCall(2000, () => StoredTextReader.ReadInto(text, target));
            Measure.Report("prefs.read_text", readUs, "us");

            var n = 0;
            var (saveUs, _) = Measure.PerCall(500, () =>
            {
                model.coins = ++n; // a real change each time, so every save writes the file
                TryCatchEncryptedPrefs.SaveObject(Key, model);
            }, warmup: 20);
            // Each save writes a temporary file and flushes it, keeps the old file as the previous
            // generation, renames the new one into place and flushes the folder.
            Measure.Report("prefs.save_profile", saveUs, "us");
            var (flushUs, _) = Measure.PerCall(500, () => DirectoryFlush.Flush(dir), warmup: 20);
            Measure.Report(DirectoryFlush.supported ? "prefs.flush_folder" : "prefs.flush_folder_unsupported", flushUs, "us");

            // A load as at start-up: the store reopens its file (key derivation cached per salt), then the model is filled.
            EncryptedPlayerPrefs.store.Reload();
            var loaded = new PlayerModel();
            var (loadUs, _) = Measure.PerCall(500, () =>
            {
                EncryptedPlayerPrefs.store.Reload();
                TryCatchEncryptedPrefs.LoadObjectInplace(Key, loaded);
            }, warmup: 20);
            Measure.Report("prefs.load_profile", loadUs, "us");
            if (loaded.coins != n) throw new InvalidOperationException("the bench loaded something else than it saved");

            // Once per run: opening the file with a fresh store pays the key derivation.
            var file = Path.Combine(dir, EncryptedPlayerPrefs.FileName);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            new EncryptedKeyValueStore(file, "BenchKey0123456789").HasKey(Key);
            Measure.Report("prefs.open_store_cold", sw.Elapsed.TotalMilliseconds * 1000, "us");
        }
        finally
        {
            EncryptedPlayerPrefs.Close();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static PlayerModel Profile()
    {
        var p = new PlayerModel { experience = 12345, coins = 999 };
        p.shipsUnlocked.AddRange([0, 1, 2, 5]);
        p.trailsUnlocked.AddRange([0, 3]);
        foreach (var league in Enum.GetValues<League>())
        {
            var lp = new LeagueProgress { lastBlockUnlocked = 6 };
            for (var i = 0; i < 40; i++)
                lp.levelsProgress[i] = new LevelProgress { index = i, stars = i % 4, record = 20.5f + i * 0.37f, rank = 100 + i, lastUpdateTicks = 638_700_000_000_000_000 + i };
            lp.bonusesGained.AddRange([0, 1, 2]);
            p.leaguesProgress[league] = lp;
            var ratings = new PlayerModel.Ratings { lastUpdate = 638_700_000_000_000_000 };
            for (var r = 0; r < 10; r++) ratings.ratings.Add(new Rating("device-" + r, r + 1, "Pilot " + r, r % 3, r % 2));
            p.ratingsByLeague[league] = ratings;
        }
        return p;
    }
}
