/*
 * Runs the remote configuration against a local HTTP server and checks which values win: the
 * built-in defaults, the server's answer or the cached copy of an earlier answer. Start replaces
 * the singleton, points it at an address and runs frames until it reports itself initialized; the
 * tests then read values through the getters and the cache through the preference store. A usable
 * answer is applied and cached, a refused one leaves defaults and cache alone, and the cache is
 * applied when the server cannot be reached. The last tests use the getters and defaults without
 * any request.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Prefs;
using Utils.Configuration;

namespace OrvanKite.Game.Tests.Online;

public class AppConfigTests : PrefsTest
{
    private const string Path = "/orvan-kite/appconfig.json";
    /// <summary>
    /// Two keys the configuration knows, with values unlike their defaults (ghostsPlus is 3 by
    /// default), and one it does not know.
    /// </summary>
    private const string Remote = "[ {\"key\":\"forceScores\", \"val\":\"1\"}, {\"key\":\"ghostsPlus\", \"val\":\"4\"}, {\"key\":\"extra\", \"val\":\"x\"} ]";
    private readonly TestHttpServer m_server = new();

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Every call is a new launch as far as the configuration goes, while the cache lives on
    /// between calls. That lets a test fill the cache with one Start and watch a second one meet a
    /// different answer.
    /// </summary>
    private AppConfig Start(string? url = null)
    {
        // Without the reset a second Start would get the instance that already holds the first
        // answer, and the check for the default "3" below would see its values.
        AppConfig.ResetInstance();
        var config = AppConfig.instance;
        config.configUrl = url ?? m_server.baseUrl + Path;
        config.Initialize();
        Assert.Equal("3", config.Get("ghostsPlus")); // defaults stand before the first frame
        Assert.True(RunFramesUntil(() => config.initialized), "configuration never finished");
        return config;
    }


    private static string cache => TryCatchCachePrefs.GetString(AppConfig.CacheKey, "");

    [Fact]
    public void The_remote_file_overrides_known_keys_and_is_cached_whole()
    {
        m_server.Answer(Path, 200, Remote);
        var config = Start();

        Assert.Equal(4, config.GetAsInt("ghostsPlus", 5));
        Assert.True(config.GetAsBool("forceScores", false));
        // An unknown key is dropped from the live values, so asking for it gives null and an error
        // line, although the cache keeps it.
        Assert.Null(config.Get("extra"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m == "AppConfig -> Could not found key: extra");
        Assert.Equal(
            ["forceScores", "useFb", "serverURI", "levelQuery", "levelQueryMax", "worldQuery", "worldQueryMax", "worldQueryShow",
             "ghostsPlus", "ghostsMinus", "ghostsLoose", "androidBundleUrl", "iosBundleUrl"],
            config.data.Select(p => p.key));
        // The cached text carries a __class entry per pair that the server never sent: the pairs
        // are parsed and written out again, not copied from the response.
        Assert.Equal(
            "[ {\"key\":\"forceScores\", \"val\":\"1\", \"__class\":\"Utils.Configuration.AppConfig+Pair\"}, " +
            "{\"key\":\"ghostsPlus\", \"val\":\"4\", \"__class\":\"Utils.Configuration.AppConfig+Pair\"}, " +
            "{\"key\":\"extra\", \"val\":\"x\", \"__class\":\"Utils.Configuration.AppConfig+Pair\"} ]",
            cache);
        Assert.Equal([Path], m_server.requests);
    }

    /// <summary>
    /// The first body is no JSON, the second is a single object instead of a list, and the third
    /// names another class for its pair. The last two would parse, so there it is the status that
    /// has to refuse them.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>maintenance</html>")]
    [InlineData(200, "{\"key\":\"ghostsPlus\", \"val\":\"9\"}")]
    [InlineData(200, "[ {\"key\":\"ghostsPlus\", \"val\":\"9\", \"__class\":\"Prefs.Models.Rating\"} ]")]
    [InlineData(500, "[ {\"key\":\"ghostsPlus\", \"val\":\"9\"}, {\"key\":\"forceScores\", \"val\":\"1\"} ]")] // an error page that reads as a configuration
    [InlineData(503, "[ {\"key\":\"androidBundleUrl\", \"val\":\"\"} ]")]
    public void An_answer_that_is_not_a_configuration_keeps_the_defaults_and_the_cache(int status, string body)
    {
        // This first answer fills the cache with ghostsPlus 4, while the later bodies say 9.
        // Reading 3 afterwards shows that neither the cache nor the refused body was applied.
        m_server.Answer(Path, 200, Remote);
        Start();
        var cached = cache;

        m_server.Answer(Path, status, body);
        var config = Start();
        Assert.Equal(3, config.GetAsInt("ghostsPlus", 5));
        // The fallback passed in is true, so false can only come from the configuration's own
        // default and not from a missing key.
        Assert.False(config.GetAsBool("forceScores", true));
        Assert.Equal(cached, cache);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no length given: refused while it is read
    public void A_configuration_over_a_megabyte_is_refused_and_the_cache_stays(bool withLength)
    {
        m_server.Answer(Path, 200, Remote);
        Start();
        var cached = cache;

        // Each pair takes 36 characters plus the digits of its number, so 30,000 of them with
        // their commas come to about 1.25 million bytes, past the limit of 1,048,576.
        var pairs = string.Join(",", Enumerable.Range(0, 30_000).Select(i => $"{{\"key\":\"k{i}\", \"val\":\"padding padding\"}}"));
        var big = System.Text.Encoding.UTF8.GetBytes("[ {\"key\":\"ghostsPlus\", \"val\":\"9\"}," + pairs + "]");
        Assert.True(big.Length > AppConfig.MaxFileBytes);
        m_server.Answer(Path, async response =>
        {
            // With a length given the size is known from the headers; a chunked answer shows it
            // only as the bytes arrive. Both must end in the same warning.
            if (withLength) response.ContentLength64 = big.Length;
            else response.SendChunked = true;
            await response.OutputStream.WriteAsync(big);
        });
        var config = Start();
        Assert.Equal(3, config.GetAsInt("ghostsPlus", 5));
        Assert.Equal(cached, cache);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("larger than 1048576 bytes"));
    }

    [Fact]
    public void A_plain_404_page_gives_the_defaults_even_with_a_cache()
    {
        m_server.Answer(Path, 200, Remote);
        Start();
        m_server.Answer(Path, 404, "Not Found");
        var config = Start();
        // A server that answers 404 has been reached, so the cached 4 is not used; compare the
        // offline case, where it is.
        Assert.Equal(3, config.GetAsInt("ghostsPlus", 5));
        Assert.Contains("extra", cache);
    }

    [Fact]
    public void Offline_the_cached_file_applies_and_without_one_the_defaults_stand()
    {
        // Nothing listens on a port just found free, so the connection fails instead of giving a
        // status.
        var offline = $"http://127.0.0.1:{TestHttpServer.FreePort()}{Path}";
        var config = Start(offline);
        Assert.True(config.initialized);
        Assert.Equal(3, config.GetAsInt("ghostsPlus", 5));

        m_server.Answer(Path, 200, Remote);
        Start();
        RestartStores(); // a new run reads the cache from the file
        config = Start(offline);
        Assert.Equal(4, config.GetAsInt("ghostsPlus", 5));
        // The cached file passes the same filter as a fresh answer: the unknown key is in the
        // cache but not in the values.
        Assert.Null(config.Get("extra"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("AppConfig -> configuration not reachable"));
    }

    [Theory]
    [InlineData(" 12 ", 12, 12f, true)]
    [InlineData("12.5", -7, 12.5f, false)]
    [InlineData("word", -7, -7f, false)]
    [InlineData("2", 2, 2f, true)]
    [InlineData("0", 0, 0f, false)]
    [InlineData("-1", -1, -1f, false)]
    [InlineData("1.5e2", -7, 150f, false)]
    [InlineData("1 000", -7, -7f, false)]
    public void Typed_getters_read_the_text_or_give_the_call_site_default(string text, int asInt, float asFloat, bool asBool)
    {
        var config = AppConfig.instance;
        config.AddOrSet("k", text);
        // A fallback of -7 marks the texts that do not read as a whole number: "12.5" and "1.5e2"
        // give -7 here but 12.5 and 150 as floats. The flag is true in the rows whose text is a
        // whole number above zero, so not for "0" or "-1".
        Assert.Equal(asInt, config.GetAsInt("k", -7));
        Assert.Equal(asFloat, config.GetAsFloat("k", -7f));
        Assert.Equal(asBool, config.GetAsBool("k", false));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_missing_or_emptied_key_logs_and_the_getters_give_their_defaults()
    {
        var config = AppConfig.instance;
        config.AddOrSet("empty", "");
        // Setting the same key twice must replace the pair, not add a second one.
        config.AddOrSet("empty", "");
        Assert.Single(config.data, p => p.key == "empty");
        // An empty value counts as a missing key: it logs the same error and gives the fallback.
        Assert.Equal(100, config.GetAsInt("empty", 100));
        Assert.True(config.GetAsBool("nope", true));
        Assert.Equal(
            ["AppConfig -> Could not found key: empty", "AppConfig -> Could not found key: nope"],
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Deployment_addresses_come_from_the_settings_file()
    {
        File.WriteAllText(GameSettings.path, """{ "serverUrl": "http://10.0.0.5:50000", "bundleBaseUrl": "http://cdn.test/b" }""");
        GameSettings.Reload();
        var config = AppConfig.instance;
        config.LoadDefaults();
        Assert.Equal("http://10.0.0.5:50000", config.Get("serverURI"));
        Assert.Equal("http://cdn.test/b/android/", config.Get("androidBundleUrl"));
        Assert.Equal("http://cdn.test/b/ios/", config.Get("iosBundleUrl"));
    }
}
