/*
 * Tests how the game obtains its main bundle: from the local copy, by download, or from the
 * shipped folder, and what the loading screen shows meanwhile. The abstract base class gives each
 * test a local HTTP server, its own shipped folder and a settings file pointing at both the server
 * and the test's key. A test publishes or ships bundles, then calls Boot, which resets the loaded
 * state, creates a loader and runs frames until it succeeds or fails. Version, shipped folder and
 * loaded bundles are static, so they are set up before and put back after each test.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Prefs;

namespace OrvanKite.Game.Tests.Online;

/// <summary>
/// A bundle loader against a real local server: the published manifest and bundle, a shipped
/// bundle in a folder of the test's own, and starts of the game's first scene.
/// </summary>
public abstract class BundleLoaderTest : PrefsTest
{
    protected readonly TestHttpServer m_server = new();
    protected readonly string m_shipped;
    /// <summary>
    /// This value and the version belong to the whole process; they are captured before the
    /// constructor body changes them so Dispose can restore them.
    /// </summary>
    private readonly string m_oldShipped = AssetBundle.shippedBundlesFolder;
    private readonly string m_oldVersion = Application.version;

    protected BundleLoaderTest()
    {
        m_shipped = Path.Combine(dataDir, "shipped");
        Directory.CreateDirectory(m_shipped);
        AssetBundle.shippedBundlesFolder = m_shipped;
        Application.version = "1.0.0";
        // m_server is a field initializer, so it already listens when its address is written to
        // the settings.
        UseBundleBase(m_server.baseUrl + "/b/");
        MainBundleLoader.mainBundle = null;
        AssetBundle.UnloadAllAssetBundles(true);
    }

    public override void Dispose()
    {
        MainBundleLoader.mainBundle = null;
        AssetBundle.UnloadAllAssetBundles(true);
        AssetBundle.shippedBundlesFolder = m_oldShipped;
        Application.version = m_oldVersion;
        m_server.Dispose();
        base.Dispose();
    }

    protected void UseBundleBase(string baseUrl)
    {
        // appConfigUrl stays on the local server even when baseUrl points elsewhere, so an offline
        // test cuts off only the bundle address. The reload is needed for the new file to take
        // effect.
        File.WriteAllText(GameSettings.path,
            $$"""{ "storeCryptoKey": "{{TestCryptoKey}}", "appConfigUrl": "{{m_server.baseUrl}}/no-config", "bundleBaseUrl": "{{baseUrl}}" }""");
        GameSettings.Reload();
    }

    protected static byte[] MainBundleBytes(string text, byte[]? picture = null)
    {
        // The same arguments must give the same bytes each time: tests rebuild a bundle with this
        // method and compare it with the file on disk.
        var w = new AssetBundleWriter("mainbundle");
        w.Add("greeting", "greeting.txt", System.Text.Encoding.UTF8.GetBytes(text));
        if (picture is not null) w.Add("picture", "picture.png", picture); // stored as it is
        return w.ToArray();
    }

    protected void PublishManifest(string version, Hash128 hash)
    {
        // The manifest is itself a bundle, named Android, with one asset that maps "mainbundle" to
        // its hash. The version is part of the address, so each application version has its own
        // manifest.
        var manifest = new AssetBundleWriter("Android");
        manifest.Add(AssetBundleManifest.AssetName, AssetBundleManifest.FileName, new AssetBundleManifest([("mainbundle", hash)]).ToBytes());
        m_server.Answer($"/b/android/{version}/Android", 200, manifest.ToArray());
    }

    /// <summary>Publishes a bundle and a manifest naming its hash (or the one given); returns the published hash.</summary>
    protected Hash128 Publish(string version, string text, byte[]? bundle = null, Hash128? hash = null)
    {
        // Passing only bundle gives a manifest that agrees with those bytes, whatever they are;
        // passing hash as well makes the two disagree.
        var bytes = bundle ?? MainBundleBytes(text);
        var published = hash ?? Hash128.Compute(bytes);
        PublishManifest(version, published);
        m_server.Answer($"/b/android/{version}/mainbundle", 200, bytes);
        return published;
    }

    protected void Ship(string text) => File.WriteAllBytes(Path.Combine(m_shipped, "mainbundle"), MainBundleBytes(text));

    /// <summary>Starts the game's first scene once: configuration, then the bundle attempts.</summary>
    protected MainBundleLoader Boot(bool expectBundle = true, Action<MainBundleLoader>? setup = null, double seconds = 10)
    {
        var (loader, failed) = StartLoader(setup);
        // && binds tighter than ||, so the wait ends when a bundle is in place and the download
        // has finished, or as soon as the loader reports failure.
        Assert.True(RunFramesUntil(() => MainBundle.mainBundle is not null && !loader.downloading || failed(), seconds), "the loader never finished");
        Assert.Equal(expectBundle, !failed());
        Assert.False(loader.downloading);
        return loader;
    }

    /// <summary>The game's first scene started afresh (nothing loaded, the stores reopened); <c>failed</c> tells whether the loader gave up.</summary>
    protected (MainBundleLoader loader, Func<bool> failed) StartLoader(Action<MainBundleLoader>? setup = null)
    {
        // Clears what a real restart would lose: the loaded bundles, the configuration instance
        // and the open stores. Files on disk and saved values remain, which is what lets a second
        // Boot find the first one's copy.
        MainBundleLoader.mainBundle = null;
        AssetBundle.UnloadAllAssetBundles(true);
        Utils.Configuration.AppConfig.ResetInstance();
        RestartStores();
        var loader = new GameObject("Loading").AddComponent<MainBundleLoader>();
        // -1 means no scene is opened after loading. This, setup and the failure handler are all
        // in place before the first frame runs.
        loader.nextSceneIndex = -1;
        setup?.Invoke(loader);
        var failed = false;
        loader.onFailed += () => failed = true;
        return (loader, () => failed);
    }

    protected static string Greeting() => MainBundle.mainBundle!.LoadAsset<TextAsset>("greeting")!.text;
    protected static string storedHash => TryCatchCachePrefs.GetString(MainBundleLoader.HashKey, "");
    /// <summary>
    /// Counts requests received, not downloads that succeeded.
    /// </summary>
    protected int Downloads(string version) => m_server.requests.Count(r => r == $"/b/android/{version}/mainbundle");
}

public class MainBundleLoaderTests : BundleLoaderTest
{
    [Fact]
    public void The_first_start_downloads_and_stores_the_hash_and_the_second_uses_the_local_copy()
    {
        var v1 = Publish("1.0.0", "hello one");

        Boot();
        Assert.Equal("hello one", Greeting());
        Assert.Equal(MainBundleBytes("hello one"), File.ReadAllBytes(MainBundleLoader.localBundlePath));
        Assert.Equal(v1.ToString(), TryCatchCachePrefs.GetString(MainBundleLoader.HashKey, ""));
        Assert.Equal(1, Downloads("1.0.0"));

        log.Clear();
        Boot();
        Assert.Equal("hello one", Greeting());
        // Still one request after the second start, so the bundle came from disk.
        Assert.Equal(1, Downloads("1.0.0"));
        Assert.True(log.Contains("Loading bundle from local storage (1).."));
    }

    [Fact]
    public void A_new_application_version_fetches_its_own_manifest_and_bundle()
    {
        Publish("1.0.0", "hello one");
        Boot();
        // The version is part of the address, so the old copy and its hash no longer match what
        // the new version's manifest names.
        Application.version = "1.1.0";
        var v2 = Publish("1.1.0", "hello two");
        Boot();
        Assert.Equal("hello two", Greeting());
        Assert.Equal(1, Downloads("1.1.0"));
        Assert.Equal(v2.ToString(), TryCatchCachePrefs.GetString(MainBundleLoader.HashKey, ""));
    }

    [Fact]
    public void Offline_with_a_local_copy_the_copy_is_used()
    {
        Publish("1.0.0", "hello one");
        Boot();
        // Nothing listens on a free port, so even the manifest cannot be fetched and the copy is
        // used without a hash to compare it with.
        UseBundleBase($"http://127.0.0.1:{TestHttpServer.FreePort()}/b/");
        log.Clear();
        Boot();
        Assert.Equal("hello one", Greeting());
        Assert.True(log.Contains("Loading bundle from local storage (2).."));
    }

    [Fact]
    public void Offline_without_a_copy_three_attempts_half_a_second_apart_then_the_shipped_bundle()
    {
        Ship("shipped");
        UseBundleBase($"http://127.0.0.1:{TestHttpServer.FreePort()}/b/");
        var started = Time.realtimeSinceStartup;
        var loader = Boot();
        Assert.Equal("shipped", Greeting());
        Assert.Equal(3, loader.attemptCount);
        // Three pauses of 0.5 s give the lower bound of 1.5 s; the upper bound leaves room for the
        // failing connections.
        Assert.InRange(Time.realtimeSinceStartup - started, 1.5f, 3f); // a pause after each failed attempt
        Assert.False(File.Exists(MainBundleLoader.localBundlePath));
    }

    [Fact]
    public void A_download_that_is_not_a_bundle_keeps_the_previous_copy()
    {
        var v1 = Publish("1.0.0", "hello one");
        Boot();
        var before = File.ReadAllBytes(MainBundleLoader.localBundlePath);

        // The manifest names a hash other than the stored one, so the loader has to try the
        // download instead of going straight to its copy.
        Publish("1.0.0", "", bundle: "<html>oops</html>"u8.ToArray(), hash: Hash128.Compute("v2"));
        Boot();
        Assert.Equal("hello one", Greeting());
        Assert.Equal(before, File.ReadAllBytes(MainBundleLoader.localBundlePath));
        Assert.Equal(v1.ToString(), TryCatchCachePrefs.GetString(MainBundleLoader.HashKey, ""));
    }

    [Fact]
    public void After_a_complete_failure_retry_makes_one_attempt_and_a_second_press_is_ignored()
    {
        UseBundleBase($"http://127.0.0.1:{TestHttpServer.FreePort()}/b/");
        var loader = Boot(expectBundle: false);
        Assert.Equal(3, loader.attemptCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        loader.ButtonEventRetryDownload();
        // Pressed again before any frame runs, while the first retry is still under way. The count
        // then goes from 3 to 4, not 5.
        loader.ButtonEventRetryDownload();
        Assert.True(log.Contains("Download attempt ignored because a download is already in progress."));
        Assert.True(RunFramesUntil(() => !loader.downloading));
        Assert.Equal(4, loader.attemptCount);
    }

    private (LoadingScreenExtra screen, LoadingBar bar, GameObject retry) LoadingScreen(int nextScene)
    {
        // The same reset as in StartLoader, repeated because the screen component is created here
        // by hand on a prepared object tree.
        MainBundleLoader.mainBundle = null;
        AssetBundle.UnloadAllAssetBundles(true);
        Utils.Configuration.AppConfig.ResetInstance();
        RestartStores();
        var root = new GameObject("Loading");
        // Kept inactive until the bar, the retry button and the next scene are assigned, so the
        // screen finds them when it starts.
        root.SetActive(false);
        var barObject = new GameObject("Bar");
        barObject.transform.SetParent(root.transform);
        barObject.AddComponent<RectTransform>();
        var bar = barObject.AddComponent<LoadingBar>();
        bar.fill = barObject.AddComponent<Image>();
        var retry = new GameObject("Retry");
        retry.transform.SetParent(root.transform);
        var screen = root.AddComponent<LoadingScreenExtra>();
        screen.LoadingBar = bar;
        screen.RetryButton = retry;
        screen.nextSceneIndex = nextScene;
        root.SetActive(true);
        return (screen, bar, retry);
    }

    [Fact]
    public void The_loading_screen_offers_retry_when_nothing_loads_and_hides_it_while_trying_again()
    {
        UseBundleBase($"http://127.0.0.1:{TestHttpServer.FreePort()}/b/");
        var (screen, bar, retry) = LoadingScreen(nextScene: -1);
        Assert.False(retry.activeSelf);
        // The attempt count is part of the condition because a false downloading flag alone does
        // not tell a finished run from one that has not begun.
        Assert.True(RunFramesUntil(() => !screen.downloading && screen.attemptCount == 3));
        Assert.True(retry.activeSelf);
        Assert.False(bar.gameObject.activeSelf);

        screen.ButtonEventRetryDownload();
        // The bar and the button swap within the button call itself, without waiting for a frame.
        Assert.False(retry.activeSelf);
        Assert.True(bar.gameObject.activeSelf);
        Assert.True(RunFramesUntil(() => !screen.downloading));
        Assert.True(retry.activeSelf);
    }

    [Fact]
    public void The_loading_bar_fills_to_the_end_while_the_next_scene_opens()
    {
        Ship("shipped");
        UseBundleBase($"http://127.0.0.1:{TestHttpServer.FreePort()}/b/");
        // The list position is the scene index, so nextScene 1 opens "Preloader".
        SceneManager.SetSceneList([new SceneDefinition("Loading", _ => { }), new SceneDefinition("Preloader", _ => new GameObject("preloader"))]);
        var (screen, bar, _) = LoadingScreen(nextScene: 1);
        // The screen must outlive the scene change, or its bar could not be read afterwards.
        EngineObject.DontDestroyOnLoad(screen.gameObject);
        Assert.True(RunFramesUntil(() => SceneManager.activeScene.name == "Preloader" && !screen.downloading));
        Assert.Equal(1f, bar.value);
        Assert.Equal("shipped", Greeting());
    }

    [Fact]
    public void The_loading_bar_follows_the_download_up_to_its_share_then_fills_while_the_next_scene_opens()
    {
        // Random bytes do not compress, so the file stays large; the fixed seed gives the same
        // bytes each run. About 400,000 bytes in 20 pieces 40 ms apart make a download of some 0.8
        // s, long enough for many frames to see the bar part way.
        var picture = new byte[400_000];
        new Random(5).NextBytes(picture);
        var bytes = MainBundleBytes("hello big", picture);
        PublishManifest("1.0.0", Hash128.Compute(bytes));
        m_server.AnswerSlowly("/b/android/1.0.0/mainbundle", bytes, pieces: 20, TimeSpan.FromMilliseconds(40));
        SceneManager.SetSceneList([new SceneDefinition("Loading", _ => { }), new SceneDefinition("Preloader", _ => new GameObject("preloader"))]);
        var (screen, bar, _) = LoadingScreen(nextScene: 1);
        EngineObject.DontDestroyOnLoad(screen.gameObject);

        var seen = new List<float>();
        Assert.True(RunFramesUntil(() =>
        {
            if (screen.downloading) seen.Add(bar.value); // from the first attempt on (a new bar starts full)
            return SceneManager.activeScene.name == "Preloader" && !screen.downloading;
        }));
        Assert.Equal("hello big", Greeting());
        Assert.Equal(1f, bar.value);
        // Values within 0.05 of either end of the download's share are dropped, so a jump from
        // start to end does not count. Three different values in between prove that the bar moved
        // with the download.
        var during = seen.Where(v => v > 0.05f && v < bar.downloadToInstallRatio - 0.05f).ToList();
        Assert.True(during.Distinct().Count() >= 3, "the bar stood still during the download: " + string.Join(" ", seen.Distinct()));
        // Checks every recorded frame, so the bar may pause but never fall back, even where the
        // download hands over to installing.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "the bar went back: " + string.Join(" ", seen.Distinct()));
    }

    /// <summary>
    /// "2" gives 2 &lt;&lt; 20, or 2,097,152 bytes. Zero and text that is not a number fall back to
    /// 64 &lt;&lt; 20, or 67,108,864, with a warning; a missing setting gives the same default
    /// silently.
    /// </summary>
    [Theory]
    [InlineData("\"bundleMaxMegabytes\": \"2\"", 2L << 20, false)]
    [InlineData("\"bundleMaxMegabytes\": \"0\"", 64L << 20, true)]
    [InlineData("\"bundleMaxMegabytes\": \"lots\"", 64L << 20, true)]
    [InlineData("\"other\": \"1\"", 64L << 20, false)]
    public void The_bundle_size_limit_comes_from_the_settings(string setting, long bytes, bool warned)
    {
        File.WriteAllText(GameSettings.path, "{ " + setting + " }");
        GameSettings.Reload();
        var loader = new GameObject("Loading").AddComponent<MainBundleLoader>();
        // Set before any frame runs, so the loader only answers for its limit and starts no
        // download.
        loader.startOnCreate = false;
        Assert.Equal(bytes, loader.maxBundleBytes);
        Assert.Equal(warned, log.Messages(LogLevel.Warning).Any(m => m.Contains("bundleMaxMegabytes")));
    }

    /// <summary>
    /// The range runs from 20 December 2026 to 10 January 2027, across a year's end, and both
    /// limits are midnight and excluded. Noon on 20 December is inside; midnight on 10 January is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(2027, 1, 1, 12, true)]
    [InlineData(2026, 12, 20, 12, true)]
    [InlineData(2026, 12, 20, 0, false)] // midnight of the first day is not after it
    [InlineData(2027, 1, 10, 0, false)]
    [InlineData(2026, 11, 30, 12, false)]
    public void A_seasonal_object_shows_strictly_inside_its_dates(int y, int m, int d, int hour, bool shown)
    {
        // The clock is a static delegate, so the old one is kept and restored in the finally block
        // for later tests.
        var old = ObjectLoaderByDateRange.now;
        ObjectLoaderByDateRange.now = () => new DateTime(y, m, d, hour, 0, 0);
        try
        {
            var template = GameObject.CreateDetached("Snow");
            var holder = new GameObject("Holder");
            // Inactive until the template, position and dates are set, since activation lets the
            // loader start.
            holder.SetActive(false);
            var loader = holder.AddComponent<ObjectLoaderByDateRange>();
            loader.Template = template;
            loader.Position = new System.Numerics.Vector3(1, 2, 0);
            loader.FromDate = new ObjectLoaderByDateRange.Date { Day = 20, Month = 12, Year = 2026 };
            loader.ToDate = new ObjectLoaderByDateRange.Date { Day = 10, Month = 1, Year = 2027 };
            holder.SetActive(true);
            // The object is looked for only after one frame has run with the holder active.
            engine.RunFrames(1);
            Assert.Equal(shown, loader.placed is not null);
            if (shown) Assert.Equal(new System.Numerics.Vector3(1, 2, 0), loader.placed!.transform.localPosition);
        }
        finally { ObjectLoaderByDateRange.now = old; }
    }
}
