/*
 * Measures the configuration data in three steps: parsing one language table, loading the whole
 * database frame by frame in a headless engine, and looking up a text in the loaded result. The
 * steps run in that order because the lookups need the load to have happened. The services and
 * preferences are static state, so they are reset or closed both before use and at the end.
 */
using System.Diagnostics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using SharedConfigs;

namespace OrvanKite.Bench;

/// <summary>The configuration database as shipped: parsing a language table, the boot's load, and a text lookup.</summary>
internal static class ConfigsBench
{
    public static void Run()
    {
        // A folder name new to each run keeps stored preferences of other runs out of the figures.
        var dir = Path.Combine(Path.GetTempPath(), "ok-configs-bench-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = dir;
        EncryptedPlayerPrefs.Close();
        EncryptedPlayerPrefs.SetCryptoKey("BenchKey0123456789");
        try
        {
            var data = new DefaultConfigDataManager();
            var russian = data.GetFallbackData("DB/localization/ru.json") ?? throw new InvalidOperationException("no built database beside the bench");
            Measure.Report("configs.table_bytes", russian.Length, "bytes");
            var format = new JsonConfigFormat();
            var (parseUs, parseBytes) = Measure.PerCall(500, () => format.Deserialize<BaseMeta>(russian, (_, ok) =>
            {
                // A failed parse throws and ends the bench, so no time is reported for it.
                if (!ok) throw new InvalidOperationException("the table did not parse");
            }), warmup: 50);
            Measure.Report("configs.parse_table", parseUs, "us");
            Measure.Report("configs.parse_table_alloc", parseBytes, "bytes");

            using var engine = new HeadlessEngine();
            CustomSharedConfigManager.ResetInstance();
            LocalizationService.ResetInstance();
            // Started before Initialize, so work done inside that call counts too.
            var sw = Stopwatch.StartNew();
            var loading = ClientConfigManager.Initialize();
            var frames = 0;
            // The load advances with the frames. The cap ends the wait even when loading is not
            // done, so a reported 1000 can mean it did not finish.
            while (!loading.isDone && frames < 1000)
            {
                engine.RunFrames(1);
                frames++;
            }
            sw.Stop();
            Measure.Report("configs.boot_load_frames", frames, "frames");
            Measure.Report("configs.boot_load_cpu", sw.Elapsed.TotalMilliseconds, "ms (headless frames included)");

            LocalizationService.instance.languageType = SystemLanguage.German;
            var (hitUs, hitBytes) = Measure.PerCall(200_000, () => "generic_wait".Localized());
            // PerCall gives microseconds; 0.05 us is reported as 50 ns.
            Measure.Report("configs.localized_hit", hitUs * 1000, "ns");
            Measure.Report("configs.localized_hit_alloc", hitBytes, "bytes");
            // The same text asked for with capitals and a space instead of the stored key form, to
            // compare with the lookup above.
            var (rawUs, rawBytes) = Measure.PerCall(200_000, () => "Generic Wait".Localized());
            Measure.Report("configs.localized_unnormalised", rawUs * 1000, "ns");
            Measure.Report("configs.localized_unnormalised_alloc", rawBytes, "bytes");
        }
        finally
        {
            CustomSharedConfigManager.ResetInstance();
            LocalizationService.ResetInstance();
            // Closed before the folder is deleted, since the store's data path lies there.
            EncryptedPlayerPrefs.Close();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
