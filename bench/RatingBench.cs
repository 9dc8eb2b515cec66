/*
 * Times the rating service on two inputs: the shipped asset's text goes only through Read, while
 * Load and the three queries use a generated database, so their figures do not depend on what the
 * asset holds. Load has to run before the queries, which go to the same service instance. Run
 * points the process-wide persistentDataPath at a scratch folder for its duration and puts the old
 * path back on every exit, including the early return.
 */
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Online.Ranking;
using OrvanKite.Game.Prefs;
using Record = OrvanKite.Game.Online.Ranking.Record;

namespace OrvanKite.Bench;

/// <summary>
/// The shipped rivals' database: reading the committed asset, building the emulated rating, and
/// the two questions the screens ask (a league's rating with the player placed in it, a level's
/// rank) over 40 rivals × 36 levels × 3 leagues.
/// </summary>
internal static class RatingBench
{
    public static void Run()
    {
        var home = Application.persistentDataPath;
        var scratch = Directory.CreateTempSubdirectory("orvankite-bench-rating-");
        Application.persistentDataPath = scratch.FullName;
        try
        {
            // Declared inside the try, so the engine is disposed before the finally block closes
            // the prefs and deletes the folder.
            using var engine = new HeadlessEngine();
            if (ShippedBundle.main?.LoadAsset<TextAsset>(FirebaseDatabaseService.AssetName)?.text is not { } text)
            {
                Console.Error.WriteLine("rating: the shipped bundle has no rivals' asset");
                return;
            }
            Measure.Report("rating.asset.size", text.Length / 1024.0, "KiB");
            var load = Measure.PerCall(10, () => FirebaseDatabaseService.Read(text), warmup: 2);
            Measure.Report("rating.asset.read", load.micros / 1000.0, "ms");
            Measure.Report("rating.asset.read.alloc", load.bytes / (1024.0 * 1024.0), "MiB");

            var player = GamePrefs.instance!.player;
            player.totalLevelsCount = 36;
            for (var i = 0; i < 36; i++) player.GetProgress(League.Newbie, i).record = 40f;
            var db = Synthetic(40, 36);
            var service = FirebaseDatabaseService.instance!;
            var build = Measure.PerCall(50, () => service.Load(db), warmup: 5);
            Measure.Report("rating.build.40x36x3", build.micros / 1000.0, "ms");
            var global = Measure.PerCall(2000, () => service.GetGlobalRating(League.Newbie, _ => { }));
            Measure.Report("rating.global_rating.40x36", global.micros, "us");
            Measure.Report("rating.global_rating.alloc", global.bytes, "bytes");
            var stage = 0;
            // The counter walks levels 0 to 35 and wraps, spreading the calls over all the levels
            // instead of repeating one.
            var level = Measure.PerCall(20000, () => service.GetLevelRating(League.Master, stage++ % 36, (_, _) => { }));
            Measure.Report("rating.level_rating.40_runs", level.micros, "us");
            // With times spread evenly from 30 to 90 s, 45 s lies a quarter of the way in, so
            // about 10 of the 40 rivals are faster.
            var race = Measure.PerCall(20000, () => service.GetGhosts(League.Expert, 7, 45f, (List<Record> _) => { }));
            Measure.Report("rating.race_selection.40_runs", race.micros, "us");
        }
        finally
        {
            // Closed while the path still names the scratch folder; only then is the path restored
            // and the folder removed.
            EncryptedPlayerPrefs.Close();
            Application.persistentDataPath = home;
            try { scratch.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    // Every rival on every level of every league, at times spread around 30 to 90 s.
    private static Database Synthetic(int rivals, int levels)
    {
        // The fixed seed repeats the same times from run to run, keeping figures comparable.
        var random = new Random(5);
        var db = new Database();
        foreach (var league in (League[])[League.Newbie, League.Master, League.Expert])
        {
            var cache = new LeagueCache();
            for (var l = 0; l < levels; l++)
            {
                var records = new RecordCache();
                // The same 40 names recur on each level and league, giving 40 × 36 × 3 = 4,320
                // records, added unsorted by time.
                for (var r = 0; r < rivals; r++) records.records.Add(new Record("Rival" + r, 30f + random.NextSingle() * 60f, null));
                cache.levels[l] = records;
            }
            db.leagues[league] = cache;
        }
        return db;
    }
}
