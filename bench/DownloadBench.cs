/*
 * Measures what loading an asset bundle costs, in two ways. The first hashes and checks the
 * shipped bundle's bytes on a pool thread and loads the result on the calling one. The second
 * builds a bundle and its manifest in memory, serves both over loopback HTTP, and lets a
 * MainBundleLoader fetch them while frames are run and timed one by one. That half redirects
 * process-wide state (data path, settings path, loaded bundles, app config), so its set-up order
 * matters and its finally block puts the paths back.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Online;

namespace OrvanKite.Bench;

/// <summary>
/// The bundle loader's cost to the frame: checking the shipped bundle on a pool thread, and the
/// longest main-thread frame while a 64 MB bundle comes from a server on this machine.
/// </summary>
internal static class DownloadBench
{
    public static void Run()
    {
        ShippedBundle();
        LargeDownload();
    }

    private static void ShippedBundle()
    {
        var path = AssetBundle.ShippedPath(MainBundleLoader.ShippedBundleName);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("download: no shipped bundle at " + path + " (build the App first)");
            return;
        }
        var bytes = File.ReadAllBytes(path);
        Measure.Report("download.shipped_bundle_size", bytes.Length / 1024.0, "KiB");
        for (var i = 0; i < 3; i++) Check(bytes).Dispose(); // warm-up
        const int runs = 20;
        var sw = Stopwatch.StartNew();
        double loadUs = 0;
        for (var i = 0; i < runs; i++)
        {
            var prepared = Task.Run(() => Check(bytes)).GetAwaiter().GetResult();
            // Only Load sits inside this stopwatch: the wait for the pool thread comes before it
            // and Unload after the reading, so neither counts towards the main-thread figure.
            var main = Stopwatch.StartNew();
            var bundle = prepared.Load()!;
            loadUs += main.Elapsed.TotalMicroseconds;
            bundle.Unload(true);
        }
        sw.Stop();
        Measure.Report("download.shipped_hash_and_check_pool_thread", sw.Elapsed.TotalMilliseconds / runs, "ms");
        Measure.Report("download.shipped_load_main_thread", loadUs / runs, "us");
    }

    private static PreparedBundle Check(byte[] bytes)
    {
        _ = Hash128.Compute(bytes);
        return AssetBundle.Prepare(bytes, "shipped", BundleLimits.standard, checkEntries: true);
    }

    private static void LargeDownload()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-download-bench").FullName;
        // Both paths are process-wide statics, kept here so the finally block can restore them,
        // also after the early return.
        var oldData = Application.persistentDataPath;
        var oldSettings = GameSettings.path;
        try
        {
            // Just under the 64 MB limit: stored pictures (random bytes do not compress) and one text.
            var w = new AssetBundleWriter("mainbundle");
            var random = new Random(1);
            // 15 pictures of 4,400,000 bytes make 66,000,000, which leaves about 1.1 MB below 64
            // MiB (67,108,864) for the rest of the bundle.
            for (var i = 0; i < 15; i++)
            {
                var picture = new byte[4_400_000];
                random.NextBytes(picture);
                w.Add("picture_" + i, "picture_" + i + ".png", picture);
            }
            w.Add("greeting", "greeting.txt", "hello"u8.ToArray());
            var bundle = w.ToArray();
            var manifest = new AssetBundleWriter("Android");
            manifest.Add(AssetBundleManifest.AssetName, AssetBundleManifest.FileName,
                         new AssetBundleManifest([("mainbundle", Hash128.Compute(bundle))]).ToBytes());

            using var server = new BenchServer(new Dictionary<string, byte[]>
            {
                [$"/b/android/{Application.version}/Android"] = manifest.ToArray(),
                [$"/b/android/{Application.version}/mainbundle"] = bundle,
            });
            // The server must already exist here, since its port goes into the settings file, and
            // that file is written before the config instance is reset. The app config URL has no
            // route and gets a 404; the bundle base URL matches the routes' /b/ prefix.
            Application.persistentDataPath = folder;
            GameSettings.path = Path.Combine(folder, "settings.json");
            File.WriteAllText(GameSettings.path,
                $$"""{ "storeCryptoKey": "BenchKey0123456789", "appConfigUrl": "{{server.baseUrl}}/none", "bundleBaseUrl": "{{server.baseUrl}}/b/" }""");
            // The frame loop reads a null mainBundle as not loaded yet, so one left by earlier
            // work would put download frames into the apply figure.
            MainBundleLoader.mainBundle = null;
            AssetBundle.UnloadAllAssetBundles(true);
            Utils.Configuration.AppConfig.ResetInstance();

            using var engine = new HeadlessEngine();
            var loader = new GameObject("Loading").AddComponent<MainBundleLoader>();
            loader.nextSceneIndex = -1;
            var failed = false;
            loader.onFailed += () => failed = true;
            var frames = new List<double>(); // while downloading and checking
            var applyMs = 0.0;                 // the frame that loads the bundle and stores its hash
            var total = Stopwatch.StartNew();
            var frame = new Stopwatch();
            engine.RunFrames(1); // the first frame starts the attempts
            // Goes on while a download runs or no bundle is there; failure or 60 s ends it early.
            // A frame is sorted by the state after it ran: once the bundle is set, that frame and
            // any later one compete for applyMs.
            while (!failed && (loader.downloading || MainBundleLoader.mainBundle is null) && total.Elapsed < TimeSpan.FromSeconds(60))
            {
                frame.Restart();
                engine.RunFrames(1);
                if (MainBundleLoader.mainBundle is null) frames.Add(frame.Elapsed.TotalMilliseconds);
                else applyMs = Math.Max(applyMs, frame.Elapsed.TotalMilliseconds);
                Thread.Sleep(1); // the rest of a frame: drawing, the swap
            }
            total.Stop();
            if (MainBundleLoader.mainBundle is null)
            {
                Console.Error.WriteLine("download: the bundle did not load");
                return;
            }
            frames.Sort();
            Measure.Report("download.64mb_bundle_size", bundle.Length / 1048576.0, "MiB");
            Measure.Report("download.64mb_total", total.Elapsed.TotalMilliseconds, "ms");
            Measure.Report("download.64mb_frames", frames.Count + 1, "frames");
            Measure.Report("download.64mb_longest_frame_while_downloading_and_checking", frames[^1], "ms");
            // The list is sorted by now, so this picks by rank: with 150 frames the index is
            // (int)148.5 = 148, the second longest.
            Measure.Report("download.64mb_p99_frame_while_downloading_and_checking", frames[(int)(frames.Count * 0.99)], "ms");
            Measure.Report("download.64mb_apply_frame", applyMs, "ms"); // mostly the store's flush of the new hash
            MainBundleLoader.mainBundle = null;
            AssetBundle.UnloadAllAssetBundles(true);
        }
        finally
        {
            // The engine and the server are already disposed here, as their using scopes end with
            // the try. The prefs store is closed before the folder is deleted, so an open store
            // file cannot hold the folder back.
            Application.persistentDataPath = oldData;
            GameSettings.path = oldSettings;
            OrvanKite.Engine.EncryptedPlayerPrefs.Close();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A loopback server on a free port answering fixed paths.</summary>
    private sealed class BenchServer : IDisposable
    {
        private readonly HttpListener m_listener = new();

        public BenchServer(Dictionary<string, byte[]> routes)
        {
            // Port 0 makes the system pick a free port. HttpListener needs an explicit number in
            // its prefix, so the number is read from a throwaway listener, which must stop before
            // HttpListener can bind the same port.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            baseUrl = $"http://127.0.0.1:{port}";
            m_listener.Prefixes.Add(baseUrl + "/");
            m_listener.Start();
            _ = Task.Run(async () =>
            {
                while (m_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes the pending wait throw, which is how Dispose
                    // ends this loop.
                    try { ctx = await m_listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    // Each request is answered in its own task, so a long bundle transfer does not
                    // keep the loop from accepting the next one.
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            var found = routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var body);
                            ctx.Response.StatusCode = found ? 200 : 404;
                            body ??= [];
                            ctx.Response.ContentLength64 = body.Length;
                            await ctx.Response.OutputStream.WriteAsync(body);
                            ctx.Response.Close();
                        }
                        catch (Exception) { ctx.Response.Abort(); }
                    });
                }
            });
        }

        public string baseUrl { get; }

        public void Dispose()
        {
            m_listener.Stop();
            m_listener.Close();
        }
    }
}
