using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Tests.Online;
using Xunit.Abstractions;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// The loader's checks under damage, over real HTTP: a damaged bundle served under its own hash
/// (so only the zip and entry checks can tell), or the local copy damaged on disk. The game
/// always ends on a bundle that reads, and the good local copy survives every damaged download.
/// A boot over HTTP costs tens of milliseconds, so this runs a tenth of the cases.
/// </summary>
public class BundleLoaderFuzzTests(ITestOutputHelper output) : BundleLoaderTest
{
    [Fact]
    public void A_damaged_download_or_local_copy_never_costs_the_good_copy()
    {
        Ship("shipped");
        var good = MainBundleBytes("hello one", Enumerable.Range(0, 4000).Select(i => (byte)(i * 13)).ToArray());
        Publish("1.0.0", "", bundle: good);
        Boot();
        var copy = File.ReadAllBytes(MainBundleLoader.localBundlePath);
        var hash = storedHash;
        var damage = new Damage(FuzzRun.seed + 10);
        var tally = new FuzzTally("bundle downloads and local copies");
        var taken = 0;

        for (var n = 0; n < Math.Max(20, FuzzRun.cases / 10); n++)
        {
            File.WriteAllBytes(MainBundleLoader.localBundlePath, copy);
            var local = damage.rng.Next(3) == 0;
            var (damaged, kind) = damage.Bytes(good);
            if (local)
            {
                File.WriteAllBytes(MainBundleLoader.localBundlePath, damaged);
                Publish("1.0.0", "", bundle: good);
                kind = "local copy: " + kind;
            }
            else
            {
                Publish("1.0.0", "", bundle: damaged);
                kind = "download: " + kind;
            }
            tally.Tried();
            try
            {
                var (loader, failed) = StartLoader();
                if (!RunFramesUntil(() => MainBundle.mainBundle is not null && !loader.downloading || failed(), 20)) { tally.Hang(n, kind, "the loader never finished"); continue; }
                if (failed()) { tally.Loss(n, kind, "every bundle (the loader gave up)"); continue; }
                var greeting = MainBundle.mainBundle!.LoadAsset<TextAsset>("greeting")?.text;
                if (local)
                {
                    if (greeting != "hello one" || !File.ReadAllBytes(MainBundleLoader.localBundlePath).AsSpan().SequenceEqual(good))
                        tally.Loss(n, kind, $"the good bundle (ended on \"{greeting}\")");
                }
                else if (File.ReadAllBytes(MainBundleLoader.localBundlePath).AsSpan().SequenceEqual(copy))
                {
                    if (greeting != "hello one" || storedHash != hash) tally.Loss(n, kind, $"the local copy's use or hash (ended on \"{greeting}\")");
                }
                else
                {
                    // The damaged file passed every check and became the copy: only a bundle that reads may.
                    taken++;
                    if (greeting is null || storedHash == hash) tally.Loss(n, kind, "the local copy (replaced by a bundle that does not read)");
                }
                if (AssetBundle.GetAllLoadedAssetBundles().Count != 1) tally.Loss(n, kind, "track of the loaded bundles");
                EngineObject.DestroyImmediate(loader.gameObject);
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
            // Put the good copy and its hash back for the next case.
            File.WriteAllBytes(MainBundleLoader.localBundlePath, copy);
            Publish("1.0.0", "", bundle: good);
            if (storedHash != hash) { MainBundleLoader.mainBundle = null; AssetBundle.UnloadAllAssetBundles(true); Boot(); }
        }
        output.WriteLine($"{taken} damaged downloads passed the checks and were kept");
        tally.AssertClean(output);
    }
}
