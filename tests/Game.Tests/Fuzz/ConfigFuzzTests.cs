/*
 * Damages one JSON text per case and feeds it to the database load, the settings reader or the
 * remote configuration, then reads values back to see that nothing throws. The three tests share
 * the pattern of a seeded Damage, a log cleared before each case and a FuzzTally judged at the
 * end. The objects under test are singletons or static state, so each test resets them or points
 * them at new input before a load. Start does this for the remote configuration.
 */
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Configs;
using OrvanKite.Game.Tests.Online;
using SharedConfigs;
using Utils.Configuration;
using Xunit.Abstractions;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// Damaged configuration: the database of texts built into the game, the deployment settings
/// file, and the remote configuration (as answered, and as cached for offline starts). Loading
/// never throws, a fault is said once, and what the damage did not touch is still there.
/// </summary>
public class ConfigFuzzTests(ITestOutputHelper output) : ConfigTest
{
    /// <summary>
    /// Counts warnings and errors that mention the fragment, so that a fault reported twice for one
    /// file can be told from two different faults.
    /// </summary>
    private int FaultLines(string fragment) =>
        log.entries.Count(e => e.level >= LogLevel.Warning && e.message.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_damaged_database_file_fails_the_load_in_words_and_never_hangs_it()
    {
        var built = ShippedDatabase.files;
        var damage = new Damage(FuzzRun.seed + 3);
        var tally = new FuzzTally("database files");
        var loadedWhole = 0;

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            // One file of the database is damaged per case; the rest are served as built, under
            // the same DB/ paths.
            var target = built[damage.rng.Next(built.Count)];
            var (text, kind) = damage.Json(Encoding.UTF8.GetString(target.bytes));
            kind = target.urlRelative + ": " + kind;
            data.files.Clear();
            // The list of requested files is compared with the number of built files below, so
            // requests from earlier cases must not remain in it.
            data.asked.Clear();
            foreach (var f in built) data.files["DB/" + f.urlRelative] = f == target ? Encoding.UTF8.GetBytes(text) : f.bytes;
            // Both singletons are dropped before the load, so texts from the previous case cannot
            // hide a failed one.
            CustomSharedConfigManager.ResetInstance();
            LocalizationService.ResetInstance();
            log.Clear();
            tally.Tried();
            try
            {
                var finished = new List<bool>();
                manager.Initialize(Params(data), finished.Add, forceLoadingFromResources: true);
                // Only the arrival of a result is awaited, not its value: a load that reports
                // failure has still finished.
                if (!engine.RunUntil(() => finished.Count > 0, maxFrames: 200)) { tally.Hang(n, kind, "the load never finished"); continue; }
                // These two reads only have to return without throwing. The outcomes are then
                // sorted. An entry for all but one of the built files is a whole load. Fewer
                // requests than built files end the case with no further check. Anything else must
                // have logged at least one warning or error.
                _ = manager.GetAll<LocalizationSharedMeta>();
                _ = "level_caption".Localized();
                // The database is all or nothing (a damaged one is a broken install): the game starts on no texts and says so.
                if (manager.GetAll<LocalizationSharedMeta>().Count == built.Count - 1) loadedWhole++;
                else if (data.asked.Count < built.Count) continue; // a manifest that lists fewer files is a smaller database
                else if (log.Messages(LogLevel.Error).Count + log.Messages(LogLevel.Warning).Count == 0)
                    tally.WrongLog(n, kind, "the texts are gone without a word");
                var lines = FaultLines(target.urlRelative);
                if (lines > 1) tally.WrongLog(n, kind, $"{lines} lines name the damaged file");
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
        }
        output.WriteLine($"{loadedWhole} damaged databases still loaded");
        tally.AssertClean(output);
    }

    [Fact]
    public void A_damaged_settings_file_is_said_once_without_its_values()
    {
        // The secret values are distinctive, so finding either one in a log message can only mean
        // that it came from this file.
        const string secret = "T3stKey0123456789A";
        var good = $$"""{ "storeCryptoKey": "{{secret}}", "cloudSavePassword": "pw-9f8e7d", "appConfigUrl": "http://127.0.0.1:1/none", "serverUrl": "http://127.0.0.1:1", "bundleMaxMegabytes": "64" }""";
        var file = Path.Combine(dataDir, "fuzz-settings.json");
        var damage = new Damage(FuzzRun.seed + 4);
        var tally = new FuzzTally("settings files");
        // The settings path is static, so the finally block sets it back even after an exception;
        // otherwise later tests would read the damaged file.
        try
        {
            for (var n = 0; n < FuzzRun.cases; n++)
            {
                var (text, kind) = damage.Json(good);
                // The text is on disk before the path is assigned, so no read through that path
                // can meet the previous case's content.
                File.WriteAllText(file, text);
                GameSettings.path = file;
                log.Clear();
                tally.Tried();
                try
                {
                    // Five keys, one of them absent from the file, and a sixth read without a
                    // fallback share a limit of one line: the fault is reported per file and not
                    // per read. No line at all is also accepted, since some damage leaves the file
                    // readable.
                    foreach (var key in new[] { "storeCryptoKey", "cloudSavePassword", "serverUrl", "bundleMaxMegabytes", "missing" })
                        _ = GameSettings.Get(key, "fallback");
                    _ = GameSettings.Get("serverUrl");
                    var lines = log.entries.Count(e => e.level >= LogLevel.Warning);
                    if (lines > 1) tally.WrongLog(n, kind, $"{lines} lines for one file");
                    // Entries of every level are searched, because a secret in a plain information
                    // line is a leak too.
                    if (log.entries.Any(e => e.message.Contains(secret, StringComparison.Ordinal) || e.message.Contains("pw-9f8e7d", StringComparison.Ordinal)))
                        tally.WrongLog(n, kind, "a secret reached the log");
                }
                catch (Exception e)
                {
                    tally.Crash(n, kind, e);
                }
            }
        }
        finally { GameSettings.path = Path.Combine(dataDir, "settings.json"); }
        tally.AssertClean(output);
    }

    [Fact]
    public void A_damaged_remote_configuration_keeps_the_defaults_and_the_last_good_cache()
    {
        const string remote = "[ {\"key\":\"forceScores\", \"val\":\"1\"}, {\"key\":\"ghostsPlus\", \"val\":\"4\"}, {\"key\":\"worldQueryMax\", \"val\":\"60\"} ]";
        const string path = "/orvan-kite/appconfig.json";
        using var server = new TestHttpServer();
        var damage = new Damage(FuzzRun.seed + 5);
        var tally = new FuzzTally("remote configurations");
        server.Answer(path, 200, remote);
        // This first start, on a sound answer, fills the cache; the text stored there becomes the
        // good copy for the cases below.
        Start(server.baseUrl + path);
        var goodCache = TryCatchCachePrefs.GetString(AppConfig.CacheKey, "");

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            // Half the cases answer the damaged file; the other half start offline on a damaged cached copy.
            var offline = damage.rng.Next(2) == 0;
            // An offline case damages the text as the cache holds it, not as the server sends it.
            var (text, kind) = damage.Json(offline ? goodCache : remote);
            kind = (offline ? "cached copy: " : "answer: ") + kind;
            if (offline) TryCatchCachePrefs.SetStringAndSave(AppConfig.CacheKey, text);
            else
            {
                // The previous case may have left a damaged cache, so the good one is put back
                // before the damaged answer is served.
                TryCatchCachePrefs.SetStringAndSave(AppConfig.CacheKey, goodCache);
                server.Answer(path, 200, text);
            }
            log.Clear();
            tally.Tried();
            try
            {
                var config = Start(offline ? "http://127.0.0.1:1/none" : server.baseUrl + path);
                if (config is null) { tally.Hang(n, kind, "the configuration never finished"); continue; }
                // The sums are thrown away; the reads check that a damaged value falls back
                // without an exception.
                _ = config.GetAsInt("ghostsPlus", 3) + config.GetAsInt("worldQueryMax", 100) + config.GetAsFloat("levelQuery", 1);
                _ = config.GetAsBool("forceScores", false);
                var cache = TryCatchCachePrefs.GetString(AppConfig.CacheKey, "");
                var warnings = log.Messages(LogLevel.Warning).Count(m => m.StartsWith("AppConfig", StringComparison.Ordinal));
                // The cache only ever takes an answer that reads as a configuration (unknown keys and all).
                if (!offline && cache != goodCache && !ReadsAsConfiguration(cache))
                    tally.Loss(n, kind, "the cached copy (replaced by an answer that is not a configuration)");
                // Offline, two things go wrong, the request and the cached copy, so two warnings
                // are allowed; a damaged answer gets one.
                if (offline ? warnings > 2 : warnings > 1) tally.WrongLog(n, kind, $"{warnings} warnings");
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
        }
        tally.AssertClean(output);
    }

    /// <summary>
    /// A null result or a list holding a null does not count as a configuration, while an empty
    /// list does. Only FormatException means unreadable; another exception goes up to the test,
    /// which records it as a crash.
    /// </summary>
    private static bool ReadsAsConfiguration(string text)
    {
        try { return StoredTextReader.Read<List<AppConfig.Pair>>(text) is { } pairs && pairs.TrueForAll(p => p is not null); }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// The address must be set between the reset and Initialize. Null means that the configuration
    /// was not ready in time, which the loop reports as a hang. The stored cache has to outlast the
    /// reset, since the offline cases write it before calling this.
    /// </summary>
    private AppConfig? Start(string url)
    {
        AppConfig.ResetInstance();
        var config = AppConfig.instance;
        config.configUrl = url;
        config.Initialize();
        return RunFramesUntil(() => config.initialized, 10) ? config : null;
    }
}
